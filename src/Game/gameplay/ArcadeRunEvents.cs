using SprigoRecycle.Game.Shell;
using SprigoRecycle.Simulation;

namespace SprigoRecycle.Game.Gameplay;

/// <summary>
/// Shows the run: every event of the simulation goes to the component that presents it (the
/// spawner hands out and takes back the item objects, the basket plays its sounds and fires its
/// hooks, the score manager refreshes its texts, the hand points the way).
/// </summary>
public sealed class ArcadeRunEvents : RunEvents
{
    public basket? Basket { get; set; }
    public itemSpawner? Spawner { get; set; }

    public override void ItemSpawned(int slot, int kind) => Spawner?.ShowSpawned(slot, kind);
    public override void ItemReturned(int slot) => Spawner?.ShowReturned(slot);
    public override void Caught(int kind) => Basket?.ShowCatch();
    public override void BonusLife() => Basket?.ShowBonusLife();
    public override void LifeLost() => Basket?.ShowLifeLost();
    public override void Missed() => Basket?.ShowMiss();
    public override void CountsChanged() => Managers.scoreManager?.ShowCounts();
    public override void NewHighscore() => Basket?.ShowNewHighscore();
    public override void GoalReached() => Basket?.ShowGoal();
    public override void GameOver() => Basket?.ShowGameOver();
    public override void Revived() => Basket?.ShowRevive();
    public override void PlayStarted() => Managers.scoreManager?.OnPlayStarted();
    public override void TutorialItem(int kind) => TutorialHelper.Instance?.SetPoint(kind);
    public override void TutorialEnded() => TutorialHelper.Instance?.StartFade();
    public override void CountdownStarted() => Basket?.ShowCountdownStarted();
    public override void CountdownStep() => Basket?.ShowCountdownStep();
    public override void CountdownEnded() => Basket?.ShowCountdownEnded();
}
