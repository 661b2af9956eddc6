using System.Data.Common;
using System.Globalization;
using SprigoRecycle.Server.Storage;
using SprigoRecycle.Server.Title;

namespace SprigoRecycle.Server.Economy;

/// <summary>A prize as the title data names it: "GL" with an amount, or an item class with a catalogue item id.</summary>
public sealed record Prize(string Type, string Id)
{
    public static Prize Leaves(long amount) => new(Wallet.GoldenLeaves, amount.ToString(CultureInfo.InvariantCulture));
}

public static class TitlePrize
{
    /// <summary>The most golden leaves one title prize may give.</summary>
    public const long MaxLeaves = 1_000_000;

    /// <summary>
    /// Grants <paramref name="prize"/>: golden leaves, or the catalogue item. An item the player
    /// already owns, or one the catalogue doesn't hold, and an amount that doesn't read as
    /// leaves, give <paramref name="defaultLeaves"/> golden leaves instead. Returns what was granted.
    /// </summary>
    public static async Task<Prize> GrantAsync(DbConnection c, DbTransaction tx, string playerId, Prize prize, long defaultLeaves,
        CatalogSnapshot catalog, string reason, long nowMs)
    {
        Prize granted = await ResolveAsync(c, tx, playerId, prize, defaultLeaves, catalog);
        if (granted.Type == Wallet.GoldenLeaves)
            await Wallet.CreditAsync(c, tx, playerId, Wallet.GoldenLeaves, long.Parse(granted.Id, CultureInfo.InvariantCulture), reason, nowMs);
        else
            await Inventory.GrantAsync(c, tx, playerId, CatalogStore.Entry(catalog, granted.Id)!, reason, catalog, nowMs);
        return granted;
    }

    private static async Task<Prize> ResolveAsync(DbConnection c, DbTransaction tx, string playerId, Prize prize, long defaultLeaves, CatalogSnapshot catalog)
    {
        if (prize.Type == Wallet.GoldenLeaves)
            return long.TryParse(prize.Id, NumberStyles.None, CultureInfo.InvariantCulture, out long amount) && amount is > 0 and <= MaxLeaves
                ? Prize.Leaves(amount)
                : Prize.Leaves(defaultLeaves);
        if (CatalogStore.Entry(catalog, prize.Id) is null) return Prize.Leaves(defaultLeaves);
        bool owned = await c.LongAsync(tx, "SELECT COUNT(*) FROM inventory WHERE player_id = @p AND item_id = @i",
            ("@p", playerId), ("@i", prize.Id)) > 0;
        return owned ? Prize.Leaves(defaultLeaves) : prize;
    }
}
