using SprigoRecycle.Engine;
using SprigoRecycle.Game.Backend;
using SprigoRecycle.Game.Gameplay;
using SprigoRecycle.Game.Shell;
using SprigoRecycle.Server;

namespace SprigoRecycle.Game.Tests.Gameplay;

/// <summary>
/// Play pressed before the server's run has arrived: the run waits for it behind a spinner and
/// begins on the dealt seed, so a server that keeps only recorded runs keeps it; a failure shows
/// the connection error, whose retry asks again.
/// </summary>
public class RunStartWaitTests
{
    private static readonly Dictionary<string, string?> RecordsRequired = new() { ["Runs:RequireRecord"] = "true" };

    private sealed class Fixture : IAsyncDisposable
    {
        private readonly EmbeddedServer server;

        private Fixture(EmbeddedServer server, OnlineGame game, HeldRunsBackend runs)
        {
            this.server = server;
            Game = game;
            Runs = runs;
        }

        public OnlineGame Game { get; }
        public HeldRunsBackend Runs { get; }
        public PopUpManager PopUps => Managers.popUpManager!;
        public bool Playing => Managers.gameManager!.gameplayObjects!.activeSelf;
        public GameObject PlayButton => Managers.canvasManager!.mainMenuCanvas!.GetComponent<MainMenu>()!.playButton!.gameObject;
        public ConectionErrorPopUp Error => PopUps.conectionErrorPopUp!.GetComponent<ConectionErrorPopUp>()!;

        public static Task<EmbeddedServer> StartServerAsync() =>
            EmbeddedServer.StartAsync(Directory.CreateTempSubdirectory("sprigo-run-wait-").FullName, extraSettings: RecordsRequired);

        /// <summary>
        /// The game on its menu, against <paramref name="server"/> (one that keeps only recorded
        /// runs), with the next run's answer held. Not async: the game's world is the caller's.
        /// </summary>
        public static Fixture Open(EmbeddedServer server, string device)
        {
            var game = OnlineGame.Start(deviceId: device, serverUrl: server.BaseUrl);
            // The run the menu asked for is spent elsewhere: the next one must be asked for again.
            game.StepUntilAnswered(() => ServerRunTicket.Pending is not null);
            ServerRunTicket.Take(ServerRunTicket.Pending!.Seed);
            RunSession.NextSeed = null;
            var gameManager = Managers.gameManager!;
            gameManager.backend = HeldRunsBackend.Wrap(gameManager.backend!, out var runs);
            game.World.Find("Spawner")!.GetComponent<itemSpawner>()!.tutorialEnabled = false;
            // The menu takes touches once it has faded in.
            game.Frames(60);
            return new Fixture(server, game, runs);
        }

        /// <summary>The run dealt last, as the server answered it.</summary>
        public ServerRunTicket LastDealt => ServerRunTicket.Read(Runs.Dealt[^1])!;

        public Task StopServerAsync() => server.StopAsync();

        public async ValueTask DisposeAsync()
        {
            await Game.DisposeAsync();
            await server.StopAsync();
        }
    }

    [Fact]
    public async Task Play_pressed_before_the_run_arrives_waits_for_it_and_the_run_is_saved()
    {
        await using var f = Fixture.Open(await Fixture.StartServerAsync(), "run-wait-late");
        var game = f.Game;
        game.Tap(f.PlayButton);

        // Waiting: the spinner turns on the fixed clock, nothing plays, the back key leaves it.
        Assert.Equal(1, f.Runs.Held);
        Assert.True(Managers.gameManager!.WaitingForRun);
        var wait = f.PopUps.waitPopUp!;
        Assert.True(wait.activeSelf);
        var spinner = wait.GetComponent<WaitPopUp>()!.loadingCircle!.transform;
        var before = spinner.localRotation;
        game.StepUntilAnswered(() => f.Runs.AllAnswered);
        game.Frames(30);
        Assert.NotEqual(before, spinner.localRotation);
        f.PopUps.CloseActivePopUpUp();
        Assert.True(wait.activeSelf);
        Assert.False(f.Playing);
        game.Tap(f.PlayButton);   // under the spinner: nothing more is asked
        Assert.Equal(1, f.Runs.Held);

        f.Runs.Release();
        game.Frames(2);
        Assert.False(wait.activeSelf);
        Assert.True(f.Playing);
        var dealt = f.LastDealt;
        Assert.Equal(dealt.Seed, RunSession.Current!.Seed);

        // No catches: the run ends by itself, and the server, which keeps only recorded runs, keeps it.
        game.World.StepUntil(() => game.Score.gameOverStarted, 120f);
        game.StepUntilAnswered(() => game.Score.AllCallsSucceeded || game.Score.runRefused || game.Score.HasFailedCalls);
        Assert.Equal(dealt.RunId, game.Score.serverRunId);
        Assert.False(game.Score.runRefused);
        Assert.True(game.Score.twrSaved);
    }

