/*
 * Turns a parsed command line into one AdminRequest for the server's admin endpoint. Build picks
 * the case by command and sub-command, checks words, options and files, and throws InputException
 * on bad input before a request exists. It sends nothing itself: Body yields the payload for
 * Action later, and Describe turns the server's answer into the text to print and the exit code.
 * Most cases know their payload at once and go through Call; merging quests reads from the server
 * inside Body, and fetching a run writes its file inside Describe.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace SprigoRecycle.Tools.Operator;

/// <summary>One admin call of a command: the action, its body (which may first read from the server) and how to tell the answer.</summary>
public sealed record AdminRequest(string Action, Func<AdminConnection, Task<object>> Body, Func<JsonElement, (string Text, int Code)> Describe);

/// <summary>The commands that call the server's admin endpoint.</summary>
public static class AdminCommands
{
    /// <summary>
    /// For commands whose payload is ready now and whose answer means success: the exit code is
    /// fixed to Done. A command that can also end in NotFound must build its AdminRequest directly.
    /// </summary>
    private static AdminRequest Call(string action, object body, Func<JsonElement, string> describe) =>
        new(action, _ => Task.FromResult(body), answer => (describe(answer), ExitCodes.Done));

    /// <summary>
    /// The errors writer carries warnings that don't stop the command; refusals are thrown as
    /// InputException.
    /// </summary>
    public static AdminRequest Build(CommandLine line, string command, string sub, TextWriter errors)
    {
        string F(JsonElement a, string name) => OperatorCli.Field(a, name);
        switch (command, sub)
        {
            case ("players", "find"):
                return FindPlayers(line);
            case ("players", "show"):
            {
                OperatorCli.ExpectWords(line, 3);
                var player = line.Word(2, "the PLAYER_ID");
                // PlayerView.Describe supplies both text and exit code, which is why this does not
                // go through Call.
                return new("ShowPlayer", _ => Task.FromResult<object>(new { PlayerId = player }), PlayerView.Describe);
            }
            case ("players", "tester"):
            {
                OperatorCli.ExpectWords(line, 4);
                var player = line.Word(2, "the PLAYER_ID");
                var state = line.Word(3, "on or off");
                // The comparison is exact, so "On" or "true" is refused and can't be taken for
                // off.
                if (state != "on" && state != "off") throw new InputException($"players tester takes on or off, not \"{state}\".");
                return Call("SetTester", new { PlayerId = player, Tester = state == "on" },
                    _ => $"Player {player} is {(state == "on" ? "now a tester: test events show" : "no longer a tester")} from the next login.");
            }
            case ("title-data", "get"):
            {
                // Three words is an upper limit here: with only "title-data get" the next step
                // lists the keys, with a KEY it prints that value.
                OperatorCli.ExpectWords(line, 3);
                if (line.Words.Count < 3)
                    return Call("GetTitleData", new { }, a => Lines(a, "Keys", k => $"{F(k, "Key")} ({F(k, "Length")} characters)", "No title data."));
                var key = line.Word(2, "the title-data KEY");
                return Call("GetTitleData", new { Key = key }, a => F(a, "Value"));
            }
            case ("title-data", "set"):
                return SetTitleData(line, errors);
            case ("title-data", "delete"):
            {
                OperatorCli.ExpectWords(line, 3);
                var key = line.Word(2, "the title-data KEY");
                // Deleting is a SetTitleData call with a null Value; the cast is needed to give
                // the anonymous property a type. The answer's Deleted field decides between Done
                // and NotFound.
                return new("SetTitleData", _ => Task.FromResult<object>(new { Key = key, Value = (string?)null }),
                    a => F(a, "Deleted") == "true" ? ($"Title data \"{key}\" deleted.", ExitCodes.Done)
                        : ($"sprigo-admin: not found: there is no title data \"{key}\".", ExitCodes.NotFound));
            }
            case ("news", "publish"):
            {
                OperatorCli.ExpectWords(line, 2);
                var title = line.Required("--title", "the news title");
                var file = line.Required("--body-file", "the file holding the news body");
                // Drops the newline at the end of the file, so it does not become part of the
                // published text.
                var body = InputFiles.TrimFinalNewline(InputFiles.ReadText(file));
                RecordChecks.CheckNewsBody(body, file);
                var timestamp = line.Option("--timestamp");
                // Parsing is only a check and its result is discarded: the text is sent as typed,
                // or as null when the option is absent.
                if (timestamp != null && !DateTime.TryParse(timestamp, CultureInfo.InvariantCulture,
                        DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out _))
                    throw new InputException($"--timestamp must be an ISO 8601 time, not \"{timestamp}\".");
                return Call("PublishNews", new { Title = title, Body = body, Timestamp = timestamp }, a => "Published news " + F(a, "NewsId"));
            }
            case ("news", "list"):
            {
                OperatorCli.ExpectWords(line, 2);
                // The default goes through the same parser and range check as a typed value, so it
                // must stay within 1 to 1000.
                int count = Whole(line.Option("--count") ?? "50", "--count", 1, 1000);
                return Call("ListNews", new { Count = count }, a => Lines(a, "News", n => $"{F(n, "NewsId")}  {F(n, "Timestamp")}  {F(n, "Title")}", "No news."));
            }
            case ("news", "delete"):
            {
                OperatorCli.ExpectWords(line, 3);
                var id = line.Word(2, "the NEWS_ID to delete");
                return Call("DeleteNews", new { NewsId = id }, _ => $"Deleted news {id}.");
            }
            case ("catalog", "set"):
            {
                OperatorCli.ExpectWords(line, 2);
                var file = line.Required("--file", "the catalogue file");
                var catalog = InputFiles.ParseJson(InputFiles.ReadText(file), file);
                RecordChecks.CheckCatalog(catalog, file);
                // The length is read when the answer is described, after the call. GetArrayLength
                // throws on anything but a JSON array, so CheckCatalog has to hold that rule.
                return Call("SetCatalog", new { Catalog = catalog }, _ => $"Catalogue set ({catalog.GetArrayLength()} entries).");
            }
            case ("store", "set"):
            {
                OperatorCli.ExpectWords(line, 3);
                var id = line.Word(2, "the STORE_ID");
                RecordChecks.CheckStoreId(id);
                var file = line.Required("--file", "the store file");
                var store = InputFiles.ParseJson(InputFiles.ReadText(file), file);
                var items = RecordChecks.CheckStore(store, file);
                // GetProperty throws when a name is missing, so the file must carry both Store and
                // MarketingData, and CheckStore runs first. The list it returns serves only for
                // the count in the message.
                return Call("SetStore", new { StoreId = id, Store = store.GetProperty("Store"), MarketingData = store.GetProperty("MarketingData") },
                    _ => $"Store \"{id}\" set ({items.Count} entries).");
            }
            case ("store", "delete"):
            {
                OperatorCli.ExpectWords(line, 3);
                var id = line.Word(2, "the STORE_ID");
                return Call("DeleteStore", new { StoreId = id }, _ => $"Store \"{id}\" deleted.");
            }
            case ("content", "put"):
            {
                OperatorCli.ExpectWords(line, 3);
                var key = line.Word(2, "the content KEY");
                var file = line.Required("--file", "the file to upload");
                var bytes = InputFiles.ReadBytes(file);
                // The file travels as Base64 inside the request, four characters for every three
                // bytes, so 300 bytes become 400 characters. The message reports the file's own
                // size.
                return Call("PutContent", new { Key = key, Base64 = Convert.ToBase64String(bytes) }, _ => $"Content \"{key}\" stored ({bytes.Length} bytes).");
            }
            case ("content", "list"):
                OperatorCli.ExpectWords(line, 2);
                return Call("ListContent", new { }, a => Lines(a, "Content", c => $"{F(c, "Key")}  {F(c, "Bytes")} bytes  {F(c, "ContentType")}  {F(c, "Updated")}", "No content."));
            case ("content", "delete"):
            {
                OperatorCli.ExpectWords(line, 3);
                var key = line.Word(2, "the content KEY");
                return Call("DeleteContent", new { Key = key }, _ => $"Content \"{key}\" deleted.");
            }
            case ("ban", _):
            // These commands have no sub-command: the second word is the player id, so the pattern
            // ignores sub and the id is read from index 1.
            case ("unban", _):
            {
                OperatorCli.ExpectWords(line, 2);
                var player = line.Word(1, "the PLAYER_ID");
                return Call(command == "ban" ? "BanPlayer" : "UnbanPlayer", new { PlayerId = player },
                    _ => $"Player {player} {(command == "ban" ? "banned" : "unbanned")}.");
            }
            case ("grant", _):
            {
                OperatorCli.ExpectWords(line, 3);
                var player = line.Word(1, "the PLAYER_ID");
                var amountText = line.Word(2, "the AMOUNT");
                // Only digits with an optional leading sign pass; spaces, separators, decimals and
                // numbers too large for a long fail to parse. Zero is refused because it would
                // neither give nor take.
                if (!long.TryParse(amountText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var amount) || amount == 0)
                    throw new InputException($"AMOUNT must be a whole number other than 0 (below 0 takes leaves back), not \"{amountText}\".");
                var currency = line.Option("--currency") ?? "GL";
                // The sign travels to the server unchanged and only the message turns it round:
                // -500 is sent as -500 and reported as "Took 500".
                return Call("GrantCurrency", new { PlayerId = player, VirtualCurrency = currency, Amount = amount },
                    a => amount > 0 ? $"Granted {amount} {currency} to {player}; balance now {F(a, "Balance")}."
                        : $"Took {-amount} {currency} from {player}; balance now {F(a, "Balance")}.");
            }
            case ("stats", "reset"):
            {
                OperatorCli.ExpectWords(line, 3);
                var name = line.Word(2, "the STATISTIC name");
                bool adding = line.Flag("--new");
                return Call("ResetStatistic", new { StatisticName = name, New = adding }, a => $"Statistic \"{name}\" now at version {F(a, "Version")}.");
            }
            case ("find", _):
            {
                OperatorCli.ExpectWords(line, 1);
                var name = line.Option("--name");
                var device = line.Option("--device");
                var email = line.Option("--email");
                // Counts the options given, so both none and two or more are refused. The payload
                // then holds one value and two nulls.
                var given = (name != null ? 1 : 0) + (device != null ? 1 : 0) + (email != null ? 1 : 0);
                if (given != 1) throw new InputException("find takes exactly one of --name, --device or --email.");
                return Call("FindPlayer", new { DisplayName = name, DeviceId = device, Email = email },
                    a => $"PlayerId={F(a, "PlayerId")} DisplayName={F(a, "DisplayName")} Banned={F(a, "Banned")}");
            }
            case ("events", "on"):
            case ("events", "off"):
            {
                OperatorCli.ExpectWords(line, 2);
                // Both cases share this body, and the sub-command itself is the switch value.
                bool on = sub == "on";
                return Call("SetEventsSwitch", new { On = on },
                    _ => on ? "Game events are on: players can join and play them from their next login."
                            : "Game events are off: they are hidden from players from their next login.");
            }
            case ("runs", "get"):
                return GetRun(line);
            case ("audit", _):
            {
                OperatorCli.ExpectWords(line, 1);
                var since = line.Option("--since");
                // Checked here but sent as typed, as with the news timestamp. A time without an
                // offset counts as UTC in this check.
                if (since != null && !DateTimeOffset.TryParse(since, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out _))
                    throw new InputException($"--since must be an ISO 8601 time, not \"{since}\".");
                int limit = Whole(line.Option("--limit") ?? "50", "--limit", 1, 1000);
                // The action, target and since filters are optional and go out as null when not
                // given.
                return Call("ReadAudit", new { Action = line.Option("--action"), Target = line.Option("--target"), Since = since, Limit = limit },
                    a => Lines(a, "Entries", AuditLine, "No audit rows match."));
            }
        }
        // Every case above returns or throws, so this is reached only when no pair matched,
        // including a known command with an unknown sub-command.
        throw new InputException($"Unknown command \"{string.Join(' ', line.Words)}\". Run with --help.");
    }

    /// <summary>A stored run's record, written to --out as its bytes (the game's --replay FILE plays it back).</summary>
    private static AdminRequest GetRun(CommandLine line)
    {
        OperatorCli.ExpectWords(line, 3);
        var run = line.Word(2, "the RUN id");
        var outFile = line.Required("--out", "the file to write the record to");
        // This Describe does more than format: it also writes the file, so it should run once per
        // answer.
        return new("GetRun", _ => Task.FromResult<object>(new { RunId = run }), answer =>
        {
            string F(string name) => OperatorCli.Field(answer, name);
            // Built before the record is looked at, because both outcomes print it.
            string summary = $"Run {run}: player {F("PlayerId")}, started {F("Started")}, saved {F("Saved")}, score {F("Score")}, " +
                             $"{F("TimePlayed")} s played, {F("Revives")} revives, simulation version {F("SimulationVersion")}";
            // A missing Record and a null one both lead to NotFound, and the output file is then
            // not touched.
            if (answer.TryGetProperty("Record", out var record) && record.ValueKind == JsonValueKind.String)
            {
                // Decoding comes before writing, so text that is not Base64 throws while a file
                // already at that path is still intact. The write itself replaces such a file.
                var bytes = Convert.FromBase64String(record.GetString()!);
                File.WriteAllBytes(outFile, bytes);
                return ($"{summary}. Record ({bytes.Length} bytes) written to {outFile}.", ExitCodes.Done);
            }
            return ($"sprigo-admin: not found: run {run} has no stored record (it was never saved). {summary}.", ExitCodes.NotFound);
        });
    }

    private static AdminRequest FindPlayers(CommandLine line)
    {
        OperatorCli.ExpectWords(line, 2);
        // Maps each option to the payload field it fills. The error message below names the
        // options by hand and has to follow a change here.
        var ways = new (string Option, string Field)[] { ("--id", "PlayerId"), ("--name-prefix", "NamePrefix"), ("--username", "Username"), ("--email", "Email"), ("--device", "DeviceId") };
        var given = ways.Select(w => (w.Field, Value: line.Option(w.Option))).Where(w => w.Value != null).ToList();
        if (given.Count != 1) throw new InputException("players find takes exactly one of --id, --name-prefix, --username, --email or --device.");
        // The ceiling is 500 here, not the 1000 used for news and audit rows.
        int limit = Whole(line.Option("--limit") ?? "50", "--limit", 1, 500);
        // A dictionary, because the field's name depends on the option: "--email x" gives Email =
        // x and Limit = 50.
        var body = new Dictionary<string, object?> { [given[0].Field] = given[0].Value, ["Limit"] = limit };
        return new("FindPlayers", _ => Task.FromResult<object>(body), answer =>
        {
            var players = answer.GetProperty("Players").EnumerateArray().ToList();
            // An empty list is a valid answer from the server but ends in the NotFound code, so a
            // script can tell it from a match.
            if (players.Count == 0) return ("sprigo-admin: not found: no player matches.", ExitCodes.NotFound);
            return (string.Join(Environment.NewLine, players.Select(p =>
                $"{OperatorCli.Field(p, "PlayerId")}  name={OperatorCli.Field(p, "DisplayName")}  user={OperatorCli.Field(p, "Username")}  " +
                $"banned={OperatorCli.Field(p, "Banned")}  created={OperatorCli.Field(p, "Created")}")), ExitCodes.Done);
        });
    }

    private static AdminRequest SetTitleData(CommandLine line, TextWriter errors)
    {
        OperatorCli.ExpectWords(line, 3);
        var key = line.Word(2, "the title-data KEY");
        bool merge = line.Flag("--merge");
        // Only the quest value has merge rules (QuestMerge), and the key is compared with exact
        // case. The test stands before the file is read.
        if (merge && key != "Quests") throw new InputException("--merge is for \"Quests\" only.");
        var file = line.Required("--file", "the file holding the value");
        var value = InputFiles.TrimFinalNewline(InputFiles.ReadText(file));
        RecordChecks.CheckTitleData(key, value, file);
        // A warning only; the value is still set. The day is taken in UTC, so at 23:30 UTC today's
        // set is still the one that counts. A merge skips this test.
        if (!merge && key == "Quests" && !QuestMerge.HasDay(value, DateOnly.FromDateTime(DateTime.UtcNow)))
            errors.WriteLine($"sprigo-admin: warning: {file} has no quest set for today (UTC); players' progress of today's set then points at nothing. " +
                             "To extend the sets, use --merge.");
        if (!merge)
            return Call("SetTitleData", new { Key = key, Value = value }, _ => $"Title data \"{key}\" set ({value.Length} characters).");
        // Shared by the two lambdas below: Body fills them and Describe reads them. Describe must
        // run after Body has finished, or it would report 0 and 0.
        int added = 0, kept = 0;
        return new("SetTitleData", async admin =>
        {
            string? current = null;
            try
            {
                // Reads the stored value first, since the merge needs both sides.
                current = OperatorCli.Field(await admin.SendAsync("GetTitleData", new { Key = key }), "Value");
            }
            catch (SprigoRecycle.Backend.Client.BackendException e) when (e.Error.HttpStatus == 404)
            {
            }
            string merged;
            (merged, added, kept) = QuestMerge.Merge(current, value);
            return new { Key = key, Value = merged };
        }, _ => ($"Quests merged: kept the server's {kept} sets and added {added} new days from {file}.", ExitCodes.Done));
    }

    private static string AuditLine(JsonElement e)
    {
        var text = new StringBuilder();
        // Padding to nine characters lines up the action column; a longer outcome is not cut and
        // pushes its own row to the right.
        text.Append(OperatorCli.Field(e, "Time")).Append("  ").Append(OperatorCli.Field(e, "Outcome").PadRight(9)).Append("  ").Append(OperatorCli.Field(e, "Action"));
        foreach (var field in new[] { "Target", "Amount", "Detail", "Caller", "Error" })
        {
            string value = OperatorCli.Field(e, field);
            // Field's text "(none)" is taken as no value, so such fields are left out. A row with
            // only a target ends in "  target=..." and nothing more.
            if (value != "(none)") text.Append("  ").Append(field.ToLowerInvariant()).Append('=').Append(value);
        }
        return text.ToString();
    }

    /// <summary>
    /// Formats an array of the answer one item per line, or returns the given text when it is
    /// empty. A missing property is not treated as empty: GetProperty throws.
    /// </summary>
    private static string Lines(JsonElement answer, string list, Func<JsonElement, string> line, string empty)
    {
        var items = answer.GetProperty(list).EnumerateArray().Select(line).ToList();
        return items.Count == 0 ? empty : string.Join(Environment.NewLine, items);
    }

    /// <summary>
    /// NumberStyles.None allows digits only, so "+5", "-1" and " 5" are refused, as is a number too
    /// large for an int. Both bounds are included: with 1 to 1000, "1000" passes and "1001" does
    /// not.
    /// </summary>
    private static int Whole(string text, string option, int min, int max) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max
            ? n : throw new InputException($"{option} must be a whole number from {min} to {max}, not \"{text}\".");
}
