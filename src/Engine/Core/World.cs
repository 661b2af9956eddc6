using System.Numerics;
using System.Runtime.ExceptionServices;
using SprigoRecycle.Engine.Rendering;
using SprigoRecycle.Engine.Services;
using SprigoRecycle.Engine.UI;

namespace SprigoRecycle.Engine;

/// <summary>
/// One game's engine state: objects, clock, scenes, input, main-thread queue, random source and
/// services. Nothing in the engine is static and mutable, so several worlds can run side by side.
/// <para><see cref="Step"/> runs one frame in this order:</para>
/// <list type="number">
/// <item>clock advances; input events queued since the last frame are applied (keys, pointer routing to
/// widgets, typed text, focus/pause/quit notifications);</item>
/// <item>the main-thread queue (<see cref="Dispatcher"/>) is drained;</item>
/// <item>pending Starts run, then every started, enabled component's Update;</item>
/// <item>timed routines resume;</item>
/// <item>trigger zones report new overlaps (OnTriggerEnter2D);</item>
/// <item>LateUpdate;</item>
/// <item>end of frame: due delayed destroys, destroyed objects removed, scene loads/swaps applied,
/// UI layout groups arranged;</item>
/// <item>the draw list is filled (unless <see cref="DrawListEnabled"/> is false).</item>
/// </list>
/// </summary>
public sealed partial class World
{
    private readonly List<Component?> _behaviours = new(256);
    private bool _behavioursHaveHoles;
    private readonly List<Component> _starts = new(64);
    private readonly List<EngineObject> _destroyQueue = new(32);
    private readonly List<DelayedDestroy> _delayedDestroys = new(32);
    private readonly List<GameObject> _deferred = new(64);
    private int _deferDepth;
    private int _deferStamp = 1;
    private bool _inFrame;
    private bool _quitSent;
    private Vector2 _canvasSize = new(1080f, 1920f);

    public World(EngineServices? services = null, int seed = 0)
    {
        Services = services ?? EngineServices.CreateForTests();
        Time = new GameTime();
        Random = new GameRandom(seed);
        Dispatcher = new MainThreadDispatcher(ex => ReportException(ex, null));
        Routines = new RoutineRunner(this);
        SceneManager = new SceneManager(this);
        Input = new InputState();
        InputEvents = new InputQueue();
        UI = new UISystem(this);
        Triggers = new TriggerSystem(this);
        DrawList = new DrawList();
        _drawListBuilder = new DrawListBuilder(this, DrawList);
        MakeCurrent();
    }

    private readonly DrawListBuilder _drawListBuilder;

    public EngineServices Services { get; }
    public GameTime Time { get; }
    public GameRandom Random { get; }
    public MainThreadDispatcher Dispatcher { get; }
    public RoutineRunner Routines { get; }
    public SceneManager SceneManager { get; }
    /// <summary>Per-frame key and pointer state, as read by components.</summary>
    public InputState Input { get; }
    /// <summary>Where the host (or a test) posts input events; they are applied at the start of the next frame.</summary>
    public InputQueue InputEvents { get; }
    public UISystem UI { get; }
    public TriggerSystem Triggers { get; }
    /// <summary>What the host draws, refilled at the end of every frame.</summary>
    public DrawList DrawList { get; }
    /// <summary>Headless runs may skip filling the draw list.</summary>
    public bool DrawListEnabled { get; set; } = true;

    /// <summary>When true, exceptions thrown by hooks propagate out of <see cref="Step"/> (after being logged).</summary>
    public bool RethrowExceptions { get; set; }

    /// <summary>The main camera of world-space drawing, if any.</summary>
    public Camera2D? MainCamera { get; internal set; }

    /// <summary>Reference resolution of every canvas, in pixels.</summary>
    public Vector2 CanvasSize
    {
        get => _canvasSize;
        set { if (_canvasSize != value) { _canvasSize = value; CanvasSizeVersion++; } }
    }

    internal int CanvasSizeVersion { get; private set; }

    public bool HasFocus { get; private set; } = true;
    /// <summary>Set once a quit was requested (by the game or the window); the host then closes.</summary>
    public bool QuitRequested { get; private set; }
    internal bool InFrame => _inFrame;

