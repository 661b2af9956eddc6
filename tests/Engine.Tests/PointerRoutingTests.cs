/*
 * Checks which UI object receives a press, move or release, and which handler calls follow from
 * it. Input is queued on the world's InputEvents and handled in order at the next Step, so one
 * step can carry a whole gesture. Recorder components write "name:event" into a shared list that
 * the tests compare. The hit is decided by canvas order, sibling order, shape and group settings,
 * and then passed up to the nearest parent with a handler.
 */
using System.Numerics;
using SprigoRecycle.Engine.UI;

namespace SprigoRecycle.Engine.Tests;

public class PointerRoutingTests
{
    /// <summary>Records pointer events by object name.</summary>
    private sealed class Recorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerExitHandler
    {
        /// <summary>
        /// Replaced by the test's shared list when the recorder is created, so events of several
        /// widgets appear in one sequence.
        /// </summary>
        public List<string> log = new();
        public void OnPointerDown(PointerEventData e) => log.Add(name + ":down");
        public void OnPointerUp(PointerEventData e) => log.Add(name + ":up");
        public void OnPointerClick(PointerEventData e) => log.Add(name + ":click");
        public void OnPointerExit(PointerEventData e) => log.Add(name + ":exit");
    }

    private static (World w, GameObject canvas, List<string> log) Setup()
    {
        var w = TestWorld.Create();
        return (w, TestWorld.Canvas(w), new List<string>());
    }

    /// <summary>
    /// The Image gives the pointer something to hit and the Recorder receives the events. With the
    /// default position and size, widgets cover each other exactly, which the overlap tests rely
    /// on.
    /// </summary>
    private static GameObject Widget(GameObject parent, string name, List<string> log, float x = 0, float y = 0, float size = 100)
    {
        var go = TestWorld.Box(parent, name, x, y, size, size);
        go.AddComponent<Image>();
        go.AddComponent(new Recorder { log = log });
        return go;
    }

    [Fact]
    public void Press_and_release_over_the_same_widget_clicks()
    {
        var (w, canvas, log) = Setup();
        Widget(canvas, "a", log);
        w.InputEvents.PointerDown(new Vector2(50, 50));
        w.Step();
        // Released in a later frame and 10 units away, so the press has to be remembered across
        // steps and needs only the same widget, not the same point.
        w.InputEvents.PointerUp(new Vector2(60, 60));
        w.Step();
        Assert.Equal(new[] { "a:down", "a:up", "a:click" }, log);
    }

    [Fact]
    public void Leaving_the_pressed_widget_sends_exit_and_releasing_elsewhere_does_not_click()
    {
        var (w, canvas, log) = Setup();
        Widget(canvas, "a", log);
        Widget(canvas, "b", log, x: 300);
        w.InputEvents.PointerDown(new Vector2(50, 50));
        // This move stays inside a, which spans 0 to 100, so it causes no exit. The next one
        // reaches b at 300 to 400 and does.
        w.InputEvents.PointerMove(new Vector2(70, 50));
        w.InputEvents.PointerMove(new Vector2(350, 50));
        w.InputEvents.PointerUp(new Vector2(350, 50));
        w.Step();
        // The release goes to the widget that was pressed, not to the one under the pointer, so b
        // gets nothing.
        Assert.Equal(new[] { "a:down", "a:exit", "a:up" }, log);
    }

    [Fact]
    public void Later_sibling_is_on_top_and_takes_the_hit()
    {
        var (w, canvas, log) = Setup();
        var first = Widget(canvas, "first", log);
        Widget(canvas, "second", log);
        w.InputEvents.Tap(new Vector2(50, 50));
        w.Step();
        Assert.Equal(new[] { "second:down", "second:up", "second:click" }, log);
        log.Clear();
        // Reordering the siblings is enough to change the hit; position and size stay the same.
        first.SetAsLastSibling();
        w.InputEvents.Tap(new Vector2(50, 50));
        w.Step();
        Assert.Equal("first:down", log[0]);
    }

    [Fact]
    public void Higher_canvas_order_wins_over_hierarchy()
    {
        var (w, low, log) = Setup();
        var high = TestWorld.Canvas(w, order: 5);
        Widget(high, "top", log);
        // This canvas is created after the one with order 5, so hierarchy order alone would put it
        // on top.
        var lowAgain = TestWorld.Canvas(w, order: 0);
        Widget(lowAgain, "late-low", log);
        Widget(low, "low", log);
        w.InputEvents.Tap(new Vector2(50, 50));
        w.Step();
        Assert.Equal("top:down", log[0]);
    }

