using System.Data.Common;
using SprigoRecycle.Server.Api;

namespace SprigoRecycle.Server.Accounts;

/// <summary>
/// The per-player data keys whose values the server vouches for, checked inside the write's
/// transaction after the player's row is locked. "Skin" only names an owned skin or "default";
/// "NameChanges" takes "1" or "0" as the game sends them, but once the one change is used it
/// reads "0" whatever is written: the server's own count decides, and it cannot be deleted.
/// "Email", the contact address, is an address the game's forms would accept (or a delete).
/// </summary>
public static class PlayerDataRules
{
    public const string SkinKey = "Skin";
    public const string EmailKey = "Email";

    /// <summary>The checks that need no database: refused before anything is locked.</summary>
    public static void CheckValues(IEnumerable<KeyValuePair<string, string?>> values)
    {
        foreach (var (key, value) in values)
            if (key == EmailKey && value is not null && !AccountPatterns.IsEmail(value))
                throw new ApiException(ApiError.Invalid("Data", "Email is not a valid e-mail address"));
    }

    public static bool Applies(IEnumerable<KeyValuePair<string, string?>> values)
    {
        foreach (var (key, _) in values)
            if (key is SkinKey or ProfileOperations.NameChangesKey) return true;
        return false;
    }

    public static async Task<List<KeyValuePair<string, string?>>> CheckAsync(DbConnection c, DbTransaction tx, string playerId,
        List<KeyValuePair<string, string?>> values)
    {
        var account = await AccountLock.LockAsync(c, tx, playerId) ?? throw new ApiException(ApiError.AccountNotFound);
        var checkedValues = new List<KeyValuePair<string, string?>>(values.Count);
        foreach (var (key, value) in values)
        {
            switch (key)
            {
                case SkinKey:
                    if (value is null || (value != ItemOwnership.DefaultSkin
                                          && !await ItemOwnership.OwnsAsync(c, tx, playerId, value, ItemOwnership.SkinClass)))
                        throw new ApiException(AccountErrors.NotOwned("Data", "skin"));
                    checkedValues.Add(new(key, value));
                    break;
                case ProfileOperations.NameChangesKey:
                    if (value is not ("1" or "0")) throw new ApiException(ApiError.Invalid("Data", "NameChanges must be \"1\" or \"0\""));
                    checkedValues.Add(new(key, account.NameChanges >= 1 ? "0" : value));
                    break;
                default:
                    checkedValues.Add(new(key, value));
                    break;
            }
        }
        return checkedValues;
    }
}
