using SprigoRecycle.Engine;
using SprigoRecycle.Game.Gameplay;
using SprigoRecycle.Game.Shell;

namespace SprigoRecycle.Game.Tests.Gameplay;

/// <summary>
/// The pause and restart rules as a table. Each step is one of: F focus lost (and back), P the
/// player's pause (P key), B the HUD's pause control, R continue from the pause pop-up (then the
/// countdown runs out), W wait for the countdown, X the run is lost. The rows say where the game ends up.
/// </summary>
public sealed class PauseRulesTests
{
    public enum End { Playing, Paused, Restarted, Lost }

    [Theory]
    [InlineData("F", End.Paused, 0)]
    [InlineData("FR", End.Playing, 1)]
    [InlineData("FRFRFR", End.Playing, 3)]
    [InlineData("FRFRFRF", End.Restarted, 0)]           // the fourth focus loss after three resumes
    [InlineData("FRFRFRP", End.Paused, 3)]              // the player's own pause never restarts
    [InlineData("FRFRFRPF", End.Restarted, 0)]          // a focus loss still counts while paused by hand
    [InlineData("P", End.Paused, 0)]
    [InlineData("PR", End.Playing, 0)]                  // the player's pauses do not count
    [InlineData("PRPRPRPRPRPR", End.Playing, 0)]
    [InlineData("PRPRPRPRFR", End.Playing, 1)]
    [InlineData("BR", End.Playing, 0)]                  // the HUD control is the P key
    [InlineData("PPW", End.Playing, 0)]                 // P again continues
    [InlineData("PF", End.Paused, 0)]                   // a focus loss while paused keeps it paused, now by focus
    [InlineData("PFR", End.Playing, 1)]
    [InlineData("FF", End.Paused, 0)]
    [InlineData("X", End.Lost, 0)]
    [InlineData("XF", End.Lost, 0)]                     // lost: a focus loss does nothing
    [InlineData("XP", End.Lost, 0)]                     // nor does the P key
    public void Pauses_resumes_and_restarts_follow_the_rules(string steps, End end, int counted)
    {
        var arcade = Arcade.Start(seed: 70);
        var first = arcade.Basket;
        foreach (char step in steps)
        {
            switch (step)
            {
                case 'F':
                    arcade.World.InputEvents.Focus(false);
                    arcade.World.InputEvents.Focus(true);
                    arcade.Frames(3);
                    break;
                case 'P':
                    arcade.World.InputEvents.KeyDown(Key.P);
                    arcade.World.InputEvents.KeyUp(Key.P);
                    arcade.Frames(1);
                    break;
                case 'B':
                    Assert.True(Managers.canvasManager!.gameplayCanvas!.activeInHierarchy);
                    arcade.World.Find("PauseButton")!.GetComponent<Engine.UI.Button>()!.onClick.Invoke();
                    arcade.Frames(1);
                    break;
                case 'R':
                    Assert.True(arcade.Basket.isPaused);
                    arcade.Basket.Resume();
                    arcade.Seconds(3.2f);
                    break;
                case 'W':
                    arcade.Seconds(3.2f);
                    break;
                case 'X':
                    arcade.Basket.isAlive = false;
                    break;
            }
        }

        switch (end)
        {
            case End.Restarted:
                arcade.StepUntil(() => Managers.gameManager is not null && basket.Instance != first, 10f);
                arcade.Frames(30);
                Assert.Equal(1f, arcade.World.Time.timeScale);
                // The restart lands on the menu: no run starts with nobody there.
                Assert.False(Managers.gameManager!.gameplayObjects!.activeSelf);
                Assert.True(Managers.canvasManager!.mainMenuCanvas!.activeSelf);
                return;
            case End.Paused:
                Assert.Same(first, arcade.Basket);
                Assert.True(arcade.Basket.isPaused);
                Assert.True(arcade.PausePopUp.activeSelf);
                Assert.Equal(0f, arcade.World.Time.timeScale);
                break;
            case End.Playing:
                Assert.Same(first, arcade.Basket);
                Assert.False(arcade.Basket.isPaused);
                Assert.False(arcade.PausePopUp.activeSelf);
                Assert.Equal(1f, arcade.World.Time.timeScale);
                break;
            case End.Lost:
                Assert.Same(first, arcade.Basket);
                Assert.False(arcade.PausePopUp.activeSelf);
                break;
        }
        Assert.Equal(counted, arcade.Basket.pauseCounter);
    }

    [Fact]
    public void A_restart_after_play_again_lands_on_the_menu_too()
    {
        var arcade = Arcade.Start(seed: 71);
        GameManager.loadSceneToGameplay = true;           // as "play again" leaves it
        Managers.gameManager!.RestartGame();
        arcade.StepUntil(() => Managers.gameManager is not null && Managers.canvasManager?.mainMenuCanvas is not null, 10f);
        arcade.Frames(30);
        Assert.False(GameManager.loadSceneToGameplay);
        Assert.False(Managers.gameManager!.gameplayObjects!.activeSelf);
        Assert.Contains(arcade.Log.Entries, e => e.message.Contains("Restarting the game"));
    }
}
