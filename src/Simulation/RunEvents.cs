namespace SprigoRecycle.Simulation;

/// <summary>
/// What a run tells its onlookers as it happens: the game binds its presentation here (items to
/// show, sounds, banners, pop-ups); a replay binds nothing. Rules never depend on what is bound.
/// </summary>
public abstract class RunEvents
{
    /// <summary>Nobody is watching.</summary>
    public static readonly RunEvents None = new Silent();

    public virtual void ItemSpawned(int slot, int kind) { }
    /// <summary>An item was caught or missed and went back to the pool.</summary>
    public virtual void ItemReturned(int slot) { }
    /// <summary>A catch, after the score and streak have counted it.</summary>
    public virtual void Caught(int kind) { }
    public virtual void BonusLife() { }
    /// <summary>A miss took a life (the run goes on).</summary>
    public virtual void LifeLost() { }
    /// <summary>A miss, after its life or the game over was dealt with.</summary>
    public virtual void Missed() { }
    /// <summary>Score, streak or bar changed.</summary>
    public virtual void CountsChanged() { }
    public virtual void NewHighscore() { }
    public virtual void GoalReached() { }
    /// <summary>The last life was lost: the run waits for a revive or its end.</summary>
    public virtual void GameOver() { }
    public virtual void Revived() { }
    /// <summary>Scoring and normal spawning began.</summary>
    public virtual void PlayStarted() { }
    public virtual void TutorialItem(int kind) { }
    public virtual void TutorialEnded() { }
    public virtual void CountdownStarted() { }
    /// <summary>One number of the countdown has been shown in full.</summary>
    public virtual void CountdownStep() { }
    public virtual void CountdownEnded() { }

    private sealed class Silent : RunEvents { }
}
