using System.Data.Common;
using System.Text.Json;
using System.Text.Json.Nodes;
using SprigoRecycle.Server.Api;
using SprigoRecycle.Server.Economy;
using SprigoRecycle.Server.Events;
using SprigoRecycle.Server.Hosting;
using SprigoRecycle.Server.Leaderboards;
using SprigoRecycle.Server.Quests;
using SprigoRecycle.Server.Stats;
using SprigoRecycle.Server.Storage;
using SprigoRecycle.Server.Title;

namespace SprigoRecycle.Server.Runs;

public sealed partial class RunFunctions
{
    /// <summary>The ledger's reason for the leaves of a game over.</summary>
    private const string GameOverReason = "game-over";

    private static readonly HashSet<string> EventProgressKeys = new(StringComparer.Ordinal) { "GameEventsProgress" };
    private static readonly HashSet<string> QuestProgressKeys = new(StringComparer.Ordinal) { "QuestsSetProgress" };

    /// <summary>
    /// The end of a run, all or nothing: the record is replayed and must reproduce every number
    /// the save claims; then "Score" keeps the replayed score if it is the best, "TWR" grows by
    /// it, the replayed leaves are credited, the event's attempt and stage are counted, the day's
    /// quests advance from the replay, and the run is closed with its record. Answers the player's
    /// place (from 1; 0 when absent) on the current "Score" board.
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
        // run (QuestFunctions), and keeps the progress texts its own.
        ReadProgress(args, "gameEventsProgress", EventProgressKeys);
        ReadProgress(args, "questsProgress", QuestProgressKeys);
        var facts = RunFacts.Read(args, score, time, settings);
        string? runId = RunIdOf(args);
        byte[]? record;
        try
        {
            record = RunRecordArgument.Read(args, settings.MaxRunRecordBytes);
        }
        catch (ApiException refused)
        {
            log.LogWarning("Run refused: player {Player} run {Run}: record {Problem}", call.PlayerId, runId ?? "-",
                refused.Error.ErrorDetails?.GetValueOrDefault(RunRecordArgument.Field)?.FirstOrDefault() ?? refused.Error.ErrorMessage);
            throw;
        }
        if (record is not null) return await SaveReplayedAsync(call, args, record, runId, facts, leaves);
        if (settings.RequireRunRecord)
        {
            log.LogWarning("Run refused: player {Player} run {Run}: a save without its record", call.PlayerId, runId ?? "-");
            throw RunErrors.NotReproduced("record", "is required");
        }
        return await SaveBoundedAsync(call, args, score, leaves, facts);
    }

    private async Task<object> SaveReplayedAsync(ApiCall call, RequestBody args, byte[] bytes, string? runId, RunFacts? claim, long claimedLeaves)
    {
        var decoded = replayer.Decode(bytes);
        if (decoded.UnsupportedVersion is { } old)
        {
            log.LogWarning("Run refused: player {Player} run {Run}: record of simulation version {Version}", call.PlayerId, runId ?? "-", old);
            throw RunErrors.UpdateRequired(old);
        }
        if (decoded.Record is null) throw Refused(call, runId, "record", decoded.Problem ?? "cannot be read");
        if (claim is null) throw Refused(call, runId, "caught", "must come with the record, with addedLives, highestStreak and time");

        // The checks that need no replay come first, so a record of another run, or one longer
        // than its run has been open, costs no replay.
        var found = await db.ReadAsync(c => RunStore.FindAsync(c, null, call.PlayerId, runId));
        // A repeat under its idempotency key is answered inside the transaction, even for a run it saved.
        CheckRun(call, runId, found, decoded, savedIsFinal: call.IdempotencyKey is null);
        // The replay is the costly part and needs nothing of the database: it runs outside the transaction.
        var verdict = replayer.Replay(decoded);
        if (verdict.Run is not { } replay) throw Refused(call, found!.Id, "record", verdict.Problem ?? "cannot be replayed");
        if (!replay.ReachedGameOver) throw Refused(call, found!.Id, "record", "does not end in a game over");
        if (RunComparison.FirstDifference(replay, claim, claimedLeaves, StateHashOf(args)) is { } diff) throw Refused(call, found!.Id, diff.Field, diff.Problem, diff.Detail);

        var title = await cache.TitleAsync();
        var versions = title.StatVersions;
        await ranks.WaitForIndexAsync();
        return await idempotency.RunAsync(call, async (c, tx) =>
        {
            string player = call.PlayerId;
            var run = await RunStore.FindAsync(c, tx, player, found!.Id);
            CheckRun(call, found.Id, run, decoded);
            if (replay.Revives > run!.Revives) throw Refused(call, run.Id, "record", "holds revives that were not paid in this run");
            if (run.HeldScore is { } heldScore && heldScore > replay.Score) throw Refused(call, run.Id, "score", "held for this run is more than the replay scored");

            // Play began when the record began: no earlier than the run was dealt.
            long playStart = Math.Max(run.StartedAtMs, call.NowMs - (long)Math.Ceiling(decoded.Seconds * 1000));
            var eventProgress = await EventRuns.RecordRunAsync(c, tx, call, title, args, replay.Score, playStart);
            string? quests = await QuestFunctions.AdvanceAsync(c, tx, player, title, playStart, replay.Facts(), call.NowMs);
            var written = await GameOverWrites.RunAsync(c, tx, player, versions.GetValueOrDefault(TwrStatistic), replay.Score, replay.Leaves, GameOverReason,
                call.NowMs, scoreVersion: versions.GetValueOrDefault(ScoreStatistic), saved: new GameOverWrites.SavedRun(run, replay, bytes));
            if (written.Best is { } raised) call.BoardUpdates.Add(raised);
            call.BoardUpdates.Add(written.Twr);
            return await AnswerAsync(c, tx, player, versions, eventProgress, quests, run.Id, written.Best);
        });
    }

    /// <summary>The claimed fingerprint of the run's final state ("stateHash", 16 hex digits), when the save sends one.</summary>
    private static ulong? StateHashOf(RequestBody args)
    {
        string? text = args.String("stateHash", 16);
        if (text is null) return null;
        if (!ulong.TryParse(text, System.Globalization.NumberStyles.AllowHexSpecifier, System.Globalization.CultureInfo.InvariantCulture, out ulong hash))
            throw new ApiException(ApiError.Invalid("stateHash", "must be 16 hexadecimal digits"));
        return hash;
    }

    /// <summary>The record belongs to this account's open run, was played from its seed, and spans no longer than the run has been open.</summary>
    private void CheckRun(ApiCall call, string? runId, RunRow? run, DecodedRun record, bool savedIsFinal = true)
    {
        if (run is null) throw Refused(call, runId, "runId", "is not a run of this account");
        if (run.Saved && savedIsFinal) throw Refused(call, run.Id, "runId", "was saved already");
        if ((ulong)run.Seed != record.Seed) throw Refused(call, run.Id, "record", "was not played from this run's seed");
        double open = (call.NowMs - run.StartedAtMs) / 1000.0;
        if (settings.CheckRunRealTime && record.Seconds > open + settings.RunClockSlackSeconds)
            throw Refused(call, run.Id, "time", "is longer than the run has been open",
                $"record spans {record.Seconds:0.###} s, the run has been open {open:0.###} s");
    }

    /// <summary>A save without a record, where the server allows it: bounded by the run window and the facts' own arithmetic.</summary>
    private async Task<object> SaveBoundedAsync(ApiCall call, RequestBody args, long score, long leaves, RunFacts? facts)
    {
        if (leaves > PlayLimits.MaxLeaves(score)) throw NotPossible("goldLeaves");
        var title = await cache.TitleAsync();
        var versions = title.StatVersions;
        await ranks.WaitForIndexAsync();
        return await idempotency.RunAsync(call, async (c, tx) =>
        {
            string player = call.PlayerId;
            long runStart = await RunWindowStartAsync(c, tx, player, call.NowMs);
            // Where game time is not held to the clock (the game's own server), the window bounds nothing.
            double windowSeconds = settings.CheckRunRealTime ? (call.NowMs - runStart) / 1000.0 : double.PositiveInfinity;
            if (settings.CheckRunRealTime && score > PlayLimits.MaxScore(settings, windowSeconds)) throw NotPossible("score");
            facts?.Check(settings, windowSeconds);
            var eventProgress = await EventRuns.RecordRunAsync(c, tx, call, title, args, score, runStart);
            string? quests = facts is null ? null : await QuestFunctions.AdvanceAsync(c, tx, player, title, runStart, facts, call.NowMs);
            var written = await GameOverWrites.RunAsync(c, tx, player, versions.GetValueOrDefault(TwrStatistic), score, leaves, GameOverReason, call.NowMs);
            call.BoardUpdates.Add(written.Twr);
            return await AnswerAsync(c, tx, player, versions, eventProgress, quests, null, null);
        });
    }

    private async Task<object> AnswerAsync(DbConnection c, DbTransaction tx, string player, IReadOnlyDictionary<string, int> versions,
        JsonObject? eventProgress, string? quests, string? runId, BoardUpdate? raisedBest)
    {
        var board = new BoardKey(ScoreStatistic, versions.GetValueOrDefault(ScoreStatistic));
        // A best raised in this transaction reaches the rank index only after commit: its place is where it will land.
        int rank = raisedBest is { } best
            ? await ranks.PlaceOfAsync(board, player, best.Value, best.ReachedSequence, c, tx)
            : await ranks.RankOfAsync(board, player, c, tx);
        var answer = new JsonObject { ["leaderboardPosition"] = rank + 1 };
        if (eventProgress is not null) answer["gameEventProgress"] = eventProgress;
        if (quests is not null) answer["questsSetProgress"] = JsonNode.Parse(quests);
        if (runId is not null) answer["runId"] = runId;
        return Result(answer);
    }

    private static void ReadProgress(RequestBody args, string field, HashSet<string> allowedKeys)
    {
        var map = args.Get(field);
        if (map is null) return;
        if (map.Value.ValueKind != JsonValueKind.Object) throw new ApiException(ApiError.Invalid(field, "must be an object"));
        foreach (var p in map.Value.EnumerateObject())
        {
            if (!allowedKeys.Contains(p.Name)) throw new ApiException(ApiError.Invalid(field, $"may not hold {p.Name}"));
            if (p.Value.ValueKind != JsonValueKind.String) throw new ApiException(ApiError.Invalid(field, "values must be text"));
            RequestText.FreeText(field + "." + p.Name, p.Value.GetString()!);
        }
    }
}
