using System.Data.Common;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using SprigoRecycle.Server.Api;
using SprigoRecycle.Server.Cloud;
using SprigoRecycle.Server.Economy;
using SprigoRecycle.Server.Hosting;
using SprigoRecycle.Server.Leaderboards;
using SprigoRecycle.Server.Stats;
using SprigoRecycle.Server.Storage;
using SprigoRecycle.Server.Title;

namespace SprigoRecycle.Server.Events;

/// <summary>
/// Joining an event, buying more attempts and claiming the prize. The server decides every
/// step from its own records and the title data: the progress texts and prize names a client
/// sends are never stored or granted as sent. Each runs in one transaction that holds the
/// player's row lock (taken by <see cref="Idempotency.RunAsync"/>), so its checks and writes hold
/// under concurrent calls.
/// </summary>
public sealed class GameEventFunctions(Idempotency idempotency, TitleCache cache, RankReader ranks) : ICloudFunctionSource
{
    public const long AttemptsPrice = 5000;
    private const string AttemptsPurchase = "event-attempts";
    private const string PrizeGrant = "event-prize";

    public void Register(CloudFunctionTable functions)
    {
        functions.Add<JoinGameEventArguments, GameEventProgressResult>("joinGameEvent", JoinAsync);
        functions.Add<BuyGameEventAttemptsArguments, bool>("buyGameEventAttempts", BuyAttemptsAsync);
        functions.Add<CompleteLeaderboardGameEventArguments, GameEventPrizeResult>("completeLeaderboardGameEvent", CompleteAsync);
    }

    /// <summary>Joins a running event; a "Leaderboard" event puts the player on its board with 0. Joining twice changes nothing.</summary>
    private async Task<object> JoinAsync(ApiCall call, RequestBody args)
    {
        var title = await cache.TitleAsync();
        var ev = EventLookup.Required(title.Events, args);
        return await idempotency.RunAsync(call, async (c, tx) =>
        {
            if (!title.CanPlayEvents) throw EventErrors.EventsOff();
            if (!ev.IsRunning(GameEventDefinition.ToCalendar(call.Now))) throw EventErrors.NotRunning();
            if (await EventProgressStore.JoinAsync(c, tx, call.PlayerId, ev, call.NowMs))
            {
                if (ev.IsLeaderboard && await StatisticsStore.SetBestAsync(c, tx, call.PlayerId, ev.Code, ev.StatisticVersion, 0) is { } u)
                    call.BoardUpdates.Add(u);
                await EventProgressStore.WriteMirrorAsync(c, tx, call.PlayerId, title.Events);
            }
            var progress = await EventProgressStore.GetAsync(c, tx, call.PlayerId, ev);
            return CloudResult.Of(EventProgressStore.Entry(ev, progress!));
        });
    }

    /// <summary>
    /// Three more attempts for 5000 golden leaves, once the three held are used: true when
    /// charged (the attempts start again), false when the balance is too low (nothing charged).
    /// </summary>
    private async Task<object> BuyAttemptsAsync(ApiCall call, RequestBody args)
    {
        var title = await cache.TitleAsync();
        var ev = EventLookup.Find(title.Events, args);
        return await idempotency.RunAsync(call, async (c, tx) =>
        {
            ev ??= await EventFromProgressTextAsync(c, tx, call.PlayerId, title.Events, args) ?? throw EventErrors.UnknownEvent();
            if (!title.CanPlayEvents) throw EventErrors.EventsOff();
            if (!ev.IsRunning(GameEventDefinition.ToCalendar(call.Now))) throw EventErrors.NotRunning();
            if (ev.DisableAttempts) throw new ApiException(ApiError.Invalid("gameEvent", "has no attempt limit"));
            var progress = await EventProgressStore.GetAsync(c, tx, call.PlayerId, ev) ?? throw EventErrors.NotJoined();
            if (progress.Attempts < GameEventDefinition.AttemptsPerPurchase) throw EventErrors.AttemptsLeft();
            if (await Wallet.DebitAsync(c, tx, call.PlayerId, Wallet.GoldenLeaves, AttemptsPrice, AttemptsPurchase, call.NowMs) is null)
                return CloudResult.Of(JsonValue.Create(false));
            await EventProgressStore.SaveAsync(c, tx, call.PlayerId, progress with { Attempts = 0, Purchases = progress.Purchases + 1 });
            await EventProgressStore.WriteMirrorAsync(c, tx, call.PlayerId, title.Events);
            return CloudResult.Of(JsonValue.Create(true));
        });
    }

