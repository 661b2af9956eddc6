using System.Diagnostics;
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.Services;
using SprigoRecycle.Game.App;
using SprigoRecycle.Game.Backend;
using SprigoRecycle.Game.Gameplay;
using SprigoRecycle.Game.Shell;

namespace SprigoRecycle.Game.Tests.Gameplay;

/// <summary>
/// The whole game against the real server started inside it (SQLite in a fresh data folder),
/// stepped with fixed 1/60 s frames. The server answers on its own threads, so waits for an
/// answer also give it wall-clock time.
/// </summary>
internal sealed class OnlineGame : IAsyncDisposable
{
    private OnlineGame(GameApp app) => App = app;

    public GameApp App { get; }
    public World World => App.World;
    public PlayerData Player => App.DataManager.playerData;
    public ScoreManager Score => Managers.scoreManager!;
    public basket Basket => basket.Instance!;
    public GameOverPopUp GameOverPopUp => Managers.popUpManager!.gameOverPopUp!;
    public string ServerUrl => App.Online!.EmbeddedUrl!;

    public static OnlineGame Start(float? autoplaySeconds = null, int seed = 7, string deviceId = "test-device",
        EngineServices? services = null, string? serverUrl = null, Action<GameOptions>? configure = null)
    {
        Statics.Reset();
        services ??= EngineServices.CreateForTests(deviceId);
        var options = new GameOptions { Headless = true, Seed = seed, AutoplaySeconds = autoplaySeconds, ServerUrl = serverUrl };
        configure?.Invoke(options);
        var app = GameApp.CreateOnline(options, services);
        app.World.RethrowExceptions = true;
        var game = new OnlineGame(app);
        game.StepUntil(() => Managers.gameManager is not null && app.World.SceneManager.activeScene.name == GameManager.MainScene, 60f);
        // A new account is greeted by the name editor on the menu's first frames; these tests keep the given name.
        game.Frames(2);
        if (Managers.popUpManager?.editTextPopUp is { activeSelf: true } editor) Managers.popUpManager.ClosePopUp(editor);
        return game;
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds, giving the server up to <paramref name="wallSeconds"/> of real time.</summary>
    public void StepUntil(Func<bool> condition, float wallSeconds = 20f, float maxGameSeconds = 600f)
    {
        var clock = Stopwatch.StartNew();
        int frames = 0;
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > wallSeconds || frames > maxGameSeconds * 60f)
                Assert.Fail($"condition not reached within {wallSeconds} s ({frames} frames)");
            World.Step();
            frames++;
            if (frames % 4 == 0) Thread.Sleep(1);
        }
    }

    public void Frames(int frames) => World.StepFrames(frames);

    /// <summary>Longest wait for one answer of the server before a test gives up on it: a guard against a hang, not a measure.</summary>
    public static readonly TimeSpan AnswerGuard = TimeSpan.FromMinutes(2);

    /// <summary>Frames stepped after the last answer before the wait blocks for the next: what an answer starts may take a frame or two.</summary>
    private const int FramesAfterAnswer = 5;

    /// <summary>
    /// Steps until <paramref name="condition"/>, which the server's answers bring about, holds: a
    /// frame at a time while work is waiting (and a few frames after it), otherwise blocking until
    /// the next answer arrives. Game time does not run on while only the server has something to
    /// do, however long that takes under load.
    /// </summary>
    public void StepUntilAnswered(Func<bool> condition, int maxFrames = 600)
    {
        int frames = 0, sinceWork = 0;
        while (!condition())
        {
            if (frames++ > maxFrames) Assert.Fail($"condition not reached within {maxFrames} frames with answers");
            if (World.Dispatcher.Pending > 0) sinceWork = 0;
            else if (++sinceWork > FramesAfterAnswer)
            {
                if (!World.Dispatcher.WaitForWork(AnswerGuard)) Assert.Fail($"no answer from the server within {AnswerGuard.TotalSeconds} s");
                sinceWork = 0;
            }
            World.Step();
        }
    }

    /// <summary>Starts a run as the menu's play control does, without the tutorial unless asked.</summary>
    public void Play(bool tutorial = false)
    {
        if (!tutorial) World.Find("Spawner")!.GetComponent<itemSpawner>()!.tutorialEnabled = false;
        Managers.gameManager!.StartGameplay(true);
        // The run starts once the server's run is there (mostly at once: it is asked for while the menu shows).
        StepUntilAnswered(() => !Managers.gameManager!.WaitingForRun);
        Frames(2);
    }

    public void Tap(GameObject target)
    {
        World.TapCentreOf(target);
        Frames(1);
        World.LetTapAct(target);
    }

    /// <summary>
    /// Taps and stops in the frame the control's action ran, before a server's answer to what it
    /// sent can be handled: for checks of what the game shows while it waits.
    /// </summary>
    public void TapAndStopAtAction(GameObject target)
    {
        World.TapCentreOf(target);
        Frames(1);
        World.LetTapAct(target, oneMoreFrame: false);
    }

    public ValueTask DisposeAsync() => App.ShutdownAsync();
}
