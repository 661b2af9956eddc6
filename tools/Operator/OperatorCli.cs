/*
 * Runs one sprigo-admin command line and turns its result into text and an exit code. RunAsync
 * parses the arguments, prints the help or hands over to RunCommandAsync, and translates the two
 * expected exception types into a message on the error writer and a code. RunCommandAsync first
 * tries the commands that work on local files alone; the rest become a request from AdminCommands,
 * sent over an AdminConnection and described by that same request. Each path reads its options
 * first and then calls RejectUnused, so a mistyped option stops the command before it writes or
 * sends.
 */
using System.Globalization;
using System.Text.Json;
using SprigoRecycle.Backend.Client;
using SprigoRecycle.Tools.Operator.Quests;

namespace SprigoRecycle.Tools.Operator;

/// <summary>The commands of sprigo-admin; the exit codes are in <see cref="ExitCodes"/>.</summary>
public static class OperatorCli
{
    /// <summary>
    /// Read through the environment function given to RunAsync, and only when --key-file is absent.
    /// </summary>
    public const string KeyVariable = "SPRIGO_ADMIN_KEY";

    /// <summary>
    /// Kept by hand: a new command or option has to be added here as well as in the code that reads
    /// it. The column of the closing quotes sets how much indentation is cut from each line.
    /// </summary>
    public const string Usage = """
        sprigo-admin <command> [options] --server URL [--key-file FILE] [--json]

        The admin key is read from the environment variable SPRIGO_ADMIN_KEY, or from the file
        given with --key-file. It is never printed. --json prints the server's answer as JSON.
        Exit codes: 0 done, 1 refused by the server, 2 bad command line or input file (nothing
        sent), 3 not found, 4 server not reachable, 5 the server failed.

        Commands:
          players find --id ID | --name-prefix P | --username U | --email E | --device D [--limit N]
          players show PLAYER_ID               profile, balances, items, statistics, data, bans, logins, ledger
          players tester PLAYER_ID on|off      set the "Tester" flag (test events)
          title-data get [KEY]                 print a value, or list the keys
          title-data set KEY --file F [--merge]
                                               set a title-data value to the file's text; with
                                               --merge ("Quests" only) keep every set the server
                                               has and add the file's other days
          title-data delete KEY
          news publish --title T --body-file F [--timestamp yyyy-MM-ddTHH:mm:ssZ]
          news list [--count N]
          news delete NEWS_ID
          catalog set --file F                 replace the item catalogue (JSON array)
          store set STORE_ID --file F          set a store {"Store": [...], "MarketingData": {...}}
          store delete STORE_ID
          content put KEY --file F             upload content, e.g. Images/News/news_river.png
          content list
          content delete KEY
          ban PLAYER_ID | unban PLAYER_ID
          grant PLAYER_ID AMOUNT [--currency GL]
                                               AMOUNT below 0 takes leaves back
          stats reset STATISTIC [--new]        start a new version of a statistic (--new: one
                                               that "StatsVersions" does not list yet)
          find --name N | --device D | --email E
          events on | events off               let players join and play game events, or not
          runs get RUN --out FILE              write a saved run's record to FILE (the game's
                                               --replay FILE plays it back)
          audit [--action A] [--target T] [--since TIME] [--limit N]
                                               the audit trail of admin calls, newest first
          quests generate --from yyyy-MM-dd --to yyyy-MM-dd --out FILE [--template F]
                                               write the "Quests" title data (offline)
          backup --database FILE --out FILE    copy the server's SQLite database while it runs
                                               (online backup API; checked before it is kept)
          backup --postgres                    how to back up and restore PostgreSQL (pg_dump)
          restore --from FILE --database FILE [--force]
                                               put a backup in place of a stopped server's database
          receipts keygen --out DIR            make a simulated store's key pair (offline): the
                                               private PEM for the games, the public PEM for the
                                               server's Purchases:ReceiptPublicKeyFile
        """;

