/*
 * Builds the password reset pages as complete HTML strings. Form, Done and LinkNotValid supply
 * only their main content, and Page wraps it in the shared document and stylesheet. Page encodes
 * the title but inserts the main content as markup, so outside text must be encoded before it gets
 * there, as Form does with the token and the problem.
 */
using System.Net;

namespace SprigoRecycle.Server.Accounts.Recovery;

/// <summary>The small pages of the password reset: the form, and the outcomes. Every inserted text is HTML-encoded.</summary>
public static class ResetPageHtml
{
    private const string Style = """
        body{font-family:sans-serif;background:#e9f7e4;color:#24421f;margin:0;padding:2em 1em}
        main{max-width:26em;margin:auto;background:#fff;border-radius:1em;padding:1.5em 2em;box-shadow:0 .3em 1em #0002}
        h1{font-size:1.4em;margin-top:0}label{display:block;margin:1em 0 .3em;font-weight:bold}
        input[type=password]{width:100%;box-sizing:border-box;font-size:1.1em;padding:.4em;border:2px solid #7bb86f;border-radius:.4em}
        button{margin-top:1.4em;font-size:1.1em;padding:.5em 1.4em;border:0;border-radius:.6em;background:#3f8f36;color:#fff}
        .problem{color:#a4262c;font-weight:bold}.hint{font-size:.9em;color:#55704f}
        """;

    /// <summary>
    /// The hidden field makes the post carry the token along with both passwords. The browser
    /// enforces only the required fields and the 20-character maximum; the other rules in the hint
    /// are just text here, so they have to be checked where the post is handled. A null problem
    /// leaves its paragraph out.
    /// </summary>
    public static string Form(string token, string? problem) => Page("Choose a new password", $"""
        <h1>Choose a new password</h1>
        {(problem is null ? "" : $"<p class=\"problem\" id=\"problem\">{WebUtility.HtmlEncode(problem)}</p>")}
        <form method="post" action="{RecoveryMail.ResetPath}">
          <input type="hidden" name="token" value="{WebUtility.HtmlEncode(token)}">
          <label for="password">New password</label>
          <input type="password" id="password" name="password" maxlength="20" autocomplete="new-password" required>
          <label for="confirm">The same password again</label>
          <input type="password" id="confirm" name="confirm" maxlength="20" autocomplete="new-password" required>
          <p class="hint">6 to 20 characters, with a letter before any space, not ending in a space.</p>
          <button type="submit" id="save">Save the new password</button>
        </form>
        """);

    /// <summary>
    /// The text promises that all devices are logged out, so return it only once the player's
    /// sessions have been ended.
    /// </summary>
    public static string Done() => Page("Password changed", """
        <h1 id="done">Your password is changed</h1>
        <p>Log in in the game with your e-mail address and the new password. Every device that was logged in has been logged out.</p>
        """);

    /// <summary>
    /// Single use and one hour are fixed words here; change them together with the rule that
    /// expires the links.
    /// </summary>
    public static string LinkNotValid() => Page("Link not valid", """
        <h1 id="invalid">This link can't be used</h1>
        <p>It has expired, or it was already used. Ask the game for a new recovery mail: each link works once, for one hour.</p>
        """);

    private static string Page(string title, string main) => $"""
        <!DOCTYPE html>
        <html lang="en"><head><meta charset="utf-8"><meta name="viewport" content="width=device-width, initial-scale=1">
        <title>{WebUtility.HtmlEncode(title)} – Sprigo Recycle</title><style>{Style}</style></head>
        <body><main>{main}</main></body></html>
        """;
}
