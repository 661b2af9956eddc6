using System.Text.Json.Nodes;
using SprigoRecycle.Server.Api;
using SprigoRecycle.Server.Cloud;
using SprigoRecycle.Server.Hosting;
using SprigoRecycle.Server.Storage;
using SprigoRecycle.Server.Title;

namespace SprigoRecycle.Server.Accounts;

/// <summary>
/// "getExternalProfile": another player's public face for the profile page. It names another
/// account on purpose, so it is registered as reading other accounts, and it answers public facts
/// only: display name, avatar URL, the current "Score" and "TWR", and the avatars, skins and
/// medals owned (item id, class and display name; no instance ids, dates or custom data). Never
/// an e-mail address, a user name or per-player data.
/// </summary>
public sealed class ExternalProfileFunction(Database db, TitleCache cache) : ICloudFunctionSource
{
    public const string Name = "getExternalProfile";
    private static readonly string[] PublicStatistics = ["Score", "TWR"];
    private static readonly HashSet<string> PublicItemClasses = new(StringComparer.Ordinal) { "Avatar", "Skin", "Medal" };

    public void Register(CloudFunctionTable functions) => functions.Add<GetExternalProfileArguments, ExternalProfileResult>(Name, GetAsync, readsOtherAccounts: true);

    private async Task<object> GetAsync(ApiCall call, RequestBody args)
    {
        _ = call.PlayerId;
        string accountId = args.RequiredString("accountid", 100);
        var versions = (await cache.TitleAsync()).StatVersions;
        var result = await db.ReadAsync(async c =>
        {
            var profile = await AccountStore.ProfileAsync(c, null, accountId);
            if (profile is null) return null;
            var statistics = new JsonArray();
            foreach (string stat in PublicStatistics)
            {
                int version = versions.GetValueOrDefault(stat);
                long? value = await c.LongAsync(null, "SELECT value FROM statistics WHERE player_id = @p AND name = @n AND version = @v",
                    ("@p", accountId), ("@n", stat), ("@v", (long)version));
                if (value is { } v) statistics.Add(new JsonObject { ["StatisticName"] = stat, ["Value"] = v, ["Version"] = version });
            }
            var inventory = new JsonArray();
            foreach (var (itemId, itemClass, displayName) in await c.ListAsync(null,
                         "SELECT item_id, item_class, display_name FROM inventory WHERE player_id = @p ORDER BY purchased_at, instance_id",
                         r => (r.GetString(0), r.GetString(1), r.GetString(2)), ("@p", accountId)))
            {
                if (!PublicItemClasses.Contains(itemClass)) continue;
                inventory.Add(new JsonObject { ["ItemId"] = itemId, ["ItemClass"] = itemClass, ["DisplayName"] = displayName });
            }
            return new JsonObject
            {
                ["displayName"] = profile.DisplayName,
                ["avatarUrl"] = profile.AvatarUrl,
                ["statistics"] = statistics,
                ["inventory"] = inventory,
            };
        }) ?? throw new ApiException(ApiError.AccountNotFound);
        return CloudResult.Of(result);
    }
}
