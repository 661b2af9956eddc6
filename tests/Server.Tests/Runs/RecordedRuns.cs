using SprigoRecycle.Server.Tests.Support;
using SprigoRecycle.Simulation;

namespace SprigoRecycle.Server.Tests.Runs;

/// <summary>A run dealt by the server and played by the simulation's bot from the server's seed, as the game would record it.</summary>
public sealed record RecordedRun(string RunId, RunRecord Record, RunOutcome Outcome)
{
    public byte[] Bytes => RunRecordCodec.Encode(Record);
}

/// <summary>Runs played against a real server: dealt, played, paid for, saved.</summary>
public static class RecordedRuns
{
    /// <summary>The settings of a server that takes saves only with their record.</summary>
    public static Dictionary<string, string?> Verified => new() { ["Runs:RequireRecord"] = "true" };

    /// <summary>
    /// Deals a run, fixes its seed to <paramref name="seed"/> when given (so a test plays the same
    /// run each time), plays it with the bot and lets the server's clock pass the record's length.
    /// Revives the bot takes are paid first when <paramref name="payRevives"/>.
    /// </summary>
    public static async Task<RecordedRun> PlayAsync(TestHost host, Player p, float catchSeconds = 20, int revives = 0, int pauseEvery = 0,
        ulong? seed = null, bool payRevives = true, bool advanceClock = true)
    {
        var (runId, dealt) = await RunStartTests.NewRunAsync(p);
        ulong played = seed ?? (ulong)dealt;
        if (seed is { } fixedSeed)
            await host.ExecByHandAsync("UPDATE runs SET seed = @s WHERE id = @id", ("s", (long)fixedSeed), ("id", runId));
        var bot = new RunBot { catchSeconds = catchSeconds, revives = revives, pauseEvery = pauseEvery };
        var record = bot.Play(played).Recorder!.ToRecord();
        var outcome = RunReplayer.Replay(record);
        Assert.True(outcome.Reproduced, outcome.Error);
        if (payRevives)
        {
            if (outcome.Revives.Count > 0) await p.GrantAsync(300L * outcome.Revives.Count * (outcome.Revives.Count + 1) / 2);
            for (int k = 1; k <= outcome.Revives.Count; k++)
                Assert.True((await p.FunctionAsync("buyRetry", new { price = 300 * k, runId })).AssertOk().Result.GetBoolean());
        }
        if (advanceClock) host.Clock.Advance(TimeSpan.FromSeconds(record.Seconds));
        return new RecordedRun(runId, record, outcome);
    }

    /// <summary>The game's save of the run, every key the game sends, with the outcome's numbers and the record.</summary>
    public static Dictionary<string, object?> Save(Player p, RecordedRun run, byte[]? bytes = null)
    {
        var o = run.Outcome;
        return new Dictionary<string, object?>
        {
            ["accountId"] = p.Id,
            ["stat"] = "TWR",
            ["score"] = o.Score,
            ["version"] = 0,
            ["gameEventsProgress"] = new Dictionary<string, string>(),
            ["questsProgress"] = new Dictionary<string, string>(),
            ["goldLeaves"] = o.Leaves,
            ["time"] = o.TimePlayed,
            ["gameEvent"] = null,
            ["eventAchieve"] = false,
            ["caught"] = new Dictionary<string, int> { ["can"] = o.Can, ["paper"] = o.Paper, ["plastic"] = o.Plastic, ["organic"] = o.Organic },
            ["addedLives"] = o.AddedLives,
            ["highestStreak"] = o.HighestStreak,
            ["runId"] = run.RunId,
            ["record"] = Convert.ToBase64String(bytes ?? run.Bytes),
            ["stateHash"] = o.StateHash.ToString("x16", System.Globalization.CultureInfo.InvariantCulture),
        };
    }

    public static RunRecord With(this RunRecord r, int[]? frames = null, RunInput[]? inputs = null, int? version = null, ulong? seed = null) =>
        new(version ?? r.Version, seed ?? r.Seed, r.Tutorial, frames ?? r.FrameMilliseconds, inputs ?? r.Inputs);
}
