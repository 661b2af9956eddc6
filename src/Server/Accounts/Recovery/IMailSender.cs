/*
 * Lets MailQueue hand over each message without knowing whether SMTP or files carry it.
 */
using MimeKit;

namespace SprigoRecycle.Server.Accounts.Recovery;

public interface IMailSender
{
    Task SendAsync(MimeMessage message, CancellationToken ct);
}
