/*
 * Handles device and e-mail logins, attaching credentials, unlinking a device and writing player
 * data. Register ties each operation name to its handler, which reads fields from the call's body,
 * checks them, and then works in a database transaction; refusals leave as ApiException. Both
 * logins end the same way: AccountStore makes a session, LoginInfo stores it and reads the
 * player's info on the same connection, and Answer wraps the result. The other handlers act on
 * call.PlayerId, never on a player id from the body.
 */
using System.Text.Json;
using SprigoRecycle.Server.Api;
using SprigoRecycle.Server.Hosting;
using SprigoRecycle.Server.Storage;
using SprigoRecycle.Server.Title;

namespace SprigoRecycle.Server.Accounts;

/// <summary>Logins, credentials, profile and per-player data.</summary>
public sealed class AccountOperations(Database db, ServerSettings settings, ILoginThrottle throttle, TitleCache cache)
{
    public void Register(OperationTable ops)
    {
        // The logins run without a session because they are what hands out the ticket; the
        // operations added below keep the default.
        ops.Add<DeviceLoginRequest, LoginAnswer>("DeviceLogin", DeviceLogin, needsSession: false);
        ops.Add<EmailLoginRequest, LoginAnswer>("EmailLogin", EmailLogin, needsSession: false);
        ops.Add<AttachCredentialsRequest, EmptyAnswer>("AttachCredentials", AttachCredentials);
        ops.Add<UnlinkDeviceRequest, EmptyAnswer>("UnlinkDevice", UnlinkDevice);
        ops.Add<WritePlayerDataRequest, DataVersionAnswer>("WritePlayerData", WritePlayerData);
    }

    /// <summary>
    /// Compares exactly, so a missing title id or one in another letter case is refused. Both
    /// logins call it before they touch the database.
    /// </summary>
    internal static void CheckTitle(ApiCall call, ServerSettings settings)
    {
        var title = call.Body.String("TitleId", 100);
        if (title != settings.TitleId)
            throw new ApiException(new ApiError(400, "InvalidTitleId", ErrorCodes.InvalidTitleId, "The title id is not this title's id."));
    }

