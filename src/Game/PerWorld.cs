using SprigoRecycle.Engine;

namespace SprigoRecycle.Game;

/// <summary>
/// The one well-known instance of <typeparamref name="T"/> in a world (the basket, the spawner,
/// the screen fade...): class-wide <c>Instance</c> members reach the current world's through it.
/// </summary>
public sealed class PerWorld<T> where T : class
{
    private T? _value;

    /// <summary>The current world's instance; null when there is none or no world is current.</summary>
    public static T? Current
    {
        get => World.Current?.State<PerWorld<T>>()._value;
        set
        {
            if (World.Current is { } world) world.State<PerWorld<T>>()._value = value;
            else if (value is not null) throw new InvalidOperationException("No world is current: create or step a world first.");
        }
    }
}
