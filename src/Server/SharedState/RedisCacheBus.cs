/*
 * Carries cache changes between server processes as three-part text messages on one Redis channel.
 * Publish sends a change out, Receive parses what arrives and drops this process's own, and
 * Deliver hands the rest to the handlers added through Subscribe. A restored connection goes
 * straight to Deliver.
 */
using StackExchange.Redis;

namespace SprigoRecycle.Server.SharedState;

/// <summary>
/// Cache changes over a Redis channel. A message lost while Redis is away leaves another process
/// with an out-of-date cache: so when the connection comes back, every cache is dropped once.
/// </summary>
public sealed class RedisCacheBus : ICacheBus
{
    /// <summary>
    /// Kind delivered after a reconnect, with an empty argument; handlers must take it as "drop
    /// all".
    /// </summary>
    public const string Everything = "*";

    private readonly RedisConnection _redis;
    private readonly ILogger<RedisCacheBus> _log;
    /// <summary>
    /// Marks outgoing messages, since Redis also returns them to the publisher's own subscription.
    /// </summary>
    private readonly string _process = Guid.NewGuid().ToString("N");
    private readonly RedisChannel _channel;
    private readonly List<Action<string, string>> _handlers = new();

    public RedisCacheBus(RedisConnection redis, ILogger<RedisCacheBus> log)
    {
        _redis = redis;
        _log = log;
        _channel = RedisChannel.Literal(redis.Prefix + ":caches");
        redis.Multiplexer.GetSubscriber().Subscribe(_channel, (_, message) => Receive(message));
        redis.Multiplexer.ConnectionRestored += (_, _) => Deliver(Everything, "");
    }

    public void Publish(string kind, string argument = "")
    {
        try
        {
            // Does not wait for Redis to answer. The kind must hold no line break, or Receive
            // would split it in the wrong place.
            _redis.Multiplexer.GetSubscriber().Publish(_channel, _process + "\n" + kind + "\n" + argument, CommandFlags.FireAndForget);
        }
        catch (Exception e) when (RedisConnection.IsUnavailable(e))
        {
            _log.LogWarning("Cache change {Kind} not sent to the other processes: {Message}", kind, e.Message);
        }
    }

    public void Subscribe(Action<string, string> onChange)
    {
        lock (_handlers) _handlers.Add(onChange);
    }

    private void Receive(RedisValue message)
    {
        // The limit of 3 keeps line breaks inside the argument.
        var parts = message.ToString().Split('\n', 3);
        if (parts.Length < 3 || parts[0] == _process) return;
        Deliver(parts[1], parts[2]);
    }

    private void Deliver(string kind, string argument)
    {
        Action<string, string>[] handlers;
        // Copying under the lock lets handlers run outside it.
        lock (_handlers) handlers = _handlers.ToArray();
        foreach (var h in handlers) h(kind, argument);
    }
}
