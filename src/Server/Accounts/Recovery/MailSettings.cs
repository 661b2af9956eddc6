namespace SprigoRecycle.Server.Accounts.Recovery;

/// <summary>How mail leaves the server: through SMTP when a host is set, else as files in the outbox folder.</summary>
public sealed class MailSettings
{
    public string From { get; init; } = "Sprigo Recycle <no-reply@sprigorecycle.invalid>";
    public string? SmtpHost { get; init; }
    public int SmtpPort { get; init; } = 587;
    /// <summary>"StartTls" (default), "SslOnConnect" or "None" (only for a relay on the same machine).</summary>
    public string SmtpSecurity { get; init; } = "StartTls";
    public string? SmtpUser { get; init; }
    public string? SmtpPassword { get; init; }
    public string OutboxFolder { get; init; } = "outbox";

    public static MailSettings Read(IConfiguration config, string dataFolder)
    {
        var d = new MailSettings();
        return new MailSettings
        {
            From = NonEmpty(config["Mail:From"]) ?? d.From,
            SmtpHost = NonEmpty(config["Mail:SmtpHost"]),
            SmtpPort = config.GetValue("Mail:SmtpPort", d.SmtpPort),
            SmtpSecurity = NonEmpty(config["Mail:SmtpSecurity"]) ?? d.SmtpSecurity,
            SmtpUser = NonEmpty(config["Mail:SmtpUser"]),
            SmtpPassword = NonEmpty(config["Mail:SmtpPassword"]),
            OutboxFolder = NonEmpty(config["Mail:OutboxFolder"]) ?? Path.Combine(dataFolder, "outbox"),
        };
    }

    private static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;
}
