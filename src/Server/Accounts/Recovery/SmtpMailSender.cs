/*
 * Sends each message over its own SMTP connection: connect, log in if a user is configured, send,
 * disconnect.
 */
using MailKit.Net.Smtp;
using MailKit.Security;
using MimeKit;

namespace SprigoRecycle.Server.Accounts.Recovery;

/// <summary>Mail through the configured SMTP server (TLS by default).</summary>
public sealed class SmtpMailSender(MailSettings settings) : IMailSender
{
    public async Task SendAsync(MimeMessage message, CancellationToken ct)
    {
        // Chosen before the client exists, so a misspelt setting throws without any connection
        // being opened. Case is ignored: "StartTls" and "STARTTLS" both match.
        var security = settings.SmtpSecurity.ToLowerInvariant() switch
        {
            "starttls" => SecureSocketOptions.StartTls,
            "ssl" or "sslonconnect" => SecureSocketOptions.SslOnConnect,
            "none" => SecureSocketOptions.None,
            _ => throw new InvalidOperationException("Mail:SmtpSecurity must be StartTls, SslOnConnect or None"),
        };
        using var smtp = new SmtpClient();
        await smtp.ConnectAsync(settings.SmtpHost ?? throw new InvalidOperationException("Mail:SmtpHost is not set"), settings.SmtpPort, security, ct);
        // A null user means a server that needs no login.
        if (settings.SmtpUser is { } user) await smtp.AuthenticateAsync(user, settings.SmtpPassword ?? "", ct);
        await smtp.SendAsync(message, ct);
        // Passing true sends QUIT, which ends the SMTP session properly before the socket closes.
        await smtp.DisconnectAsync(true, ct);
    }
}
