/*
 * Lets a test hold a rank index rebuild open and look at what players are told meanwhile. The
 * server tests go in a fixed order: score some players, call Hold, call BeginRebuildAsync, make
 * the calls under test, then let BuiltAsync release the build and wait for it. The settings choose
 * the path of a rank read: a wait of zero seconds sends it to the database, the default wait keeps
 * it pending until the index is built. BoardsAsync puts the rank answers into one string, so both
 * sources can be compared whole. The last test drives the plain in-memory index without a server.
 */
using Microsoft.Extensions.DependencyInjection;
using SprigoRecycle.Server.Leaderboards;
using SprigoRecycle.Server.Tests.Support;

namespace SprigoRecycle.Server.Tests.Leaderboards;

/// <summary>
/// After a start the rank index is built in the background: a rank read meanwhile waits for the
/// build (up to a bound) and then reads the index; past the bound ranks come from the database in
/// the same order; and the writes made meanwhile reach the index once it is built.
/// </summary>
public class RanksWhileBuildingTests
{
    /// <summary>
    /// The index wait is left at its default here, and that default has to outlast the 300 ms for
    /// which the waiting test holds the build.
    /// </summary>
    private static readonly Dictionary<string, string?> Generous = new() { ["Scores:Allowance"] = "1000000" };

    // Reads that do not wait for the build: straight to the database.
    private static readonly Dictionary<string, string?> GenerousNoWait = new(Generous) { ["Leaderboards:IndexWaitSeconds"] = "0" };

    /// <summary>
    /// Each call is awaited and must succeed before the next, so players scored one after another
    /// reach their values in that order. The tie between Bob and Cid depends on it.
    /// </summary>
    private static async Task<Player> ScoredAsync(TestHost host, string name, long score)
    {
        var p = await host.LoginDeviceAsync("device-" + name);
        (await p.CallAsync("SetDisplayName", new { DisplayName = name })).AssertOk();
        (await p.FunctionAsync("setPlayerScore", new { stat = "Score", score })).AssertOk();
        return p;
    }

    /// <summary>
    /// The first line lists the top 100 as position:name=value; then comes one line per player with
    /// the positions in a three-row window around them and the place a game-over save reports. The
    /// save writes as well as reads, but with a score of 0 and no leaves, and the tests count on
    /// repeated calls giving the same text.
    /// </summary>
    private static async Task<string> BoardsAsync(Player reader, IEnumerable<Player> everyone)
    {
        var top = (await reader.CallAsync("ReadLeaderboard", new { StatisticName = "Score", StartPosition = 0, MaxResultsCount = 100 })).AssertOk()
            .Json.GetProperty("Leaderboard").EnumerateArray().Select(e => $"{e.GetProperty("Position").GetInt32()}:{e.GetProperty("DisplayName").GetString()}={e.GetProperty("StatValue").GetInt64()}");
        var lines = new List<string> { string.Join(' ', top) };
        foreach (var p in everyone)
        {
            var around = (await reader.CallAsync("ReadLeaderboardAroundPlayer", new { StatisticName = "Score", MaxResultsCount = 3, PlayerId = p.Id })).AssertOk()
                .Json.GetProperty("Leaderboard").EnumerateArray().Select(e => e.GetProperty("Position").GetInt32());
            var place = (await p.FunctionAsync("saveGameOverData", new { stat = "TWR", score = 0, goldLeaves = 0 })).AssertOk()
                .Result.GetProperty("leaderboardPosition").GetInt32();
            lines.Add($"{string.Join(',', around)} place {place}");
        }
        return string.Join('\n', lines);
    }

    // The server's own builder runs the build; the test holds its end.
    private static Task<TestHost> StartAsync(string provider, Dictionary<string, string?> settings, HeldBuildIndex index) =>
        TestHost.StartAsync(provider, settings, configure: services => services.AddSingleton<ILeaderboardIndex>(index));

