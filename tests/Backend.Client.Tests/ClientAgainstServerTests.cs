/*
 * Exercises BackendClient against a live server, from login through store, inventory, player data,
 * news and leaderboards to cloud functions. The client hands its answers to a MainThreadQueue, and
 * they run only when the test thread pumps it: main.Await does this for calls that should succeed,
 * and Fails for calls that should be refused. The server and its data outlive a single test, so
 * tests use fresh device ids, and random names or keys where a repeat would clash.
 */
using System.Text.Json;

namespace SprigoRecycle.Backend.Client.Tests;

/// <summary>
/// xUnit runs the tests of one collection one after another and shares the collection's fixture
/// between them, so what one test stores is still there for the next.
/// </summary>
[Collection(ServerCollection.Name)]
public class ClientAgainstServerTests(ServerFixture server)
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test, so no answer left in one test's
    /// queue can reach another.
    /// </summary>
    private readonly MainThreadQueue main = new();

    private static string NewDevice() => "device-" + Guid.NewGuid().ToString("N");

    /// <summary>
    /// Without a device this creates a new account; with a device used before it logs in to the
    /// existing one through a second client. The caller disposes the client.
    /// </summary>
    private (BackendClient Client, LoginResult Login) LoggedIn(string? device = null)
    {
        var client = server.NewClient(main);
        var login = main.Await<LoginResult>((ok, fail) => client.DeviceLogin(device ?? NewDevice(), true, ok, fail));
        return (client, login);
    }

    /// <summary>
    /// Waits for the first answer of either kind, then rejects a success by requiring an empty
    /// result, so the returned error is the one the call gave.
    /// </summary>
    private BackendError Fails<T>(Action<Action<T>, Action<BackendError>> call)
    {
        var outcome = Outcome<T>.Start(call);
        main.PumpUntil(() => outcome.Answers > 0);
        Assert.Null(outcome.Result);
        return outcome.Error!;
    }

    private void Succeeds(Action<Action, Action<BackendError>> call) =>
        main.Await<bool>((ok, fail) => call(() => ok(true), fail));

    [Fact]
    public void DeviceLoginCreatesOnceThenFindsTheSameAccountWithTheSeededTitleData()
    {
        var device = NewDevice();
        var (first, created) = LoggedIn(device);
        var (second, found) = LoggedIn(device);

        Assert.True(created.NewlyCreated);
        Assert.False(found.NewlyCreated);
        Assert.Equal(created.PlayerId, found.PlayerId);
        // Each login gets its own ticket though the account is the same, and the client must then
        // hold the ticket and player id of its own login.
        Assert.NotEqual(created.SessionTicket, found.SessionTicket);
        Assert.Equal(found.SessionTicket, second.SessionTicket);
        Assert.Equal(found.PlayerId, second.PlayerId);
        Assert.Equal("main", found.InfoResult.TitleData["ActiveStore"]);
        Assert.Contains("\"GameVersion\"", found.InfoResult.TitleData["ExtraData"]);
        first.Dispose();
        second.Dispose();
    }

    [Fact]
    public void EveryCallAnswersOnceOnTheMainThread()
    {
        // This clock moves only when the test advances it, so no deadline can pass while the
        // answers are awaited, and all of them can be passed at once afterwards.
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider(DateTimeOffset.UtcNow);
        var client = server.NewClient(main, clock: clock);
        main.Await<LoginResult>((ok, fail) => client.DeviceLogin(NewDevice(), true, ok, fail));
        var mainThread = Environment.CurrentManagedThreadId;
        // The four calls start before the queue is pumped, so they overlap. The cast to object
        // gives the array an element type, as the outcomes have different ones.
        var calls = new[]
        {
            Outcome<InventoryResult>.Start((ok, fail) => client.ReadInventory(ok, fail)),
            (object)Outcome<string>.Start((ok, fail) => client.CallCloudFunction("getCurrentTime", null, false, ok, fail)),
            Outcome<string>.Start((ok, fail) => client.CallCloudFunction("noSuchFunction", null, false, ok, fail)),
            Outcome<List<NewsItem>>.Start((ok, fail) => client.ReadNews(null, ok, fail)),
        };
        var inventory = (Outcome<InventoryResult>)calls[0];
        var time = (Outcome<string>)calls[1];
        var unknown = (Outcome<string>)calls[2];
        var news = (Outcome<List<NewsItem>>)calls[3];
        // The sum alone would also accept 2 + 1 + 1 + 0, so the counts are checked one by one
        // further down.
        main.PumpUntil(() => inventory.Answers + time.Answers + unknown.Answers + news.Answers == 4);
        // A request's deadline left armed after its answer would answer a second time once it passed.
        clock.Advance(client.Timeout + TimeSpan.FromSeconds(1));
        // Nothing has pumped the queue since the clock moved, so a late second answer would still
        // be waiting here.
        Assert.Equal(0, main.Waiting);

        Assert.All(new[] { inventory.Answers, time.Answers, unknown.Answers, news.Answers }, n => Assert.Equal(1, n));
        Assert.All(new[] { inventory.Thread, time.Thread, unknown.Thread, news.Thread }, t => Assert.Equal(mainThread, t));
        Assert.Equal(BackendErrorCode.NotFound, unknown.Error!.Error);
        Assert.Equal(404, unknown.Error.HttpStatus);
        // The function answers a bare JSON number of Unix seconds. The 120 seconds on either side
        // allow for a slow run.
        var now = JsonDocument.Parse(time.Result!).RootElement.GetDouble();
        Assert.InRange(now, DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 120, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 120);
        client.Dispose();
    }

    [Fact]
    public void LoginForAnotherTitleIsRefused()
    {
        // The title is fixed when the client is built and checked by the server at login; a
        // refused login must leave the client logged out.
        using var client = server.NewClient(main, "some-other-title");
        var error = Fails<LoginResult>((ok, fail) => client.DeviceLogin(NewDevice(), true, ok, fail));
        Assert.Equal(400, error.HttpStatus);
        Assert.False(client.IsLoggedIn);
    }

    [Fact]
    public void ProfileStoreAndServerDataReadBack()
    {
        var (client, login) = LoggedIn();
        var profile = main.Await<PlayerProfile>((ok, fail) => client.ReadPlayerProfile(null, ok, fail));
        Assert.Equal(login.PlayerId, profile.PlayerId);

        var store = main.Await<StoreResult>((ok, fail) => client.ReadStore("store_main", ok, fail));
        Assert.Contains(store.Store, e => e.ItemId == "AvatarBag" && e.VirtualCurrencyPrices["GL"] > 0);
        // The marketing data is itself JSON held in a string, so it needs a parse of its own.
        var marketing = JsonDocument.Parse(store.MarketingData!).RootElement;
        Assert.Equal("SkinNight", marketing.GetProperty("specialOfferId").GetString());

        var serverData = main.Await<string>((ok, fail) => client.CallCloudFunction("getServerData", null, false, ok, fail));
        var items = JsonDocument.Parse(serverData).RootElement.GetProperty("allItems").Deserialize<List<CatalogEntry>>(BackendJson.Options)!;
        // Single fails on a duplicate as well as on a missing pack.
        var pack = Assert.Single(items, i => i.ItemId == "currency_45000_gl");
        Assert.Equal(45000, pack.Bundle!.BundledVirtualCurrencies["GL"]);
        client.Dispose();
    }

    [Fact]
    public void DisplayNameClashAnswers400()
    {
        // Names stay taken in the shared database, so a fixed one could clash with an earlier use.
        var name = "Sorter" + Random.Shared.Next(100000, 999999);
        var (first, _) = LoggedIn();
        var (second, _) = LoggedIn();
        var stored = main.Await<string>((ok, fail) => first.SetDisplayName(name, ok, fail));
        Assert.Equal(name, stored);

        // The same name in capitals must clash too: uniqueness ignores case.
        var error = Fails<string>((ok, fail) => second.SetDisplayName(name.ToUpperInvariant(), ok, fail));
        Assert.Equal(400, error.HttpStatus);
        Assert.Equal(BackendErrorCode.DisplayNameTaken, error.Error);
        first.Dispose();
        second.Dispose();
    }

    [Fact]
    public void PlayerDataIsWrittenAndANullValueDeletesIt()
    {
        var device = NewDevice();
        var (client, _) = LoggedIn(device);
        main.Await<long>((ok, fail) => client.WritePlayerData(
            new Dictionary<string, string?> { ["NameChanges"] = "1", ["Email"] = "fern@example.com" }, ok, fail));
        // Only Email is named here, so NameChanges must survive: a write changes the keys it lists
        // and leaves the others alone.
        main.Await<long>((ok, fail) => client.WritePlayerData(
            new Dictionary<string, string?> { ["Email"] = null }, ok, fail));

        // A second login reads the data back from the server, not from anything the first client
        // may remember.
        var (again, login) = LoggedIn(device);
        Assert.Equal("1", login.InfoResult.UserData["NameChanges"].Value);
        Assert.False(login.InfoResult.UserData.ContainsKey("Email"));
        client.Dispose();
        again.Dispose();
    }

    [Fact]
    public void BuyingWithTooFewLeavesFailsAndChangesNothing()
    {
        var (client, _) = LoggedIn();
        var before = main.Await<InventoryResult>((ok, fail) => client.ReadInventory(ok, fail));
        // The account is new and can't afford 12000 GL.
        var error = Fails<List<InventoryItem>>((ok, fail) =>
            client.BuyWithCurrency("AvatarSun", "GL", 12000, "store_main", ok, fail, "buy-" + Guid.NewGuid()));
        Assert.Equal(BackendErrorCode.InsufficientFunds, error.Error);
        Assert.Equal(400, error.HttpStatus);

        var after = main.Await<InventoryResult>((ok, fail) => client.ReadInventory(ok, fail));
        // An account with no GL entry counts as zero on both sides, so a missing key doesn't break
        // the comparison.
        Assert.Equal(before.VirtualCurrency.GetValueOrDefault("GL"), after.VirtualCurrency.GetValueOrDefault("GL"));
        Assert.DoesNotContain(after.Inventory, i => i.ItemId == "AvatarSun");
        client.Dispose();
    }

    [Fact]
    public void RepeatedGrantWithTheSameKeyCountsOnce()
    {
        var (client, _) = LoggedIn();
        var key = "grant-" + Guid.NewGuid();
        // The grant needs a token, which the server issues when a rewarded video starts.
        var started = main.Await<string>((ok, fail) => client.CallCloudFunction("startRewardedVideo", new { purpose = "store" }, false, ok, fail));
        var token = JsonDocument.Parse(started).RootElement.GetProperty("token").GetString()!;
        var first = main.Await<int>((ok, fail) => client.GrantCurrency("GL", 300, token, ok, fail, key));
        // Sends the same key and token again and must get the first answer back, not an error. For
        // an account that began with nothing, both calls answer 300 and the inventory holds 300; a
        // second count would make it 600.
        var repeat = main.Await<int>((ok, fail) => client.GrantCurrency("GL", 300, token, ok, fail, key));
        Assert.Equal(first, repeat);
        var inventory = main.Await<InventoryResult>((ok, fail) => client.ReadInventory(ok, fail));
        Assert.Equal(first, inventory.VirtualCurrency["GL"]);
        client.Dispose();
    }

    [Fact]
    public void NewsAndTheirPicturesResolve()
    {
        var (client, _) = LoggedIn();
        var news = main.Await<List<NewsItem>>((ok, fail) => client.ReadNews(10, ok, fail));
        Assert.True(news.Count >= 3);
        // News comes newest first, and equal timestamps are allowed.
        for (var i = 1; i < news.Count; i++)
            Assert.True(news[i - 1].Timestamp >= news[i].Timestamp);
        // Only the form of the address is checked; the picture isn't fetched.
        var url = main.Await<string>((ok, fail) => client.ResolveContentUrl("Images/News/news_river.png", ok, fail));
        Assert.True(Uri.IsWellFormedUriString(url, UriKind.Absolute));
        client.Dispose();
    }

    [Fact]
    public void LeaderboardReadsAnswerRowsAndVersion()
    {
        var (client, _) = LoggedIn();
        var top = main.Await<LeaderboardResult>((ok, fail) => client.ReadLeaderboard("Score", 0, 10, ok, fail));
        Assert.True(top.Leaderboard.Count <= 10);
        // Positions count from zero and the read starts at 0, so each row's position equals its
        // index. An empty board passes.
        for (var i = 0; i < top.Leaderboard.Count; i++)
            Assert.Equal(i, top.Leaderboard[i].Position);
        // Asking for 1000 rows is refused outright, not cut down to a permitted number.
        var error = Fails<LeaderboardResult>((ok, fail) => client.ReadLeaderboard("Score", 0, 1000, ok, fail));
        Assert.Equal(BackendErrorCode.InvalidRequest, error.Error);
        client.Dispose();
    }

    // The game's records travel with public fields, as its cloud-function arguments do.
    public sealed class GameOverArguments
    {
        /// <summary>
        /// Must be the logged-in player's own id; another id is answered with Forbidden.
        /// </summary>
        public string accountId = "";
        public string stat = "TWR";
        public int score;
        public string version = "1";
        public Dictionary<string, string> gameEventsProgress = new();
        public Dictionary<string, string> questsProgress = new();
        public int goldLeaves;
        public int time;
        public string? gameEvent;
        public bool eventAchieve;
    }

    [Fact]
    public void CloudFunctionArgumentsWithPublicFieldsReachTheServer()
    {
        var (client, login) = LoggedIn();
        // System.Text.Json skips public fields unless told to include them, so this call depends
        // on the client's serializer settings.
        var result = main.Await<string>((ok, fail) => client.CallCloudFunction("saveGameOverData",
            new GameOverArguments { accountId = login.PlayerId }, true, ok, fail, "save-" + Guid.NewGuid()));
        Assert.True(JsonDocument.Parse(result).RootElement.TryGetProperty("leaderboardPosition", out _));

        // The refusal turns on the value of accountId, which shows that the field really arrived.
        var error = Fails<string>((ok, fail) => client.CallCloudFunction("saveGameOverData",
            new GameOverArguments { accountId = "someone-else" }, true, ok, fail));
        Assert.Equal(403, error.HttpStatus);
        Assert.Equal(BackendErrorCode.Forbidden, error.Error);
        client.Dispose();
    }
}
