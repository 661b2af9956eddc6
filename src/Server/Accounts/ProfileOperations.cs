using SprigoRecycle.Server.Api;
using SprigoRecycle.Server.Hosting;
using SprigoRecycle.Server.Storage;

namespace SprigoRecycle.Server.Accounts;

/// <summary>What others see of a player: the profile, the one display-name change and the avatar.</summary>
public sealed class ProfileOperations(Database db, ServerSettings settings, ProfileCache profiles, BannedWords bannedWords)
{
    public const string NameChangesKey = "NameChanges";

    public void Register(OperationTable ops)
    {
        ops.Add<ReadPlayerProfileRequest, ProfileAnswer>("ReadPlayerProfile", ReadPlayerProfile);
        ops.Add<SetDisplayNameRequest, DisplayNameAnswer>("SetDisplayName", SetDisplayName);
        ops.Add<SetAvatarUrlRequest, EmptyAnswer>("SetAvatarUrl", SetAvatarUrl);
    }

    private async Task<object> ReadPlayerProfile(ApiCall call)
    {
        string id = call.Body.String("PlayerId", 100) ?? call.PlayerId;
        var profile = await db.ReadAsync(c => AccountStore.ProfileAsync(c, null, id)) ?? throw new ApiException(ApiError.AccountNotFound);
        return new ProfileAnswer(profile);
    }

    /// <summary>
    /// The one change of display name a player has: letters and digits as the name editor makes
    /// them, free of banned words, unique without regard to letter case. The server counts the
    /// change and records "NameChanges" = "0" in the same transaction.
    /// </summary>
    private async Task<object> SetDisplayName(ApiCall call)
    {
        string name = call.Body.RequiredString("DisplayName", 10_000, 0);
        if (!AccountPatterns.IsDisplayName(name))
            throw new ApiException(ApiError.Invalid("DisplayName", $"must be 1 to {AccountPatterns.MaxDisplayName} letters (A to Z) and digits"));
        if (!await bannedWords.AllowsAsync(name)) throw new ApiException(AccountErrors.NameNotAllowed);
        string key = AccountStore.NameKey(name);
        try
        {
            await db.WriteAsync(async (c, tx) =>
            {
                var account = await AccountLock.LockAsync(c, tx, call.PlayerId) ?? throw new ApiException(ApiError.AccountNotFound);
                if (account.NameChanges >= 1) throw new ApiException(AccountErrors.NameChangeUsed);
                if (await c.TextAsync(tx, "SELECT id FROM players WHERE display_name_key = @k AND id <> @p", ("@k", key), ("@p", call.PlayerId)) is not null)
                    throw new ApiException(AccountErrors.NameTaken);
                await c.ExecAsync(tx, "UPDATE players SET display_name = @n, display_name_key = @k, name_changes = name_changes + 1 WHERE id = @p",
                    ("@n", name), ("@k", key), ("@p", call.PlayerId));
                await PlayerDataStore.WriteAsync(c, tx, call.PlayerId, [new(NameChangesKey, "0")]);
                return 0;
            });
        }
        catch (Exception e) when (db.IsUniqueViolation(e))
        {
            throw new ApiException(AccountErrors.NameTaken);
        }
        profiles.Forget(call.PlayerId);
        return new DisplayNameAnswer(name);
    }

    /// <summary>Only the URL of an avatar the player owns, or of a default avatar: the avatar URL prefix followed by the item id.</summary>
    private async Task<object> SetAvatarUrl(ApiCall call)
    {
        string url = call.Body.RequiredString("ImageUrl", 2000, 0);
        string prefix = settings.AvatarUrlPrefix;
        if (!url.StartsWith(prefix, StringComparison.Ordinal) || url.Length == prefix.Length)
            throw new ApiException(ApiError.Invalid("ImageUrl", "must be the avatar URL of an avatar"));
        string itemId = url[prefix.Length..];
        bool isDefault = settings.DefaultAvatars.Contains(itemId, StringComparer.Ordinal);
        await db.WriteAsync(async (c, tx) =>
        {
            if (!isDefault && !await ItemOwnership.OwnsAsync(c, tx, call.PlayerId, itemId, ItemOwnership.AvatarClass))
                throw new ApiException(AccountErrors.NotOwned("ImageUrl", "avatar"));
            return await c.ExecAsync(tx, "UPDATE players SET avatar_url = @u WHERE id = @p", ("@u", url), ("@p", call.PlayerId));
        });
        profiles.Forget(call.PlayerId);
        return EmptyAnswer.Instance;
    }
}
