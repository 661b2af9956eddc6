using System.Data.Common;
using System.Text.Json;
using System.Text.Json.Nodes;
using SprigoRecycle.Server.Accounts;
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

/// <summary>A run of the arcade: its window, its scores, its end and its revives.</summary>
public sealed class RunFunctions(Database db, ServerSettings settings, Idempotency idempotency, RankReader ranks, TitleCache cache)
    : ICloudFunctionSource
{
    public const string ScoreStatistic = "Score";
    public const string TwrStatistic = "TWR";
    private const string RevivePurchase = "revive";
    private static readonly HashSet<string> EventProgressKeys = new(StringComparer.Ordinal) { "GameEventsProgress" };
    private static readonly HashSet<string> QuestProgressKeys = new(StringComparer.Ordinal) { "QuestsSetProgress" };

    public void Register(CloudFunctionTable functions)
    {
        functions.Add<GetCurrentTimeArguments, double>("getCurrentTime", GetCurrentTimeAsync);
        functions.Add<SetPlayerScoreArguments, SetPlayerScoreResult>("setPlayerScore", SetPlayerScoreAsync);
        functions.Add<SaveGameOverDataArguments, SaveGameOverDataResult>("saveGameOverData", SaveGameOverDataAsync);
        functions.Add<BuyRetryArguments, bool>("buyRetry", BuyRetryAsync);
    }

    private static object Result(JsonNode? value) => CloudResult.Of(value);

    /// <summary>Answers the time and opens the player's run window: the scores that follow are measured against it.</summary>
    private async Task<object> GetCurrentTimeAsync(ApiCall call, RequestBody args)
    {
        long now = call.NowMs;
        await db.WriteForPlayerAsync(call.PlayerId, (c, tx) => c.ExecAsync(tx, "UPDATE players SET run_window_start = @t WHERE id = @p", ("@t", now), ("@p", call.PlayerId)));
        return Result(JsonValue.Create(now / 1000.0));
    }

    private static async Task<double> SecondsSinceRunWindowAsync(DbConnection c, DbTransaction tx, string player, long nowMs) =>
        (nowMs - await RunWindowStartAsync(c, tx, player, nowMs)) / 1000.0;

    private static async Task<long> RunWindowStartAsync(DbConnection c, DbTransaction tx, string player, long nowMs) =>
        await c.LongAsync(tx, "SELECT COALESCE(run_window_start, created_at) FROM players WHERE id = @p", ("@p", player)) ?? nowMs;

    private ApiException NotPossible(string field) => new(new ApiError(400, "ScoreNotPossible", ErrorCodes.ScoreNotPossible,
        "The reported result is not possible in the time played.", new Dictionary<string, string[]> { [field] = ["is more than the run can reach"] }));

    /// <summary>"Score" and event statistics keep the best value submitted, at the statistic's current version.</summary>
    private async Task<object> SetPlayerScoreAsync(ApiCall call, RequestBody args)
    {
        string stat = args.RequiredString("stat", 100);
        long score = args.RequiredLong("score", 0, settings.MaxStatisticValue);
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
            if (gameEvent is not null)
            {
                // The run's save may already have put this score on the event's board; a score that
                // raises nothing is answered as it stands, whatever its order against the save.
                if (held is { } h && score <= h) return Result(new JsonObject { ["stat"] = stat, ["value"] = h, ["version"] = version });
                long runStart = await RunWindowStartAsync(c, tx, call.PlayerId, call.NowMs);
                await EventRuns.CheckRaisingScoreAsync(c, tx, title, gameEvent, call.PlayerId, call.Now, runStart);
            }

            if (score > 0 && score > PlayLimits.MaxScore(settings, await SecondsSinceRunWindowAsync(c, tx, call.PlayerId, call.NowMs)))
                throw NotPossible("score");
            var update = await StatisticsStore.SetBestAsync(c, tx, call.PlayerId, stat, version, score);
            if (update is { } u) call.BoardUpdates.Add(u);
            long best = Math.Max(held ?? score, score);
            return Result(new JsonObject { ["stat"] = stat, ["value"] = best, ["version"] = version });
        });
    }

    /// <summary>
    /// The end of a run, all or nothing: "TWR" grows by the score, the leaves are credited, the
    /// event's attempt and stage are counted, the day's quests advance from the run's facts, and
    /// the run window closes. Answers the
    /// player's place (from 1; 0 when absent) on the current "Score" board.
    /// </summary>
    private async Task<object> SaveGameOverDataAsync(ApiCall call, RequestBody args)
    {
        string stat = args.String("stat", 100) ?? TwrStatistic;
        if (stat != TwrStatistic) throw new ApiException(ApiError.Invalid("stat", "must be TWR"));
        long score = args.RequiredLong("score", 0, settings.MaxStatisticValue);
        long leaves = args.RequiredLong("goldLeaves", 0, settings.MaxStatisticValue);
        long? time = args.Long("time", 0, settings.MaxStatisticValue);
        // The event and quest progress a client sends is read for its shape only: the server
        // counts the run's attempt and stage itself (EventRuns) and derives the quests from the
        // run's facts (QuestFunctions), and keeps the progress texts its own.
        ReadProgress(args, "gameEventsProgress", EventProgressKeys, new List<KeyValuePair<string, string?>>());
        ReadProgress(args, "questsProgress", QuestProgressKeys, new List<KeyValuePair<string, string?>>());
        var facts = RunFacts.Read(args, score, time, settings);
        if (leaves > PlayLimits.MaxLeaves(score)) throw NotPossible("goldLeaves");

        var title = await cache.TitleAsync();
        var versions = title.StatVersions;
        return await idempotency.RunAsync(call, async (c, tx) =>
        {
            string player = call.PlayerId;
            // First, as every change of the player's prizes does: a quest claim cannot slip
            // between reading the quests and writing them back.
            await PlayerLock.LockAsync(c, tx, player);
            long runStart = await RunWindowStartAsync(c, tx, player, call.NowMs);
            double windowSeconds = (call.NowMs - runStart) / 1000.0;
            if (score > PlayLimits.MaxScore(settings, windowSeconds)) throw NotPossible("score");
            facts?.Check(settings, windowSeconds);
            var eventProgress = await EventRuns.RecordRunAsync(c, tx, call, title, args, score, runStart);
            call.BoardUpdates.Add(await StatisticsStore.AddAsync(c, tx, player, TwrStatistic, versions.GetValueOrDefault(TwrStatistic), score));
            if (leaves > 0) await Wallet.CreditAsync(c, tx, player, Wallet.GoldenLeaves, leaves, "game-over", call.NowMs);
            string? quests = facts is null ? null : await QuestFunctions.AdvanceAsync(c, tx, player, title, runStart, facts, call.NowMs);
            await c.ExecAsync(tx, "UPDATE players SET run_window_start = @t WHERE id = @p",
                ("@t", call.NowMs), ("@p", player));
            int rank = await ranks.RankOfAsync(new BoardKey(ScoreStatistic, versions.GetValueOrDefault(ScoreStatistic)), player, c, tx);
            var answer = new JsonObject { ["leaderboardPosition"] = rank + 1 };
            if (eventProgress is not null) answer["gameEventProgress"] = eventProgress;
            if (quests is not null) answer["questsSetProgress"] = JsonNode.Parse(quests);
            return Result(answer);
        });
    }

    private static void ReadProgress(RequestBody args, string field, HashSet<string> allowedKeys, List<KeyValuePair<string, string?>> into)
    {
        var map = args.Get(field);
        if (map is null) return;
        if (map.Value.ValueKind != JsonValueKind.Object) throw new ApiException(ApiError.Invalid(field, "must be an object"));
        foreach (var p in map.Value.EnumerateObject())
        {
            if (!allowedKeys.Contains(p.Name)) throw new ApiException(ApiError.Invalid(field, $"may not hold {p.Name}"));
            if (p.Value.ValueKind != JsonValueKind.String) throw new ApiException(ApiError.Invalid(field, "values must be text"));
            into.Add(new(p.Name, RequestText.FreeText(field + "." + p.Name, p.Value.GetString()!)));
        }
    }

    /// <summary>
    /// Charges the revive's price when the balance allows and the price is at least what this
    /// revive of the run costs (true), else charges nothing (false).
    /// </summary>
    private async Task<object> BuyRetryAsync(ApiCall call, RequestBody args)
    {
        long price = args.RequiredLong("price", PlayLimits.MinRevivePrice, 1_000_000_000);
        return await idempotency.RunAsync(call, async (c, tx) =>
        {
            long windowStart = await c.LongAsync(tx,
                "UPDATE players SET run_window_start = COALESCE(run_window_start, created_at) WHERE id = @p RETURNING run_window_start",
                ("@p", call.PlayerId)) ?? 0;
            long earlier = await Wallet.DebitsSinceAsync(c, tx, call.PlayerId, RevivePurchase, windowStart);
            if (price < PlayLimits.RevivePrice(earlier)) return Result(JsonValue.Create(false));
            long? balance = await Wallet.DebitAsync(c, tx, call.PlayerId, Wallet.GoldenLeaves, price, RevivePurchase, call.NowMs);
            return Result(JsonValue.Create(balance is not null));
        });
    }
}