    private async Task<object> DeviceLogin(ApiCall call)
    {
        CheckTitle(call, settings);
        string deviceId = call.Body.RequiredString("DeviceId", 200);
        bool create = call.Body.Bool("CreateAccount");
        // Taken once before the loop, so a second attempt and the answer use the same title
        // snapshot.
        var title = await cache.TitleAsync();
        // Two passes at most: the filter on the catch lets the first unique violation through to a
        // retry, and a second one goes to the caller.
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                // Lookup, creation, device link and session share one transaction, so a new
                // account is not committed without its device and its first session.
                var (playerId, created, ticket, info) = await db.WriteAsync(async (c, tx) =>
                {
                    var found = await AccountStore.FindByDeviceAsync(c, tx, deviceId);
                    // Checked before a session is made, so a banned player gets no ticket.
                    if (found is { Banned: true }) throw new ApiException(ApiError.Banned);
                    bool isNew = false;
                    string id;
                    // A known device logs in whatever CreateAccount says; the flag matters for an
                    // unknown one, which gets AccountNotFound when it is false.
                    if (found is { } f) id = f.PlayerId;
                    else if (!create) throw new ApiException(ApiError.AccountNotFound);
                    else
                    {
                        id = await AccountStore.CreateAsync(c, tx, call.NowMs);
                        await AccountStore.LinkDeviceAsync(c, tx, id, deviceId);
                        isNew = true;
                    }
                    var session = AccountStore.StartSession(id, settings.SessionHours, call.NowMs);
                    // Read on the writer's connection, whose cache the writes just made leave valid.
                    return (id, isNew, session.Ticket, await LoginInfo.StoreSessionAndReadAsync(c, tx, id, session, title, call.Now));
                });
                return Answer(call, playerId, created, ticket, title, info);
            }
            catch (Exception e) when (attempt == 0 && db.IsUniqueViolation(e))
            {
                // Another login created this device's account at the same moment: find that one.
            }
        }
    }

    private async Task<object> EmailLogin(ApiCall call)
    {
        CheckTitle(call, settings);
        string email = call.Body.RequiredString("Email", 200);
        string password = call.Body.RequiredVerbatim("Password", 200);
        string address = call.Http.Connection.RemoteIpAddress?.ToString() ?? "local";
        // Begun before the lookup and the costly hash, and keyed by both the caller's address and
        // the normalised e-mail, so letter case and outer spaces do not make a fresh key. Each
        // path past the password check reports failure or success to it.
        await using var attempt = await throttle.BeginAsync(address, AccountStore.NameKey(email), call.Http.RequestAborted);

        var account = await db.ReadAsync(c => AccountStore.FindByEmailAsync(c, null, email));
        // An unknown address costs the same hash as a known one, so the time tells nothing.
        bool valid = Secrets.VerifyPassword(password, account?.PasswordHash ?? Secrets.DummyPasswordHash) && account?.PasswordHash is not null;
        // An account without a password also ends here: the dummy hash is verified in its place
        // and the second half of the test above makes the result false. It gets the same 401 as an
        // unknown address or a wrong password.
        if (!valid || account is null)
        {
            await attempt.FailedAsync();
            throw new ApiException(new ApiError(401, "InvalidCredentials", ErrorCodes.InvalidCredentials, "Invalid e-mail address or password."));
        }
        await attempt.SucceededAsync();
        // The ban is told after the password has proved right, so someone guessing does not learn
        // of it.
        if (account.Banned) throw new ApiException(ApiError.Banned);
        var title = await cache.TitleAsync();
        var session = AccountStore.StartSession(account.PlayerId, settings.SessionHours, call.NowMs);
        var info = await db.WriteAsync((c, tx) => LoginInfo.StoreSessionAndReadAsync(c, tx, account.PlayerId, session, title, call.Now));
        return Answer(call, account.PlayerId, false, session.Ticket, title, info);
    }

    private static LoginAnswer Answer(ApiCall call, string playerId, bool created, string ticket, TitleSnapshot title, InfoResult info)
    {
        // Estimates the answer's size from the title part's byte length plus 16,384 bytes for the
        // rest.
        call.AnswerSizeHint = title.ForLogin(call.Now).Utf8.Length + 16 * 1024;
        return new LoginAnswer(playerId, created, ticket, info);
    }

    /// <summary>
    /// Completes a device account with a user name, an e-mail address and a password, each as the
    /// account form checks them. Both names are unique without regard to letter case, and an
    /// account that has credentials keeps them.
    /// </summary>
    private async Task<object> AttachCredentials(ApiCall call)
    {
        // The wide limit of 10,000 lets a moderately overlong value reach the pattern checks
        // below, which refuse it with the form's own message.
        string username = call.Body.RequiredString("Username", 10_000);
        string email = call.Body.RequiredString("Email", 10_000);
        string password = call.Body.RequiredVerbatim("Password", 10_000);
        if (!AccountPatterns.IsUsername(username))
            throw new ApiException(ApiError.Invalid("Username", "must be 3 to 20 characters with a letter before any space, not ending in a space"));
        if (!AccountPatterns.IsEmail(email)) throw new ApiException(ApiError.Invalid("Email", "is not a valid e-mail address"));
        if (!AccountPatterns.IsPassword(password))
            throw new ApiException(ApiError.Invalid("Password", "must be 6 to 20 characters with a letter before any space, not ending in a space"));
        // Hashed before the transaction starts, so the deliberately slow work does not hold the
        // player's row lock.
        string hash = Secrets.HashPassword(password);
        string player = call.PlayerId;
        try
        {
            await db.WriteAsync(async (c, tx) =>
            {
                // The lock comes first, so two calls for the same player run one after the other
                // and the second sees the credentials the first has stored.
                var account = await AccountLock.LockAsync(c, tx, player) ?? throw new ApiException(ApiError.AccountNotFound);
                if (account.Email is not null || account.PasswordHash is not null) throw new ApiException(AccountErrors.AlreadyRegistered);
                // The keys are compared, not the names as typed, so a difference in letter case
                // still counts as taken. These two lookups give a precise refusal; the lock covers
                // this player's row alone, so another player can still take the name before the
                // update.
                if (await c.TextAsync(tx, "SELECT id FROM players WHERE email_key = @e AND id <> @p", ("@e", AccountStore.NameKey(email)), ("@p", player)) is not null)
                    throw new ApiException(AccountErrors.EmailTaken);
                if (await c.TextAsync(tx, "SELECT id FROM players WHERE username_key = @u AND id <> @p", ("@u", AccountStore.NameKey(username)), ("@p", player)) is not null)
                    throw new ApiException(AccountErrors.UsernameTaken);
                await c.ExecAsync(tx,
                    "UPDATE players SET username = @u, username_key = @uk, email = @e, email_key = @ek, password_hash = @h WHERE id = @p",
                    ("@u", username), ("@uk", AccountStore.NameKey(username)), ("@e", email), ("@ek", AccountStore.NameKey(email)),
                    ("@h", hash), ("@p", player));
                // The value is unused; the delegate has to return something.
                return 0;
            });
        }
        catch (Exception e) when (db.IsUniqueViolation(e))
        {
            // Reached when another player took the address or user name between the lookups and
            // the update. The violation does not say which, so the message names both.
            throw new ApiException(new ApiError(400, "EmailNotAvailable", ErrorCodes.EmailNotAvailable, "This e-mail address or user name is already in use."));
        }
        return EmptyAnswer.Instance;
    }

    private async Task<object> UnlinkDevice(ApiCall call)
    {
        string deviceId = call.Body.RequiredString("DeviceId", 200);
        // The player id in the condition keeps a caller from unlinking someone else's device. The
        // device id is hashed first, since that is the form the table stores.
        int n = await db.WriteAsync((c, tx) => c.ExecAsync(tx, "DELETE FROM devices WHERE device_id = @d AND player_id = @p",
            ("@d", AccountStore.DeviceKey(deviceId)), ("@p", call.PlayerId)));
        // Zero rows means the device is unknown or linked to another player; the caller gets the
        // same answer for both.
        if (n == 0) throw new ApiException(ApiError.NotFound("Device"));
        return EmptyAnswer.Instance;
    }

    /// <summary>
    /// Checks the whole object before it opens the write, so one bad key or value refuses the
    /// request and nothing is stored.
    /// </summary>
    private async Task<object> WritePlayerData(ApiCall call)
    {
        var data = call.Body.Get("Data");
        if (data is not { ValueKind: JsonValueKind.Object } obj) throw new ApiException(ApiError.Invalid("Data", "must be an object"));
        var values = new List<KeyValuePair<string, string?>>();
        foreach (var p in obj.EnumerateObject())
        {
            // Measured on the name as sent: lengths 1 and 100 pass, 0 and 101 are refused.
            if (p.Name.Length is 0 or > 100) throw new ApiException(ApiError.Invalid("Data", "keys must be 1 to 100 characters"));
            string key = RequestText.Identifier("Data", p.Name);
            if (ServerOwnedData.IsServerOwned(key))
                throw new ApiException(new ApiError(400, "ServerOwnedKey", ErrorCodes.ServerOwnedKey,
                    $"The player data key {key} is written by the server only.", new Dictionary<string, string[]> { ["Data"] = [$"may not hold {key}"] }));
            // Null is kept as a value here because it asks for the key to be deleted. Numbers,
            // booleans, arrays and objects are refused, not turned into text.
            values.Add(p.Value.ValueKind switch
            {
                JsonValueKind.Null => new(key, null),
                JsonValueKind.String => new(key, RequestText.FreeText("Data." + key, p.Value.GetString()!)),
                _ => throw new ApiException(ApiError.Invalid("Data", $"value of {p.Name} must be text or null")),
            });
        }
        if (values.Count > 100) throw new ApiException(ApiError.Invalid("Data", "may hold at most 100 keys"));
        PlayerDataRules.CheckValues(values);
        // Decided from the request alone, so writes that the rules do not apply to skip the check
        // against the database.
        bool vouched = PlayerDataRules.Applies(values);
        long version = await db.WriteForPlayerAsync(call.PlayerId, async (c, tx) =>
        {
            // Runs in the same transaction as the write, and what it returns is stored in place of
            // the values sent.
            var checkedValues = vouched ? await PlayerDataRules.CheckAsync(c, tx, call.PlayerId, values) : values;
            return await PlayerDataStore.WriteFromClientAsync(c, tx, call.PlayerId, checkedValues);
        });
        return new DataVersionAnswer(version);
    }
}
