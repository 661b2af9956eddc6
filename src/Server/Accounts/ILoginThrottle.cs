namespace SprigoRecycle.Server.Accounts;

/// <summary>Slows password guessing per client address and per account (see <see cref="LoginThrottle"/> for the rules).</summary>
public interface ILoginThrottle
{
    /// <summary>Waits for the attempt's turn, or throws 429 when the address must wait first.</summary>
    Task<ILoginAttempt> BeginAsync(string address, string account, CancellationToken ct);
}

/// <summary>One login attempt in progress: report its outcome, then dispose.</summary>
public interface ILoginAttempt : IAsyncDisposable
{
    Task FailedAsync();
    Task SucceededAsync();
}
