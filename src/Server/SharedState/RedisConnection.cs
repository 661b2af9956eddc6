using StackExchange.Redis;

namespace SprigoRecycle.Server.SharedState;

/// <summary>
/// The one Redis connection of this process (StackExchange.Redis multiplexes every caller over
/// it and reconnects by itself), and the key prefix that keeps this title's keys apart.
/// </summary>
public sealed class RedisConnection : IDisposable
{
    public RedisConnection(string configuration, string keyPrefix)
    {
        var options = ConfigurationOptions.Parse(configuration);
        options.AbortOnConnectFail = false; // start without Redis and reconnect when it comes back
        options.ConnectRetry = 2;
        options.ConnectTimeout = Math.Min(options.ConnectTimeout, 2000);
        options.SyncTimeout = Math.Min(options.SyncTimeout, 2000);
        options.AsyncTimeout = Math.Min(options.AsyncTimeout, 2000);
        Multiplexer = ConnectionMultiplexer.Connect(options);
        Prefix = keyPrefix;
    }

    public IConnectionMultiplexer Multiplexer { get; }
    public IDatabase Db => Multiplexer.GetDatabase();
    public string Prefix { get; }

    /// <summary>False while the connection is down: callers with a fallback take it at once instead of waiting for a timeout.</summary>
    public bool IsConnected => Multiplexer.IsConnected;

    public RedisKey Key(string name) => Prefix + ":" + name;

    /// <summary>Errors that mean Redis could not be reached or did not answer in time.</summary>
    public static bool IsUnavailable(Exception e) =>
        e is RedisConnectionException or RedisTimeoutException
        || (e is RedisServerException s && s.Message.StartsWith("LOADING", StringComparison.Ordinal));

    public void Dispose() => Multiplexer.Dispose();
}
