using SprigoRecycle.Engine;
using SprigoRecycle.Game.Shell;
using SprigoRecycle.Simulation;

namespace SprigoRecycle.Game.Gameplay;

/// <summary>
/// Drops the items. When the next one comes, of which kind (never the same twice in a row), how
/// fast it falls and how the pace rises are the run's rules (<see cref="RunSimulation"/>); the
/// spawner steps the run once a frame, hands out the item object of each item the run drops and
/// keeps the objects where the run has its items.
/// </summary>
public class itemSpawner : Component
{
    /// <summary>The current world's itemSpawner.</summary>
    public static itemSpawner? Instance { get => PerWorld<itemSpawner>.Current; set => PerWorld<itemSpawner>.Current = value; }

    public float minDifficultyTime = 3f;
    public float difficultyTimeChange = 0.8f;
    public float maxDifficultyTime = 15f;
    public float minItemSpeed = 55f;
    public float itemSpeedChange = 1.2f;
    public float maxItemSpeed = 95f;
    public float minSpawnRate = 0.4f;
    public float spawnRateChange = 0.02f;
    public float maxSpawnRate = 0.8f;

    /// <summary>The pool tags of the kinds, in the order the kind controls and the tutorial use.</summary>
    public string[] itemType = Array.Empty<string>();
    public GameObject? ActiveParent;
    public GameObject? UnactiveParent;
    /// <summary>Whether players who never scored get the guided start (set in the scene).</summary>
    public bool tutorialEnabled = true;

    public const int TutorialItems = 4;
    public const float TutorialSpeed = 50f;

    private RunSession? session;
    private Item?[] views = Array.Empty<Item?>();
    private GameObject? lastHandedOut;
    private int slotForView = -1;
    private bool viewAsked;

    public RunSession Session => session ??= basket.Instance?.Session ?? RunSession.Current ?? RunSession.Start(World);
    public RunSimulation Run => Session.Run;
    private SpawnerState State => Run.Spawner;

    public float currentDifficultyTime { get => State.currentDifficultyTime; set { Outside(); State.currentDifficultyTime = value; } }
    public float currentSpawnRate { get => State.currentSpawnRate; set { Outside(); State.currentSpawnRate = value; } }
    public float currentSpeed { get => State.currentSpeed; set { Outside(); State.currentSpeed = value; } }
    public float timer => State.timer;
    public float spawnTime => State.spawnTime;
    public bool spawnTimer => State.spawnTimer;
    public bool stopTimer { get => State.stopTimer; set { Outside(); State.stopTimer = value; } }
    public int lastItem { get => State.lastItem; set { Outside(); State.lastItem = value; } }
    public float distanceToCan => State.distanceToCan;
    /// <summary>Items shown by the tutorial so far (0 to 4).</summary>
    public int tutorialCount => State.tutorialCount;
    /// <summary>True while the tutorial runs.</summary>
    public bool inTutorial => State.inTutorial;

    private void Outside() => Run.NoteOutsideChange("spawner");

    public override void Awake()
    {
        Instance = this;
        var theBasket = basket.Instance;
        // A spawner without a basket plays a run of its own in which nothing is caught.
        session = theBasket?.Session ?? RunSession.Start(World);
        session.Run.HasBasket = theBasket is not null;
        session.Driver = this;
        session.Events.Spawner = this;
        views = new Item?[session.Run.Items.Length];
    }

