using SprigoRecycle.Engine.Services;
using SprigoRecycle.Game.App;
using SprigoRecycle.Game.Gameplay;
using SprigoRecycle.Game.Shell;

namespace SprigoRecycle.Game.Tests.Shell;

public class AppStartTests
{
    private static GameApp Create(float? autoplay)
    {
        Statics.Reset();
        var app = GameApp.Create(new GameOptions { Headless = true, Seed = 5, AutoplaySeconds = autoplay }, EngineServices.CreateForTests());
        app.World.RethrowExceptions = true;
        return app;
    }

    [Fact]
    public void The_game_starts_in_the_loading_scene_and_then_stays_on_the_menu()
    {
        var app = Create(null);
        Assert.Equal(GameManager.LoadingScene, app.World.SceneManager.activeScene.name);
        app.World.StepFrames(10);
        Assert.Equal(GameManager.MainScene, app.World.SceneManager.activeScene.name);
        app.World.StepFrames(60 * 5);
        Assert.True(Managers.canvasManager!.mainMenuCanvas!.activeSelf);
        Assert.Null(basket.Instance);
        Assert.Equal(0, GameManager.gamesPlayed);
    }

    [Fact]
    public async Task The_bot_presses_the_menus_play_control_and_plays_again_from_the_end_card()
    {
        // "Play again" shows once the run is saved, so this one plays against the real server.
        await using var game = Gameplay.OnlineGame.Start(autoplaySeconds: 0f, seed: 5);
        game.StepUntil(() => basket.Instance is not null);
        Assert.Equal(1, GameManager.gamesPlayed);
        Assert.False(Managers.canvasManager!.mainMenuCanvas!.activeSelf);

        // Not catching, the bot loses the run (after the tutorial), declines the revive and taps
        // "play again": the scene reloads straight into play.
        game.StepUntil(() => GameManager.gamesPlayed >= 2, 60f);
        Assert.Equal(2, GameManager.gamesPlayed);
        Assert.True(GameManager.loadSceneToGameplay);
        Assert.False(Managers.canvasManager!.mainMenuCanvas!.activeSelf);
    }
}
