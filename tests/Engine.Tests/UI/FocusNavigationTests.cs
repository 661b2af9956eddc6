/*
 * Drives the UI's keyboard focus with simulated key, text and pointer events and checks which
 * control holds the ring and which buttons were pressed. Screen bundles a world, a canvas and the
 * list of pressed button names; Menu fills it with a fixed layout shared by several tests. Input
 * is sent to the world first and the result is read after a Step. Focus is compared by control
 * name, and null stands for no visible ring.
 */
using SprigoRecycle.Engine.UI;

namespace SprigoRecycle.Engine.Tests.UI;

/// <summary>Every control reached and pressed with the keyboard, with no set-up by the scene.</summary>
public sealed class FocusNavigationTests
{
    private sealed class Screen
    {
        public readonly World World = TestWorld.Create();
        public readonly GameObject Canvas;
        public readonly List<string> Pressed = new();

        public Screen() => Canvas = TestWorld.Canvas(World);

        public Button Button(string name, float x, float y, GameObject? parent = null, float w = 200, float h = 100)
        {
            var go = TestWorld.Box(parent ?? Canvas, name, x, y, w, h);
            go.AddComponent<Image>();
            var b = go.AddComponent<Button>();
            // The listener logs the button's name, so Pressed shows both which buttons fired and
            // in what order.
            b.onClick.AddListener(() => Pressed.Add(name));
            return b;
        }

        /// <summary>
        /// All keys go in before a single Step, so several presses are handled within one frame and
        /// must take effect in the order given.
        /// </summary>
        public void Keys(params Key[] keys)
        {
            foreach (var k in keys)
            {
                World.InputEvents.KeyDown(k);
                World.InputEvents.KeyUp(k);
            }
            World.Step();
        }

        public void ShiftTab()
        {
            // Shift has to be down while Tab goes down, which Keys cannot do because it releases
            // each key before the next.
            World.InputEvents.KeyDown(Key.LeftShift);
            World.InputEvents.KeyDown(Key.Tab);
            World.InputEvents.KeyUp(Key.Tab);
            World.InputEvents.KeyUp(Key.LeftShift);
            World.Step();
        }

        /// <summary>
        /// A selected object without a visible ring reads as null, because a pointer press can
        /// leave a selection behind while hiding the ring.
        /// </summary>
        public string? Focused => World.UI.focusVisible ? World.UI.selectedObject?.name : null;
    }

    /// <summary>
    /// Row one: A B C left to right (C placed first in the hierarchy); row two: D, E wide under B;
    /// a button off the canvas, a hidden one and one that is not interactable, which never take focus.
    /// </summary>
    private static Screen Menu()
    {
        var s = new Screen();
        s.Button("C", 700, 100);
        s.Button("A", 100, 110);
        s.Button("B", 400, 90);
        s.Button("D", 100, 400);
        s.Button("E", 350, 700, w: 400);
        s.Button("Offscreen", 1300, 100);
        s.Button("Hidden", 100, 1000).gameObject.SetActive(false);
        s.Button("Locked", 400, 1000).interactable = false;
        s.World.Step();
        return s;
    }