    /// <summary>
    /// The game's own form of the purchase names no event, only the progress text with one
    /// event's attempts set back: the event is the first one whose sent attempts are below the
    /// server's count. The text itself is not kept.
    /// </summary>
    private static async Task<GameEventDefinition?> EventFromProgressTextAsync(DbConnection c, DbTransaction tx, string player,
        IReadOnlyList<GameEventDefinition> events, RequestBody args)
    {
        if (args.Get("Data") is not { ValueKind: JsonValueKind.Object } data) return null;
        if (!data.TryGetProperty(EventProgressStore.DataKey, out var textValue) || textValue.ValueKind != JsonValueKind.String) return null;
        try
        {
            using var doc = JsonDocument.Parse(textValue.GetString()!);
            if (!doc.RootElement.TryGetProperty("gameEventProgress", out var list) || list.ValueKind != JsonValueKind.Array) return null;
            foreach (var entry in list.EnumerateArray())
            {
                if (entry.ValueKind != JsonValueKind.Object) continue;
                string? code = entry.TryGetProperty("code", out var cv) && cv.ValueKind == JsonValueKind.String ? cv.GetString() : null;
                string? version = entry.TryGetProperty("version", out var vv) && vv.ValueKind == JsonValueKind.String ? vv.GetString() : null;
                int sent = entry.TryGetProperty("attempts", out var av) && av.TryGetInt32(out int a) ? a : int.MaxValue;
                if (code is null || version is null || EventProgressStore.Find(events, code, version) is not { } ev) continue;
                if (await EventProgressStore.GetAsync(c, tx, player, ev) is { } held && sent < held.Attempts) return ev;
            }
        }
        catch (JsonException) { }
        return null;
    }

    /// <summary>
    /// After the event's end, once: the prize of the player's real final place on the event's
    /// board (counted from 1), or of the highest stage the server recorded as won. Answers what
    /// was granted.
    /// </summary>
    private async Task<object> CompleteAsync(ApiCall call, RequestBody args)
    {
        var title = await cache.TitleAsync();
        var catalog = await cache.CatalogAsync();
        var ev = EventLookup.Required(title.Events, args);
        if (ev.IsLeaderboard) await ranks.WaitForIndexAsync();
        return await idempotency.RunAsync(call, async (c, tx) =>
        {
            if (!ev.HasEnded(GameEventDefinition.ToCalendar(call.Now))) throw EventErrors.NotEnded();
            var progress = await EventProgressStore.GetAsync(c, tx, call.PlayerId, ev) ?? throw EventErrors.NotJoined();
            if (progress.ClaimedAt is not null) throw EventErrors.AlreadyClaimed();

            int place = 0;
            int stepIndex;
            if (ev.IsLeaderboard)
            {
                place = await ranks.RankOfAsync(new BoardKey(ev.Code, ev.StatisticVersion), call.PlayerId, c, tx) + 1;
                stepIndex = EventPrizes.ForPlace(ev, place);
            }
            else stepIndex = EventPrizes.ForStage(ev, progress.Stage);

            var answer = new JsonObject
            {
                ["code"] = ev.Code,
                ["version"] = ev.Version,
                ["place"] = place,
                ["stage"] = progress.Stage,
                ["granted"] = false,
            };
            string? prize = null;
            if (stepIndex >= 0)
            {
                var step = ev.Steps[stepIndex];
                answer["itemId"] = step.Id;
                answer["achievement"] = step.Text;
                answer["eventPrizeType"] = ev.PrizeType;
                if (ev.PrizeType == GameEventDefinition.GoldenLeavesPrize)
                {
                    long amount = long.TryParse(step.Id, NumberStyles.None, CultureInfo.InvariantCulture, out long n) ? n : 0;
                    if (amount > 0)
                    {
                        answer["balance"] = await Wallet.CreditAsync(c, tx, call.PlayerId, Wallet.GoldenLeaves, amount, PrizeGrant, call.NowMs);
                        answer["amount"] = amount;
                        answer["granted"] = true;
                    }
                }
                else if (CatalogStore.Entry(catalog, step.Id) is { } entry)
                {
                    var custom = new JsonObject
                    {
                        ["Achievement"] = step.Text,
                        ["GameEvent"] = ev.Name,
                        ["Date"] = TitleDay.Text(TitleDay.Of(call.Now)),
                    };
                    var (items, _) = await Inventory.GrantAsync(c, tx, call.PlayerId, entry, PrizeGrant, catalog, call.NowMs);
                    var granted = new JsonArray();
                    foreach (var item in items)
                    {
                        await Inventory.SetCustomDataAsync(c, tx, item.ItemInstanceId, custom);
                        granted.Add(JsonSerializer.SerializeToNode(item with { CustomData = custom.DeepClone() }, Api.Json.Options));
                    }
                    answer["items"] = granted;
                    answer["granted"] = items.Count > 0;
                }
                // A prize the title data names but the server cannot give is an operator's mistake:
                // the claim waits for it to be mended rather than being used up for nothing.
                if (!(bool)answer["granted"]!) throw EventErrors.PrizeUnavailable();
                prize = step.Id;
            }
            await EventProgressStore.SaveAsync(c, tx, call.PlayerId, progress with { ClaimedAt = call.NowMs }, prize);
            await EventProgressStore.WriteMirrorAsync(c, tx, call.PlayerId, title.Events);
            return CloudResult.Of(answer);
        });
    }
}
