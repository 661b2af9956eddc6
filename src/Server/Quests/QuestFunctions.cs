using System.Data.Common;
using System.Text.Json;
using System.Text.Json.Nodes;
using SprigoRecycle.Server.Api;
using SprigoRecycle.Server.Cloud;
using SprigoRecycle.Server.Economy;
using SprigoRecycle.Server.Hosting;
using SprigoRecycle.Server.Runs;
using SprigoRecycle.Server.Storage;
using SprigoRecycle.Server.Title;
using SprigoRecycle.Server.Videos;

namespace SprigoRecycle.Server.Quests;

/// <summary>
/// The daily quests: runs advance them (<see cref="AdvanceAsync"/>, from "saveGameOverData"),
/// "completeQuest" grants the set's prize from the title data once every quest is complete, and
/// "updateQuestProgress" completes one quest against the proof of a finished rewarded video.
/// The progress the game sends is never stored: the server keeps its own.
/// </summary>
public sealed class QuestFunctions(ServerSettings settings, Idempotency idempotency, TitleCache cache, VideoTokens videos) : ICloudFunctionSource
{
    /// <summary>Golden leaves given instead of a prize the player already owns or the catalogue lacks.</summary>
    public const long DefaultPrizeLeaves = 500;
    private static readonly HashSet<string> PrizeTypes = new(StringComparer.Ordinal) { "GL", "Medal", "Skin" };

    public void Register(CloudFunctionTable functions)
    {
        functions.Add<CompleteQuestArguments, QuestPrizeResult>("completeQuest", CompleteQuestAsync);
        functions.Add<UpdateQuestProgressArguments, QuestProgressResult>("updateQuestProgress", UpdateQuestProgressAsync);
    }

    /// <summary>
    /// Advances the set of the day on which the run's window opened with the run's facts (inside
    /// the save's transaction) and answers the set's record as stored (its "QuestsSetProgress"
    /// JSON), or null when that day has no set. A claimed set no longer changes.
    /// </summary>
    public static async Task<string?> AdvanceAsync(DbConnection c, DbTransaction tx, string playerId, TitleSnapshot title, long windowStartMs,
        RunFacts run, long nowMs)
    {
        if (QuestBook.Of(title).For(TitleDay.OfMs(windowStartMs)) is not { } set) return null;
        var record = await QuestProgressStore.LoadAsync(c, tx, playerId, set);
        if (record.Claimed) return record.ToJson();
        QuestRules.Apply(set, record, run);
        await QuestProgressStore.SaveAsync(c, tx, playerId, record, nowMs);
        return record.ToJson();
    }

    private async Task<object> CompleteQuestAsync(ApiCall call, RequestBody args)
    {
        var title = await cache.TitleAsync();
        var catalog = await cache.CatalogAsync();
        var set = OpenSet(title, call, ClaimedDay(args, "questProgressData"));
        return await idempotency.RunAsync(call, async (c, tx) =>
        {
            var record = await QuestProgressStore.LoadAsync(c, tx, call.PlayerId, set);
            if (record.Claimed) throw QuestErrors.AlreadyClaimed();
            if (!record.IsComplete(set)) throw QuestErrors.NotComplete();
            var prize = PrizeTypes.Contains(set.Prize.Type) ? set.Prize : Prize.Leaves(DefaultPrizeLeaves);
            var granted = await TitlePrize.GrantAsync(c, tx, call.PlayerId, prize, DefaultPrizeLeaves, catalog, "quest-prize", call.NowMs);
            record.Claimed = true;
            record.PrizeType = granted.Id;
            await QuestProgressStore.SaveAsync(c, tx, call.PlayerId, record, call.NowMs);
            return CloudResult.Of(new JsonObject
            {
                ["setId"] = TitleDay.Text(set.Day), ["prizeType"] = granted.Type, ["prizeId"] = granted.Id,
            });
        });
    }

    /// <summary>
    /// Completes quest "questId" of the set of the day its video started, against "videoToken":
    /// the proof of a finished rewarded video for that quest ("startRewardedVideo"), used once.
    /// Answers {"setId", "questId", "progress"}.
    /// </summary>
    private async Task<object> UpdateQuestProgressAsync(ApiCall call, RequestBody args)
    {
        int questId = (int)args.RequiredLong("questId", 1, 1_000_000);
        string? token = args.String("videoToken", 200);
        var title = await cache.TitleAsync();
        return await idempotency.RunAsync(call, async (c, tx) =>
        {
            var video = await videos.RedeemAsync(c, tx, call.PlayerId, token, VideoPurpose.Quest(questId), call.Now);
            if (!TitleDay.TryParse(video.Day, out var day) || QuestBook.Of(title).For(day) is not { } set) throw QuestErrors.SetClosed();
            var quest = set.Quests.FirstOrDefault(q => q.QuestId == questId)
                ?? throw new ApiException(ApiError.Invalid("questId", "is not a quest of the set"));
            var record = await QuestProgressStore.LoadAsync(c, tx, call.PlayerId, set);
            if (record.Claimed) throw QuestErrors.AlreadyClaimed();
            record.Set(questId, Math.Max(record.ProgressOf(questId), quest.GoalValue));
            await QuestProgressStore.SaveAsync(c, tx, call.PlayerId, record, call.NowMs);
            return CloudResult.Of(new JsonObject { ["setId"] = TitleDay.Text(day), ["questId"] = questId, ["progress"] = record.ProgressOf(questId) });
        });
    }

    /// <summary>
    /// The set a claim is for: today's by the server's clock, or the day before while the grace
    /// period after midnight lasts (a game kept open past midnight still shows yesterday's set).
    /// </summary>
    private QuestSetDefinition OpenSet(TitleSnapshot title, ApiCall call, DateOnly? named)
    {
        var today = TitleDay.Of(call.Now);
        var day = named ?? today;
        bool open = day == today
            || (day == today.AddDays(-1) && call.Now - TitleDay.Midnight(today) < TimeSpan.FromMinutes(settings.QuestClaimGraceMinutes));
        if (!open) throw QuestErrors.SetClosed();
        return QuestBook.Of(title).For(day) ?? throw QuestErrors.SetClosed();
    }

    /// <summary>The day named by the "setId" of the progress record the game sends along ({"QuestsSetProgress": JSON text}).</summary>
    private static DateOnly? ClaimedDay(RequestBody args, string field)
    {
        var data = args.Get(field);
        if (data is null) return null;
        if (data.Value.ValueKind != JsonValueKind.Object) throw new ApiException(ApiError.Invalid(field, "must be an object"));
        string? text = new RequestBody(data.Value).String(QuestProgressStore.PlayerDataKey, 64 * 1024);
        if (text is null) return null;
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("setId", out var id)
                && id.ValueKind == JsonValueKind.String && TitleDay.TryParse(id.GetString(), out var day))
                return day;
        }
        catch (JsonException) { }
        throw new ApiException(ApiError.Invalid(field, "must hold a QuestsSetProgress record with its setId"));
    }
}