    /// <summary>
    /// Shared by the --json outputs, since JsonSerializerOptions caches what it learns about a type
    /// and is costly to build anew for each call.
    /// </summary>
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    /// <summary>
    /// The writers, the environment lookup and the HTTP handler come from the caller, so a run
    /// needs neither the real console nor a real network. A failure the operator should see as a
    /// plain message has to arrive as InputException or BackendException; other types are not
    /// turned into exit codes here.
    /// </summary>
    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter errors,
        Func<string, string?> environment, HttpMessageHandler? handler = null)
    {
        try
        {
            var line = new CommandLine(args);
            if (line.Words.Count == 0 || line.Has("--help"))
            {
                output.WriteLine(Usage);
                // The same text serves two cases: asked for with --help it is a success (0), but a
                // line with no command and no --help is a mistake (2), so a script that lost its
                // arguments notices.
                return line.Words.Count == 0 && !line.Has("--help") ? ExitCodes.BadInput : ExitCodes.Done;
            }
            return await RunCommandAsync(line, output, errors, environment, handler);
        }
        catch (InputException e)
        {
            errors.WriteLine("sprigo-admin: " + e.Message);
            return ExitCodes.BadInput;
        }
        catch (BackendException e)
        {
            var (code, message) = Explain(e.Error);
            errors.WriteLine("sprigo-admin: " + message);
            return code;
        }
    }

    /// <summary>The exit code and the words for a failed admin call: refused, not found, unreachable or failed.</summary>
    private static (int Code, string Message) Explain(BackendError error)
    {
        // An error without a message falls back to the name of its error code, so the operator
        // never gets an empty explanation.
        string said = error.ErrorMessage.Length > 0 ? error.ErrorMessage : error.Error.ToString();
        // The specific statuses come before the catch-all: 404 gives exit code 3, 503 gives 5, and
        // 403 or 429 falls through to 1. Status 0 is not an HTTP status and stands for a call
        // without an answer.
        return error.HttpStatus switch
        {
            0 => (ExitCodes.Unreachable, "can't reach the server: " + said),
            404 => (ExitCodes.NotFound, "not found: " + said),
            >= 500 => (ExitCodes.ServerFailed, $"the server failed (HTTP {error.HttpStatus}): {said}"),
            _ => (ExitCodes.Refused, $"the server refused (HTTP {error.HttpStatus}): {said}"),
        };
    }

    private static async Task<int> RunCommandAsync(CommandLine line, TextWriter output, TextWriter errors,
        Func<string, string?> environment, HttpMessageHandler? handler)
    {
        var command = line.Words[0];
        // Empty when there is no second word, so a bare "quests" matches no local case and goes on
        // to AdminCommands.Build.
        var sub = line.Words.Count > 1 ? line.Words[1] : "";
        // Read here for all commands, which also marks --json as used before any of them calls
        // RejectUnused.
        bool json = line.Flag("--json");
        switch (command, sub)
        {
            case ("quests", "generate"):
                GenerateQuests(line, output, json);
                return ExitCodes.Done;
            // Matches whatever the second word is, so that "backup extra" reaches the word check
            // in Backups and is reported there.
            case ("backup", _) or ("restore", _):
                return Backups(line, command, output, json);
            case ("receipts", "keygen"):
            {
                ExpectWords(line, 2);
                var folder = line.Required("--out", "the folder for the key pair");
                line.RejectUnused();
                var (privatePath, publicPath) = Receipts.ReceiptKeyPair.Write(folder);
                output.WriteLine(json
                    ? JsonSerializer.Serialize(new { PrivateKey = privatePath, PublicKey = publicPath }, Indented)
                    : $"Wrote {privatePath} (private: give it to the games only) and {publicPath} (for the server).");
                return ExitCodes.Done;
            }
        }

        // From here on a server and a key are needed; the local commands above returned without
        // asking for either.
        var request = AdminCommands.Build(line, command, sub, errors);
        var server = ServerOf(line);
        var key = AdminKey(line, environment);
        // Has to follow Build, ServerOf and AdminKey, because each marks the options it reads.
        // Called earlier, it would reject a valid --server or --key-file.
        line.RejectUnused();
        using var admin = new AdminConnection(server, key, handler);
        // The body is built with the open connection at hand, so a command can ask the server for
        // something before its own action is sent.
        var body = await request.Body(admin);
        var answer = await admin.SendAsync(request.Action, body);
        var (text, code) = request.Describe(answer);
        // With --json the raw answer goes to the normal output whatever the code is, and the
        // description is dropped. Without it, a description with a code other than Done goes to
        // the error writer, which keeps it out of piped output.
        if (json) output.WriteLine(JsonSerializer.Serialize(answer, Indented));
        else (code == ExitCodes.Done ? output : errors).WriteLine(text);
        return code;
    }

    private static int Backups(CommandLine line, string command, TextWriter output, bool json)
    {
        ExpectWords(line, 1);
        // The flag is read only for "backup". "restore --postgres" leaves it unmarked, so
        // RejectUnused turns it down.
        if (command == "backup" && line.Flag("--postgres"))
        {
            line.RejectUnused();
            output.WriteLine(Operator.Backups.DatabaseBackup.PostgresGuidance);
            return ExitCodes.Done;
        }
        Operator.Backups.BackupReport report;
        if (command == "backup")
        {
            var database = line.Required("--database", "the server's SQLite file");
            var outFile = line.Required("--out", "the file to write the backup to");
            line.RejectUnused();
            report = Operator.Backups.DatabaseBackup.Backup(database, outFile);
        }
        else
        {
            var from = line.Required("--from", "the backup file");
            var database = line.Required("--database", "the server's SQLite file to replace");
            bool force = line.Flag("--force");
            // Last check before the database file may be replaced: a misspelt option ends the
            // command here with the file untouched.
            line.RejectUnused();
            report = Operator.Backups.DatabaseBackup.Restore(from, database, force);
        }
        output.WriteLine(json
            ? JsonSerializer.Serialize(report, Indented)
            : $"{(command == "backup" ? "Backed up to" : "Restored")} {report.File}: schema version {report.SchemaVersion}, {report.Players} players, {report.Bytes} bytes.");
        return ExitCodes.Done;
    }

    /// <summary>
    /// Works offline: reads the days and an optional template, generates the sets and writes them
    /// to one file. The template is parsed and the sets are complete before the output is opened,
    /// so bad input leaves an existing file as it was.
    /// </summary>
    private static void GenerateQuests(CommandLine line, TextWriter output, bool json)
    {
        ExpectWords(line, 2);
        var from = QuestSetGenerator.ParseOption("--from", line.Required("--from", "the first day, yyyy-MM-dd"));
        var to = QuestSetGenerator.ParseOption("--to", line.Required("--to", "the last day, yyyy-MM-dd"));
        var outFile = line.Required("--out", "the file to write");
        var templateFile = line.Option("--template");
        line.RejectUnused();
        // The file name goes along with the text so that a parse error can name its source.
        var template = templateFile == null
            ? QuestTemplate.Default()
            : QuestTemplate.Parse(InputFiles.ReadText(templateFile), templateFile);
        var sets = QuestSetGenerator.Generate(template, from, to);
        try
        {
            File.WriteAllText(outFile, sets);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            throw new InputException($"{outFile}: can't write the file: {e.Message}");
        }
        // Both end days count, hence the + 1: from the 1st to the 7th is 7 - 1 + 1 = 7 sets, and
        // the same day twice is one.
        int count = to.DayNumber - from.DayNumber + 1;
        output.WriteLine(json ? JsonSerializer.Serialize(new { Wrote = outFile, Sets = count }, Indented) : $"Wrote {count} quest sets to {outFile}.");
    }

    internal static Uri ServerOf(CommandLine line)
    {
        var text = line.Required("--server", "the server's address, e.g. --server http://127.0.0.1:5000");
        // The final slash matters because "admin/..." is resolved against this address: a base
        // ending in /api would lose that segment, while /api/ leads to /api/admin/... The scheme
        // test also catches "localhost:5000", which parses as an absolute address whose scheme is
        // "localhost".
        if (!Uri.TryCreate(text.EndsWith('/') ? text : text + "/", UriKind.Absolute, out var server)
            || (server.Scheme != Uri.UriSchemeHttp && server.Scheme != Uri.UriSchemeHttps))
            throw new InputException($"--server must be an http or https address, not \"{text}\".");
        return server;
    }

    private static string AdminKey(CommandLine line, Func<string, string?> environment)
    {
        // A key file wins over the environment variable, and an empty one is an error, with no
        // fall back to the variable. Trimming removes the line break that editors leave at the end
        // of a file, which doesn't belong in a header value.
        var keyFile = line.Option("--key-file");
        var key = keyFile != null ? InputFiles.ReadText(keyFile).Trim() : environment(KeyVariable)?.Trim();
        if (string.IsNullOrEmpty(key))
            throw new InputException(keyFile != null
                ? $"{keyFile}: the key file is empty."
                : $"No admin key: set {KeyVariable} or pass --key-file FILE.");
        return key;
    }

    /// <summary>
    /// Checks only for too many words and names the first extra one: with count 2, "quests generate
    /// now" reports "now".
    /// </summary>
    internal static void ExpectWords(CommandLine line, int count)
    {
        if (line.Words.Count > count)
            throw new InputException($"Unexpected \"{line.Words[count]}\". Run with --help.");
    }

    /// <summary>
    /// Reads a property for display, ignoring the case of its name; the first match wins. A missing
    /// property, a JSON null and an answer that isn't an object all give "(none)", while an empty
    /// string stays empty. Numbers, booleans and nested values appear as their raw JSON.
    /// </summary>
    internal static string Field(JsonElement answer, string name)
    {
        if (answer.ValueKind == JsonValueKind.Object)
        {
            foreach (var property in answer.EnumerateObject())
            {
                if (!string.Equals(property.Name, name, StringComparison.OrdinalIgnoreCase))
                    continue;
                return property.Value.ValueKind switch
                {
                    JsonValueKind.String => property.Value.GetString() ?? "",
                    JsonValueKind.Null => "(none)",
                    _ => property.Value.GetRawText(),
                };
            }
        }
        return "(none)";
    }
}
