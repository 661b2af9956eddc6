using System.Data.Common;
using System.Text.Json;
using System.Text.Json.Nodes;
using SprigoRecycle.Server.Api;
using SprigoRecycle.Server.Cloud;
using SprigoRecycle.Server.Economy;
using SprigoRecycle.Server.Events;
using SprigoRecycle.Server.Hosting;
using SprigoRecycle.Server.Leaderboards;
using SprigoRecycle.Server.Quests;
using SprigoRecycle.Server.Stats;
using SprigoRecycle.Server.Storage;
using SprigoRecycle.Server.Title;

namespace SprigoRecycle.Server.Runs;

/// <summary>
/// A run of the arcade: its start (a run id and a seed of the server's choosing), its revives,
/// its scores and its end. A run's save carries its record; the server replays it and takes the
/// score, the catches, the streak, the lives, the time and the leaves from the replay only.
/// </summary>
public sealed partial class RunFunctions(Database db, ServerSettings settings, Idempotency idempotency, RankReader ranks, TitleCache cache,
    IRunReplayer replayer, ILogger<RunFunctions> log)
    : ICloudFunctionSource
{
    public const string ScoreStatistic = "Score";
    public const string TwrStatistic = "TWR";
    private const string RevivePurchase = "revive";
    private const int RunIdLength = 64;

    public void Register(CloudFunctionTable functions)
    {
        functions.Add<GetCurrentTimeArguments, OneOf<double, NewRunResult>>("getCurrentTime", GetCurrentTimeAsync);
        functions.Add<SetPlayerScoreArguments, SetPlayerScoreResult>("setPlayerScore", SetPlayerScoreAsync);
        functions.Add<SaveGameOverDataArguments, SaveGameOverDataResult>("saveGameOverData", SaveGameOverDataAsync);
        functions.Add<BuyRetryArguments, bool>("buyRetry", BuyRetryAsync);
    }

    private static object Result(JsonNode? value) => CloudResult.Of(value);

    /// <summary>
    /// Begins a run and answers the server's time in seconds. With {"newRun": true} it answers
    /// {"time", "runId", "seed"}: the run's record must be played from that seed and is saved
    /// under that id, once.
    /// </summary>
    private async Task<object> GetCurrentTimeAsync(ApiCall call, RequestBody args)
    {
        bool describe = args.Bool("newRun");
        long now = call.NowMs;
        var run = await db.WriteForPlayerAsync(call.PlayerId, (c, tx) => RunStore.StartAsync(c, tx, call.PlayerId, now, opensWindow: !describe));
        double seconds = now / 1000.0;
        if (!describe) return Result(JsonValue.Create(seconds));
        return Result(new JsonObject { ["time"] = seconds, ["runId"] = run.Id, ["seed"] = run.Seed });
    }

    private static string? RunIdOf(RequestBody args) => args.String("runId", RunIdLength);

    private static async Task<long> RunWindowStartAsync(DbConnection c, DbTransaction tx, string player, long nowMs) =>
        await c.LongAsync(tx, "SELECT COALESCE(run_window_start, created_at) FROM players WHERE id = @p", ("@p", player)) ?? nowMs;

    private ApiException NotPossible(string field) => new(new ApiError(400, "ScoreNotPossible", ErrorCodes.ScoreNotPossible,
        "The reported result is not possible in the time played.", new Dictionary<string, string[]> { [field] = ["is more than the run can reach"] }));

    /// <summary>
    /// "Score" and event statistics keep the best value, at the statistic's current version. A
    /// score that would raise the board is held on the run until its save: the board then takes
    /// the replayed score, never the one sent here.
    /// </summary>
    private async Task<object> SetPlayerScoreAsync(ApiCall call, RequestBody args)
    {
        string stat = args.RequiredString("stat", 100);
        long score = args.RequiredLong("score", 0, settings.MaxStatisticValue);
        string? runId = RunIdOf(args);
        var title = await cache.TitleAsync();
        return await idempotency.RunAsync(call, async (c, tx) =>
        {
            int version;
            if (stat == TwrStatistic) throw new ApiException(ApiError.Invalid("stat", "is added to by saveGameOverData only"));
            var versions = title.StatVersions;
            GameEventDefinition? gameEvent = null;
            if (stat == ScoreStatistic || versions.ContainsKey(stat)) version = versions.GetValueOrDefault(stat);
            else if ((gameEvent = EventRuns.LeaderboardEvent(title, stat)) is not null) version = gameEvent.StatisticVersion;
            else throw new ApiException(ApiError.Invalid("stat", "is not a statistic of this title"));

            long? held = await c.LongAsync(tx, "SELECT value FROM statistics WHERE player_id = @p AND name = @n AND version = @v",
                ("@p", call.PlayerId), ("@n", stat), ("@v", (long)version));
            // A score that raises nothing is answered as it stands, whatever its order against the save.
            if (held is { } h && score <= h) return Result(new JsonObject { ["stat"] = stat, ["value"] = h, ["version"] = version });
            if (settings.RequireRunRecord && score > 0)
            {
                var run = await RunStore.FindAsync(c, tx, call.PlayerId, runId);
                if (run is null || run.Saved) throw Refused(call, run?.Id ?? runId, "runId", run is null ? "is not a run of this account" : "was saved already");
                if (gameEvent is not null) await EventRuns.CheckRaisingScoreAsync(c, tx, title, gameEvent, call.PlayerId, call.Now, run.StartedAtMs);
                await RunStore.HoldScoreAsync(c, tx, run, score);
                return Result(new JsonObject { ["stat"] = stat, ["value"] = held ?? 0, ["version"] = version, ["held"] = score, ["runId"] = run.Id });
            }

            long windowStart = await RunWindowStartAsync(c, tx, call.PlayerId, call.NowMs);
            if (gameEvent is not null)
            {
                // A run dealt ahead of play did not move the window: the event asks when the run itself began.
                long runStart = runId is not null && await RunStore.FindAsync(c, tx, call.PlayerId, runId) is { } named ? named.StartedAtMs : windowStart;
                await EventRuns.CheckRaisingScoreAsync(c, tx, title, gameEvent, call.PlayerId, call.Now, runStart);
            }
            if (settings.CheckRunRealTime && score > 0 && score > PlayLimits.MaxScore(settings, (call.NowMs - windowStart) / 1000.0))
                throw NotPossible("score");
            var update = await StatisticsStore.SetBestAsync(c, tx, call.PlayerId, stat, version, score);
            if (update is { } u) call.BoardUpdates.Add(u);
            long best = Math.Max(held ?? score, score);
            return Result(new JsonObject { ["stat"] = stat, ["value"] = best, ["version"] = version });
        });
    }

    /// <summary>
    /// Charges what this revive of the run costs (300 k for its k-th) when the balance allows and
    /// the offered price is at least that (true), else charges nothing (false); an offer above the
    /// price is charged the price. The run is "runId", else the
    /// run the player began last; its revives are counted on it, so beginning another run does
    /// not make this one's next revive cheaper.
    /// </summary>
    private async Task<object> BuyRetryAsync(ApiCall call, RequestBody args)
    {
        long price = args.RequiredLong("price", PlayLimits.MinRevivePrice, 1_000_000_000);
        string? runId = RunIdOf(args);
        return await idempotency.RunAsync(call, async (c, tx) =>
        {
            var run = await RunStore.FindAsync(c, tx, call.PlayerId, runId);
            if (run is not null && run.Saved && runId is not null) return Result(JsonValue.Create(false));
            if (run is null && runId is not null) return Result(JsonValue.Create(false));
            // A revive outside any open run (a client that never began one) opens one, as the run window did.
            if (run is null || run.Saved) run = await RunStore.StartAsync(c, tx, call.PlayerId, call.NowMs);
            // The offer only agrees to pay; what this revive costs is the run's own count.
            long due = PlayLimits.RevivePrice(run.Revives);
            if (price < due) return Result(JsonValue.Create(false));
            long? balance = await Wallet.DebitAsync(c, tx, call.PlayerId, Wallet.GoldenLeaves, due, RevivePurchase, call.NowMs);
            if (balance is null) return Result(JsonValue.Create(false));
            await RunStore.CountReviveAsync(c, tx, run);
            return Result(JsonValue.Create(true));
        });
    }

    /// <summary>Logs a refused run for the operator and answers the refusal; the caller's transaction then stores nothing.</summary>
    private ApiException Refused(ApiCall call, string? runId, string field, string problem, string? detail = null)
    {
        log.LogWarning("Run refused: player {Player} run {Run}: {Field} {Problem}", call.PlayerId, runId ?? "-", field,
            detail is null ? problem : problem + " (" + detail + ")");
        return RunErrors.NotReproduced(field, problem);
    }
}