    public override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        if (session is not null && session.Driver == this)
        {
            session.Driver = null;
            session.Events.Spawner = null;
        }
    }

    public override void Start()
    {
        var run = Run;
        CopyTuning(run.Spawner);
        run.Spawner.kindCount = itemType.Length;
        var theBasket = basket.Instance;
        if (theBasket is not null)
            run.Spawner.distanceToCan = transform.position.Y - theBasket.transform.position.Y + 0.8f;
        if (!SameAsTheRules(run)) run.NoteOutsideChange("the scene's tuning differs from the rules'");
        // Without a score manager there is no player to guide.
        bool tutorial = Session.Playback?.Tutorial ?? (tutorialEnabled && Managers.scoreManager is { } score && score.GetHighscore() == 0);
        Session.StartRecording(tutorial);
        run.BeginSpawner(tutorial);
    }

    private void CopyTuning(SpawnerState s)
    {
        s.minDifficultyTime = minDifficultyTime;
        s.difficultyTimeChange = difficultyTimeChange;
        s.maxDifficultyTime = maxDifficultyTime;
        s.minItemSpeed = minItemSpeed;
        s.itemSpeedChange = itemSpeedChange;
        s.maxItemSpeed = maxItemSpeed;
        s.minSpawnRate = minSpawnRate;
        s.spawnRateChange = spawnRateChange;
        s.maxSpawnRate = maxSpawnRate;
    }

    private bool SameAsTheRules(RunSimulation run)
    {
        var r = run.Settings;
        var s = run.Spawner;
        return s.minDifficultyTime == r.minDifficultyTime && s.difficultyTimeChange == r.difficultyTimeChange
            && s.maxDifficultyTime == r.maxDifficultyTime && s.minItemSpeed == r.minItemSpeed
            && s.itemSpeedChange == r.itemSpeedChange && s.maxItemSpeed == r.maxItemSpeed
            && s.minSpawnRate == r.minSpawnRate && s.spawnRateChange == r.spawnRateChange
            && s.maxSpawnRate == r.maxSpawnRate && s.kindCount == RunKinds.Count
            && MathF.Abs(s.distanceToCan - r.distanceToCan) < 1e-4f;
    }

    public override void Update()
    {
        if (!Run.Begun) return;
        Session.Step(Time);
        PlaceItems();
    }

    /// <summary>Each falling item object goes where the run has its item.</summary>
    private void PlaceItems()
    {
        var items = Run.Items;
        for (int i = 0; i < views.Length; i++)
        {
            var view = views[i];
            if (view is null || !items[i].active) continue;
            view.PlaceAt(items[i].y);
        }
    }

    public void SetStartingValues()
    {
        Outside();
        Run.SetStartingValues();
    }

    /// <summary>Drops one item of a kind other than the last one.</summary>
    public GameObject? SpawnItem()
    {
        Outside();
        lastHandedOut = null;
        Run.Spawner.kindCount = itemType.Length;
        Run.SpawnItem();
        return lastHandedOut;
    }

    /// <summary>The run dropped an item: its object comes from the pool.</summary>
    internal void ShowSpawned(int slot, int kind)
    {
        if (viewAsked)
        {
            // An item object asked the run for its item (handed out by the pool directly).
            slotForView = slot;
            return;
        }
        if (kind < 0 || kind >= itemType.Length) return;
        slotForView = slot;
        lastHandedOut = ObjectPool.Instance?.SpawnFromPool(itemType[kind]);
        slotForView = -1;
    }

    /// <summary>
    /// The slot of the item an object handed out by the pool shows: the one the run just dropped,
    /// or, for an object taken from the pool directly, a new item of its kind.
    /// </summary>
    internal int SlotFor(Item view)
    {
        int slot = slotForView;
        if (slot < 0)
        {
            Run.NoteOutsideChange("item handed out by the pool directly");
            viewAsked = true;
            try { Run.HandOut(RunKinds.IndexOf(view.type)); }
            finally { viewAsked = false; }
            slot = slotForView;
            slotForView = -1;
        }
        if (slot >= 0 && slot < views.Length) views[slot] = view;
        return slot;
    }

    /// <summary>The run took an item back (caught or missed).</summary>
    internal void ShowReturned(int slot)
    {
        if (slot < 0 || slot >= views.Length) return;
        var view = views[slot];
        if (view is not null && view.slot == slot) view.ReturnToPool();
    }

    public float getSpeed() => currentSpeed;

    public void SetSpawTimer(bool value)
    {
        Outside();
        State.spawnTimer = value;
    }

    public float GetDistanceToCan() => distanceToCan;

    /// <summary>True when the basket shows the kind of the item dropped last.</summary>
    public bool CompareLastItem() => Run.CompareLastItem();

    /// <summary>Gives <paramref name="spd"/> to the first falling item, if there is one.</summary>
    public void SetFirstItemSpeed(float spd)
    {
        Outside();
        Run.SetFirstItemSpeed(spd);
    }
}
