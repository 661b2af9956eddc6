/*
 * Lets an admin set, delete, list and read title data, and move a statistic to its next version.
 * Both writing actions do their checks against stored data and their write in one db.WriteAsync
 * callback, then call InvalidateTitle once it has returned. Reads go to the table and not to
 * TitleCache, so they show what is stored. Along the way the handlers fill the call's Target and
 * Detail.
 */
using System.Data.Common;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using SprigoRecycle.Records;
using SprigoRecycle.Server.Admin;
using SprigoRecycle.Server.Api;
using SprigoRecycle.Server.Economy;
using SprigoRecycle.Server.Storage;

namespace SprigoRecycle.Server.Title;

/// <summary>Admin actions on title data and statistic versions. Every value is checked here, whoever sends it.</summary>
public sealed class TitleAdminActions(Database db, TitleCache cache) : IAdminActionSource
{
    /// <summary>The statistics the game itself keeps; others must already be in "StatsVersions" to be reset.</summary>
    public static readonly IReadOnlyList<string> GameStatistics = ["Score", "TWR"];

    public void Register(AdminActionTable actions)
    {
        actions.Add("SetTitleData", SetTitleData);
        actions.Add("GetTitleData", GetTitleData);
        actions.Add("ResetStatistic", ResetStatistic);
    }

    private static string Key(AdminCall call)
    {
        string key = call.Body.RequiredString("Key", 200);
        if (key.Any(char.IsControl) || key.Trim() != key)
            throw new ApiException(ApiError.Invalid("Key", "must be a title-data key without spaces at its ends or control characters"));
        // Set only once the key has passed, so a refused key does not become the target.
        call.Target = key;
        return key;
    }

    private async Task<object> SetTitleData(AdminCall call)
    {
        string key = Key(call);
        string? value = call.Body.Text("Value", int.MaxValue);
        // Null means delete, which has no content to check; any other value must pass the record
        // rules before a write begins.
        if (value is not null) RecordRules.CheckTitleData(key, value);
        call.Detail = value is null ? "deleted" : $"{value.Length} characters";
        bool existed = await db.WriteAsync(async (c, tx) =>
        {
            if (value is null)
                return await c.ExecAsync(tx, "DELETE FROM title_data WHERE key = @k", ("@k", key)) > 0;
            // Uses the write's own transaction, so the store or items are looked up in the same
            // state the value is written to.
            await CheckAgainstStoredDataAsync(c, tx, key, value);
            await TitleDataStore.SetAsync(c, tx, key, value);
            return true;
        });
        // Must follow the write: dropped earlier, the snapshot could be loaded again with the old
        // values and kept.
        cache.InvalidateTitle();
        return value is null ? new { Deleted = existed } : new { };
    }

    /// <summary>What the record names must exist: the active store, and the items given as prizes.</summary>
    private static async Task CheckAgainstStoredDataAsync(DbConnection c, DbTransaction tx, string key, string value)
    {
        if (key == "ActiveStore")
        {
            // The value names the store without its prefix, while store_id holds it with the
            // prefix.
            string storeId = RecordRules.StorePrefix + value;
            if (await c.LongAsync(tx, "SELECT 1 FROM stores WHERE store_id = @s", ("@s", storeId)) is null)
                throw new RecordProblem("the value", $"there is no store \"{storeId}\"; set the store first");
            return;
        }
        var prizes = RecordRules.ItemPrizes(key, value);
        // A value that gives no items skips reading the whole catalogue.
        if (prizes.Count == 0) return;
        // Ordinal comparison: a prize id differing only in case counts as missing.
        var items = (await c.ListAsync(tx, "SELECT item_id FROM catalog", r => r.GetString(0))).ToHashSet(StringComparer.Ordinal);
        foreach (var (_, itemId, where) in prizes)
            if (!items.Contains(itemId))
                throw new RecordProblem(where, $"the prize \"{itemId}\" is not an item of the catalogue");
    }

    private async Task<object> GetTitleData(AdminCall call)
    {
        // Without a key the answer lists each key with its value's length in characters, not the
        // value itself.
        if (call.Body.Get("Key") is null)
        {
            var all = await db.ReadAsync(c => TitleDataStore.AllAsync(c, null));
            return new { Keys = all.Select(p => new { Key = p.Key, Length = p.Value.Length }).ToList() };
        }
        string key = Key(call);
        string value = await db.ReadAsync(c => TitleDataStore.GetAsync(c, null, key))
                       ?? throw new ApiException(ApiError.NotFound($"Title data \"{key}\""));
        return new { Key = key, Value = value };
    }

    /// <summary>Moves the statistic to its next version in "StatsVersions"; the old boards stay readable by version.</summary>
    private async Task<object> ResetStatistic(AdminCall call)
    {
        string name = call.Body.RequiredString("StatisticName", 100);
        bool adding = call.Body.Bool("New");
        call.Target = name;
        int next = await db.WriteAsync(async (c, tx) =>
        {
            var text = await TitleDataStore.GetAsync(c, tx, TitleDataStore.StatsVersionsKey);
            JsonArray list;
            // Missing, malformed or non-array text all give an empty list, which the write below
            // then stores with just this statistic.
            try { list = (text is null ? null : JsonNode.Parse(text) as JsonArray) ?? new JsonArray(); }
            catch (JsonException) { list = new JsonArray(); }
            var versions = TitleDataStore.ParseStatVersions(text);
            if (!versions.ContainsKey(name) && !GameStatistics.Contains(name) && !adding)
            {
                var known = versions.Keys.Union(GameStatistics).Order(StringComparer.Ordinal);
                throw new ApiException(ApiError.Invalid("StatisticName",
                    $"\"{name}\" is not a statistic of \"StatsVersions\" (known: {string.Join(", ", known)}); add \"New\": true to start a new one"));
            }
            // An unlisted statistic counts as version 0, so its first reset gives 1; a listed 4
            // becomes 5.
            int version = versions.GetValueOrDefault(name, 0) + 1;
            JsonObject? entry = null;
            foreach (var n in list)
                if (n is JsonObject o && o["name"]?.GetValueKind() == JsonValueKind.String && (string?)o["name"] == name) { entry = o; break; }
            if (entry is null) list.Add(entry = new JsonObject { ["name"] = name });
            // Stored as JSON text, "5" and not 5.
            entry["version"] = version.ToString(CultureInfo.InvariantCulture);
            await TitleDataStore.SetAsync(c, tx, TitleDataStore.StatsVersionsKey, list.ToJsonString());
            return version;
        });
        call.Detail = "version " + next.ToString(CultureInfo.InvariantCulture);
        cache.InvalidateTitle();
        return new { Version = next };
    }
}
