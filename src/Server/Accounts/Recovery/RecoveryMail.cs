/*
 * Builds the text and link of a recovery mail without sending anything. RecoveryOperations makes
 * the link from a fresh token, passes it to Compose and queues the result. ResetPage maps its
 * routes on the same ResetPath, so link and page stay in step.
 */
using MimeKit;

namespace SprigoRecycle.Server.Accounts.Recovery;

/// <summary>The password-recovery mail: one link, how long it lasts, and what to do if it wasn't you.</summary>
public static class RecoveryMail
{
    public const string Subject = "Reset your Sprigo Recycle password";
    public const string ResetPath = "/account/reset";

    /// <summary>
    /// The base must not end in a slash, since ResetPath starts with one.
    /// </summary>
    public static string Link(string baseUrl, string token) => baseUrl + ResetPath + "?token=" + Uri.EscapeDataString(token);

    public static MimeMessage Compose(MailSettings settings, string to, string? username, string link, TimeSpan lifetime, bool embedded)
    {
        // At most one decimal: 24 gives "24 hours", 1.5 gives "1.5 hours", and exactly 1 takes the
        // singular.
        string hours = lifetime.TotalHours == 1 ? "1 hour" : $"{lifetime.TotalHours:0.#} hours";
        string greeting = string.IsNullOrEmpty(username) ? "Hello," : $"Hello {username},";
        string body =
            $"{greeting}\n\n" +
            "someone asked to reset the password of your Sprigo Recycle account.\n" +
            $"Open this link within {hours} to choose a new password:\n\n{link}\n\n" +
            "The link works once. Setting a new password logs every device out of the account.\n";
        if (embedded)
            body += "\nYour game runs its own server on your computer: the link works only while the game that sent it\n" +
                    "is still running, because the game uses a new address each time it starts.\n";
        body += "\nIf you did not ask for this, ignore this mail: your password stays as it is.\n";

        var message = new MimeMessage();
        // Parse throws on a malformed address, so such a mail is never queued.
        message.From.Add(MailboxAddress.Parse(settings.From));
        message.To.Add(MailboxAddress.Parse(to));
        message.Subject = Subject;
        message.Body = new TextPart("plain") { Text = body };
        return message;
    }
}
