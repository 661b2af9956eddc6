namespace SprigoRecycle.Engine;

/// <summary>
/// The world the running code belongs to, and the state a game keeps per world.
/// </summary>
public sealed partial class World
{
    // Flows with the execution context, so every test, thread or async flow sees the world it made
    // or stepped last, and worlds in parallel tests never see each other.
    private static readonly AsyncLocal<World?> s_current = new();
    private readonly Dictionary<Type, object> _state = new();

    /// <summary>
    /// The world made, stepped or loaded last in this flow of control; null before any. Code outside
    /// components (class-wide members of the game) reaches its world's state through it.
    /// </summary>
    public static World? Current => s_current.Value;

    /// <summary>Makes this world <see cref="Current"/> for the calling flow of control.</summary>
    public void MakeCurrent()
    {
        // Setting the same value again changes nothing and allocates nothing.
        if (!ReferenceEquals(s_current.Value, this)) s_current.Value = this;
    }

    /// <summary>This world's one instance of <typeparamref name="T"/>, made on first use.</summary>
    public T State<T>() where T : class, new()
    {
        lock (_state)
        {
            if (_state.TryGetValue(typeof(T), out var existing)) return (T)existing;
            var created = new T();
            _state.Add(typeof(T), created);
            return created;
        }
    }

    /// <summary>The current world's instance of <typeparamref name="T"/>; fails when no world is current.</summary>
    public static T CurrentState<T>() where T : class, new() =>
        (Current ?? throw new InvalidOperationException("No world is current: create or step a world first.")).State<T>();
}
