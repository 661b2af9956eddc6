/*
 * Builds what a login sends back, from one database command that also stores the new session.
 * StoreSessionAndReadAsync runs the joined SQL in the caller's transaction, and ReadAnswerAsync
 * walks the result sets forward in the order the statements were joined. Adding, dropping or
 * moving a statement therefore needs the same change in the reader.
 */
using System.Data.Common;
using SprigoRecycle.Server.Economy;
using SprigoRecycle.Server.Stats;
using SprigoRecycle.Server.Storage;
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
    // One command for the new session and the whole answer: one execution on SQLite, one round trip on PostgreSQL.
    private static readonly string StoreSessionAndReadSql = string.Join(";\n", AccountStore.SessionInsertSql,
        AccountStore.ProfileSql, StatisticsStore.ForPlayerSql, PlayerDataStore.AllSql, Economy.Inventory.ForPlayerSql, Wallet.BalancesSql);

    /// <summary>Stores the login's new session and reads the answer, in one command.</summary>
    public static Task<InfoResult> StoreSessionAndReadAsync(DbConnection c, DbTransaction tx, string playerId, AccountStore.NewSession session,
        TitleSnapshot title, DateTimeOffset now) =>
        c.ReadResultsAsync(tx, StoreSessionAndReadSql, r => ReadAnswerAsync(r, playerId, title, now),
            ("@p", playerId), ("@sh", session.TicketHash), ("@se", session.ExpiresAtMs));

    /// <summary>
    /// Takes the sets in turn: profile, statistics, player data, inventory, balances. Each
    /// NextResultAsync moves on by one, so a skipped or extra call would hand rows to the wrong
    /// parser.
    /// </summary>
    private static async Task<InfoResult> ReadAnswerAsync(DbDataReader r, string playerId, TitleSnapshot title, DateTimeOffset now)
    {
        // PostgreSQL answers the session's insert too, with no columns; SQLite runs it without a result.
        while (r.FieldCount == 0 && await r.NextResultAsync()) { }
        // Without a profile row the answer still carries the player id, with the other two fields
        // null.
        var profile = await r.ReadAsync() ? AccountStore.ReadProfile(r) : new Profile(playerId, null, null);

        await r.NextResultAsync();
        var rows = new List<StatRow>();
        while (await r.ReadAsync()) rows.Add(StatisticsStore.ReadRow(r));
        var stats = new List<StatValue>();
        // The rows are collected first because Current works on the whole list, using the title's
        // StatVersions to choose what the client gets.
        foreach (var s in StatisticsStore.Current(rows, title.StatVersions))
            stats.Add(new StatValue(s.Name, s.Value, s.Version));

        await r.NextResultAsync();
        var data = await PlayerDataStore.ReadAllAsync(r);

        await r.NextResultAsync();
        var items = new List<InventoryItem>();
        while (await r.ReadAsync()) items.Add(Economy.Inventory.ReadItem(r));

        await r.NextResultAsync();
        var balances = await Wallet.ReadBalancesAsync(r);

        // Title data comes from the snapshot passed in, so it has no result set here.
        return new InfoResult(profile, stats, title.ForLogin(now), data, items, balances);
    }
}
