using SprigoRecycle.Game.Backend;
using SprigoRecycle.Game.Gameplay;
using SprigoRecycle.Game.Shell;

namespace SprigoRecycle.Game.Tests.Gameplay;

/// <summary>The game plays on the seed the server dealt, sends its record, and takes a refusal of the run without retrying it.</summary>
public class RefusedRunTests
{
    [Fact]
    public async Task A_run_is_played_from_the_dealt_seed_and_saved_with_its_record()
    {
        await using var game = OnlineGame.Start(autoplaySeconds: 6f, deviceId: "replayed-run");
        game.StepUntil(() => Managers.scoreManager?.serverRunId is not null, 30f);
        Assert.Equal((ulong)game.Score.serverSeed!.Value, RunSession.Current!.Seed);
        game.StepUntil(() => game.Score.gameOverStarted && game.Score.AllCallsSucceeded, 60f);
        Assert.True(game.Score.twrSaved);
        Assert.False(game.Score.runRefused);
        // The next run is dealt while the game-over pop-up shows.
        game.StepUntil(() => ServerRunTicket.Pending is not null, 10f);
        Assert.NotEqual(game.Score.serverRunId, ServerRunTicket.Pending!.RunId);
    }

    [Fact]
    public async Task A_refused_run_shows_a_notice_instead_of_a_retry_and_the_game_over_buttons()
    {
        await using var game = OnlineGame.Start(autoplaySeconds: 4f, deviceId: "refused-run");
        game.StepUntil(() => Managers.scoreManager?.serverRunId is not null, 30f);
        // A run id the server never dealt to this player: its save is refused, whatever the record.
        game.Score.serverRunId = "0123456789abcdef0123456789abcdef";
        game.StepUntil(() => game.Score.runRefused, 60f);
        game.Frames(2);

        var popUps = Managers.popUpManager!;
        Assert.False(popUps.conectionErrorPopUp!.activeSelf);
        var notice = popUps.loginNoticePopUp!.GetComponent<LoginNoticePopUp>()!;
        Assert.True(notice.gameObject.activeSelf);
        Assert.Equal(ScoreManager.RefusedTitle.ToUpperInvariant(), notice.titleText!.text);
        Assert.True(game.GameOverPopUp.ButtonsShown);
        Assert.False(game.Score.HasFailedCalls);
        Assert.False(game.Score.twrSaved);
        // This server (the game's own) took the best score as sent; one that asks for records only holds it.
        Assert.Equal(game.Score.currentScore, game.Player.GetHighScore());

        // Closing the notice leaves the player on the game-over pop-up, free to go on; nothing is sent again.
        popUps.ClosePopUp(notice.gameObject);
        game.Frames(30);
        Assert.True(game.GameOverPopUp.gameObject.activeSelf);
        Assert.False(popUps.conectionErrorPopUp.activeSelf);
    }

    [Fact]
    public async Task A_run_of_a_retired_simulation_version_shows_the_update_notice_in_the_main_scene()
    {
        string folder = Directory.CreateTempSubdirectory("sprigo-retired-version-").FullName;
        var server = await SprigoRecycle.Server.EmbeddedServer.StartAsync(folder,
            extraSettings: new Dictionary<string, string?> { ["Runs:OldestSimulationVersion"] = (SprigoRecycle.Simulation.SimulationVersion.Current + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) });
        try
        {
            await using var game = OnlineGame.Start(autoplaySeconds: 3f, deviceId: "retired-version", serverUrl: server.BaseUrl);
            game.StepUntil(() => game.Score.runRefused, 60f);
            game.Frames(2);
            var popUps = Managers.popUpManager!;
            Assert.True(popUps.gameUpdateNoticePopUp!.activeSelf);
            Assert.False(popUps.conectionErrorPopUp!.activeSelf);
            Assert.False(popUps.loginNoticePopUp!.activeSelf);
            Assert.True(game.GameOverPopUp.ButtonsShown);
            Assert.False(game.Score.twrSaved);

            // The notice's button opens the game's page; closing it leaves the game-over pop-up.
            popUps.gameUpdateNoticePopUp.GetComponent<GameUpdateNoticePopUp>()!.ActionButton();
            popUps.ClosePopUp(popUps.gameUpdateNoticePopUp);
            game.Frames(10);
            Assert.True(game.GameOverPopUp.gameObject.activeSelf);
        }
        finally
        {
            await server.StopAsync();
        }
    }
}