    /// <summary>Runs one frame of <paramref name="frameSeconds"/> (tests and headless runs use the fixed 1/60 s).</summary>
    public void Step(float frameSeconds = GameTime.FixedFrame)
    {
        if (_inFrame) throw new InvalidOperationException("Step is not re-entrant.");
        MakeCurrent();
        var previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Dispatcher.SynchronizationContext);
        _inFrame = true;
        try
        {
            Time.BeginFrame(frameSeconds);
            ApplyInput();
            Dispatcher.Drain();
            RunStarts();
            RunUpdates(late: false);
            Routines.ResumeAll();
            Triggers.Run();
            RunUpdates(late: true);
            EndOfFrame();
            if (DrawListEnabled) _drawListBuilder.Build();
        }
        finally
        {
            _inFrame = false;
            SynchronizationContext.SetSynchronizationContext(previousContext);
        }
    }

    /// <summary>Runs <paramref name="frames"/> fixed frames.</summary>
    public void StepFrames(int frames, float frameSeconds = GameTime.FixedFrame)
    {
        for (int i = 0; i < frames; i++) Step(frameSeconds);
    }

    /// <summary>Asks the host to close: components get OnApplicationQuit and preferences are saved.</summary>
    public void RequestQuit()
    {
        QuitRequested = true;
        if (_quitSent) return;
        _quitSent = true;
        BroadcastApplicationEvent(AppEvent.Quit, false);
        SavePreferences();
    }

    /// <summary>
    /// Holds Awake/OnEnable of everything created or activated until the returned scope is disposed,
    /// so builder code can set every value first. Scene builds and template instantiation use it.
    /// </summary>
    public ActivationScope DeferActivation()
    {
        _deferDepth++;
        return new ActivationScope(this);
    }

    internal void EndDeferActivation()
    {
        if (_deferDepth == 0) return;
        if (--_deferDepth > 0) return;
        _deferStamp++;
        for (int i = 0; i < _deferred.Count; i++)
        {
            var g = _deferred[i];
            if (!g._destroyed) SyncSubtree(g);
        }
        _deferred.Clear();
    }

    /// <summary>Finds a live object by name among the roots of the loaded scenes and their descendants.</summary>
    public GameObject? Find(string name)
    {
        var found = SceneManager.activeScene.Find(name);
        return found ?? SceneManager.persistentScene.Find(name);
    }

    // ---------------- lifecycle ----------------

    internal void OnComponentAdded(Component c) { }

    internal void RefreshHierarchy(GameObject g)
    {
        UpdateFlags(g);
        if (_deferDepth > 0) Defer(g);
        else SyncSubtree(g);
    }

    internal void SyncComponent(Component c)
    {
        if (_deferDepth > 0) Defer(c._go);
        else Sync(c);
    }

    private void Defer(GameObject g)
    {
        if (g._deferStamp == _deferStamp) return;
        g._deferStamp = _deferStamp;
        _deferred.Add(g);
    }

    private static void UpdateFlags(GameObject g)
    {
        g._activeInHierarchy = g.ComputeActiveInHierarchy();
        var children = g._children;
        for (int i = 0; i < children.Count; i++) UpdateFlags(children[i]);
    }

    internal void SyncSubtree(GameObject g)
    {
        var comps = g._components;
        for (int i = 0; i < comps.Count; i++) Sync(comps[i]);
        var children = g._children;
        for (int i = 0; i < children.Count; i++) SyncSubtree(children[i]);
    }

    private void Sync(Component c)
    {
        if (!c.HasLifecycle || c._destroyed) return;
        var go = c._go;
        bool live = go._activeInHierarchy && !c._dying;
        if (live && !c._awoken)
        {
            c._awoken = true;
            Call(c, Hook.Awake);
            live = go._activeInHierarchy && !c._dying && !c._destroyed;
        }
        bool shouldBeEnabled = live && c._enabled && c._awoken;
        if (shouldBeEnabled && !c._enabledState)
        {
            c._enabledState = true;
            c._updateIndex = _behaviours.Count;
            _behaviours.Add(c);
            c.EngineEnable();
            Call(c, Hook.OnEnable);
            if (!c._started && !c._startQueued && c._enabledState)
            {
                c._startQueued = true;
                _starts.Add(c);
            }
        }
        else if (!shouldBeEnabled && c._enabledState)
        {
            c._enabledState = false;
            if (c._updateIndex >= 0)
            {
                _behaviours[c._updateIndex] = null;
                c._updateIndex = -1;
                _behavioursHaveHoles = true;
            }
            Call(c, Hook.OnDisable);
            c.EngineDisable();
        }
        if ((!go._activeInHierarchy || c._dying) && c._routineCount > 0) Routines.StopAll(c);
    }

    private void RunStarts()
    {
        for (int i = 0; i < _starts.Count; i++)
        {
            var c = _starts[i];
            c._startQueued = false;
            if (c._destroyed || c._started || !c._enabledState) continue;
            c._started = true;
            Call(c, Hook.Start);
        }
        _starts.Clear();
    }

    private void RunUpdates(bool late)
    {
        int n = _behaviours.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _behaviours[i];
            if (c is null || !c._started || !c._enabledState) continue;
            try
            {
                if (late) c.LateUpdate(); else c.Update();
            }
            catch (Exception ex)
            {
                ReportException(ex, c);
            }
        }
    }

    private enum Hook { Awake, OnEnable, Start, OnDisable, OnDestroy }

    private void Call(Component c, Hook hook)
    {
        try
        {
            switch (hook)
            {
                case Hook.Awake: c.Awake(); break;
                case Hook.OnEnable: c.OnEnable(); break;
                case Hook.Start: c.Start(); break;
                case Hook.OnDisable: c.OnDisable(); break;
                case Hook.OnDestroy: c.OnDestroy(); break;
            }
        }
        catch (Exception ex)
        {
            ReportException(ex, c);
        }
    }

    internal void ReportException(Exception ex, Component? c)
    {
        Services.Log.Error(ex, c is null ? "Unhandled exception" : $"Unhandled exception in {c.GetType().Name} on '{c.gameObject.name}'");
        if (RethrowExceptions) ExceptionDispatchInfo.Capture(ex).Throw();
    }

    internal enum AppEvent { Focus, Pause, Quit }

    internal void BroadcastApplicationEvent(AppEvent kind, bool value)
    {
        if (kind == AppEvent.Focus) HasFocus = value;
        int n = _behaviours.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _behaviours[i];
            if (c is null || !c._enabledState) continue;
            try
            {
                switch (kind)
                {
                    case AppEvent.Focus: c.OnApplicationFocus(value); break;
                    case AppEvent.Pause: c.OnApplicationPause(value); break;
                    default: c.OnApplicationQuit(); break;
                }
            }
            catch (Exception ex)
            {
                ReportException(ex, c);
            }
        }
        if ((kind == AppEvent.Focus && !value) || (kind == AppEvent.Pause && value)) SavePreferences();
    }

    private void SavePreferences()
    {
        try { Services.Preferences.Save(); }
        catch (Exception ex) { Services.Log.Error(ex, "Saving preferences failed"); }
    }

    // ---------------- input ----------------

    private void ApplyInput()
    {
        Input.BeginFrame();
        var events = InputEvents.TakeAll();
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i] with { frame = Time.frameCount };
            InputEvents.OnApplied(e);
            switch (e.type)
            {
                case InputEventType.PointerDown:
                case InputEventType.PointerMove:
                case InputEventType.PointerUp:
                    Input.ApplyPointer(e);
                    UI.HandlePointer(e);
                    break;
                case InputEventType.Scroll:
                    UI.HandleScroll(e);
                    break;
                case InputEventType.KeyDown:
                    Input.ApplyKey(e.key, true);
                    UI.HandleKey(e.key);
                    break;
                case InputEventType.KeyUp:
                    Input.ApplyKey(e.key, false);
                    break;
                case InputEventType.Text:
                    UI.HandleText(e.character);
                    break;
                case InputEventType.Back:
                    Input.ApplyBack();
                    break;
                case InputEventType.Focus:
                    BroadcastApplicationEvent(AppEvent.Focus, e.flag);
                    break;
                case InputEventType.Pause:
                    BroadcastApplicationEvent(AppEvent.Pause, e.flag);
                    break;
                case InputEventType.Quit:
                    RequestQuit();
                    break;
            }
        }
        events.Clear();
    }

    // ---------------- destruction ----------------

    internal void QueueDestroy(EngineObject obj, float delaySeconds)
    {
        if (obj.isDestroyed) return;
        if (delaySeconds > 0f)
        {
            _delayedDestroys.Add(new DelayedDestroy(obj, Time.timeAsDouble + delaySeconds));
            return;
        }
        switch (obj)
        {
            case GameObject g when !g._destroyQueued: g._destroyQueued = true; break;
            case Component c when c is not Transform && !c._destroyQueued: c._destroyQueued = true; break;
            default: return;
        }
        _destroyQueue.Add(obj);
        if (!_inFrame) ProcessDestroyQueue();
    }

    private void EndOfFrame()
    {
        double now = Time.timeAsDouble;
        for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
        {
            var d = _delayedDestroys[i];
            if (now + 1e-6 >= d.at)
            {
                _delayedDestroys.RemoveAt(i);
                QueueDestroy(d.target, 0f);
            }
        }
        ProcessDestroyQueue();
        CompactBehaviours();
        SceneManager.EndOfFrame();
        ProcessDestroyQueue();
        UI.ArrangeLayouts();
        if (Services.Preferences.IsDirty && Time.realtimeSinceStartupAsDouble - _lastPreferencesSave >= 1.0)
        {
            _lastPreferencesSave = Time.realtimeSinceStartupAsDouble;
            SavePreferences();
        }
    }

    private double _lastPreferencesSave = double.NegativeInfinity;

    private void ProcessDestroyQueue()
    {
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            switch (_destroyQueue[i])
            {
                case GameObject g: DestroyNow(g); break;
                case Component c: DestroyNow(c); break;
            }
        }
        _destroyQueue.Clear();
    }

    /// <summary>Destroys an object and its subtree at once: OnDisable, then OnDestroy, then it leaves the tree.</summary>
    internal void DestroyNow(GameObject g)
    {
        if (g._destroyed || g._dying) return;
        MarkDying(g);
        UpdateFlags(g);
        SyncSubtree(g);
        FinishDestroy(g);
        if (g._parent is not null) g._parent._children.Remove(g);
        else g._scene?._roots.Remove(g);
    }

    private static void MarkDying(GameObject g)
    {
        g._dying = true;
        foreach (var c in g._components) c._dying = true;
        foreach (var child in g._children) MarkDying(child);
    }

    private void FinishDestroy(GameObject g)
    {
        var comps = g._components;
        for (int i = 0; i < comps.Count; i++) FinishDestroy(comps[i]);
        for (int i = 0; i < g._children.Count; i++) FinishDestroy(g._children[i]);
        g._destroyed = true;
        g._activeInHierarchy = false;
        g.transform._destroyed = true;
    }

    private void FinishDestroy(Component c)
    {
        if (c._destroyed) return;
        bool awoken = c._awoken;
        c._destroyed = true;
        if (c._routineCount > 0) Routines.StopAll(c);
        if (awoken) Call(c, Hook.OnDestroy);
    }

    internal void DestroyNow(Component c)
    {
        if (c._destroyed || c._dying) return;
        c._dying = true;
        Sync(c);
        FinishDestroy(c);
        c._go._components.Remove(c);
    }

    private void CompactBehaviours()
    {
        if (!_behavioursHaveHoles) return;
        _behavioursHaveHoles = false;
        int write = 0;
        for (int read = 0; read < _behaviours.Count; read++)
        {
            var c = _behaviours[read];
            if (c is null) continue;
            c._updateIndex = write;
            _behaviours[write++] = c;
        }
        _behaviours.RemoveRange(write, _behaviours.Count - write);
    }

    private readonly record struct DelayedDestroy(EngineObject target, double at);
}

/// <summary>Ends a <see cref="World.DeferActivation"/> scope.</summary>
public readonly struct ActivationScope : IDisposable
{
    private readonly World? _world;
    internal ActivationScope(World world) => _world = world;
    public void Dispose() => _world?.EndDeferActivation();
}