    [Theory]
    [InlineData("blocks-off", "below")]    // a group that does not block lets the press through
    [InlineData("inactive", "below")]      // inactive objects are skipped
    [InlineData("no-raycast", "below")]    // graphics that are not raycast targets are skipped
    [InlineData("alpha-zero", "cover")]    // an invisible group still blocks
    public void What_lies_on_top_decides_the_hit(string coverMode, string expected)
    {
        var (w, canvas, log) = Setup();
        Widget(canvas, "below", log);
        // Added second with the same rectangle, so it takes the hit unless the mode below rules it
        // out.
        var cover = Widget(canvas, "cover", log);
        switch (coverMode)
        {
            case "blocks-off": cover.AddComponent<CanvasGroup>().blocksRaycasts = false; break;
            case "inactive": cover.SetActive(false); break;
            case "no-raycast": cover.GetComponent<Image>()!.raycastTarget = false; break;
            case "alpha-zero": cover.AddComponent<CanvasGroup>().alpha = 0f; break;
        }
        w.InputEvents.Tap(new Vector2(50, 50));
        w.Step();
        Assert.Equal(expected + ":down", log[0]);
    }

    [Fact]
    public void Events_bubble_to_the_first_parent_with_a_handler()
    {
        var (w, canvas, log) = Setup();
        var button = Widget(canvas, "button", log, size: 200);
        var label = TestWorld.Box(button, "label", 10, 10, 100, 50);
        label.AddComponent<Text>().text = "Play";
        // The point lies inside the label, which covers 10 to 110 by 10 to 60 and has no handlers,
        // so the events go up to the button object.
        w.InputEvents.Tap(new Vector2(20, 20));
        w.Step();
        Assert.Equal(new[] { "button:down", "button:up", "button:click" }, log);
    }

    [Fact]
    public void Non_interactable_group_blocks_button_clicks_but_still_takes_the_hit()
    {
        var (w, canvas, log) = Setup();
        // Lies under the panel as a witness: its log stays empty only if the disabled group still
        // absorbs the tap.
        Widget(canvas, "below", log);
        var panel = TestWorld.Box(canvas, "panel", 0, 0, 100, 100);
        var group = panel.AddComponent<CanvasGroup>();
        group.interactable = false;
        var b = TestWorld.Box(panel, "b", 0, 0, 100, 100);
        b.AddComponent<Image>();
        int clicks = 0;
        b.AddComponent<Button>().onClick.AddListener(() => clicks++);
        w.InputEvents.Tap(new Vector2(50, 50));
        w.Step();
        Assert.Equal(0, clicks);
        Assert.Empty(log);
        // The same tap now counts, which shows that the group setting alone had held back the
        // first click.
        group.interactable = true;
        w.InputEvents.Tap(new Vector2(50, 50));
        w.Step();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Held_button_reports_pressed_and_draws_squashed()
    {
        var (w, canvas, _) = Setup();
        var b = TestWorld.Box(canvas, "b", 100, 100, 200, 100);
        b.AddComponent<Image>();
        var button = b.AddComponent<Button>();
        // There is no release, so the button is still held when the frame is drawn.
        w.InputEvents.PointerDown(new Vector2(150, 150));
        w.Step();
        Assert.True(button.isPressed);
        var item = w.DrawList.UIItems[0];
        // The width shrinks to 200 * 0.92 = 184, while the centre of the box stays at 100 + 200 /
        // 2 = 200 and 100 + 100 / 2 = 150.
        Assert.Equal(200 * 0.92f, item.Size.X, 3);
        Assert.Equal(new Vector2(200, 150), item.Bounds.center); // squashed about its centre
        // Leaving the button ends the pressed look even though the pointer is still down.
        w.InputEvents.PointerMove(new Vector2(900, 900));
        w.Step();
        Assert.False(button.isPressed);
        Assert.Equal(200f, w.DrawList.UIItems[0].Size.X, 3);
    }

    [Fact]
    public void Rotated_widget_is_hit_inside_its_rotated_shape()
    {
        var (w, canvas, log) = Setup();
        var bar = TestWorld.Box(canvas, "bar", 0, 0, 400, 20);
        var rt = (RectTransform)bar.transform;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = new Vector2(500, 500);
        // With its pivot in the middle, the 400 by 20 bar now covers x 490 to 510 and y 300 to
        // 700. The tap at (500, 650) is inside and the one at (650, 500) is outside, so just one
        // set of events is expected.
        bar.transform.localEulerAngles = new Vector3(0, 0, 90);
        bar.AddComponent<Image>();
        bar.AddComponent(new Recorder { log = log });
        w.InputEvents.Tap(new Vector2(500, 650)); // along the now vertical bar
        w.InputEvents.Tap(new Vector2(650, 500)); // where the unrotated bar would have been
        w.Step();
        Assert.Equal(new[] { "bar:down", "bar:up", "bar:click" }, log);
    }
}
