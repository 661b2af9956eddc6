namespace SprigoRecycle.Server.Title;

/// <summary>
/// A value loaded once and kept until <see cref="Invalidate"/>. A load that overlaps an
/// invalidation is answered but not kept, so a value read before a change commits can never
/// outlive the change.
/// </summary>
public sealed class CachedValue<T>(Func<Task<T>> load) where T : class
{
    private readonly object _gate = new();
    private volatile T? _value;
    private long _generation;

    public async ValueTask<T> GetAsync()
    {
        if (_value is { } cached) return cached;
        long generation = Interlocked.Read(ref _generation);
        T loaded = await load();
        lock (_gate)
        {
            if (Interlocked.Read(ref _generation) == generation) _value = loaded;
        }
        return loaded;
    }

    /// <summary>Call after the change has committed.</summary>
    public void Invalidate()
    {
        lock (_gate)
        {
            Interlocked.Increment(ref _generation);
            _value = null;
        }
    }
}
