namespace SprigoRecycle.Simulation;

/// <summary>The basket's part of a run: its kind and switch cool-down, the lives, the announcements.</summary>
public sealed class BasketState
{
    /// <summary>The kind shown, 0-3, or <see cref="RunKinds.None"/>.</summary>
    public int kind = RunKinds.None;
    public float switchTimer;
    public int lives;
    public bool isAlive = true;
    public int revivesCounter;
    /// <summary>The player's best score when the run began.</summary>
    public int highscore;
    public bool hasNewHiscore;
    public bool eventActive;
    public int eventGoal;
    public bool eventAchieved = true;
}

/// <summary>The score manager's part of a run: points, streaks, the bonus-life bar, catches per kind.</summary>
public sealed class ScoreState
{
    public int addHealthStreak;
    public int minHealthStreak;
    public int startingHealthStreak;
    public int currentScore;
    public int currentStreak;
    public int bonusStreak;
    public int highestStreak;
    /// <summary>Catches per kind, by <see cref="RunKinds"/> index.</summary>
    public readonly int[] caught = new int[RunKinds.Count];
    /// <summary>Bonus lives earned.</summary>
    public int livesCount;
    public bool canScore;
    /// <summary>Game time when scoring began.</summary>
    public float localStartTime;
}

/// <summary>The spawner's part of a run: timers, difficulty, the last kind, the tutorial's progress.</summary>
public sealed class SpawnerState
{
    public float minDifficultyTime;
    public float difficultyTimeChange;
    public float maxDifficultyTime;
    public float minItemSpeed;
    public float itemSpeedChange;
    public float maxItemSpeed;
    public float minSpawnRate;
    public float spawnRateChange;
    public float maxSpawnRate;

    public float currentDifficultyTime;
    public float currentSpawnRate;
    public float currentSpeed;
    public float timer;
    public float spawnTime;
    public bool spawnTimer;
    public bool stopTimer;
    public int lastItem;
    /// <summary>How many kinds the spawner draws from (the game's scene has four).</summary>
    public int kindCount = RunKinds.Count;
    public float distanceToCan;

    public bool inTutorial;
    public int tutorialCount;
}
