namespace SprigoRecycle.Server.SharedState;

/// <summary>
/// Tells the other server processes that something this one changed is out of date in their
/// caches: the title data, the catalogue, the stores, the news, a player's profile or sessions.
/// </summary>
public interface ICacheBus
{
    void Publish(string kind, string argument = "");

    /// <summary>Called for each change another process published (never for this process's own).</summary>
    void Subscribe(Action<string, string> onChange);
}

/// <summary>One process: nobody else to tell.</summary>
public sealed class LocalCacheBus : ICacheBus
{
    public void Publish(string kind, string argument = "") { }

    public void Subscribe(Action<string, string> onChange) { }
}
