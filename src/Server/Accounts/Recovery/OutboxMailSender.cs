/*
 * Stores each message under a temporary name and renames it once complete, so whoever looks for
 * .eml files never meets half a mail.
 */
using System.Security.Cryptography;
using MimeKit;

namespace SprigoRecycle.Server.Accounts.Recovery;

/// <summary>Mail as files: one .eml per message in the outbox folder, readable by the server's user only (a mail holds a live link).</summary>
public sealed class OutboxMailSender(MailSettings settings, TimeProvider clock) : IMailSender
{
    public async Task SendAsync(MimeMessage message, CancellationToken ct)
    {
        // The mode applies only to a folder created here; an existing one keeps its permissions.
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(settings.OutboxFolder);
        else Directory.CreateDirectory(settings.OutboxFolder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // Six random bytes, 12 hex digits, keep apart mails written in the same second.
        string name = clock.GetUtcNow().ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture)
                      + "-" + Convert.ToHexString(RandomNumberGenerator.GetBytes(6)).ToLowerInvariant() + ".eml";
        string path = Path.Combine(settings.OutboxFolder, name);
        string partial = path + ".part";
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        // The file is flushed and closed when this statement ends, before the rename.
        await using (var file = new FileStream(partial, options))
            await message.WriteToAsync(file, ct);
        File.Move(partial, path);
    }
}
