using System.Text.Json;
using Microsoft.AspNetCore.Http.Features;
using System.Text.Json.Nodes;
using SprigoRecycle.Server.Accounts;
using SprigoRecycle.Server.Api;
using SprigoRecycle.Server.Content;
using SprigoRecycle.Server.Economy;
using SprigoRecycle.Server.Events;
using SprigoRecycle.Server.Hosting;
using SprigoRecycle.Server.Leaderboards;
using SprigoRecycle.Server.Stats;
using SprigoRecycle.Server.Storage;
using SprigoRecycle.Server.Title;

namespace SprigoRecycle.Server.Admin;

/// <summary>POST /admin/{Action} for operators, with the X-Admin-Key header. Disabled while Admin:Key is unset.</summary>
public sealed class AdminEndpoint(Database db, ServerSettings settings, ILeaderboardIndex boards, TitleCache cache, SessionCache sessions, ILogger<AdminEndpoint> log)
{
    public async Task HandleAsync(HttpContext http, string action)
    {
        try
        {
            string? given = http.Request.Headers["X-Admin-Key"].FirstOrDefault();
            if (settings.AdminKey is null || given is null || !Secrets.SameSecret(given, settings.AdminKey))
                throw new ApiException(new ApiError(403, "Forbidden", ErrorCodes.Forbidden, "Admin access denied."));
            // Content uploads may be larger than the server's default body limit.
            if (http.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size)
                size.MaxRequestBodySize = settings.MaxAdminBodyBytes;
            using var doc = await BodyReader.ReadObjectAsync(http.Request, settings.MaxAdminBodyBytes, db.Clock, settings.BodyIdle);
            var body = new RequestBody(doc.RootElement);
            object result = action switch
            {
                "SetTitleData" => await SetTitleData(body),
                "PublishNews" => await PublishNews(body),
                "DeleteNews" => await DeleteNews(body),
                "SetCatalog" => await SetCatalog(body),
                "SetStore" => await SetStore(body),
                "PutContent" => await PutContent(body),
                "BanPlayer" => await SetBanned(body, true),
                "UnbanPlayer" => await SetBanned(body, false),
                "GrantCurrency" => await GrantCurrency(body),
                "ResetStatistic" => await ResetStatistic(body),
                "FindPlayer" => await FindPlayer(body),
                "SetPlayerData" => await SetPlayerData(body),
                "SetEventsSwitch" => await SetEventsSwitch(body),
                _ => throw new ApiException(ApiError.NotFound("Admin action")),
            };
            log.LogInformation("Admin action {Action} done", action);
            await Answers.WriteAsync(http, 200, Json.Serialize(result));
        }
        catch (ApiException e)
        {
            await Answers.WriteErrorAsync(http, e.Error);
        }
        catch (Exception e) when (db.IsCheckViolation(e))
        {
            await Answers.WriteErrorAsync(http, new ApiError(400, "BalanceLimitReached", ErrorCodes.BalanceLimitReached, "The change would take a value out of its allowed range."));
        }
    }

    private static JsonNode? Node(RequestBody body, string name) =>
        body.Get(name) is { } e ? JsonNode.Parse(e.GetRawText()) : null;

    private async Task<object> SetTitleData(RequestBody body)
    {
        string key = body.RequiredString("Key", 200);
        string? value = body.Text("Value", int.MaxValue);
        await db.WriteAsync(async (c, tx) =>
        {
            if (value is null) await c.ExecAsync(tx, "DELETE FROM title_data WHERE key = @k", ("@k", key));
            else await TitleDataStore.SetAsync(c, tx, key, value);
            return 0;
        });
        cache.InvalidateTitle();
        return new { };
    }

    /// <summary>Turns game events on or off for the title; logins from now on carry the switch.</summary>
    private async Task<object> SetEventsSwitch(RequestBody body)
    {
        if (body.Get("On") is not { ValueKind: JsonValueKind.True or JsonValueKind.False } on)
            throw new ApiException(ApiError.Invalid("On", "must be true or false"));
        bool value = on.ValueKind == JsonValueKind.True;
        await db.WriteAsync(async (c, tx) => { await TitleDataStore.SetAsync(c, tx, EventsSwitch.Key, EventsSwitch.Value(value)); return 0; });
        cache.InvalidateTitle();
        return new { On = value };
    }

    private async Task<object> PublishNews(RequestBody body)
    {
        string title = body.RequiredText("Title", 500);
        string text = body.RequiredText("Body", 100_000, 0);
        var ts = body.String("Timestamp", 100);
        var timestamp = ts is null ? db.Clock.GetUtcNow()
            : NewsStore.ParseTimestamp(ts) ?? throw new ApiException(ApiError.Invalid("Timestamp", "must be an ISO 8601 time"));
        string id = await db.WriteAsync((c, tx) => NewsStore.PublishAsync(c, tx, body.String("NewsId", 100), title, text, timestamp));
        cache.InvalidateNews();
        return new { NewsId = id };
    }

    private async Task<object> DeleteNews(RequestBody body)
    {
        string id = body.RequiredString("NewsId", 100);
        bool deleted = await db.WriteAsync((c, tx) => NewsStore.DeleteAsync(c, tx, id));
        cache.InvalidateNews();
        if (!deleted) throw new ApiException(ApiError.NotFound("News item"));
        return new { };
    }

    private async Task<object> SetCatalog(RequestBody body)
    {
        if (Node(body, "Catalog") is not JsonArray catalog) throw new ApiException(ApiError.Invalid("Catalog", "must be an array"));
        await db.WriteAsync(async (c, tx) => { await CatalogStore.ReplaceAsync(c, tx, catalog); return 0; });
        cache.InvalidateCatalog();
        return new { };
    }