    /// <summary>
    /// Release has to come first, since Built cannot complete while the build is held. The
    /// 30-second limit turns a build that never ends into a TimeoutException instead of a hanging
    /// run.
    /// </summary>
    private static async Task BuiltAsync(HeldBuildIndex index)
    {
        index.Release();
        await index.Built.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.True(index.IsReady);
    }

    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task Reads_from_the_database_match_the_index_and_held_writes_arrive_when_it_is_built(string provider)
    {
        var index = new HeldBuildIndex();
        await using var host = await StartAsync(provider, GenerousNoWait, index);
        var ann = await ScoredAsync(host, "Ann", 30);
        var bob = await ScoredAsync(host, "Bob", 20);
        var cid = await ScoredAsync(host, "Cid", 20); // ties Bob, reached later
        var dan = await ScoredAsync(host, "Dan", 10);
        // Eve's 40 would lead the board, but she is banned next, so the index and the database
        // must both leave her out.
        var eve = await ScoredAsync(host, "Eve", 40);
        (await host.AdminAsync("BanPlayer", new { PlayerId = eve.Id })).AssertOk();
        Player[] everyone = [ann, bob, cid, dan];
        // Taken before the rebuild begins, as the text that the reads during the build must
        // reproduce.
        string fromIndex = await BoardsAsync(ann, everyone);

        // Hold comes before the rebuild starts; the other way round, the build could finish before
        // the test has looked at anything.
        index.Hold();
        await index.BeginRebuildAsync(); // as just after a start: the index is not there yet
        Assert.Equal(fromIndex, await BoardsAsync(ann, everyone));

        (await dan.FunctionAsync("setPlayerScore", new { stat = "Score", score = 50 })).AssertOk(); // written while building
        string whileBuilding = await BoardsAsync(ann, everyone);
        // Dan rises from last to first with 50, and Bob stays ahead of Cid at 20 because he got
        // there earlier.
        Assert.StartsWith("0:Dan=50 1:Ann=30 2:Bob=20 3:Cid=20", whileBuilding);

        // Still not ready after the reads above, which shows that they were answered without the
        // finished index.
        Assert.False(index.IsReady);
        await BuiltAsync(index);
        // Dan's 50 was written while the build was held, so the texts match only if that write has
        // reached the index.
        Assert.Equal(whileBuilding, await BoardsAsync(ann, everyone));
    }

    [Fact]
    public async Task Reads_and_saves_during_a_build_wait_for_it_and_answer_from_the_index()
    {
        var index = new HeldBuildIndex();
        await using var host = await StartAsync("Sqlite", Generous, index);
        var ann = await ScoredAsync(host, "Ann", 30);
        var bob = await ScoredAsync(host, "Bob", 20);
        index.Hold();
        await index.BeginRebuildAsync();

        // These three calls are started but not awaited: awaiting one here would block the test
        // before it gets to release the build.
        var top = ann.CallAsync("ReadLeaderboard", new { StatisticName = "Score", StartPosition = 0, MaxResultsCount = 10 });
        var around = bob.CallAsync("ReadLeaderboardAroundPlayer", new { StatisticName = "Score", MaxResultsCount = 3 });
        var save = bob.FunctionAsync("saveGameOverData", new { stat = "TWR", score = 0, goldLeaves = 0 });
        // A read of the database answers in milliseconds; these wait for the build.
        await Task.WhenAny(Task.WhenAll(top, around, save), Task.Delay(TimeSpan.FromMilliseconds(300)));
        // The WhenAny above ends early only if all three calls finish, so otherwise each had the
        // full 300 ms. A single finished call is enough to fail.
        Assert.False(top.IsCompleted || around.IsCompleted || save.IsCompleted,
            $"a rank read did not wait for the build (top {top.Status}, around {around.Status}, save {save.Status})");
        // Writes that need no rank go on meanwhile.
        (await ann.CallAsync("WritePlayerData", new { Data = new Dictionary<string, string> { ["k"] = "v" } })).AssertOk();

        await BuiltAsync(index);
        Assert.Equal(["Ann", "Bob"], (await top).AssertOk().Json.GetProperty("Leaderboard").EnumerateArray().Select(e => e.GetProperty("DisplayName").GetString()));
        Assert.Equal([0, 1], (await around).AssertOk().Json.GetProperty("Leaderboard").EnumerateArray().Select(e => e.GetProperty("Position").GetInt32()));
        // Bob stands at zero-based position 1 on the Score board, and the save reports 2.
        Assert.Equal(2, (await save).AssertOk().Result.GetProperty("leaderboardPosition").GetInt32());
    }

    [Fact]
    public void Writes_held_during_a_rebuild_are_applied_after_the_loaded_boards_in_order()
    {
        var index = new InMemoryLeaderboardIndex();
        var board = new BoardKey("Score", 0);
        index.BeginRebuild();
        index.Set(board, "b", 5, 1);
        index.Set(board, "a", 7, 2);
        index.Remove(board, "c");
        index.Set(board, "b", 9, 3);
        Assert.False(index.IsReady);

        // The loaded rows are a=1 and c=8; replaying the held writes sets b to 5 and a to 7,
        // removes c, then sets b to 9. That leaves b=9, a=7. Applying the writes before the load
        // would bring back a=1 and c=8, and replaying b's two writes in reverse would leave it at
        // 5.
        index.CompleteRebuild(new Dictionary<BoardKey, List<BoardScore>>
        {
            [board] = [new BoardScore("a", 1, 0), new BoardScore("c", 8, 0)],
        });
        Assert.True(index.IsReady);
        var rows = new List<RankedEntry>();
        index.GetRange(board, 0, 10, rows);
        Assert.Equal([("b", 9L), ("a", 7L)], rows.Select(r => (r.PlayerId, r.Value)));
    }
}
