/*
 * Turns a request for a forgotten password into a queued mail. The address is checked and
 * throttled first, then looked up; a second look under the account's row lock decides whether a
 * token is created. Only after that transaction commits is the mail composed and given to
 * MailQueue, which sends it in the background.
 */
using SprigoRecycle.Server.Api;
using SprigoRecycle.Server.Hosting;
using SprigoRecycle.Server.Storage;

namespace SprigoRecycle.Server.Accounts.Recovery;

/// <summary>
/// SendRecoveryEmail: a one-time link to the account's address. Every well-formed request answers
/// the same, whether an account has the address or not; requests are limited per address (429,
/// for known and unknown addresses alike) and per account (further mails are quietly not sent).
/// </summary>
public sealed class RecoveryOperations(Database db, ServerSettings settings, RecoveryThrottle throttle, PublicBaseUrl baseUrl,
    MailQueue mail, ILogger<RecoveryOperations> log)
{
    public void Register(OperationTable ops) => ops.Add<SendRecoveryEmailRequest, EmptyAnswer>("SendRecoveryEmail", SendRecoveryEmail, needsSession: false);

    /// <summary>
    /// Sets both the token's expiry and the duration named in the mail, so the two agree.
    /// </summary>
    private TimeSpan Lifetime => TimeSpan.FromHours(settings.RecoveryLinkHours);

    private async Task<object> SendRecoveryEmail(ApiCall call)
    {
        AccountOperations.CheckTitle(call, settings);
        string email = call.Body.RequiredString("Email", 10_000, 0).Trim();
        if (!AccountPatterns.IsEmail(email)) throw new ApiException(ApiError.Invalid("Email", "is not a valid e-mail address"));
        // Runs before the lookup, so a refusal says nothing about whether the account exists.
        if (!throttle.TryAcquire(AccountStore.NameKey(email), settings.RecoveryPerAddressPerHour)) throw new ApiException(ApiError.TooMany);

        var account = await db.ReadAsync(c => AccountStore.FindByEmailAsync(c, null, email));
        if (account is null || account.Banned || account.PasswordHash is null) return EmptyAnswer.Instance;

        // One hour in milliseconds: at 10,000,000 the tokens created after 6,400,000 count.
        long since = call.NowMs - 3_600_000;
        var (token, username, address) = await db.WriteAsync(async (c, tx) =>
        {
            // Holding the row lock from count to insert keeps two simultaneous requests from both
            // taking the last place under the limit. The email is read again because it may have
            // changed since the lookup.
            var locked = await AccountLock.LockAsync(c, tx, account.PlayerId);
            if (locked?.Email is null) return (null, null, null);
            // A limit of zero or less turns this check off.
            if (settings.RecoveryPerAccountPerHour > 0
                && await RecoveryTokens.CountSinceAsync(c, tx, account.PlayerId, since) >= settings.RecoveryPerAccountPerHour)
                return ((string?)null, (string?)null, (string?)null);
            string? user = await c.TextAsync(tx, "SELECT username FROM players WHERE id = @p", ("@p", account.PlayerId));
            // The mail goes to the address stored on the account, not to the text typed in the
            // request.
            return (await RecoveryTokens.CreateAsync(c, tx, account.PlayerId, call.NowMs, Lifetime), user, locked.Email);
        });
        if (token is null || address is null)
        {
            log.LogInformation("Recovery mail for account {PlayerId} not sent: its hourly limit is reached", account.PlayerId);
            return EmptyAnswer.Instance;
        }
        mail.Enqueue(RecoveryMail.Compose(settings.Mail, address, username, RecoveryMail.Link(baseUrl.Get(), token), Lifetime, settings.Embedded));
        log.LogInformation("Recovery mail queued for account {PlayerId}", account.PlayerId);
        return EmptyAnswer.Instance;
    }
}
