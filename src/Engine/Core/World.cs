using System.Numerics;
using SprigoRecycle.Engine.Rendering;
using SprigoRecycle.Engine.Services;
using SprigoRecycle.Engine.UI;

namespace SprigoRecycle.Engine;

/// <summary>
/// One game's engine state: objects, clock, scenes, input, main-thread queue, random source and
/// services. Nothing in the engine is static and mutable (<see cref="Current"/> flows with each flow of
/// control), so several worlds can run side by side. The duties live beside this file: the component
/// lifecycle (World.Lifecycle.cs), input (World.Input.cs), destroys (World.Destroy.cs), preferences
/// (World.Preferences.cs) and the per-world state (World.Current.cs); the frame's order is here.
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
/// UI layout groups arranged, dirty preferences saved (at most once a second);</item>
/// <item>the draw list is filled (unless <see cref="DrawListEnabled"/> is false).</item>
/// </list>
/// </summary>
public sealed partial class World
{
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

    /// <summary>
    /// While true, a window steps the next frame as soon as work is posted for the main thread
    /// (a few milliseconds after the last frame at the earliest) instead of at the next 60th of a
    /// second: a chain of requests whose answers each continue on the main thread then moves at
    /// the speed of the answers. For waiting screens; play keeps its steady frames.
    /// </summary>
    public bool StepsForPostedWork { get; set; }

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

    private void EndOfFrame()
    {
        QueueDueDelayedDestroys();
        ProcessDestroyQueue();
        CompactBehaviours();
        SceneManager.EndOfFrame();
        ProcessDestroyQueue();
        UI.ArrangeLayouts();
        SaveDirtyPreferences();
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

    /// <summary>Finds a live object by name among the roots of the loaded scenes and their descendants.</summary>
    public GameObject? Find(string name)
    {
        var found = SceneManager.activeScene.Find(name);
        return found ?? SceneManager.persistentScene.Find(name);
    }
}
