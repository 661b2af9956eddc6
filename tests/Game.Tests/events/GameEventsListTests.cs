/*
 * Fills the events page with six events and checks that the first four are visible above the tab
 * bar while the others stay hidden until a drag brings them up. Positions are compared as canvas
 * rectangles, and the drag and tap go through the game's input, so scrolling and opening are
 * tested as a player would use them.
 */
using System.Numerics;
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;
using SprigoRecycle.Game.Backend;
using SprigoRecycle.Game.Events;
using SprigoRecycle.Game.Scenes;
using SprigoRecycle.Game.Tests.Shell;

namespace SprigoRecycle.Game.Tests.Events;

/// <summary>The events page of the menu with more events than fit between its title and the bar of page buttons.</summary>
public class GameEventsListTests
{
    private static readonly DateTime Now = new(2027, 1, 10, 12, 0, 0);

    private static string At(double hours) => Now.AddHours(hours).ToString("dd/MM/yyyy HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture);

    private static GameEvent Event(int i) => new()
    {
        type = GameEvent.LeaderboardType, code = "Event" + i, version = "1", name = "Event " + i, description = "Number " + i,
        stage = -1, active = true, eventPrizeType = "GL", startTime = At(-1), endTime = At(5),
        medals = new List<Medals> { new() { id = "100", goal = "3" } },
    };

    /// <summary>
    /// Canvas coordinates let a block be compared with the bar although they have different
    /// parents.
    /// </summary>
    private static RectF Canvas(GameObject go) => ((RectTransform)go.transform).canvasRect;

    /// <summary>
    /// A block out of view stays in the page with a group alpha of zero; one without a CanvasGroup
    /// counts as shown.
    /// </summary>
    private static bool Shown(GameEventBlock block) => block.GetComponent<CanvasGroup>() is not { } group || group.alpha > 0f;

    [Fact]
    public void Events_beyond_the_fourth_scroll_into_view_above_the_bar_and_open_their_dialog()
    {
        var game = ShellGame.Start();
        game.Backend.Board = new();
        game.Data.serverData = new ServerData { serverDateTime = (Now - RecordDates.Epoch).TotalSeconds };
        game.Data.gameEvents = new GameEvents { gameEvents = Enumerable.Range(0, 6).Select(Event).ToList() };
        game.WaitForMenu();
        game.TurnToPage(MenuBuilder.EventsPage);
        game.Frames(2);
        var page = game.Find("Page_EVENTS");
        var found = new List<GameEventBlock>();
        page.GetComponentsInChildren(found);
        // Destroyed blocks are left out so that they don't upset the count or the order used
        // below.
        var blocks = found.Where(b => !b.isDestroyed).ToList();
        Assert.Equal(6, blocks.Count);
        // The y axis grows downwards, so y is the bar's top edge and a block's yMax its bottom
        // edge.
        float barTop = Canvas(game.Find("TabBar")).y;
        // As before: the first four in view, clear of the bar; the rest wait out of sight instead of drawing under it.
        Assert.All(blocks.Take(4), b => Assert.True(Shown(b) && Canvas(b.gameObject).yMax <= barTop + 0.5f, $"{b.title!.text} {Canvas(b.gameObject)}"));
        Assert.All(blocks.Skip(4), b => Assert.False(Shown(b), b.title!.text));

        var at = game.CentreOf(blocks[2].gameObject);
        game.World.InputEvents.PointerDown(at);
        // Twelve moves of 80 carry the pointer 960 up from the third block, in steps as a real
        // drag would, and it is released at that same point.
        for (int i = 1; i <= 12; i++) game.World.InputEvents.PointerMove(at - new Vector2(0f, 80f * i));
        game.World.InputEvents.PointerUp(at - new Vector2(0f, 960f));
        game.Frames(2);
        var last = blocks[^1];
        var rect = Canvas(last.gameObject);
        Assert.True(Shown(last) && rect.y >= 0f && rect.yMax <= barTop + 0.5f, $"the last block {rect} is not in view above the bar at {barTop}");

        game.Tap(last.gameObject);
        game.Frames(2);
        var dialog = game.PopUps.gameEventPopUp!;
        Assert.True(dialog.activeInHierarchy);
        // The numbering starts at zero, so the sixth block is "Event 5"; the dialog shows the name
        // in capitals.
        Assert.Equal("EVENT 5", dialog.GetComponent<GameEventPopUp>()!.gameEventTitle!.text);
    }
}
