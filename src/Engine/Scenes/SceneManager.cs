/*
 * Swaps scenes in two steps: BuildHidden creates the objects with activation deferred, then
 * Activate destroys the old roots and brings the new ones to life. LoadScene does both together,
 * at once or through EndOfFrame, while LoadSceneAsync spreads them over several EndOfFrame calls.
 * The persistent scene is never replaced, so moving a root there keeps it through loads.
 */
namespace SprigoRecycle.Engine;

/// <summary>
/// Scenes by name. Loading a scene destroys the active scene's objects (objects marked with
/// DontDestroyOnLoad live in <see cref="persistentScene"/> and survive) and builds the new one.
/// A load requested during a frame happens at the end of that frame; outside a frame, at once.
/// </summary>
public sealed class SceneManager
{
    private readonly World _world;
    private readonly Dictionary<string, SceneDefinition> _definitions = new(StringComparer.Ordinal);
    private readonly List<SceneLoadOperation> _async = new(2);
    /// <summary>
    /// A single slot: if several loads are requested in one frame, the last one wins.
    /// </summary>
    private SceneDefinition? _pendingLoad;
    /// <summary>
    /// While a build runs, SceneForNewObjects returns this scene, so new objects don't land in the
    /// active one.
    /// </summary>
    private Scene? _building;

    internal SceneManager(World world)
    {
        _world = world;
        activeScene = new Scene(world, string.Empty, loaded: true);
        persistentScene = new Scene(world, "DontDestroyOnLoad", loaded: true);
    }

    public Scene activeScene { get; private set; }
    public Scene persistentScene { get; }
    public Scene GetActiveScene() => activeScene;

    /// <summary>Raised after a scene became active (its objects have had Awake and OnEnable).</summary>
    public event Action<Scene>? sceneLoaded;

    public void Register(SceneDefinition definition) => _definitions[definition.Name] = definition;

    public void Register(string name, Action<Scene> build) => Register(new DelegateSceneDefinition(name, build));

    public bool IsRegistered(string name) => _definitions.ContainsKey(name);

    internal Scene SceneForNewObjects => _building ?? activeScene;

    public void LoadScene(string name)
    {
        // Looked up before anything is deferred, so an unknown name throws at the caller.
        var def = Get(name);
        _world.MakeCurrent();
        if (_world.InFrame) _pendingLoad = def;
        else LoadNow(def);
    }

    /// <summary>
    /// The operation only advances in EndOfFrame, even when requested outside a frame.
    /// </summary>
    public SceneLoadOperation LoadSceneAsync(string name)
    {
        var op = new SceneLoadOperation(Get(name));
        _async.Add(op);
        return op;
    }

    private SceneDefinition Get(string name) =>
        _definitions.TryGetValue(name, out var def) ? def : throw new ArgumentException($"No scene named '{name}' is registered.", nameof(name));

    /// <summary>
    /// Climbs to the root first, so the whole tree moves, not just the given object.
    /// </summary>
    internal void MarkPersistent(GameObject go)
    {
        while (go.parent is not null) go = go.parent;
        if (go._scene == persistentScene || go.isDestroyed) return;
        go._scene?._roots.Remove(go);
        go._scene = persistentScene;
        persistentScene._roots.Add(go);
        _world.RefreshHierarchy(go);
    }

    private Scene BuildHidden(SceneDefinition def)
    {
        var scene = new Scene(_world, def.Name, loaded: false);
        var outer = _building;
        _building = scene;
        try
        {
            using (_world.DeferActivation()) def.Build(scene);
        }
        finally
        {
            // Restores the previous value even if the build throws, which also lets builds nest.
            _building = outer;
        }
        return scene;
    }

    private void LoadNow(SceneDefinition def) => Activate(BuildHidden(def));

    private void Activate(Scene scene)
    {
        var old = activeScene;
        for (int i = old._roots.Count - 1; i >= 0; i--)
            if (i < old._roots.Count) _world.DestroyNow(old._roots[i]);
        old._roots.Clear();
        old.isLoaded = false;
        activeScene = scene;
        scene.isLoaded = true;
        // Deferral covers all roots, so none wakes before the whole scene has been refreshed.
        using (_world.DeferActivation())
        {
            for (int i = 0; i < scene._roots.Count; i++) _world.RefreshHierarchy(scene._roots[i]);
        }
        sceneLoaded?.Invoke(scene);
    }

    internal void EndOfFrame()
    {
        if (_pendingLoad is { } def)
        {
            // Cleared before loading, so a request made during the load isn't erased.
            _pendingLoad = null;
            LoadNow(def);
        }
        for (int i = 0; i < _async.Count; i++)
        {
            var op = _async[i];
            if (op.Stage == 0) op.Scene = BuildHidden(op.Definition);
            if (op.Stage < 3)
            {
                op.Stage++;
                // Three calls give 0.3, 0.6 and 0.9; the last is set directly to avoid float
                // rounding. The third call can also activate the scene.
                op.progress = 0.3f * op.Stage;
                if (op.Stage == 3) op.progress = 0.9f;
            }
            if (op.Stage >= 3 && op.allowSceneActivation)
            {
                // Removed before Activate, whose handlers may request more loads; stepping the
                // index back keeps the next operation from being skipped.
                _async.RemoveAt(i--);
                Activate(op.Scene!);
                op.progress = 1f;
                op.isDone = true;
                op.RaiseCompleted();
            }
        }
    }
}