    [Fact]
    public void Tab_and_shift_tab_go_round_the_controls_in_reading_order()
    {
        var s = Menu();
        Assert.Null(s.Focused);
        var order = new List<string?>();
        // Reading order is not a plain sort by y: B (90) and C (100) lie higher than A (110), yet
        // A comes first, as the three overlap in height and are read left to right. The sixth Tab
        // wraps back to A.
        for (int i = 0; i < 6; i++) { s.Keys(Key.Tab); order.Add(s.Focused); }
        Assert.Equal(new[] { "A", "B", "C", "D", "E", "A" }, order);
        s.ShiftTab();
        Assert.Equal("E", s.Focused);
        s.ShiftTab();
        Assert.Equal("D", s.Focused);
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    public void Enter_and_space_press_the_focused_control_once_per_press(Key key)
    {
        var s = Menu();
        s.Keys(key);
        Assert.Empty(s.Pressed);                           // no ring yet: nothing is pressed
        // The first Tab shows the ring on A, the second moves it to B.
        s.Keys(Key.Tab, Key.Tab);
        s.Keys(key);
        Assert.Equal(new[] { "B" }, s.Pressed);
        s.World.InputEvents.KeyDown(key);
        s.World.InputEvents.KeyDown(key, repeat: true);    // a held key does not press again
        s.World.Step();
        Assert.Equal(new[] { "B", "B" }, s.Pressed);
    }

    [Fact]
    public void Up_and_down_move_to_the_nearest_control_above_or_below()
    {
        var s = Menu();
        s.Keys(Key.Down);
        Assert.Equal("A", s.Focused);                      // the first key shows the ring on the first control
        s.Keys(Key.Down);
        Assert.Equal("D", s.Focused);
        s.Keys(Key.Down);
        Assert.Equal("E", s.Focused);
        s.Keys(Key.Down);
        Assert.Equal("E", s.Focused);                      // nothing below: stays
        s.Keys(Key.Up);
        Assert.Equal("D", s.Focused);                      // D is lower and nearer than B
        s.Keys(Key.Tab, Key.Tab, Key.Tab, Key.Tab);        // D -> E -> A -> B -> C
        s.Keys(Key.Down);
        Assert.Equal("D", s.Focused);                      // the nearest row below, however far across
    }

    [Fact]
    public void An_open_pop_up_takes_the_focus_and_keeps_it_until_it_closes()
    {
        var s = Menu();
        s.Keys(Key.Tab, Key.Tab);
        Assert.Equal("B", s.Focused);

        // Order 10 puts this canvas above the menu's, which has order 0.
        var popUp = TestWorld.Canvas(s.World, order: 10);
        TestWorld.Box(popUp, "Fade", 0, 0, 1080, 1920).AddComponent<Image>();   // blocks what lies below
        var panel = TestWorld.Box(popUp, "Panel", 140, 600, 800, 600);
        panel.AddComponent<Image>();
        s.Button("Yes", 100, 400, panel);
        s.Button("No", 500, 400, panel);
        s.World.Step();

        // No key was sent since the pop-up opened: the Step alone must move the visible ring from
        // B into it.
        Assert.True(s.World.UI.TryGetFocusRing(out _));
        Assert.Equal("Yes", s.Focused);
        s.Keys(Key.Tab);
        Assert.Equal("No", s.Focused);
        s.Keys(Key.Tab);
        Assert.Equal("Yes", s.Focused);                    // the menu under the fade is out of reach
        s.Keys(Key.Enter);
        Assert.Equal(new[] { "Yes" }, s.Pressed);

        popUp.SetActive(false);
        s.World.Step();
        Assert.True(s.World.UI.TryGetFocusRing(out var ring));
        // Focus starts again at the first control in reading order; it does not return to B, where
        // it was before the pop-up.
        Assert.Equal("A", s.Focused);
        Assert.Equal(new RectF(100, 110, 200, 100), ring);
    }

    [Fact]
    public void A_pointer_press_hides_the_ring_and_the_next_key_shows_it_again()
    {
        var s = Menu();
        s.Keys(Key.Tab);
        Assert.True(s.World.UI.TryGetFocusRing(out _));
        // The point lies inside B, which covers 400..600 by 90..190.
        s.World.InputEvents.Tap(new System.Numerics.Vector2(500, 140));
        s.World.Step();
        Assert.Equal(new[] { "B" }, s.Pressed);
        Assert.False(s.World.UI.TryGetFocusRing(out _));
        s.Keys(Key.Enter);
        Assert.Equal(new[] { "B" }, s.Pressed);            // Enter without a ring presses nothing
        s.Keys(Key.Tab);
        // The tap left B selected, so this Tab only brings the ring back there and does not go on
        // to C.
        Assert.Equal("B", s.Focused);
    }

    [Fact]
    public void Tab_leaves_a_text_field_and_space_types_into_it_instead_of_pressing()
    {
        var s = new Screen();
        var box = TestWorld.Box(s.Canvas, "Name", 100, 100, 600, 100);
        box.AddComponent<Image>();
        var field = box.AddComponent<InputField>();
        field.textComponent = TestWorld.Box(box, "Text", 0, 0, 600, 100).AddComponent<Text>();
        s.Button("Ok", 100, 400);
        s.World.Step();

        s.Keys(Key.Tab);
        Assert.Equal("Name", s.Focused);
        s.Keys(Key.Enter);
        Assert.True(field.isFocused);
        // A typed space is sent as both a key press and a text event; the field must take the
        // text, and the key must press nothing.
        s.World.InputEvents.KeyDown(Key.Space);
        s.World.InputEvents.Text(' ');
        s.World.InputEvents.KeyUp(Key.Space);
        s.World.InputEvents.Text("x");
        s.World.Step();
        Assert.Equal(" x", field.text);
        Assert.Empty(s.Pressed);
        // One Tab both ends editing and moves the ring to the next control, after which Space
        // presses again.
        s.Keys(Key.Tab);
        Assert.False(field.isFocused);
        Assert.Equal("Ok", s.Focused);
        s.Keys(Key.Space);
        Assert.Equal(new[] { "Ok" }, s.Pressed);
    }

    [Fact]
    public void Left_and_right_move_a_focused_slider()
    {
        var s = new Screen();
        var go = TestWorld.Box(s.Canvas, "Volume", 100, 100, 600, 60);
        go.AddComponent<Image>();
        var slider = go.AddComponent<Slider>();
        slider.value = 0.5f;
        s.World.Step();
        s.Keys(Key.Right);
        Assert.Equal(0.5f, slider.value, 3);               // not focused yet
        // Tab focuses the slider first, then each Right adds 0.1: 0.5, 0.6, 0.7.
        s.Keys(Key.Tab, Key.Right, Key.Right);
        Assert.Equal(0.7f, slider.value, 3);
        s.Keys(Key.Left);
        Assert.Equal(0.6f, slider.value, 3);
    }
}
