using System.Globalization;
using System.Text.Json;
using SprigoRecycle.Backend.Client;
using SprigoRecycle.Tools.Operator.Quests;

namespace SprigoRecycle.Tools.Operator;

/// <summary>The commands of sprigo-admin. Exit codes: 0 done, 1 the server refused or failed, 2 bad input.</summary>
public static class OperatorCli
{
    public const string KeyVariable = "SPRIGO_ADMIN_KEY";

    public const string Usage = """
        sprigo-admin <command> [options] --server URL [--key-file FILE]

        The admin key is read from the environment variable SPRIGO_ADMIN_KEY, or from the file
        given with --key-file. It is never printed.

        Commands:
          title-data set KEY --file F          set a title-data value to the file's text
          news publish --title T --body-file F [--timestamp yyyy-MM-ddTHH:mm:ssZ]
          news delete NEWS_ID
          catalog set --file F                 replace the item catalogue (JSON array)
          store set STORE_ID --file F          set a store {"Store": [...], "MarketingData": {...}}
          content put KEY --file F             upload content, e.g. Images/News/news_river.png
          ban PLAYER_ID | unban PLAYER_ID
          grant PLAYER_ID AMOUNT [--currency GL]
          stats reset STATISTIC                start a new version of a statistic
          find --name N | --device D | --email E
          events on | events off               let players join and play game events, or not
          quests generate --from yyyy-MM-dd --to yyyy-MM-dd --out FILE [--template F]
                                               write the "Quests" title data (offline)
          receipts keygen --out DIR            make a simulated store's key pair (offline): the
                                               private PEM for the games, the public PEM for the
                                               server's Purchases:ReceiptPublicKeyFile
        """;

    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter errors,
        Func<string, string?> environment, HttpMessageHandler? handler = null)
    {
        try
        {
            var line = new CommandLine(args);
            if (line.Words.Count == 0 || line.Has("--help"))
            {
                output.WriteLine(Usage);
                return line.Words.Count == 0 && !line.Has("--help") ? 2 : 0;
            }
            return await RunCommandAsync(line, output, environment, handler);
        }
        catch (InputException e)
        {
            errors.WriteLine("sprigo-admin: " + e.Message);
            return 2;
        }
        catch (BackendException e)
        {
            errors.WriteLine("sprigo-admin: the server refused: " + e.Error.GenerateErrorReport());
            return 1;
        }
    }

    private static async Task<int> RunCommandAsync(CommandLine line, TextWriter output,
        Func<string, string?> environment, HttpMessageHandler? handler)
    {
        var command = line.Words[0];
        var sub = line.Words.Count > 1 ? line.Words[1] : "";
        switch (command, sub)
        {
            case ("quests", "generate"):
                GenerateQuests(line, output);
                return 0;
            case ("receipts", "keygen"):
            {
                ExpectWords(line, 2);
                var folder = line.Required("--out", "the folder for the key pair");
                line.RejectUnused();
                var (privatePath, publicPath) = Receipts.ReceiptKeyPair.Write(folder);
                output.WriteLine($"Wrote {privatePath} (private: give it to the games only) and {publicPath} (for the server).");
                return 0;
            }
            case ("title-data", "set"):
            case ("news", "publish"):
            case ("news", "delete"):
            case ("catalog", "set"):
            case ("store", "set"):
            case ("content", "put"):
            case ("stats", "reset"):
            case ("ban", _):
            case ("unban", _):
            case ("grant", _):
            case ("find", _):
            case ("events", "on"):
            case ("events", "off"):
                break;
            default:
                throw new InputException($"Unknown command \"{string.Join(' ', line.Words)}\". Run with --help.");
        }

        var request = BuildRequest(line, command, sub);
        var server = ServerOf(line);
        var key = AdminKey(line, environment);
        line.RejectUnused();
        using var admin = new AdminConnection(server, key, handler);
        var answer = await admin.SendAsync(request.Action, request.Body);
        output.WriteLine(request.Describe(answer));
        return 0;
    }

    private sealed record AdminRequest(string Action, object Body, Func<JsonElement, string> Describe);

    private static AdminRequest BuildRequest(CommandLine line, string command, string sub)
    {
        switch (command)
        {
            case "title-data":
            {
                ExpectWords(line, 3);
                var key = line.Word(2, "the title-data KEY");
                var file = line.Required("--file", "the file holding the value");
                var value = InputFiles.TrimFinalNewline(InputFiles.ReadText(file));
                RecordChecks.CheckTitleData(key, value, file);
                return new("SetTitleData", new { Key = key, Value = value },
                    _ => $"Title data \"{key}\" set ({value.Length} characters).");
            }
            case "news" when sub == "publish":
            {
                ExpectWords(line, 2);
                var title = line.Required("--title", "the news title");
                var file = line.Required("--body-file", "the file holding the news body");
                var body = InputFiles.TrimFinalNewline(InputFiles.ReadText(file));
                RecordChecks.CheckNewsBody(body, file);
                var timestamp = line.Option("--timestamp");
                if (timestamp != null && !DateTime.TryParse(timestamp, CultureInfo.InvariantCulture,
                        DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out _))
                    throw new InputException($"--timestamp must be an ISO 8601 time, not \"{timestamp}\".");
                return new("PublishNews", new { Title = title, Body = body, Timestamp = timestamp },
                    answer => "Published news " + Field(answer, "NewsId"));
            }
            case "news":
            {
                ExpectWords(line, 3);
                var id = line.Word(2, "the NEWS_ID to delete");
                return new("DeleteNews", new { NewsId = id }, _ => $"Deleted news {id}.");
            }
            case "catalog":
            {
                ExpectWords(line, 2);
                var file = line.Required("--file", "the catalogue file");
                var catalog = InputFiles.ParseJson(InputFiles.ReadText(file), file);
                RecordChecks.CheckCatalog(catalog, file);
                return new("SetCatalog", new { Catalog = catalog },
                    _ => $"Catalogue set ({catalog.GetArrayLength()} entries).");
            }
            case "store":
            {
                ExpectWords(line, 3);
                var id = line.Word(2, "the STORE_ID");
                var file = line.Required("--file", "the store file");
                var store = InputFiles.ParseJson(InputFiles.ReadText(file), file);
                var items = RecordChecks.CheckStore(store, file);
                return new("SetStore",
                    new { StoreId = id, Store = store.GetProperty("Store"), MarketingData = store.GetProperty("MarketingData") },
                    _ => $"Store \"{id}\" set ({items.Count} entries).");
            }
            case "content":
            {
                ExpectWords(line, 3);
                var key = line.Word(2, "the content KEY");
                var file = line.Required("--file", "the file to upload");
                var bytes = InputFiles.ReadBytes(file);
                return new("PutContent", new { Key = key, Base64 = Convert.ToBase64String(bytes) },
                    _ => $"Content \"{key}\" stored ({bytes.Length} bytes).");
            }
            case "ban":
            case "unban":
            {
                ExpectWords(line, 2);
                var player = line.Word(1, "the PLAYER_ID");
                return new(command == "ban" ? "BanPlayer" : "UnbanPlayer", new { PlayerId = player },
                    _ => $"Player {player} {(command == "ban" ? "banned" : "unbanned")}.");
            }
            case "grant":
            {
                ExpectWords(line, 3);
                var player = line.Word(1, "the PLAYER_ID");
                var amountText = line.Word(2, "the AMOUNT");
                if (!int.TryParse(amountText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var amount)
                    || amount <= 0)
                    throw new InputException($"AMOUNT must be a whole number above 0, not \"{amountText}\".");
                var currency = line.Option("--currency") ?? "GL";
                return new("GrantCurrency", new { PlayerId = player, VirtualCurrency = currency, Amount = amount },
                    answer => $"Granted {amount} {currency} to {player}; balance now {Field(answer, "Balance")}.");
            }
            case "stats":
            {
                ExpectWords(line, 3);
                var name = line.Word(2, "the STATISTIC name");
                return new("ResetStatistic", new { StatisticName = name },
                    answer => $"Statistic \"{name}\" now at version {Field(answer, "Version")}.");
            }
            case "events":
            {
                ExpectWords(line, 2);
                bool on = sub == "on";
                return new("SetEventsSwitch", new { On = on },
                    _ => on ? "Game events are on: players can join and play them from their next login."
                            : "Game events are off: they are hidden from players from their next login.");
            }
            case "find":
            {
                ExpectWords(line, 1);
                var name = line.Option("--name");
                var device = line.Option("--device");
                var email = line.Option("--email");
                var given = (name != null ? 1 : 0) + (device != null ? 1 : 0) + (email != null ? 1 : 0);
                if (given != 1)
                    throw new InputException("find takes exactly one of --name, --device or --email.");
                return new("FindPlayer", new { DisplayName = name, DeviceId = device, Email = email },
                    answer => $"PlayerId={Field(answer, "PlayerId")} DisplayName={Field(answer, "DisplayName")} " +
                              $"Banned={Field(answer, "Banned")}");
            }
        }
        throw new InputException($"Unknown command \"{command}\".");
    }

    private static void GenerateQuests(CommandLine line, TextWriter output)
    {
        ExpectWords(line, 2);
        var from = QuestSetGenerator.ParseOption("--from", line.Required("--from", "the first day, yyyy-MM-dd"));
        var to = QuestSetGenerator.ParseOption("--to", line.Required("--to", "the last day, yyyy-MM-dd"));
        var outFile = line.Required("--out", "the file to write");
        var templateFile = line.Option("--template");
        line.RejectUnused();
        var template = templateFile == null
            ? QuestTemplate.Default()
            : QuestTemplate.Parse(InputFiles.ReadText(templateFile), templateFile);
        var json = QuestSetGenerator.Generate(template, from, to);
        try
        {
            File.WriteAllText(outFile, json);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            throw new InputException($"{outFile}: can't write the file: {e.Message}");
        }
        output.WriteLine($"Wrote {to.DayNumber - from.DayNumber + 1} quest sets to {outFile}.");
    }

    private static Uri ServerOf(CommandLine line)
    {
        var text = line.Required("--server", "the server's address, e.g. --server http://127.0.0.1:5000");
        if (!Uri.TryCreate(text.EndsWith('/') ? text : text + "/", UriKind.Absolute, out var server)
            || (server.Scheme != Uri.UriSchemeHttp && server.Scheme != Uri.UriSchemeHttps))
            throw new InputException($"--server must be an http or https address, not \"{text}\".");
        return server;
    }

    private static string AdminKey(CommandLine line, Func<string, string?> environment)
    {
        var keyFile = line.Option("--key-file");
        var key = keyFile != null ? InputFiles.ReadText(keyFile).Trim() : environment(KeyVariable)?.Trim();
        if (string.IsNullOrEmpty(key))
            throw new InputException(keyFile != null
                ? $"{keyFile}: the key file is empty."
                : $"No admin key: set {KeyVariable} or pass --key-file FILE.");
        return key;
    }

    private static void ExpectWords(CommandLine line, int count)
    {
        if (line.Words.Count > count)
            throw new InputException($"Unexpected \"{line.Words[count]}\". Run with --help.");
    }

    private static string Field(JsonElement answer, string name)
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
