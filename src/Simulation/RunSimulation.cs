namespace SprigoRecycle.Simulation;

/// <summary>
/// One arcade run as a deterministic state machine: it advances only by <see cref="Step"/> (one
/// frame of a given duration in whole milliseconds) and by its inputs (RunSimulation.Inputs.cs),
/// and draws every random number from its own <see cref="RunRandom"/>. The game runs its basket,
/// spawner, items and score on it and shows what it tells through <see cref="Events"/>; a replay
/// steps a fresh one through a record and gets the same run.
/// <para>A frame, in this order: the clock (game time = the frame × the time scale as it stood
/// when the frame began), the switch cool-down (unscaled), the spawner, the items (fall, then a
/// catch when in the basket and the basket shows their kind), the tutorial, the countdown
/// (unscaled), then the zones (entering the catch zone marks an item in the basket, entering the
/// fail zone is a miss). Inputs that arrive during a frame are applied at its end.</para>
/// </summary>
public sealed partial class RunSimulation
{
    public RunSimulation(ulong seed, RunSettings settings)
    {
        Seed = seed;
        Settings = settings;
        Random = new RunRandom(seed);
        int slots = RunKinds.Count * Math.Max(1, settings.poolSizePerKind);
        Items = new RunItem[slots];
        for (int i = 0; i < slots; i++) Items[i] = new RunItem { kind = i / Math.Max(1, settings.poolSizePerKind) };
        poolHead = new int[RunKinds.Count];
        ApplySettings(settings);
    }

    public ulong Seed { get; private set; }
    public RunSettings Settings { get; }
    public RunRandom Random { get; private set; }
    /// <summary>Items the spawner has drawn a kind for.</summary>
    public int ItemsDrawn { get; private set; }
    public RunEvents Events { get; set; } = RunEvents.None;
    /// <summary>Keeps the frames and the inputs, when the run is being recorded.</summary>
    public RunRecorder? Recorder { get; set; }

    public BasketState Basket { get; } = new();
    public ScoreState Score { get; } = new();
    public SpawnerState Spawner { get; } = new();
    /// <summary>Every pooled item, by slot: kind k owns slots k × pool size up to the next kind's.</summary>
    public RunItem[] Items { get; }
    private readonly int[] poolHead;

    /// <summary>Frames begun.</summary>
    public int Frame { get; private set; }
    /// <summary>Game time in seconds, summed in double precision from the single-precision frame times.</summary>
    public double Time { get; private set; }
    public float TimeScale { get; private set; } = 1f;
    public float LastUnscaledDelta { get; private set; }
    public bool Paused { get; private set; }
    /// <summary>Items fall and meet the zones only while shown (not between the game over and a revive).</summary>
    public bool ItemsVisible { get; private set; } = true;
    /// <summary>A run without a basket (a bare spawner) lets its items fall to rest and meet nothing.</summary>
    public bool HasBasket { get; set; } = true;
    public bool Begun { get; private set; }
    public bool RunEnded { get; private set; }
    /// <summary>Whole seconds of game time since scoring began, frozen when the run ends.</summary>
    public int TimePlayed => RunEnded ? timePlayedAtEnd : (int)((float)Time - Score.localStartTime);
    private int timePlayedAtEnd;

    /// <summary>Set when something outside the rules changed the run; such a run does not replay.</summary>
    public string? OutsideChange { get; private set; }

    public bool InStep { get; private set; }

    /// <summary>Marks the run as changed outside the rules (tests, tools); its record will not reproduce it.</summary>
    public void NoteOutsideChange(string what) => OutsideChange ??= what;

    private void ApplySettings(RunSettings s)
    {
        var sp = Spawner;
        sp.minDifficultyTime = s.minDifficultyTime;
        sp.difficultyTimeChange = s.difficultyTimeChange;
        sp.maxDifficultyTime = s.maxDifficultyTime;
        sp.minItemSpeed = s.minItemSpeed;
        sp.itemSpeedChange = s.itemSpeedChange;
        sp.maxItemSpeed = s.maxItemSpeed;
        sp.minSpawnRate = s.minSpawnRate;
        sp.spawnRateChange = s.spawnRateChange;
        sp.maxSpawnRate = s.maxSpawnRate;
        sp.distanceToCan = s.distanceToCan;
        Score.addHealthStreak = Score.startingHealthStreak = s.addHealthStreak;
        Score.minHealthStreak = s.minHealthStreak;
        Basket.lives = s.startingLives;
    }

