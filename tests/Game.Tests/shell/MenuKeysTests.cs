/*
 * Checks that the left and right keys turn the menu pages, using a fake IMenuPages that records
 * what it is told. Press sends keys and steps one frame, so several presses can land in the same
 * frame.
 */
using SprigoRecycle.Engine;
using SprigoRecycle.Game.Shell;

namespace SprigoRecycle.Game.Tests.Shell;

public sealed class MenuKeysTests
{
    private sealed class Pages : IMenuPages
    {
        public int CurrentPage { get; set; } = 1;
        public readonly List<int> Told = new();
        /// <summary>
        /// Holds the page within 0 to 3, so steps past either end stay there.
        /// </summary>
        public void GoToPage(int page) => CurrentPage = Math.Clamp(page, 0, 3);
        public void SetCurrentMenu(int page) => Told.Add(page);
    }

    private static void Press(ShellGame game, params Key[] keys)
    {
        foreach (var k in keys) { game.World.InputEvents.KeyDown(k); game.World.InputEvents.KeyUp(k); }
        game.Frames(1);
    }

    [Fact]
    public void Left_and_right_turn_the_menu_pages_each_press_counted_but_not_under_a_pop_up_or_in_play()
    {
        var game = ShellGame.Start();
        game.WaitForMenu();
        var pages = new Pages();
        game.Canvases.menuPages = pages;

        Press(game, Key.Right);
        Assert.Equal(2, pages.CurrentPage);
        Press(game, Key.Right, Key.Right);                 // two presses in one frame: two pages on (held at the last)
        Assert.Equal(3, pages.CurrentPage);
        Press(game, Key.Left, Key.Left, Key.Left);
        Assert.Equal(0, pages.CurrentPage);                // down to the store, the first page
        Press(game, Key.Left);
        Assert.Equal(0, pages.CurrentPage);                // never before it
        Press(game, Key.Right);
        // One report per frame, not per key: the three Left presses add a single 0, and the held
        // press at page 0 still reports.
        Assert.Equal(new[] { 2, 3, 0, 0, 1 }, pages.Told);

        game.PopUps.PopNotice("Hello");
        game.Frames(2);
        Press(game, Key.Right);
        Assert.Equal(1, pages.CurrentPage);

        // The pop-up must be gone before play starts, so the last check tests play alone.
        game.PopUps.CloseActivePopUpUp();
        game.Frames(30);
        game.PressPlay();
        Press(game, Key.Right);
        Assert.Equal(1, pages.CurrentPage);
    }
}
