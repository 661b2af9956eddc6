using SprigoRecycle.Engine.UI;

namespace SprigoRecycle.Engine;

/// <summary>A set of root objects loaded together. Built in code by a <see cref="SceneDefinition"/>.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> _roots = new(16);

    internal Scene(World world, string name, bool loaded)
    {
        this.world = world;
        this.name = name;
        isLoaded = loaded;
    }

    public World world { get; }
    public string name { get; }
    /// <summary>True once the scene is live: its objects are part of the running world.</summary>
    public bool isLoaded { get; internal set; }
    public int rootCount => _roots.Count;

    public void GetRootGameObjects(List<GameObject> results)
    {
        results.Clear();
        results.AddRange(_roots);
    }

    /// <summary>Creates an object: a root of this scene, or a child of <paramref name="parent"/>.</summary>
    public GameObject CreateObject(string name, GameObject? parent = null) => Create(name, parent, ui: false);

    /// <summary>Creates a UI object (with a <see cref="RectTransform"/>).</summary>
    public GameObject CreateUI(string name, GameObject? parent = null) => Create(name, parent, ui: true);

    /// <summary>Creates a root canvas object filling the screen.</summary>
    public GameObject CreateCanvas(string name, int sortingOrder = 0)
    {
        var go = Create(name, null, ui: true);
        go.AddComponent<Canvas>().sortingOrder = sortingOrder;
        return go;
    }

    /// <summary>A template whose copies are built by <paramref name="build"/> (given the parent, it returns the new root).</summary>
    public Template Template(Func<GameObject?, GameObject> build) => new(world, build);

    private GameObject Create(string name, GameObject? parent, bool ui)
    {
        var go = new GameObject(world, name, parent, ui);
        if (parent is null && go._scene != this)
        {
            go._scene!._roots.Remove(go);
            go._scene = this;
            _roots.Add(go);
            world.RefreshHierarchy(go);
        }
        return go;
    }

    /// <summary>Depth-first search for an object by name among this scene's objects.</summary>
    public GameObject? Find(string objectName)
    {
        foreach (var root in _roots)
        {
            if (root.name == objectName) return root;
            var found = root.FindInChildren(objectName);
            if (found is not null) return found;
        }
        return null;
    }

    public override string ToString() => name;
}

/// <summary>A scene written as code: it builds the object tree, sets the values and binds the hooks.</summary>
public abstract class SceneDefinition
{
    public abstract string Name { get; }

    /// <summary>Builds the scene's objects. They wake (Awake/OnEnable) only once the whole build is done.</summary>
    public abstract void Build(Scene scene);
}

/// <summary>A scene definition from a name and a build function.</summary>
public sealed class DelegateSceneDefinition(string name, Action<Scene> build) : SceneDefinition
{
    public override string Name => name;
    public override void Build(Scene scene) => build(scene);
}
