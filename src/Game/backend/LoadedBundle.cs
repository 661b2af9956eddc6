using SprigoRecycle.Engine;

namespace SprigoRecycle.Game.Backend;

/// <summary>
/// Keeps the content bundle the login took on the data manager's object, which outlives the
/// scenes, so the next start-up can unload it even after the data manager let go of it.
/// </summary>
public class LoadedBundle : Component
{
    public BundleSprites? bundle;

    public void Unload()
    {
        bundle?.Dispose();
        bundle = null;
    }

    public override void OnDestroy() => Unload();
}
