namespace SprigoRecycle.Engine;

/// <summary>
/// A node of the scene tree: name, tag, active flag, parent and ordered children (sibling order is
/// drawing order on a canvas) and components. Every object belongs to exactly one <see cref="World"/>.
/// </summary>
public sealed class GameObject : EngineObject
{
    private string _name;
    internal readonly List<Component> _components = new(4);
    internal readonly List<GameObject> _children = new(0);
    internal GameObject? _parent;
    internal Scene? _scene; // set on roots only
    internal bool _activeSelf = true;
    internal bool _activeInHierarchy;
    internal bool _destroyed;
    internal bool _destroyQueued;
    internal bool _dying;
    internal int _deferStamp;

    public World World { get; }
    public Transform transform { get; }
    public string tag { get; set; } = "Untagged";
    /// <summary>Free-form layer number (unused by the engine; kept for the game's own grouping).</summary>
    public int layer { get; set; }

    /// <summary>Creates a root object in the scene that is loading, else in the active scene.</summary>
    public GameObject(World world, string name = "GameObject", GameObject? parent = null, bool ui = false)
    {
        ArgumentNullException.ThrowIfNull(world);
        World = world;
        _name = name;
        bool rect = ui || parent?.transform is RectTransform;
        transform = rect ? new RectTransform() : new Transform();
        transform._go = this;
        if (parent is not null)
        {
            if (parent.World != world) throw new InvalidOperationException("Parent belongs to another world.");
            _parent = parent;
            parent._children.Add(this);
        }
        else
        {
            _scene = world.SceneManager.SceneForNewObjects;
            _scene._roots.Add(this);
        }
        _activeInHierarchy = ComputeActiveInHierarchy();
    }

    /// <summary>Creates a child of <paramref name="parent"/> (a UI object when the parent is one).</summary>
    public GameObject(string name, GameObject parent) : this(parent.World, name, parent) { }

    public override string name { get => _name; set => _name = value ?? string.Empty; }
    public override bool isDestroyed => _destroyed;
    public GameObject gameObject => this;
    public bool activeSelf => _activeSelf;
    public bool activeInHierarchy => _activeInHierarchy;
    public GameObject? parent => _parent;
    public int childCount => _children.Count;
    public GameObject GetChild(int index) => _children[index];

    /// <summary>The scene the object's root lives in.</summary>
    public Scene scene
    {
        get
        {
            var g = this;
            while (g._parent is not null) g = g._parent;
            return g._scene!;
        }
    }

    public bool CompareTag(string t) => string.Equals(tag, t, StringComparison.Ordinal);

    public void SetActive(bool value)
    {
        if (_activeSelf == value || _destroyed) return;
        _activeSelf = value;
        World.RefreshHierarchy(this);
    }

    internal bool ComputeActiveInHierarchy()
    {
        if (!_activeSelf || _destroyed || _dying) return false;
        if (_parent is not null) return _parent._activeInHierarchy;
        return _scene is not null && _scene.isLoaded;
    }

    // ---- hierarchy ----

    /// <summary>Moves this object under <paramref name="newParent"/> (null: a root of the active scene), as the last child.</summary>
    public void SetParent(GameObject? newParent, bool keepWorld = false)
    {
        if (newParent == _parent) return;
        if (newParent is not null)
        {
            if (newParent.World != World) throw new InvalidOperationException("Parent belongs to another world.");
            for (var p = newParent; p is not null; p = p._parent)
                if (p == this) throw new InvalidOperationException("An object cannot become its own descendant.");
        }
        var keep = keepWorld ? transform.CaptureWorld() : default;
        var oldScene = scene;
        if (_parent is not null) _parent._children.Remove(this);
        else _scene?._roots.Remove(this);
        _parent = newParent;
        if (newParent is not null)
        {
            _scene = null;
            newParent._children.Add(this);
        }
        else
        {
            _scene = oldScene.isLoaded ? World.SceneManager.activeScene : oldScene;
            _scene._roots.Add(this);
        }
        if (keepWorld) transform.RestoreWorld(keep);
        transform.MarkHierarchyChanged();
        World.RefreshHierarchy(this);
    }

    internal List<GameObject> SiblingList => _parent is not null ? _parent._children : scene._roots;

    public int GetSiblingIndex() => SiblingList.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        var list = SiblingList;
        int cur = list.IndexOf(this);
        index = Math.Clamp(index, 0, list.Count - 1);
        if (cur == index) return;
        list.RemoveAt(cur);
        list.Insert(index, this);
        transform.MarkHierarchyChanged();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by a '/'-separated path of child names (direct children at each step).</summary>
    public GameObject? Find(string path)
    {
        var current = this;
        int start = 0;
        while (start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            int end = slash < 0 ? path.Length : slash;
            var segment = path.AsSpan(start, end - start);
            GameObject? next = null;
            foreach (var c in current._children)
                if (segment.SequenceEqual(c._name)) { next = c; break; }
            if (next is null) return null;
            current = next;
            if (slash < 0) return current;
            start = slash + 1;
        }
        return null;
    }

    /// <summary>Finds the first descendant with this name, depth first (active or not).</summary>
    public GameObject? FindInChildren(string childName)
    {
        foreach (var c in _children)
        {
            if (c._name == childName) return c;
            var deep = c.FindInChildren(childName);
            if (deep is not null) return deep;
        }
        return null;
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Adds an already constructed component (one per instance).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        if (component._go is not null) throw new InvalidOperationException("The component already belongs to an object.");
        if (_destroyed) throw new InvalidOperationException("The object is destroyed.");
        if (component is Transform) throw new InvalidOperationException("Every object already has its transform.");
        component._go = this;
        _components.Add(component);
        World.OnComponentAdded(component);
        World.SyncComponent(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        if (transform is T t) return t;
        var list = _components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T c && !list[i]._destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        if (transform is T t) results.Add(t);
        foreach (var c in _components)
            if (c is T x && !c._destroyed) results.Add(x);
    }

    /// <summary>First component of type T on this object or a descendant, depth first; inactive ones only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with components of type T here and below, in hierarchy order.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    private void CollectInChildren<T>(List<T> results, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        if (transform is T t) results.Add(t);
        foreach (var c in _components)
            if (c is T x && !c._destroyed) results.Add(x);
        foreach (var child in _children) child.CollectInChildren(results, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var g = this; g is not null; g = g._parent)
        {
            var c = g.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    internal IReadOnlyList<Component> Components => _components;
}
