/*
 * Drives sprigo-admin through whole cycles of setting, reading and deleting, and checks the
 * printed text, the JSON and the exit codes. Run is the base helper and returns whatever happened;
 * Ok builds on it and demands success, and Json builds on Ok. Offline is for commands that need no
 * server. The server is shared with the other tests of the collection, so names carry a random
 * tag, and tests that add news, stores or content remove them again.
 */
using System.Globalization;
using System.Text.Json;
using SprigoRecycle.Tools.Operator;

namespace SprigoRecycle.Backend.Client.Tests;

/// <summary>The operator's look-ups and removals against the real server, in text and as --json, with their exit codes.</summary>
[Collection(ServerCollection.Name)]
public class OperatorCommandsTests(ServerFixture server) : IDisposable
{
    private readonly MainThreadQueue main = new();
    private readonly string folder = Directory.CreateTempSubdirectory("sprigo-admin-commands-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Returns the exit code without judging it, which makes it the helper for commands that should
    /// be refused or find nothing.
    /// </summary>
    private async Task<(int Code, string Output, string Errors)> Run(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = await OperatorCli.RunAsync([.. args, "--server", server.BaseUrl], output, errors,
            name => name == OperatorCli.KeyVariable ? ServerFixture.AdminKey : null, server.Handler);
        return (code, output.ToString(), errors.ToString());
    }

    private async Task<string> Ok(params string[] args)
    {
        var (code, output, errors) = await Run(args);
        Assert.True(code == 0, $"sprigo-admin {string.Join(' ', args)} exited {code}: {errors}");
        return output;
    }

    private static async Task Offline(params string[] args) =>
        Assert.Equal(0, await OperatorCli.RunAsync(args, TextWriter.Null, TextWriter.Null, _ => null));

    /// <summary>
    /// Goes through Ok, so it suits only commands that succeed. The document is left undisposed
    /// because the returned element still reads from it.
    /// </summary>
    private async Task<JsonElement> Json(params string[] args) => JsonDocument.Parse(await Ok([.. args, "--json"])).RootElement;

    /// <summary>
    /// Logs in with a random device and then sets the name; Await throws if either call is refused.
    /// The client is gone on return, as the tests need only the player's id.
    /// </summary>
    private string NewPlayer(string name)
    {
        using var client = server.NewClient(main);
        var device = "device-" + Guid.NewGuid().ToString("N");
        var id = main.Await<LoginResult>((ok, fail) => client.DeviceLogin(device, true, ok, fail)).PlayerId;
        main.Await<string>((ok, fail) => client.SetDisplayName(name, ok, fail));
        return id;
    }

    [Fact]
    public async Task Players_are_found_shown_flagged_and_charged()
    {
        string tag = Guid.NewGuid().ToString("N")[..8];
        var id = NewPlayer("Fern" + tag);

        // The player is called "Fern" plus the tag but is searched for as "fern", so the prefix
        // search must ignore case.
        Assert.Contains(id, await Ok("players", "find", "--name-prefix", "fern" + tag));
        Assert.Equal(id, (await Json("players", "find", "--id", id)).GetProperty("Players")[0].GetProperty("PlayerId").GetString());
        var (code, _, errors) = await Run("players", "find", "--name-prefix", "nobody-" + tag);
        Assert.Equal(ExitCodes.NotFound, code);
        Assert.Contains("no player matches", errors);

        // 3000000000 is above the 32-bit limit of 2147483647, so amount and balance must be held
        // in 64 bits all the way from command line to output. Taking 1000 then leaves 2999999000.
        Assert.Contains("balance now 3000000000", await Ok("grant", id, "3000000000"));
        Assert.Contains("Took 1000 GL", await Ok("grant", id, "-1000"));
        Assert.Contains("now a tester", await Ok("players", "tester", id, "on"));

        var shown = await Ok("players", "show", id);
        Assert.Contains("Player " + id, shown);
        Assert.Contains("GL 2999999000", shown);
        Assert.Contains("Tester = True", shown);
        Assert.Contains("-1000 GL -> 2999999000 (admin)", shown);
        var view = await Json("players", "show", id);
        // The two ledger rows are the grant and the deduction; making the player a tester adds
        // none.
        Assert.Equal(2, view.GetProperty("Ledger").GetArrayLength());

        (code, _, errors) = await Run("players", "show", "no-such-player");
        Assert.Equal(ExitCodes.NotFound, code);
        Assert.StartsWith("sprigo-admin: not found: ", errors);
        (code, _, errors) = await Run("grant", id, "5", "--currency", "ZZ");
        Assert.Equal(ExitCodes.Refused, code);
        Assert.Contains("must be \"GL\"", errors);
    }

    [Fact]
    public async Task Title_data_news_stores_and_content_are_listed_read_and_deleted()
    {
        string tag = Guid.NewGuid().ToString("N")[..8];
        var value = Path.Combine(folder, "motto.txt");
        File.WriteAllText(value, "recycle " + tag + "\n");
        await Ok("title-data", "set", "Motto" + tag, "--file", value);
        Assert.Equal("recycle " + tag, (await Ok("title-data", "get", "Motto" + tag)).TrimEnd('\n', '\r'));
        // "recycle " and the tag have 8 characters each, so the list must say 16: the line end in
        // the file is not counted.
        Assert.Contains($"Motto{tag} ({("recycle " + tag).Length} characters)", await Ok("title-data", "get"));
        Assert.Contains("deleted", await Ok("title-data", "delete", "Motto" + tag));
        // Deleting or reading what is already gone must report NotFound and not pass silently as a
        // success.
        Assert.Equal(ExitCodes.NotFound, (await Run("title-data", "delete", "Motto" + tag)).Code);
        Assert.Equal(ExitCodes.NotFound, (await Run("title-data", "get", "Motto" + tag)).Code);

        var body = Path.Combine(folder, "body.json");
        File.WriteAllText(body, "{\"content\": \"c\", \"image\": \"news_update.png\", \"url\": \"\"}");
        // The 2031 date puts the item first, which lets the listing with --count 1 find it.
        var newsId = (await Ok("news", "publish", "--title", "List me " + tag, "--body-file", body, "--timestamp", "2031-01-01T00:00:00Z")).Trim().Split(' ').Last();
        Assert.StartsWith($"{newsId}  2031-01-01T00:00:00Z  List me {tag}", await Ok("news", "list", "--count", "1"));
        await Ok("news", "delete", newsId);
        Assert.Equal(ExitCodes.NotFound, (await Run("news", "delete", newsId)).Code);

        var store = Path.Combine(folder, "store.json");
        File.WriteAllText(store, "{\"Store\": [{\"ItemId\": \"AvatarBag\", \"VirtualCurrencyPrices\": {\"GL\": 10}}], \"MarketingData\": {}}");
        await Ok("store", "set", "store_" + tag, "--file", store);
        Assert.Contains("deleted", await Ok("store", "delete", "store_" + tag));
        Assert.Equal(ExitCodes.NotFound, (await Run("store", "delete", "store_" + tag)).Code);
        // The active store is refused and not reported as missing, so a caller can tell the two
        // cases apart by exit code.
        var (code, _, errors) = await Run("store", "delete", "store_main");
        Assert.Equal(ExitCodes.Refused, code);
        Assert.Contains("is the active store", errors);
        // The same file was accepted above, so the fault here is the name, which lacks the
        // "store_" start.
        Assert.Equal(ExitCodes.BadInput, (await Run("store", "set", tag, "--file", store)).Code);

        var picture = Path.Combine(folder, "p.png");
        // Three bytes hold no PNG header, so the image/png in the listing cannot rest on the
        // content.
        File.WriteAllBytes(picture, [1, 2, 3]);
        await Ok("content", "put", $"Images/News/{tag}.png", "--file", picture);
        Assert.Contains($"Images/News/{tag}.png  3 bytes  image/png", await Ok("content", "list"));
        await Ok("content", "delete", $"Images/News/{tag}.png");
        Assert.Equal(ExitCodes.NotFound, (await Run("content", "delete", $"Images/News/{tag}.png")).Code);
    }

    [Fact]
    public async Task Merging_quests_keeps_every_set_the_server_has_and_adds_new_days()
    {
        var today = DateTime.UtcNow.Date;
        string Iso(int days) => today.AddDays(days).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        var first = Path.Combine(folder, "first.json");
        var later = Path.Combine(folder, "later.json");
        // Day -2 to day 2 gives the server 5 sets. The later file covers day 0 to day 6, which is
        // 7 sets: 3 overlap and 4 are new, so the merge must end with 9.
        await Offline("quests", "generate", "--from", Iso(-2), "--to", Iso(2), "--out", first);
        await Ok("title-data", "set", "Quests", "--file", first);
        // A later file whose overlapping days differ: they must not replace the sets players may be playing.
        await Offline("quests", "generate", "--from", Iso(0), "--to", Iso(6), "--out", later);
        var changed = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(later))!.AsArray();
        // Marks the sets of the later file with prize 999, so that it shows afterwards which file
        // a set came from.
        foreach (var set in changed) { set!["prizeType"] = "GL"; set["prizeId"] = "999"; }
        File.WriteAllText(later, changed.ToJsonString());
        // Taken from the server and not from first.json, so the comparison is between two answers
        // of the same command.
        var before = JsonDocument.Parse(await Ok("title-data", "get", "Quests")).RootElement.EnumerateArray().Select(Compact).ToList();

        Assert.Contains("kept the server's 5 sets and added 4 new days", await Ok("title-data", "set", "Quests", "--file", later, "--merge"));

        var after = JsonDocument.Parse(await Ok("title-data", "get", "Quests")).RootElement.EnumerateArray().ToList();
        Assert.Equal(9, after.Count);
        // The server's five sets must come first, in their old order and with their old prizes; a
        // 999 here would mean that an overlapping day was replaced.
        Assert.Equal(before, after.Take(5).Select(Compact));
        Assert.Equal(today.AddDays(6).ToString("dd/MM/yyyy", CultureInfo.InvariantCulture), after[^1].GetProperty("day").GetString());
        Assert.All(after.Skip(5), s => Assert.Equal("999", s.GetProperty("prizeId").GetString()));
    }

