using SprigoRecycle.Engine;
using SprigoRecycle.Engine.Services;
using SprigoRecycle.Game.App;
using SprigoRecycle.Game.Backend;
using SprigoRecycle.Game.Gameplay;
using SprigoRecycle.Game.Scenes;
using SprigoRecycle.Game.Shell;

namespace SprigoRecycle.Game.Tests;

/// <summary>
/// The whole game in a test world: the main scene loaded, stepped with fixed 1/60 s frames and a
/// seeded random source. Play has started after <see cref="Start"/> returns.
/// </summary>
internal sealed class Arcade
{
    private Arcade(GameApp app) => App = app;

    public GameApp App { get; }
    public World World => App.World;
    public basket Basket => basket.Instance!;
    public itemSpawner Spawner => itemSpawner.Instance!;
    public ScoreManager Score => Managers.scoreManager!;
    public PlayerData Player => App.DataManager.playerData;
    public GameOverPopUp EndCard => Managers.popUpManager!.gameOverPopUp!;
    public RetryPopUp RetryOffer => Managers.popUpManager!.retryPopUp!.GetComponent<RetryPopUp>()!;
    public GameObject PausePopUp => Managers.popUpManager!.pausePopUp!;
    public MemoryLog Log => (MemoryLog)World.Services.Log;

    /// <param name="tutorial">Whether a player with best score 0 gets the tutorial; most tests want play at once.</param>
    public static Arcade Start(int bestScore = 0, int seed = 1, float? autoplaySeconds = null, GameBackend? backend = null,
        bool tutorial = false, int leaves = 0)
    {
        Statics.Reset();
        var options = new GameOptions { Headless = true, Seed = seed, AutoplaySeconds = autoplaySeconds };
        var app = GameApp.Create(options, EngineServices.CreateForTests(), backend,
            player =>
            {
                if (bestScore > 0) player.SetHighScore(bestScore);
                if (leaves > 0) player.virtualCurrency["GL"] = leaves;
            });
        app.World.RethrowExceptions = true;
        var arcade = new Arcade(app);
        // The loading scene hands over to the main scene's menu; play starts as from its play control.
        arcade.StepUntil(() => Managers.gameManager is not null, 5f);
        // The spawner is there, switched off, until play starts.
        if (!tutorial) app.World.Find("Spawner")!.GetComponent<itemSpawner>()!.tutorialEnabled = false;
        arcade.World.StepFrames(1);
        if (basket.Instance is null) Managers.gameManager!.StartGameplay(true);
        // Frame 1 switches the gameplay objects on, frame 2 starts basket and spawner.
        arcade.World.StepFrames(2);
        return arcade;
    }

    public void Frames(int frames) => World.StepFrames(frames);

    public void Seconds(float seconds) => World.StepFrames((int)MathF.Round(seconds * 60f));

    /// <summary>Steps frames until <paramref name="condition"/> holds; fails after <paramref name="maxSeconds"/>.</summary>
    public void StepUntil(Func<bool> condition, float maxSeconds = 30f) => World.StepUntil(condition, maxSeconds);

    /// <summary>Stops automatic spawning so a test can drop its own items.</summary>
    public void StopSpawning() => Spawner.SetSpawTimer(false);

    public Item Drop(string kind) => ObjectPool.Instance!.SpawnFromPool(kind)!.GetComponent<Item>()!;

    /// <summary>Switches the basket after its cool-down has surely run out.</summary>
    public void SwitchBasket(string kind)
    {
        Frames(6);
        Basket.setState(kind);
        Assert.Equal(kind, Basket.state);
    }

    public int ActiveItems(string? kind = null)
    {
        var container = Spawner.ActiveParent!;
        int count = 0;
        for (int i = 0; i < container.childCount; i++)
        {
            var child = container.GetChild(i);
            if (!child.activeSelf) continue;
            if (kind is null || child.GetComponent<Item>()!.type == kind) count++;
        }
        return count;
    }

    public void TapCentreOf(GameObject target) => World.TapCentreOf(target);

    /// <summary>Taps the middle of a control and steps until its action has run.</summary>
    public void Tap(GameObject target)
    {
        World.TapCentreOf(target);
        Frames(1);
        World.LetTapAct(target);
    }
}
