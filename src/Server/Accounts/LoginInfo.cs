using System.Data.Common;
using SprigoRecycle.Server.Economy;
using SprigoRecycle.Server.Stats;
using SprigoRecycle.Server.Title;

namespace SprigoRecycle.Server.Accounts;

public sealed record StatValue(string StatisticName, long Value, int Version);

public sealed record InfoResult(
    Profile Profile,
    List<StatValue> Statistics,
    TitleDataJson TitleData,
    Dictionary<string, DataRecord> UserData,
    List<InventoryItem> Inventory,
    Dictionary<string, long> VirtualCurrency);

public sealed record LoginAnswer(string PlayerId, bool NewlyCreated, string SessionTicket, InfoResult InfoResult);

public static class LoginInfo
{
    public static async Task<InfoResult> ReadAsync(DbConnection c, DbTransaction? tx, string playerId, TitleSnapshot title, DateTimeOffset now)
    {
        var profile = await AccountStore.ProfileAsync(c, tx, playerId) ?? new Profile(playerId, null, null);
        var stats = new List<StatValue>();
        foreach (var s in await StatisticsStore.CurrentForPlayerAsync(c, tx, playerId, title.StatVersions))
            stats.Add(new StatValue(s.Name, s.Value, s.Version));
        return new InfoResult(profile, stats, title.ForLogin(now),
            await PlayerDataStore.AllAsync(c, tx, playerId),
            await Inventory.ForPlayerAsync(c, tx, playerId),
            await Wallet.BalancesAsync(c, tx, playerId));
    }
}
