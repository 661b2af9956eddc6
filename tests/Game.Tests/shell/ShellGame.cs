using System.Numerics;
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.Services;
using SprigoRecycle.Game.Scenes;
using SprigoRecycle.Game.Shell;

namespace SprigoRecycle.Game.Tests.Shell;

/// <summary>
/// The game with its two scenes in a test world, stepped with fixed 1/60 s frames: the loading
/// scene, then the main scene with its menu. The data manager lives on an object that survives loads.
/// </summary>
internal sealed class ShellGame
{
    private ShellGame(World world, ScriptedBackend backend, RecordingAudio audio, DataManager data)
    {
        World = world;
        Backend = backend;
        Audio = audio;
        Data = data;
    }

    public World World { get; }
    public ScriptedBackend Backend { get; }
    public RecordingAudio Audio { get; }
    public DataManager Data { get; }
    public EngineServices Services => World.Services;
    public MemoryLog Log => (MemoryLog)World.Services.Log;
    public string SceneName => World.SceneManager.activeScene.name;

    public GameManager Game => Managers.gameManager!;
    public PopUpManager PopUps => Managers.popUpManager!;
    public CanvasManager Canvases => Managers.canvasManager!;
    public SoundManager Sound => Managers.soundManager!;
    public GameObject PopUpsCanvas => Canvases.popUpsCanvas!;
    public GameObject MenuCanvas => Canvases.mainMenuCanvas!;
    public GameObject GameplayCanvas => Canvases.gameplayCanvas!;
    public GameObject FadeLayer => PopUps.fadeCanvas!;
    public bool Playing => Game.gameplayObjects!.activeSelf;

    /// <summary>Starts the game in "Loading" (or straight in "Main") and steps until the menu or the run is there.</summary>
    public static ShellGame Start(bool throughLoading = true, Action<EngineServices>? prepare = null, int seed = 1, bool loginNotices = false)
    {
        Statics.Reset();
        var services = EngineServices.CreateForTests();
        var audio = new RecordingAudio();
        services.Audio = audio;
        prepare?.Invoke(services);
        var world = new World(services, seed) { RethrowExceptions = true };
        audio.Frame = () => world.Time.frameCount;
        var backend = new ScriptedBackend(world.Dispatcher.Post);
        // A server that deals no runs (the time alone): play starts at once, on the run's own seed.
        backend.CloudResults["getCurrentTime"] = "1766620800";
        world.SceneManager.Register(new LoadingScene());
        world.SceneManager.Register(new MainScene(backend, withMenu: true, withLoginNotices: loginNotices));

        var app = new GameObject(world, "App");
        var data = app.AddComponent<DataManager>();

        var game = new ShellGame(world, backend, audio, data);
        world.SceneManager.LoadScene(throughLoading ? GameManager.LoadingScene : GameManager.MainScene);
        game.StepUntil(() => game.SceneName == GameManager.MainScene && Managers.gameManager is not null);
        game.Frames(2);
        return game;
    }

    public void Frames(int frames) => World.StepFrames(frames);

    public void Seconds(float seconds) => World.StepFrames((int)MathF.Ceiling(seconds * 60f));

    public void StepUntil(Func<bool> condition, float maxSeconds = 10f) => World.StepUntil(condition, maxSeconds);

    /// <summary>Taps the middle of a control and lets the tap land.</summary>
    public void Tap(GameObject target)
    {
        World.TapCentreOf(target);
        Frames(1);
        World.LetTapAct(target);
    }

    public void Back()
    {
        World.InputEvents.Back();
        Frames(1);
    }

    /// <summary>Turns the menu to a page with its page button and steps until the pages have settled there.</summary>
    public void TurnToPage(int page)
    {
        var pages = (SprigoRecycle.Game.Presentation.MenuScroller)Canvases.menuPages!;
        Tap(pages.scrollMenu!.NavButtonPages[page].GetComponentInChildren<SprigoRecycle.Game.Presentation.AnimatedButton>()!.gameObject);
        StepUntil(() => pages.Settled && pages.CurrentPage == page);
    }

    public GameObject Find(string name) => World.Find(name) ?? throw new InvalidOperationException("no object " + name);

    /// <summary>Starts a run from the menu through its play control.</summary>
    public void PressPlay()
    {
        WaitForMenu();
        Tap(Find("Play"));
        Frames(2);
    }

    /// <summary>The menu fades in and takes touches once fully shown.</summary>
    public void WaitForMenu() => StepUntil(() => MenuCanvas.GetComponent<Engine.UI.CanvasGroup>()!.blocksRaycasts);

    /// <summary>The game reloads "Main"; steps until the new scene's game manager has started.</summary>
    public void WaitForReload(GameManager old)
    {
        StepUntil(() => Managers.gameManager is { } g && g != old);
        Frames(2);
    }

    public Vector2 CentreOf(GameObject target) => TestWorlds.CentreOf(target);
}