    [Fact]
    public async Task A_run_that_cannot_be_dealt_shows_the_connection_error_whose_retry_asks_again()
    {
        await using var f = Fixture.Open(await Fixture.StartServerAsync(), "run-wait-failed");
        var game = f.Game;
        game.Tap(f.PlayButton);
        f.Runs.Fail();
        game.Frames(1);
        Assert.True(f.Error.gameObject.activeSelf);
        Assert.False(f.PopUps.waitPopUp!.activeSelf);
        Assert.False(f.Playing);

        // A retry that fails again offers the retry again; one that gets the run starts it.
        game.Tap(f.Error.eventTrigger!.gameObject);
        Assert.True(f.Error.load);
        Assert.Equal(1, f.Runs.Held);
        f.Runs.Fail();
        game.Frames(1);
        Assert.False(f.Error.load);
        Assert.Equal(1, f.Error.failedRetries);
        game.Tap(f.Error.eventTrigger!.gameObject);
        game.StepUntilAnswered(() => f.Runs.AllAnswered);
        f.Runs.Release();
        game.Frames(2);
        Assert.False(f.Error.gameObject.activeSelf);
        Assert.True(f.Playing);
        Assert.Equal(f.LastDealt.Seed, RunSession.Current!.Seed);
    }

    [Fact]
    public async Task Giving_up_on_the_run_stays_on_the_menu_and_after_play_again_goes_back_to_it()
    {
        await using var f = Fixture.Open(await Fixture.StartServerAsync(), "run-wait-given-up");
        var game = f.Game;
        game.Tap(f.PlayButton);
        f.Runs.Fail();
        game.Frames(1);
        game.Tap(f.Error.closeControl!);
        game.Frames(2);
        Assert.False(f.Error.gameObject.activeSelf);
        Assert.False(Managers.gameManager!.WaitingForRun);
        Assert.False(f.Playing);
        Assert.True(Managers.canvasManager!.mainMenuCanvas!.activeSelf);

        // PLAY again asks again, and plays the run it gets.
        game.Tap(f.PlayButton);
        game.StepUntilAnswered(() => f.Runs.AllAnswered && f.Runs.Held == 1);
        f.Runs.Release();
        game.Frames(2);
        Assert.True(f.Playing);

        // Play again, and the server gone before the next run is dealt: the error, and closing it
        // loads the menu, as the reloaded scene never showed one.
        game.World.StepUntil(() => game.Score.gameOverStarted, 120f);
        game.StepUntilAnswered(() => game.GameOverPopUp.ButtonsShown && ServerRunTicket.Pending is not null);
        ServerRunTicket.Take(ServerRunTicket.Pending!.Seed);
        RunSession.NextSeed = null;
        await f.StopServerAsync();
        var first = Managers.gameManager!;
        game.GameOverPopUp.PlayAgain();
        game.World.StepUntil(() => Managers.gameManager != first && Managers.gameManager is not null, 5f);
        game.Frames(2);   // the reloaded scene starts, and asks for the run
        game.StepUntilAnswered(() => Managers.popUpManager!.conectionErrorPopUp!.activeSelf);
        Assert.True(Managers.gameManager!.WaitingForRun);
        Assert.False(f.Playing);
        var reloaded = Managers.gameManager;
        game.Tap(f.Error.closeControl!);
        game.World.StepUntil(() => Managers.gameManager != reloaded && Managers.gameManager is not null, 5f);
        game.Frames(2);
        Assert.False(GameManager.loadSceneToGameplay);
        Assert.False(f.Playing);
        Assert.True(Managers.canvasManager!.mainMenuCanvas!.activeSelf);
    }
}
