using System.Collections;
using SprigoRecycle.Engine.Services;

namespace SprigoRecycle.Engine;

/// <summary>
/// A piece of behaviour on a <see cref="GameObject"/>. Override the hooks you need.
/// <para>Lifecycle, the same for every component:</para>
/// <list type="number">
/// <item><see cref="Awake"/> — once, when its object is first active in the hierarchy (at once when the
/// component is added to an active object; inside a scene build or template instantiation, when the
/// build finishes, so every value set by the builder is in place).</item>
/// <item><see cref="OnEnable"/> — each time it becomes active in the hierarchy and enabled (right after Awake the first time).</item>
/// <item><see cref="Start"/> — once, before its first <see cref="Update"/>, only while enabled. Starts run at the
/// start of the update phase of the frame; a component added during a frame starts on the next one.</item>
/// <item><see cref="Update"/> then <see cref="LateUpdate"/> — every frame while enabled (only once started).</item>
/// <item><see cref="OnDisable"/> — each time it stops being active and enabled (also just before destruction).</item>
/// <item><see cref="OnDestroy"/> — once, when it is destroyed, if it was awoken.</item>
/// </list>
/// Timed routines started by a component stop when its object becomes inactive or is destroyed
/// (disabling only the component leaves them running).
/// </summary>
public abstract class Component : EngineObject
{
    internal GameObject _go = null!;
    internal bool _enabled = true;
    internal bool _awoken;
    internal bool _enabledState;
    internal bool _started;
    internal bool _startQueued;
    internal bool _destroyed;
    internal bool _destroyQueued;
    internal bool _dying;
    internal int _updateIndex = -1;
    internal int _routineCount;

    public GameObject gameObject => _go;
    public Transform transform => _go.transform;
    /// <summary>The object's rect transform, or null for world-space objects.</summary>
    public RectTransform? rectTransform => _go.transform as RectTransform;
    public override string name { get => _go.name; set => _go.name = value; }
    public string tag { get => _go.tag; set => _go.tag = value; }
    public bool CompareTag(string t) => _go.CompareTag(t);
    public override bool isDestroyed => _destroyed;

    /// <summary>Enabled components receive updates; setting it runs OnEnable/OnDisable as needed.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            _go?.World.SyncComponent(this);
        }
    }

    /// <summary>True between OnEnable and OnDisable.</summary>
    public bool isActiveAndEnabled => _enabledState;

    // Shortcuts to the world this component's object belongs to.
    public World World => _go.World;
    public GameTime Time => _go.World.Time;
    public GameRandom Random => _go.World.Random;
    public InputState Input => _go.World.Input;
    public SceneManager SceneManager => _go.World.SceneManager;
    public EngineServices Services => _go.World.Services;
    public ILog Log => _go.World.Services.Log;

    public T? GetComponent<T>() where T : class => _go.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => _go.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => _go.GetComponentInChildren<T>(includeInactive);
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class => _go.GetComponentsInChildren(results, includeInactive);
    public T? GetComponentInParent<T>() where T : class => _go.GetComponentInParent<T>();
    public T AddComponent<T>() where T : Component, new() => _go.AddComponent<T>();

    public Coroutine StartCoroutine(IEnumerator routine) => _go.World.Routines.Start(this, routine);
    public void StopCoroutine(Coroutine? routine) => _go.World.Routines.Stop(routine);
    public void StopCoroutine(IEnumerator? routine) => _go.World.Routines.Stop(this, routine);
    public void StopAllCoroutines() => _go.World.Routines.StopAll(this);

    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void LateUpdate() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }
    public virtual void OnTriggerEnter2D(Collider2D other) { }
    public virtual void OnApplicationFocus(bool hasFocus) { }
    public virtual void OnApplicationPause(bool paused) { }
    public virtual void OnApplicationQuit() { }

    /// <summary>Whether the engine drives this component's lifecycle (the transform is not driven).</summary>
    internal virtual bool HasLifecycle => true;

    /// <summary>Engine-side registration, run just before OnEnable.</summary>
    internal virtual void EngineEnable() { }

    /// <summary>Engine-side unregistration, run just after OnDisable.</summary>
    internal virtual void EngineDisable() { }
}