    /// <summary>The basket's start: it shows "plastic" (which starts the switch cool-down) and has its starting lives.</summary>
    public void BeginBasket(int startingLives, int highscore)
    {
        Basket.switchTimer = 0f;
        ApplySwitch(RunKinds.Plastic);
        Basket.lives = startingLives;
        Basket.highscore = highscore;
        if (TimeScale != 1f) TimeScale = 1f;
    }

    /// <summary>The spawner's start: the random last kind, then the tutorial or play at once.</summary>
    public void BeginSpawner(bool tutorial)
    {
        if (Begun) return;
        Begun = true;
        Spawner.lastItem = Random.Below(RunKinds.Count);
        if (tutorial) StartTutorial();
        else SetStartingValues();
    }

    /// <summary>
    /// Takes another seed while the run has drawn nothing but its first last kind (before its first
    /// item): the run is then as if begun with it, and its record says so. False once an item was
    /// drawn. This lets a seed that arrives just after the start (from the server) still be the run's.
    /// </summary>
    public bool TryReseed(ulong seed)
    {
        if (ItemsDrawn > 0 || RunEnded) return false;
        Seed = seed;
        Random = new RunRandom(seed);
        if (Begun) Spawner.lastItem = Random.Below(RunKinds.Count);
        Recorder?.Reseed(seed);
        return true;
    }

    /// <summary>Both starts, as the game's scene runs them.</summary>
    public void Begin(bool tutorial, int highscore = 0)
    {
        BeginBasket(Settings.startingLives, highscore);
        BeginSpawner(tutorial);
    }

    /// <summary>Begins play: scoring starts and the spawner takes its starting difficulty.</summary>
    public void SetStartingValues()
    {
        StartScoring();
        var sp = Spawner;
        sp.stopTimer = false;
        sp.spawnTimer = true;
        sp.timer = 0f;
        sp.spawnTime = 0f;
        sp.currentDifficultyTime = sp.minDifficultyTime;
        sp.currentSpawnRate = sp.maxSpawnRate;
        sp.currentSpeed = sp.minItemSpeed;
    }

    public void StartScoring()
    {
        Score.canScore = true;
        Score.localStartTime = (float)Time;
        Events.PlayStarted();
    }

    /// <summary>One frame of <paramref name="frameMilliseconds"/> of unscaled time.</summary>
    public void Step(int frameMilliseconds)
    {
        if (InStep) throw new InvalidOperationException("Step is not re-entrant.");
        if (RunEnded) return;
        if (frameMilliseconds < 0) frameMilliseconds = 0;
        InStep = true;
        try
        {
            Frame++;
            Recorder?.AddFrame(frameMilliseconds);
            float u = frameMilliseconds / 1000f;
            float d = u * TimeScale;
            LastUnscaledDelta = u;
            Time += d;
            if (Basket.switchTimer > 0f) Basket.switchTimer -= u;
            StepSpawner(d);
            if (ItemsVisible) StepItems(d);
            StepTutorial(d);
            StepCountdown(u);
            if (ItemsVisible && HasBasket) StepZones();
        }
        finally
        {
            InStep = false;
        }
        ApplyDeferredInputs();
    }

    private void StepSpawner(float d)
    {
        var sp = Spawner;
        if (sp.spawnTimer)
        {
            sp.spawnTime += d;
            if (sp.spawnTime >= sp.currentSpawnRate)
            {
                sp.spawnTime -= sp.currentSpawnRate;
                SpawnItem();
            }
        }
        if (sp.spawnTimer && !sp.stopTimer)
        {
            sp.timer += d;
            if (sp.timer >= sp.currentDifficultyTime)
            {
                sp.timer -= sp.currentDifficultyTime;
                DifficultyStep();
            }
        }
    }

    private void DifficultyStep()
    {
        var sp = Spawner;
        sp.currentSpeed = Math.Clamp(sp.currentSpeed + sp.itemSpeedChange, sp.minItemSpeed, sp.maxItemSpeed);
        sp.currentSpawnRate = Math.Clamp(sp.currentSpawnRate - sp.spawnRateChange, sp.minSpawnRate, sp.maxSpawnRate);
        sp.currentDifficultyTime = Math.Clamp(sp.currentDifficultyTime + sp.difficultyTimeChange, sp.minDifficultyTime, sp.maxDifficultyTime);
        if (sp.currentSpeed >= sp.maxItemSpeed && sp.currentSpawnRate <= sp.minSpawnRate)
            sp.stopTimer = true;
    }