    private async Task<object> SetStore(RequestBody body)
    {
        string id = body.RequiredString("StoreId", 200);
        if (Node(body, "Store") is not JsonArray store) throw new ApiException(ApiError.Invalid("Store", "must be an array"));
        var marketing = Node(body, "MarketingData");
        await db.WriteAsync(async (c, tx) => { await CatalogStore.SetStoreAsync(c, tx, id, store, marketing); return 0; });
        cache.InvalidateStores();
        return new { };
    }

    private async Task<object> PutContent(RequestBody body)
    {
        string key = body.RequiredString("Key", 300);
        if (!ContentKeys.IsValid(key)) throw new ApiException(ApiError.Invalid("Key", "is not a content key (plain path segments only)"));
        byte[] data;
        try { data = Convert.FromBase64String(body.RequiredString("Base64", int.MaxValue, 0)); }
        catch (FormatException) { throw new ApiException(ApiError.Invalid("Base64", "is not Base64")); }
        await db.WriteAsync(async (c, tx) => { await ContentStore.PutAsync(c, tx, key, data, db.NowMs); return 0; });
        return new { };
    }

    private async Task<object> SetBanned(RequestBody body, bool banned)
    {
        string player = body.RequiredString("PlayerId", 100);
        if (!await db.WriteAsync((c, tx) => AccountStore.SetBannedAsync(c, tx, player, banned)))
            throw new ApiException(ApiError.AccountNotFound);
        if (banned) sessions.ForgetPlayer(player);
        if (banned) await BoardLoader.RemovePlayerAsync(db, boards, player);
        else await BoardLoader.RestorePlayerAsync(db, boards, player);
        return new { };
    }

    private async Task<object> GrantCurrency(RequestBody body)
    {
        string player = body.RequiredString("PlayerId", 100);
        string currency = body.RequiredString("VirtualCurrency", 10);
        long amount = body.RequiredLong("Amount", long.MinValue / 4, long.MaxValue / 4);
        long balance = await db.WriteAsync(async (c, tx) =>
        {
            await PlayerLock.LockAsync(c, tx, player);
            if (amount >= 0) return await Wallet.CreditAsync(c, tx, player, currency, amount, "admin", db.NowMs);
            return await Wallet.DebitAsync(c, tx, player, currency, -amount, "admin", db.NowMs) ?? throw new ApiException(ApiError.InsufficientFunds);
        });
        return new { Balance = balance };
    }

    /// <summary>Moves the statistic to its next version in "StatsVersions"; the old boards stay readable by version.</summary>
    private async Task<object> ResetStatistic(RequestBody body)
    {
        string name = body.RequiredString("StatisticName", 100);
        int next = await db.WriteAsync(async (c, tx) =>
        {
            var text = await TitleDataStore.GetAsync(c, tx, TitleDataStore.StatsVersionsKey);
            JsonArray list;
            try { list = (text is null ? null : JsonNode.Parse(text) as JsonArray) ?? new JsonArray(); }
            catch (JsonException) { list = new JsonArray(); }
            int current = TitleDataStore.ParseStatVersions(text).GetValueOrDefault(name, 0);
            int version = current + 1;
            JsonObject? entry = null;
            foreach (var n in list)
                if (n is JsonObject o && o["name"]?.GetValueKind() == JsonValueKind.String && (string?)o["name"] == name) { entry = o; break; }
            if (entry is null) list.Add(entry = new JsonObject { ["name"] = name });
            entry["version"] = version.ToString(System.Globalization.CultureInfo.InvariantCulture);
            await TitleDataStore.SetAsync(c, tx, TitleDataStore.StatsVersionsKey, list.ToJsonString());
            return version;
        });
        cache.InvalidateTitle();
        return new { Version = next };
    }

    /// <summary>Writes one per-player value (null deletes it), also the keys players may not write themselves, such as "Tester".</summary>
    private async Task<object> SetPlayerData(RequestBody body)
    {
        string player = body.RequiredString("PlayerId", 100);
        string key = body.RequiredString("Key", 100);
        string? value = body.String("Value", 64 * 1024);
        long version = await db.WriteAsync(async (c, tx) =>
        {
            if (await AccountStore.ProfileAsync(c, tx, player) is null) throw new ApiException(ApiError.AccountNotFound);
            return await PlayerDataStore.WriteAsync(c, tx, player, [new(key, value)]);
        });
        return new { DataVersion = version };
    }

    private async Task<object> FindPlayer(RequestBody body)
    {
        string? name = body.String("DisplayName", 100), device = body.String("DeviceId", 200), email = body.String("Email", 200);
        var rows = await db.ReadAsync(c =>
            name is not null ? c.ListAsync(null, "SELECT id, display_name, banned FROM players WHERE display_name_key = @k", Map, ("@k", AccountStore.NameKey(name)))
            : device is not null ? c.ListAsync(null, "SELECT p.id, p.display_name, p.banned FROM devices d JOIN players p ON p.id = d.player_id WHERE d.device_id = @d", Map, ("@d", device))
            : email is not null ? c.ListAsync(null, "SELECT id, display_name, banned FROM players WHERE email_key = @k", Map, ("@k", AccountStore.NameKey(email)))
            : throw new ApiException(ApiError.Invalid("DisplayName", "or DeviceId or Email is required")));
        return rows.Count == 0 ? throw new ApiException(ApiError.AccountNotFound) : rows[0];
    }

    private static object Map(System.Data.Common.DbDataReader r) =>
        new { PlayerId = r.GetString(0), DisplayName = r.NullableString(1), Banned = r.GetInt64(2) != 0 };
}
