using System.Data.Common;
using SprigoRecycle.Server.Storage;

namespace SprigoRecycle.Server.Accounts;

/// <summary>Whether a player owns an item of a class: an inventory row, never the client's word.</summary>
public static class ItemOwnership
{
    public const string AvatarClass = "Avatar";
    public const string SkinClass = "Skin";
    public const string DefaultSkin = "default";

    public static async Task<bool> OwnsAsync(DbConnection c, DbTransaction? tx, string playerId, string itemId, string itemClass) =>
        await c.LongAsync(tx, "SELECT COUNT(*) FROM inventory WHERE player_id = @p AND item_id = @i AND item_class = @c",
            ("@p", playerId), ("@i", itemId), ("@c", itemClass)) > 0;
}
