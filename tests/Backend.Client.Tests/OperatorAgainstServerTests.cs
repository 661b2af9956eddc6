/*
 * Checks that what the operator does with sprigo-admin reaches the game: the tests run OperatorCli
 * commands and look for their effect through a BackendClient on the same server. Admin runs a
 * command that must succeed, while the client's calls go through MainThreadQueue, which runs their
 * callbacks on the thread of the test that waits for them. Server state outlives a single test, so
 * players are made from fresh GUID device names. Commands that are meant to fail call OperatorCli
 * directly, because Admin fails the test on a non-zero exit code.
 */
using SprigoRecycle.Tools.Operator;

namespace SprigoRecycle.Backend.Client.Tests;

/// <summary>
/// xUnit runs the tests of one collection one after another and gives them the same ServerFixture.
/// That matters because the events switch, the quests and the news belong to the whole server: a
/// parallel test could change them between a command and the login that checks it.
/// </summary>
[Collection(ServerCollection.Name)]
public class OperatorAgainstServerTests(ServerFixture server) : IDisposable
{
    private readonly MainThreadQueue main = new();
    private readonly string folder = Directory.CreateTempSubdirectory("sprigo-admin-live-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Adds --server itself, so callers pass only the command's own words. The environment look-up
    /// answers for the key variable alone and gives null for other names. Only standard output is
    /// returned; error text shows up in the assertion message.
    /// </summary>
    private async Task<string> Admin(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = await OperatorCli.RunAsync([.. args, "--server", server.BaseUrl], output, errors,
            name => name == OperatorCli.KeyVariable ? ServerFixture.AdminKey : null, server.Handler);
        Assert.True(code == 0, $"sprigo-admin {string.Join(' ', args)} exited {code}: {errors}");
        return output.ToString();
    }

    private string WriteFile(string name, string text)
    {
        var path = Path.Combine(folder, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Blocks until the login answers and throws if it failed, so a login that should be refused
    /// has to use Outcome instead. Logging in again with the same device gives the same player.
    /// </summary>
    private LoginResult Login(BackendClient client, string device) =>
        main.Await<LoginResult>((ok, fail) => client.DeviceLogin(device, true, ok, fail));

    [Fact]
    public async Task BanFindGrantAndUnbanAPlayer()
    {
        // A new device means a new player with no leaves, which is why the grant of 250 must
        // report a balance of exactly 250.
        var device = "device-" + Guid.NewGuid().ToString("N");
        using var client = server.NewClient(main);
        var player = Login(client, device).PlayerId;

        Assert.Contains("PlayerId=" + player, await Admin("find", "--device", device));
        Assert.Contains("balance now 250", await Admin("grant", player, "250"));
        await Admin("ban", player);
        Assert.Contains("Banned=true", await Admin("find", "--device", device));

        // Await would throw on the error answer. Starting the Outcome by hand and pumping until it
        // has an answer keeps the error for the checks below.
        var banned = Outcome<LoginResult>.Start((ok, fail) => client.DeviceLogin(device, true, ok, fail));
        main.PumpUntil(() => banned.Answers > 0);
        Assert.Equal(BackendErrorCode.AccountBanned, banned.Error!.Error);
        Assert.Equal(403, banned.Error.HttpStatus);

        await Admin("unban", player);
        var back = Login(client, device);
        Assert.Equal(player, back.PlayerId);
        // The grant made before the ban must survive both the ban and the unban.
        Assert.Equal(250, back.InfoResult.VirtualCurrency["GL"]);
    }

    [Fact]
    public async Task TheEventsSwitchReachesTheNextLogin()
    {
        using var client = server.NewClient(main);
        Assert.Contains("Game events are on", await Admin("events", "on"));
        // Title data values are strings, hence "true" and not a boolean. Switching on and then off
        // proves both directions whatever state an earlier test left.
        Assert.Equal("true", Login(client, "switch-" + Guid.NewGuid().ToString("N")).InfoResult.TitleData["CanPlayEvents"]);
        Assert.Contains("Game events are off", await Admin("events", "off"));
        Assert.Equal("false", Login(client, "switch-" + Guid.NewGuid().ToString("N")).InfoResult.TitleData["CanPlayEvents"]);
    }

    [Fact]
    public async Task PublishedTitleDataAndNewsReachTheGame()
    {
        var quests = Path.Combine(folder, "Quests.json");
        var today = DateTime.UtcNow.Date;
        // The command line takes yyyy-MM-dd, while the day inside a quest set reads dd/MM/yyyy, as
        // the check further down shows.
        string Iso(int days) => today.AddDays(days).ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        // Generating quests needs neither server nor key, so none is given. Both ends count: day
        // -5 to day 5 makes 11 sets.
        Assert.Equal(0, await OperatorCli.RunAsync(
            ["quests", "generate", "--from", Iso(-5), "--to", Iso(5), "--out", quests],
            TextWriter.Null, TextWriter.Null, _ => null));
        await Admin("title-data", "set", "Quests", "--file", quests);

        var body = WriteFile("body.json", "{\"content\": \"Fresh news\", \"image\": \"news_update.png\", \"url\": \"www.example.org\"}\n");
        // The late timestamp puts this item ahead of news with earlier dates, so it can be
        // expected at news[0].
        var published = await Admin("news", "publish", "--title", "Hot off the press", "--body-file", body,
            "--timestamp", "2030-01-01T00:00:00Z");
        // The id is the last word printed. Without Trim the line end would stick to it and the
        // comparison with NewsId would fail.
        var newsId = published.Trim().Split(' ').Last();

        using var client = server.NewClient(main);
        var login = Login(client, "device-" + Guid.NewGuid().ToString("N"));
        // A login carries the sets of the server's day and of the days on either side.
        var days = System.Text.Json.JsonDocument.Parse(login.InfoResult.TitleData["Quests"]).RootElement.EnumerateArray()
            .Select(set => set.GetProperty("day").GetString()).ToList();
        // Three out of the 11 published sets shows that the server narrowed the list for the
        // login.
        Assert.Equal(3, days.Count);
        Assert.Contains(today.ToString("dd/MM/yyyy", System.Globalization.CultureInfo.InvariantCulture), days);

        var news = main.Await<List<NewsItem>>((ok, fail) => client.ReadNews(10, ok, fail));
        Assert.Equal(newsId, news[0].NewsId);
        Assert.Equal("Hot off the press", news[0].Title);

        await Admin("news", "delete", newsId);
        news = main.Await<List<NewsItem>>((ok, fail) => client.ReadNews(10, ok, fail));
        Assert.DoesNotContain(news, n => n.NewsId == newsId);
    }

    [Fact]
    public async Task ResettingAStatisticRaisesItsVersionInTheTitleData()
    {
        var answer = await Admin("stats", "reset", "TWR");
        // The answer ends with the version and a full stop, so the line end goes first, then the
        // stop, and the last word is left.
        var version = answer.Trim().TrimEnd('.').Split(' ').Last();
        using var client = server.NewClient(main);
        var login = Login(client, "device-" + Guid.NewGuid().ToString("N"));
        Assert.Contains($"\"version\":\"{version}\"", login.InfoResult.TitleData["StatsVersions"].Replace(" ", ""));
    }

    [Fact]
    public async Task ASavedRunsRecordIsFetchedByteForByte()
    {
        using var client = server.NewClient(main);
        var player = Login(client, "device-" + Guid.NewGuid().ToString("N")).PlayerId;
        var dealt = System.Text.Json.JsonDocument.Parse(main.Await<string>((ok, fail) =>
            client.CallCloudFunction("getCurrentTime", new Dictionary<string, object?> { ["newRun"] = true }, false, ok, fail))).RootElement;
        string runId = dealt.GetProperty("runId").GetString()!;
        // The run is played from the seed the server dealt, and the figures sent below come from
        // replaying its record, so score, leaves and counts agree with the bytes saved.
        var record = new SprigoRecycle.Simulation.RunBot { catchSeconds = 20 }.Play(dealt.GetProperty("seed").GetUInt64()).Recorder!.ToRecord();
        var o = SprigoRecycle.Simulation.RunReplayer.Replay(record);
        byte[] bytes = SprigoRecycle.Simulation.RunRecordCodec.Encode(record);
        main.Await<string>((ok, fail) => client.CallCloudFunction("saveGameOverData", new Dictionary<string, object?>
        {
            ["accountId"] = player, ["stat"] = "TWR", ["score"] = o.Score, ["goldLeaves"] = o.Leaves, ["time"] = o.TimePlayed,
            ["caught"] = new Dictionary<string, int> { ["can"] = o.Can, ["paper"] = o.Paper, ["plastic"] = o.Plastic, ["organic"] = o.Organic },
            ["addedLives"] = o.AddedLives, ["highestStreak"] = o.HighestStreak, ["runId"] = runId, ["record"] = Convert.ToBase64String(bytes),
        }, true, ok, fail));

        var file = Path.Combine(folder, "run.srr");
        var told = await Admin("runs", "get", runId, "--out", file);
        Assert.Contains($"player {player}", told);
        Assert.Contains($"score {o.Score}", told);
        Assert.Equal(bytes, File.ReadAllBytes(file));
        // Fetching a record leaves its own audit entry, with the run's id as target.
        Assert.Contains("GetRun", await Admin("audit", "--action", "GetRun", "--target", runId));

        // A run that was never saved has no record to fetch.
        var open = System.Text.Json.JsonDocument.Parse(main.Await<string>((ok, fail) =>
            client.CallCloudFunction("getCurrentTime", new Dictionary<string, object?> { ["newRun"] = true }, false, ok, fail))).RootElement;
        var errors = new StringWriter();
        Assert.Equal(3, await OperatorCli.RunAsync(["runs", "get", open.GetProperty("runId").GetString()!, "--out", file, "--server", server.BaseUrl],
            TextWriter.Null, errors, name => name == OperatorCli.KeyVariable ? ServerFixture.AdminKey : null, server.Handler));
        // This id belongs to no run dealt here; it must end with the same exit code as a run that
        // is open but unsaved.
        Assert.Equal(3, await OperatorCli.RunAsync(["runs", "get", "0123456789abcdef0123456789abcdef", "--out", file, "--server", server.BaseUrl],
            TextWriter.Null, errors, name => name == OperatorCli.KeyVariable ? ServerFixture.AdminKey : null, server.Handler));
        // Both failed fetches named the same --out file, so unchanged bytes prove that a failure
        // does not overwrite or empty it.
        Assert.Equal(bytes, File.ReadAllBytes(file));
    }

    [Fact]
    public async Task WrongAdminKeyIsRefused()
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = await OperatorCli.RunAsync(["ban", "nobody", "--server", server.BaseUrl], output, errors,
            name => name == OperatorCli.KeyVariable ? "not-the-key" : null, server.Handler);
        Assert.Equal(1, code);
        Assert.Contains("HTTP 403", errors.ToString());
        // The refused key must not be repeated in the error text, which may end up in logs.
        Assert.DoesNotContain("not-the-key", errors.ToString());
    }
}
