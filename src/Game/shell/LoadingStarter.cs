using SprigoRecycle.Engine;

namespace SprigoRecycle.Game.Shell;

/// <summary>Starts the loading screen with no counted calls.</summary>
public class LoadingStarter : Component
{
    public LoadingScreen? screen;

    public override void Start() => screen?.StartLoading(0);
}
