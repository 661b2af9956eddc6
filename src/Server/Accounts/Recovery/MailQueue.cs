using System.Threading.Channels;
using MimeKit;

namespace SprigoRecycle.Server.Accounts.Recovery;

/// <summary>
/// Mail leaves after the answer: a request never waits for a mail server, and a known address
/// answers as fast as an unknown one. A mail that can't be sent is logged (without its address)
/// and dropped; the player may ask again.
/// </summary>
public sealed class MailQueue(IMailSender sender, ILogger<MailQueue> log) : BackgroundService
{
    private readonly Channel<MimeMessage> _queue = Channel.CreateBounded<MimeMessage>(
        new BoundedChannelOptions(1000) { FullMode = BoundedChannelFullMode.DropWrite });

    public void Enqueue(MimeMessage message)
    {
        if (!_queue.Writer.TryWrite(message)) log.LogWarning("The mail queue is full; a mail was dropped");
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        try
        {
            await foreach (var message in _queue.Reader.ReadAllAsync(stoppingToken))
            {
                try { await sender.SendAsync(message, stoppingToken); }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    // The message of a mail server may quote the recipient: only the kind is logged.
                    log.LogError("A mail could not be sent: {Kind}", e.GetType().Name);
                }
            }
        }
        catch (OperationCanceledException) { }
    }
}