    /// <summary>Drops one item of a kind other than the last one; returns its slot, or -1 without kinds.</summary>
    public int SpawnItem()
    {
        var sp = Spawner;
        if (sp.kindCount <= 0) return -1;
        ItemsDrawn++;
        int index = Random.Below(sp.kindCount);
        // With a single kind there is nothing else to draw.
        while (index == sp.lastItem && sp.kindCount > 1) index = Random.Below(sp.kindCount);
        sp.lastItem = index;
        return HandOut(index);
    }

    /// <summary>The pool's next item of <paramref name="kind"/>, made to fall from the top; the oldest is taken back when all are out.</summary>
    public int HandOut(int kind)
    {
        if (kind < 0 || kind >= RunKinds.Count) return -1;
        int size = Math.Max(1, Settings.poolSizePerKind);
        int slot = kind * size + poolHead[kind];
        poolHead[kind] = (poolHead[kind] + 1) % size;
        var item = Items[slot];
        item.active = true;
        item.y = Settings.spawnHeight;
        item.speed = Spawner.currentSpeed;
        item.onBasket = false;
        item.inCatchZone = false;
        item.inFailZone = false;
        Events.ItemSpawned(slot, kind);
        return slot;
    }

    private void StepItems(float d)
    {
        float rest = Settings.restHeight;
        for (int i = 0; i < Items.Length; i++)
        {
            var item = Items[i];
            if (!item.active) continue;
            float stepLength = item.speed / 10f;
            stepLength *= d;
            item.y = Fall(item.y, rest, stepLength);
            if (item.onBasket && item.kind == Basket.kind)
            {
                Catch();
                ReturnToPool(i);
            }
        }
    }

    private static float Fall(float y, float rest, float stepLength)
    {
        float gap = y - rest;
        return gap <= stepLength ? rest : y - stepLength;
    }

    private void StepZones()
    {
        var s = Settings;
        for (int i = 0; i < Items.Length; i++)
        {
            var item = Items[i];
            if (!item.active) continue;
            float bottom = item.y - s.itemHalfHeight;
            float top = item.y + s.itemHalfHeight;
            bool inCatch = bottom <= s.catchZoneTop && top >= s.catchZoneBottom;
            bool inFail = bottom <= s.failZoneTop && top >= s.failZoneBottom;
            bool entersCatch = inCatch && !item.inCatchZone;
            bool entersFail = inFail && !item.inFailZone;
            item.inCatchZone = inCatch;
            item.inFailZone = inFail;
            if (entersCatch) item.onBasket = true;
            if (entersFail)
            {
                ReturnToPool(i);
                Miss();
                // The game over hides the items: the others meet nothing more this frame.
                if (!ItemsVisible) return;
            }
        }
    }

    private void ReturnToPool(int slot)
    {
        var item = Items[slot];
        item.active = false;
        item.onBasket = false;
        item.inCatchZone = false;
        item.inFailZone = false;
        item.y = Settings.spawnHeight;
        Events.ItemReturned(slot);
    }

    /// <summary>Gives <paramref name="speed"/> to the first falling item, if there is one.</summary>
    public void SetFirstItemSpeed(float speed)
    {
        for (int i = 0; i < Items.Length; i++)
        {
            if (!Items[i].active) continue;
            Items[i].speed = speed;
            return;
        }
    }

    /// <summary>True when the basket shows the kind of the item dropped last.</summary>
    public bool CompareLastItem() => Basket.kind >= 0 && Basket.kind == Spawner.lastItem;

    /// <summary>A fingerprint of the whole run state, for determinism checks.</summary>
    public ulong StateHash()
    {
        ulong h = 14695981039346656037UL;
        void Mix(ulong v) { h ^= v; h *= 1099511628211UL; }
        Mix((ulong)BitConverter.DoubleToInt64Bits(Time));
        Mix(Random.StateHash);
        Mix((ulong)Frame);
        Mix((ulong)(uint)Score.currentScore | ((ulong)(uint)Basket.lives << 32));
        Mix(BitConverter.SingleToUInt32Bits(Spawner.currentSpeed) | ((ulong)BitConverter.SingleToUInt32Bits(Spawner.spawnTime) << 32));
        for (int i = 0; i < Items.Length; i++)
            Mix(BitConverter.SingleToUInt32Bits(Items[i].y) | (Items[i].active ? 1UL << 40 : 0));
        return h;
    }
}
