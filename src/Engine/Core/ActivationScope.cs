/*
 * Disposing the scope calls EndDeferActivation on its world; a default scope has no world and does
 * nothing.
 */
namespace SprigoRecycle.Engine;

/// <summary>Ends a <see cref="World.DeferActivation"/> scope.</summary>
public readonly struct ActivationScope : IDisposable
{
    private readonly World? _world;
    internal ActivationScope(World world) => _world = world;
    public void Dispose() => _world?.EndDeferActivation();
}
