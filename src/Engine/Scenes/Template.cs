namespace SprigoRecycle.Engine;

/// <summary>
/// A factory for a fresh object tree ("the row template"): instantiating it calls the build function
/// under the given parent. Components of the copy wake only after the build returns, so the build may
/// set every value first. No reflection-based cloning.
/// </summary>
public sealed class Template
{
    private readonly World? _world;
    private readonly Func<GameObject?, GameObject> _build;

    /// <summary>A template that can also build root objects (parent null).</summary>
    public Template(World world, Func<GameObject?, GameObject> build)
    {
        _world = world;
        _build = build;
    }

    /// <summary>A template that is always instantiated under a parent (its world is the parent's).</summary>
    public Template(Func<GameObject, GameObject> build) => _build = p => build(p ?? throw new ArgumentNullException(nameof(p), "This template needs a parent."));

    public GameObject Instantiate(GameObject? parent)
    {
        var world = parent?.World ?? _world ?? throw new ArgumentNullException(nameof(parent), "This template needs a parent.");
        using (world.DeferActivation())
        {
            var go = _build(parent);
            if (parent is not null && go.parent != parent) go.SetParent(parent);
            return go;
        }
    }
}
