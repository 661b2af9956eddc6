using SprigoRecycle.Server.Hosting;

namespace SprigoRecycle.Server.Accounts.Recovery;

public static class RecoveryServices
{
    /// <summary>Password recovery: the operation, its page, and mail through SMTP when a host is configured, else to the outbox folder.</summary>
    public static IServiceCollection AddRecovery(this IServiceCollection services)
    {
        services.AddSingleton(sp => sp.GetRequiredService<ServerSettings>().Mail);
        services.AddSingleton<IMailSender>(sp =>
        {
            var mail = sp.GetRequiredService<MailSettings>();
            return mail.SmtpHost is null
                ? new OutboxMailSender(mail, sp.GetRequiredService<TimeProvider>())
                : new SmtpMailSender(mail);
        });
        services.AddSingleton<MailQueue>();
        services.AddHostedService(sp => sp.GetRequiredService<MailQueue>());
        services.AddSingleton<RecoveryThrottle>();
        services.AddSingleton<PublicBaseUrl>();
        services.AddSingleton<RecoveryOperations>();
        services.AddSingleton<ResetPage>();
        return services;
    }
}
