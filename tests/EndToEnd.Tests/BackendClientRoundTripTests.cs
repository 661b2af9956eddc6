/*
 * Drives BackendClient against a running standalone server and checks what the game would see.
 * Calls that take callbacks deliver them through TestDispatcher.Post, and nothing arrives until
 * the test pumps the dispatcher, which stands in for the game's main thread. A test therefore
 * starts a call, pumps until either the success or the failure variable is set, and only then
 * asserts. The main round trip is one ordered session in which later steps read back what earlier
 * ones saved, while ContractClient prepares players and admin actions outside the library being
 * tested.
 */
using System.Globalization;
using System.Text.Json;
using SprigoRecycle.Backend.Client;
using SprigoRecycle.EndToEnd.Tests.Fixture;

namespace SprigoRecycle.EndToEnd.Tests;

/// <summary>The game's client library against the standalone server, continuations pumped by hand.</summary>
[Collection(StandaloneServerCollection.Name)]
public sealed class BackendClientRoundTripTests(StandaloneServer server) : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no queued continuation leaks from
    /// one test into the next.
    /// </summary>
    private readonly TestDispatcher dispatcher = new();
    private readonly ContractClient contract = server.NewClient();

    public void Dispose() => contract.Dispose();

    private BackendClient NewBackend() =>
        new(server.BaseUrl.AbsoluteUri, BackendClient.DefaultTitleId, dispatcher.Post);

    [Fact]
    public void Login_then_game_over_round_trip_through_posted_continuations() =>
        GameOverRoundTrip(server.BaseUrl);

    /// <summary>What the game does from start-up to its first game over, against the server at the URL.</summary>
    internal static void GameOverRoundTrip(Uri baseUrl)
    {
        // Uses its own dispatcher and client instead of the instance fields, so the method can
        // stay static and be run against any server URL.
        var dispatcher = new TestDispatcher();
        using var client = new BackendClient(baseUrl.AbsoluteUri, BackendClient.DefaultTitleId, dispatcher.Post);
        // A random device id gives a new account on each run, which the NewlyCreated check and the
        // exact balance of 15 further down rely on.
        var deviceId = "e2e-client-" + Guid.NewGuid().ToString("N");

        LoginResult? login = null;
        BackendError? failure = null;
        client.DeviceLogin(deviceId, true, r => login = r, e => failure = e);
        Assert.Null(login); // never inside the call
        // Waiting for either outcome lets a refused login end the wait at once, and the next line
        // then shows the error.
        dispatcher.PumpUntil(() => login != null || failure != null);
        Assert.Null(failure);
        Assert.True(login!.NewlyCreated);
        Assert.True(client.IsLoggedIn);
        Assert.Equal(login.PlayerId, client.PlayerId);
        var extraData = SeededTitleData.KeyValues(login.InfoResult.TitleData["ExtraData"]);
        Assert.Equal("1176", extraData["GameVersion"]);

        string? time = null;
        // Recorded inside the callback, because only there can it be seen whether the dispatcher
        // is the one running it.
        var onMainThread = false;
        client.CallCloudFunction("getCurrentTime", null, false,
            json => { time = json; onMainThread = dispatcher.InsideContinuation; }, e => failure = e);
        dispatcher.PumpUntil(() => time != null || failure != null);
        Assert.Null(failure);
        Assert.True(onMainThread);
        // The function's result arrives as raw JSON text. Parsing with the invariant culture keeps
        // a decimal point valid on machines that use a comma.
        var startingTime = double.Parse(time!, CultureInfo.InvariantCulture);
        Assert.True(startingTime > 1_700_000_000);

        string? best = null;
        // Sends back the server's own time from the previous call, so getCurrentTime has to come
        // first.
        client.CallCloudFunction("setPlayerScore",
            new { stat = "Score", score = 25, version = 1, time = startingTime }, false,
            json => best = json, e => failure = e);
        dispatcher.PumpUntil(() => best != null || failure != null);
        // Comparing the report instead of the object puts the server's error text into the test
        // output; with no failure the expression is null and passes.
        Assert.Null(failure?.GenerateErrorReport());

        string? saved = null;
        // Sent only to prove that it is not kept: the login at the end looks for this key in the
        // user data.
        var progress = new Dictionary<string, string> { ["QuestsSetProgress"] = "{\"day\":1}" };
        // The score of 25 and the 15 leaves are read back below, as the TWR statistic and the GL
        // balance.
        client.CallCloudFunction("saveGameOverData",
            new
            {
                accountId = client.PlayerId,
                stat = "TWR",
                score = 25,
                version = 1,
                gameEventsProgress = new Dictionary<string, string>(),
                questsProgress = progress,
                goldLeaves = 15,
                time = 2,
                gameEvent = (string?)null,
                eventAchieve = false,
            }, false, json => saved = json, e => failure = e, idempotencyKey: "game-over-" + deviceId);
        dispatcher.PumpUntil(() => saved != null || failure != null);
        Assert.Null(failure?.GenerateErrorReport());
        using (var result = JsonDocument.Parse(saved!))
            Assert.True(result.RootElement.GetProperty("leaderboardPosition").GetInt32() >= 1);

        InventoryResult? inventory = null;
        client.ReadInventory(r => inventory = r, e => failure = e);
        dispatcher.PumpUntil(() => inventory != null || failure != null);
        // The account is new and nothing else has paid it, so the balance is exactly the 15 leaves
        // of the game over.
        Assert.Equal(15, inventory!.VirtualCurrency["GL"]);

        // Logging in again with account creation off proves that the device id leads to the stored
        // player, and it fetches fresh statistics and user data.
        client.Logout();
        LoginResult? again = null;
        client.DeviceLogin(deviceId, false, r => again = r, e => failure = e);
        dispatcher.PumpUntil(() => again != null || failure != null);
        Assert.False(again!.NewlyCreated);
        Assert.Equal(login.PlayerId, again.PlayerId);
        Assert.Contains(again.InfoResult.Statistics, s => s.StatisticName == "TWR" && s.Value == 25);
        Assert.False(again.InfoResult.UserData.ContainsKey("QuestsSetProgress"), "the game's quest progress is never stored as sent");
        // An empty queue shows that no call posted a second continuation that is still waiting.
        Assert.Equal(0, dispatcher.Pending);
    }

    [Fact]
    public async Task A_server_failure_arrives_as_one_backend_error_with_its_code()
    {
        using var client = NewBackend();
        // The account must exist before it can be banned, and the ban must be in place before the
        // client logs in.
        var player = await contract.NewPlayerAsync();
        (await contract.AdminAsync("BanPlayer", new { player.PlayerId })).Ok();

        var failures = new List<BackendError>();
        var successes = 0;
        // Successes and failures are both collected, so the test would notice a success callback
        // running beside the error.
        client.DeviceLogin(player.DeviceId, false, _ => successes++, failures.Add);
        dispatcher.PumpUntil(() => failures.Count + successes > 0);

        Assert.Equal(0, successes);
        var error = Assert.Single(failures);
        Assert.Equal(BackendErrorCode.AccountBanned, error.Error);
        Assert.Equal(403, error.HttpStatus);
        // The report text has to carry the server's numeric code, which differs from the HTTP
        // status checked above.
        Assert.Contains("1002", error.GenerateErrorReport());
        Assert.False(client.IsLoggedIn);
    }

    [Fact]
    public async Task The_client_downloads_the_bundle_from_the_url_it_resolves()
    {
        // This test awaits the Async methods and never pumps the dispatcher, so they must complete
        // without it.
        using var client = NewBackend();
        await client.DeviceLoginAsync("e2e-client-" + Guid.NewGuid().ToString("N"), true);
        var url = await client.ResolveContentUrlAsync("AssetBundles/bundleAndroid");
        var bytes = await client.DownloadContentAsync(url);

        // Opening the archive reads its directory and throws on bytes that are not a zip, so a
        // truncated download or an error page fails here.
        using var zip = new System.IO.Compression.ZipArchive(new MemoryStream(bytes));
        Assert.NotNull(zip.GetEntry("manifest.json"));
    }
}