    /// <summary>
    /// Writes the element again without spacing, so that layout does not count in a comparison.
    /// Property order is kept and still counts.
    /// </summary>
    private static string Compact(JsonElement e) => System.Text.Json.Nodes.JsonNode.Parse(e.GetRawText())!.ToJsonString();

    [Fact]
    public async Task The_audit_trail_names_each_call_of_the_operator()
    {
        string tag = Guid.NewGuid().ToString("N")[..8];
        var id = NewPlayer("Audit" + tag);
        await Ok("grant", id, "77");
        // Lower-case "gl" is refused. Run is used because the exit code does not matter here, only
        // the audit row the attempt leaves.
        await Run("grant", id, "5", "--currency", "gl");
        var rows = (await Json("audit", "--target", id)).GetProperty("Entries").EnumerateArray().ToList();
        // Rows come newest first: the refused grant of 5, then the allowed 77. Exactly two rows
        // also means that the player's own login and naming are not listed.
        Assert.Equal(["refused", "allowed"], rows.Select(r => r.GetProperty("Outcome").GetString()));
        Assert.Equal(77, rows[1].GetProperty("Amount").GetInt64());
        // With a limit of 1 only the newest row is left, the refused one, and its detail repeats
        // the currency as typed.
        var text = await Ok("audit", "--target", id, "--limit", "1");
        Assert.Contains("refused", text);
        Assert.Contains($"GrantCurrency  target={id}  amount=5  detail=gl", text);
    }
}
