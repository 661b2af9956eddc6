using SprigoRecycle.Engine;
using SprigoRecycle.Game.Shell;

namespace SprigoRecycle.Game.Tests.Shell;

public class PauseCardNavTests
{
    [Theory]
    // the pause card's control, whether the run is an event's, where the reload lands
    [InlineData("Menu", false, false)]
    [InlineData("Menu", true, false)]          // an event's run left for the menu: the event is left too
    [InlineData("Restart", false, true)]
    public void The_pause_card_leaves_the_run_for_the_menu_or_starts_it_over_through_a_full_fade(string control, bool eventRun, bool inPlay)
    {
        var game = ShellGame.Start();
        game.PressPlay();
        GameManager.gameEventActive = eventRun;
        SprigoRecycle.Game.Gameplay.basket.Instance!.PauseByPlayer();
        game.Frames(2);
        Assert.Equal(0f, game.World.Time.timeScale);
        var card = game.PopUps.pausePopUp!;
        Assert.Equal(!eventRun, card.transform.Find("Panel")!.Find("Restart")!.gameObject.activeSelf);
        var first = game.Game;

        // the fade and its wait run in real time: the game stands still under the card
        game.Tap(card.transform.Find("Panel")!.Find(control)!.gameObject);
        game.StepUntil(() => Fade.Instance is { } fade && !fade.isFading && (fade.img?.color.a ?? 1f) >= 1f || Managers.gameManager != first, 3f);
        game.WaitForReload(first);
        Assert.Equal(inPlay, game.Playing);
        Assert.Equal(!inPlay, game.MenuCanvas.activeSelf);
        Assert.False(GameManager.gameEventActive && control == "Menu");
        Assert.Equal(1f, game.World.Time.timeScale);
    }

    [Fact]
    public void The_social_controls_open_the_game_pages()
    {
        var game = ShellGame.Start();
        game.WaitForMenu();
        var opened = new List<string>();
        game.Services.UrlOpener = new RecordingUrls(opened);
        game.TurnToPage(Scenes.MenuBuilder.MorePage);
        foreach (var name in new[] { "Facebook", "Instagram", "X" }) game.Tap(game.Find(name));
        Assert.Equal(new[] { "facebook.com", "instagram.com", "x.com" }, opened.Select(u => new Uri(u).Host.Replace("www.", "")));
    }

    private sealed class RecordingUrls(List<string> opened) : Engine.Services.IUrlOpener
    {
        public bool Open(string url) { opened.Add(url); return true; }
    }
}
