/*
 * Serves the two halves of a password reset on one path. GET only peeks at the token and shows the
 * form; POST checks the form, then spends the token and stores the new password hash. A dead link
 * answers 410 and a correctable mistake 400, and every answer leaves through WriteAsync, which
 * sets the protective headers.
 */
using Microsoft.AspNetCore.Http.Features;
using SprigoRecycle.Server.Storage;

namespace SprigoRecycle.Server.Accounts.Recovery;

/// <summary>
/// The page a recovery link opens: a form for the new password (the game's password rule), which
/// spends the link, sets the password and ends every session of the account in one transaction.
/// The page loads nothing from elsewhere, sends no referrer and may not be framed.
/// </summary>
public sealed class ResetPage(Database db, SessionCache sessions, ILogger<ResetPage> log)
{
    private const int MaxFormBytes = 8 * 1024;
    /// <summary>
    /// Longer tokens are turned away before any hashing or database query.
    /// </summary>
    private const int MaxTokenLength = 100;

    public void Map(WebApplication app)
    {
        // A page for people, not part of the API document.
        app.MapGet(RecoveryMail.ResetPath, ShowAsync).ExcludeFromDescription();
        app.MapPost(RecoveryMail.ResetPath, SaveAsync).ExcludeFromDescription();
    }

    private async Task ShowAsync(HttpContext http)
    {
        string token = http.Request.Query["token"].ToString();
        // Peeking leaves the token unspent, so reloading the page or a mail program's preview does
        // not use up the link.
        bool valid = token.Length is > 0 and <= MaxTokenLength
                     && await db.ReadAsync(c => RecoveryTokens.PeekAsync(c, token, db.NowMs)) is not null;
        await WriteAsync(http, valid ? 200 : 410, valid ? ResetPageHtml.Form(token, null) : ResetPageHtml.LinkNotValid());
    }

    private async Task SaveAsync(HttpContext http)
    {
        // Has to be set before the body is read, after which the feature is read-only. It also
        // bounds a body sent without a Content-Length, which the next check counts as 0.
        if (http.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit) limit.MaxRequestBodySize = MaxFormBytes;
        if (!http.Request.HasFormContentType || (http.Request.ContentLength ?? 0) > MaxFormBytes)
        {
            await WriteAsync(http, 400, ResetPageHtml.LinkNotValid());
            return;
        }
        IFormCollection form;
        // A form that breaks one of these limits throws InvalidDataException and is answered with
        // 400 below.
        try { form = await http.Request.ReadFormAsync(new FormOptions { ValueCountLimit = 10, KeyLengthLimit = 20, ValueLengthLimit = 1024 }, http.RequestAborted); }
        catch (Exception e) when (e is InvalidDataException or BadHttpRequestException or IOException)
        {
            await WriteAsync(http, 400, ResetPageHtml.LinkNotValid());
            return;
        }
        string token = form["token"].ToString();
        string password = form["password"].ToString();
        string confirm = form["confirm"].ToString();
        if (token.Length is 0 or > MaxTokenLength)
        {
            await WriteAsync(http, 410, ResetPageHtml.LinkNotValid());
            return;
        }
        string? problem = !AccountPatterns.IsPassword(password)
            ? "That is not a valid password. Use 6 to 20 characters, with a letter before any space, not ending in a space."
            : password != confirm ? "The two passwords differ. Type the same password twice." : null;
        // A rejected password does not spend the token: the form comes back with the problem while
        // the link is still valid, so the player can try again.
        if (problem is not null)
        {
            bool stillValid = await db.ReadAsync(c => RecoveryTokens.PeekAsync(c, token, db.NowMs)) is not null;
            await WriteAsync(http, stillValid ? 400 : 410, stillValid ? ResetPageHtml.Form(token, problem) : ResetPageHtml.LinkNotValid());
            return;
        }

        // Hashed before the transaction opens, so no row lock is held meanwhile.
        string hash = Secrets.HashPassword(password);
        long now = db.NowMs;
        string? player = await db.WriteAsync(async (c, tx) =>
        {
            // The token's state is tested and changed by one UPDATE, so of two simultaneous
            // submits only one gets the player id; the other gets null and ends in 410.
            string? p = await RecoveryTokens.SpendAsync(c, tx, token, now);
            if (p is null) return null;
            await c.ExecAsync(tx, "UPDATE players SET password_hash = @h WHERE id = @p", ("@h", hash), ("@p", p));
            await c.ExecAsync(tx, "DELETE FROM sessions WHERE player_id = @p", ("@p", p));
            return p;
        });
        if (player is null)
        {
            await WriteAsync(http, 410, ResetPageHtml.LinkNotValid());
            return;
        }
        // Deleting the rows does not reach sessions held in memory, so they are dropped here, once
        // the delete has committed.
        sessions.ForgetPlayer(player);
        log.LogInformation("Password of account {PlayerId} reset through a recovery link; its sessions ended", player);
        await WriteAsync(http, 200, ResetPageHtml.Done());
    }

    private static Task WriteAsync(HttpContext http, int status, string html)
    {
        var h = http.Response.Headers;
        // The form contains the live token, so no copy of the page may be kept.
        h.CacheControl = "no-store";
        // The page's own URL carries the token, which a referrer would pass on.
        h["Referrer-Policy"] = "no-referrer";
        h["X-Content-Type-Options"] = "nosniff";
        h["X-Frame-Options"] = "DENY";
        // Everything is blocked except inline styles and posting the form back to this server.
        h.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";
        http.Response.StatusCode = status;
        http.Response.ContentType = "text/html; charset=utf-8";
        return http.Response.WriteAsync(html, System.Text.Encoding.UTF8);
    }
}
