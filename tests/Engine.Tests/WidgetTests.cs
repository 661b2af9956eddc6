/*
 * Builds small pieces of UI in a fresh world per test and compares text runs, rectangles, values
 * and events with numbers worked out by hand. Tests of the interactive controls share one path:
 * lay out boxes on a canvas, add the component, send pointer or key input, step the world, then
 * read the result. Layout results are likewise read only after a step, while text parsing, slider
 * values and scroll offsets are checked straight after being set. Boxes are given as x, y, width
 * and height relative to their parent, and y grows downwards, so a child's canvas position is the
 * sum of the offsets above it.
 */
using System.Numerics;
using SprigoRecycle.Engine.UI;

namespace SprigoRecycle.Engine.Tests;

public class WidgetTests
{
    /// <summary>
    /// The third value describes the expected runs: style names joined by commas, a colon, then the
    /// run's text, with runs separated by a bar. So "a &lt;color=#FF0000&gt;red&lt;/color&gt; b"
    /// must split into "a ", red "red" and " b". Nested tags add up or override: inside blue, a red
    /// span takes over and blue returns after its close. An empty description stands for text
    /// without any colour run.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain", "")]
    [InlineData("a <color=#FF0000>red</color> b", "a red b", "a |#FF0000:red| b")]
    [InlineData("<color=white>W</color>", "W", "#FFFFFF:W")]
    [InlineData("<color=\"green\">G</color>", "G", "#008000:G")]
    [InlineData("<b>bold</b> and <color=#00FF00><b>both</b></color>", "bold and both", "b:bold| and |#00FF00,b:both")]
    [InlineData("<color=#0000FF>x<color=#FF0000>y</color>z</color>", "xyz", "#0000FF:x|#FF0000:y|#0000FF:z")]
    [InlineData("1 < 2 and <i>x</i>", "1 < 2 and <i>x</i>", "")]
    [InlineData("<color=#12345>bad</color>", "<color=#12345>bad", "")] // malformed colour stays literal; a stray close is dropped
    [InlineData("unclosed <color=#FF0000>red", "unclosed red", "unclosed |#FF0000:red")]
    public void Rich_text_parses_into_plain_text_and_runs(string source, string plain, string runs)
    {
        // No canvas and no step are needed here: plainText and Runs have to be right as soon as
        // text is assigned.
        var t = new GameObject(TestWorld.Create(), "t", ui: true).AddComponent<Text>();
        t.text = source;
        Assert.Equal(plain, t.plainText);
        if (runs.Length == 0)
        {
            // Unstyled text still yields one run rather than an empty list, so code that walks the
            // runs needs no special case for it.
            Assert.Single(t.Runs);
            Assert.False(t.Runs[0].hasColor);
            return;
        }
        // Cutting each body out of plainText by start and length also proves that the run offsets
        // count characters after the tags are removed, not positions in the source.
        var described = string.Join("|", t.Runs.Select(r =>
        {
            var style = new List<string>();
            if (r.hasColor) style.Add("#" + Hex(r.color));
            if (r.bold) style.Add("b");
            var body = t.plainText.Substring(r.start, r.length);
            return style.Count == 0 ? body : string.Join(",", style) + ":" + body;
        }));
        Assert.Equal(runs, described);
    }

    /// <summary>
    /// Channels are floats from 0 to 1. Rounding, not truncating, keeps a value such as 128/255
    /// from landing on 127 through float error, so green prints as 008000. Alpha is left out.
    /// </summary>
    private static string Hex(Color c) => $"{(int)MathF.Round(c.r * 255):X2}{(int)MathF.Round(c.g * 255):X2}{(int)MathF.Round(c.b * 255):X2}";

    /// <summary>
    /// contentVersion acts as a change counter: assigning an equal string leaves it alone, and a
    /// different string raises it by exactly one.
    /// </summary>
    [Fact]
    public void Text_parses_only_when_it_changes()
    {
        var t = new GameObject(TestWorld.Create(), "t", ui: true).AddComponent<Text>();
        t.text = "<b>x</b>";
        int v = t.contentVersion;
        t.text = "<b>x</b>";
        Assert.Equal(v, t.contentVersion);
        t.text = "<b>y</b>";
        Assert.Equal(v + 1, t.contentVersion);
    }

    private static (World w, GameObject canvas) Ui() { var w = TestWorld.Create(); return (w, TestWorld.Canvas(w)); }

    [Fact]
    public void Vertical_layout_stacks_children_with_spacing_and_padding()
    {
        var (w, canvas) = Ui();
        // With the list at (100, 200), left padding 20 puts the rows at x 120, and top padding 30
        // puts the first at y 230. Row width is stretched from 50 to 500 - 20 - 20 = 460, while
        // each row keeps its own height.
        var list = TestWorld.Box(canvas, "list", 100, 200, 500, 1000);
        var v = list.AddComponent<VerticalLayoutGroup>();
        v.spacing = 10;
        v.padding = new RectOffset(20, 20, 30, 0);
        v.fitContent = true;
        for (int i = 0; i < 3; i++) TestWorld.Box(list, "row" + i, 0, 0, 50, 100 + i * 10);
        // An inactive child must take neither height nor spacing; if it counted, its 999 would
        // show in the fitted height below.
        var hidden = TestWorld.Box(list, "hidden", 0, 0, 50, 999);
        hidden.SetActive(false);
        w.Step();
        var rows = Enumerable.Range(0, 3).Select(i => ((RectTransform)list.GetChild(i).transform).canvasRect).ToArray();
        // Each row starts at the previous top plus that row's height plus the spacing: 230 + 100 +
        // 10 = 340, then 340 + 110 + 10 = 460.
        Assert.Equal(new RectF(120, 230, 460, 100), rows[0]);
        Assert.Equal(new RectF(120, 340, 460, 110), rows[1]);
        Assert.Equal(new RectF(120, 460, 460, 120), rows[2]);
        // fitContent replaces the list's height of 1000 with padding, rows and the two gaps
        // between them, 380 in all. There is no gap after the last row.
        Assert.Equal(30 + 100 + 10 + 110 + 10 + 120, ((RectTransform)list.transform).size.Y);
    }

    [Fact]
    public void Grid_layout_fills_rows_and_centres_the_block()
    {
        var (w, canvas) = Ui();
        var grid = TestWorld.Box(canvas, "grid", 0, 0, 1000, 800);
        var g = grid.AddComponent<GridLayoutGroup>();
        g.cellSize = new Vector2(200, 100);
        g.spacing = new Vector2(20, 10);
        g.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        g.constraintCount = 3;
        g.childAlignment = TextAnchor.UpperCenter;
        // The children are made 1 by 1 so that the expected 200 by 100 can only come from
        // cellSize.
        for (int i = 0; i < 5; i++) TestWorld.Box(grid, "c" + i, 0, 0, 1, 1);
        w.Step();
        RectF Cell(int i) => ((RectTransform)grid.GetChild(i).transform).canvasRect;
        // Three columns and two gaps take 640 of the 1000, which leaves 180 on each side.
        float x0 = (1000 - (3 * 200 + 2 * 20)) / 2f;
        Assert.Equal(new RectF(x0, 0, 200, 100), Cell(0));
        Assert.Equal(new RectF(x0 + 440, 0, 200, 100), Cell(2));
        // Index 4 is the second cell of the second row: x 180 + 220 = 400, y 100 + 10 = 110. The
        // short last row keeps the columns of the full block; centred on its own, this cell would
        // start at 510.
        Assert.Equal(new RectF(x0 + 220, 110, 200, 100), Cell(4));
    }

    /// <summary>
    /// A limit of 0 means no limit, as the six characters of the first case show; a limit of 4 cuts
    /// "abcdef" to "abcd". Characters are judged in context: an integer takes a minus only at the
    /// front, an email only its first '@', and a name drops leading and doubled spaces and sets the
    /// case of each word. A password is stored as typed and masked only in the label.
    /// </summary>
    [Theory]
    [InlineData(ContentType.Standard, "Ab1 @!", 0, "Ab1 @!")]
    [InlineData(ContentType.IntegerNumber, "-12a3-", 0, "-123")]
    [InlineData(ContentType.Alphanumeric, "a b_c9!", 0, "abc9")]
    [InlineData(ContentType.Email, "me@x@y.com ", 0, "me@xy.com")]
    [InlineData(ContentType.Name, "  jOHN  smith", 0, "John Smith")]
    [InlineData(ContentType.Standard, "abcdef", 4, "abcd")]
    [InlineData(ContentType.Password, "secret", 0, "secret")]
    public void Input_field_accepts_what_its_content_type_allows(ContentType type, string typed, int limit, string expected)
    {
        var (w, canvas) = Ui();
        var go = TestWorld.Box(canvas, "field", 0, 0, 400, 100);
        go.AddComponent<Image>();
        var label = TestWorld.Box(go, "label", 0, 0, 400, 100).AddComponent<Text>();
        // The label covers the whole field, so it is taken out of pointer hits and the tap is left
        // to the field's own image.
        label.raycastTarget = false;
        var field = go.AddComponent<InputField>();
        field.textComponent = label;
        field.contentType = type;
        field.characterLimit = limit;
        w.InputEvents.Tap(new Vector2(10, 10));
        w.Step();
        Assert.True(field.isFocused);
        w.InputEvents.Text(typed);
        w.Step();
        Assert.Equal(expected, field.text);
        // While focused the shown text carries the caret at its end.
        Assert.Equal((type == ContentType.Password ? new string('*', expected.Length) : expected) + "|", label.text);
        w.InputEvents.KeyDown(Key.Enter);
        w.Step();
        // Ending the edit removes the caret from the label but keeps the password mask.
        Assert.Equal(type == ContentType.Password ? new string('*', expected.Length) : expected, label.text);
    }

    [Fact]
    public void Input_field_moves_its_caret_deletes_on_both_sides_and_pastes_through_its_rules()
    {
        var (w, canvas) = Ui();
        var clipboard = new SprigoRecycle.Engine.Services.MemoryClipboard();
        // Ctrl+V reads the clipboard service of this world, so the test decides what is pasted.
        w.Services.Register<SprigoRecycle.Engine.Services.IClipboard>(clipboard);
        var go = TestWorld.Box(canvas, "field", 0, 0, 400, 100);
        go.AddComponent<Image>();
        var label = TestWorld.Box(go, "label", 0, 0, 400, 100).AddComponent<Text>();
        label.raycastTarget = false;
        var field = go.AddComponent<InputField>();
        field.textComponent = label;
        field.contentType = ContentType.Email;
        field.characterLimit = 12;
        w.InputEvents.Tap(new Vector2(10, 10));
        w.InputEvents.Text("leafexample");
        // Seven steps left from the end of the 11 characters put the caret at 4, between "leaf"
        // and "example". The '@' goes in there, moves the caret to 5 and brings the text to its
        // limit of 12.
        w.InputEvents.KeyDown(Key.Left);
        w.InputEvents.KeyDown(Key.Left);
        w.InputEvents.KeyDown(Key.Left);
        w.InputEvents.KeyDown(Key.Left);
        w.InputEvents.KeyDown(Key.Left);
        w.InputEvents.KeyDown(Key.Left);
        w.InputEvents.KeyDown(Key.Left);
        w.InputEvents.Text("@");
        w.Step();
        Assert.Equal("leaf@example", field.text);
        Assert.Equal(5, field.caretPosition);
        Assert.Equal("leaf@|example", label.text);

        // Delete takes the character after the caret and Backspace the one before it, so the first
        // and last letters go and 10 characters remain, two below the limit.
        w.InputEvents.KeyDown(Key.Home);
        w.InputEvents.KeyDown(Key.Delete);
        w.InputEvents.KeyDown(Key.End);
        w.InputEvents.KeyDown(Key.Backspace);
        w.Step();
        Assert.Equal("eaf@exampl", field.text);

        // A paste obeys the content type (one '@', no spaces), the limit and stops at a line break.
        clipboard.Text = "e @x.org\nsecond line";
        // The paste goes in at the caret, here the end: "e" fits, the space and the second '@' are
        // refused, "x" is the twelfth character, and ".org" no longer fits. The refused characters
        // do not use up the limit.
        w.InputEvents.KeyDown(Key.LeftControl);
        w.InputEvents.KeyDown(Key.V);
        w.InputEvents.KeyUp(Key.V);
        w.InputEvents.KeyUp(Key.LeftControl);
        w.Step();
        Assert.Equal("eaf@examplex", field.text);
        w.InputEvents.KeyDown(Key.V); // no Ctrl: nothing pasted
        w.Step();
        Assert.Equal("eaf@examplex", field.text);

        // The caret blinks while focused and is gone once the edit ends.
        for (int i = 0; i < 40; i++) w.Step();
        // The blink phase after these frames is not pinned down, so the label may show the caret
        // or not; the text itself must be intact.
        Assert.Contains(label.text, new[] { "eaf@examplex", "eaf@examplex|" });
        w.InputEvents.KeyDown(Key.Enter);
        w.Step();
        Assert.Equal("eaf@examplex", label.text);
    }

    [Fact]
    public void Input_field_edits_with_backspace_and_ends_on_enter_or_press_elsewhere()
    {
        var (w, canvas) = Ui();
        var go = TestWorld.Box(canvas, "field", 0, 0, 400, 100);
        go.AddComponent<Image>();
        var placeholder = TestWorld.Box(go, "ph", 0, 0, 10, 10).AddComponent<Text>();
        // No textComponent is set in this test, so editing and its events have to work without a
        // label.
        var field = go.AddComponent<InputField>();
        field.placeholder = placeholder;
        var ended = new List<string>();
        var changes = new List<string>();
        field.onEndEdit.AddListener(ended.Add);
        field.onValueChanged.AddListener(changes.Add);
        w.InputEvents.Text("ignored"); // not focused yet
        w.InputEvents.Tap(new Vector2(10, 10));
        w.InputEvents.Text("abc");
        w.InputEvents.KeyDown(Key.Backspace);
        w.Step();
        Assert.Equal("ab", field.text);
        // The placeholder gives way once the field holds text.
        Assert.False(placeholder.enabled);
        w.InputEvents.KeyDown(Key.Enter);
        w.Step();
        Assert.False(field.isFocused);
        Assert.Equal(new[] { "ab" }, ended);
        w.InputEvents.Tap(new Vector2(10, 10));
        // This point lies outside the 400 by 100 field, so the press ends the edit that the tap
        // before it began. onEndEdit fires again although the text did not change.
        w.InputEvents.Tap(new Vector2(900, 900));
        w.Step();
        Assert.Equal(new[] { "ab", "ab" }, ended);
        // One notification per edit, Backspace included. Focusing again and ending the edit add
        // none.
        Assert.Equal(new[] { "a", "ab", "abc", "ab" }, changes);
    }

    [Fact]
    public void Slider_clamps_rounds_and_follows_the_pointer()
    {
        var (w, canvas) = Ui();
        var go = TestWorld.Box(canvas, "slider", 100, 0, 400, 50);
        go.AddComponent<Image>();
        var fill = TestWorld.Box(go, "fill", 0, 0, 0, 0);
        var s = go.AddComponent<Slider>();
        s.fillRect = (RectTransform)fill.transform;
        s.maxValue = 10;
        s.value = 12;
        Assert.Equal(10, s.value);
        s.wholeNumbers = true;
        s.value = 3.6f;
        Assert.Equal(4, s.value);
        // 4 out of 10 gives a fill of 0.4, already in place after the setter without a step.
        Assert.Equal(0.4f, s.fillRect.anchorMax.X, 4);
        // Listening starts only now, so the values set from code above are not in the list.
        var seen = new List<float>();
        s.onValueChanged.AddListener(seen.Add);
        // The bar runs from x 100 to 500: (220 - 100) / 400 is 0.3, which gives 3, and (400 - 100)
        // / 400 is 0.75, which gives 7.5 and rounds to 8. The slider follows the move without
        // waiting for the release.
        w.InputEvents.PointerDown(new Vector2(220, 25)); // 30 % across
        w.InputEvents.PointerMove(new Vector2(400, 25)); // three quarters
        w.Step();
        Assert.Equal(new[] { 3f, 8f }, seen);
    }

    [Fact]
    public void A_slider_whose_handle_moves_in_an_inset_area_maps_the_pointer_across_that_area()
    {
        var (w, canvas) = Ui();
        var go = TestWorld.Box(canvas, "slider", 100, 0, 400, 50);
        go.AddComponent<Image>();
        // In canvas units the area runs from 140 to 460, so x 300 maps to (300 - 140) / 320 = 0.5.
        // Mapped across the whole bar, 140 would give 0.1 instead of 0.
        var area = TestWorld.Box(go, "handleArea", 40, 0, 320, 50); // the handle's half width in from each end
        var handle = TestWorld.Box(area, "handle", 0, 0, 80, 50);
        var s = go.AddComponent<Slider>();
        s.handleRect = (RectTransform)handle.transform;
        var seen = new List<float>();
        s.onValueChanged.AddListener(v => seen.Add(MathF.Round(v, 3)));
        // The five presses give only three events: 110 and 495 clamp to the value already set, and
        // an unchanged value is not reported.
        foreach (float x in new[] { 300f, 140f, 110f, 460f, 495f })
        {
            w.InputEvents.PointerDown(new Vector2(x, 25));
            w.InputEvents.PointerUp(new Vector2(x, 25));
            w.Step();
        }
        // The middle, the track's start, past its start (the bar's end), the track's end, past it.
        Assert.Equal(new[] { 0.5f, 0f, 1f }, seen);
        Assert.Equal(1f, s.handleRect.anchorMax.X);
    }

    [Fact]
    public void Toggle_flips_on_click_and_group_keeps_one_on()
    {
        var (w, canvas) = Ui();
        var groupGo = TestWorld.Box(canvas, "group", 0, 0, 1000, 1000);
        var group = groupGo.AddComponent<ToggleGroup>();
        Toggle Make(string n, float x)
        {
            var go = TestWorld.Box(groupGo, n, x, 0, 100, 100);
            go.AddComponent<Image>();
            var t = go.AddComponent<Toggle>();
            t.group = group;
            return t;
        }
        var a = Make("a", 0);
        var b = Make("b", 200);
        a.isOn = true;
        // Toggle b spans x 200 to 300, so this hits its middle. Switching it on has to switch a
        // off through their shared group.
        w.InputEvents.Tap(new Vector2(250, 50));
        w.Step();
        Assert.True(b.isOn);
        Assert.False(a.isOn);
        w.InputEvents.Tap(new Vector2(250, 50)); // the only one on cannot switch off
        w.Step();
        Assert.True(b.isOn);
    }

    [Fact]
    public void Scroll_view_clamps_its_content()
    {
        var (w, canvas) = Ui();
        var view = TestWorld.Box(canvas, "view", 0, 0, 500, 400);
        view.AddComponent<Image>();
        var content = TestWorld.Box(view, "content", 0, 0, 500, 1000);
        var sr = view.AddComponent<ScrollRect>();
        sr.content = (RectTransform)content.transform;
        // The content is 1000 high in a view of 400, so the offset ranges from 0 to 600. A
        // negative wheel delta scrolls down: -250 gives 250, and the next -5000 stops at 600,
        // where the normalized position is 1.
        w.InputEvents.Scroll(new Vector2(100, 100), new Vector2(0, -250));
        w.Step();
        Assert.Equal(250, sr.offset.Y);
        w.InputEvents.Scroll(new Vector2(100, 100), new Vector2(0, -5000));
        w.Step();
        Assert.Equal(600, sr.offset.Y);
        Assert.Equal(1f, sr.normalizedPosition.Y);
        // The setter clamps by itself; no step comes before the check.
        sr.offset = new Vector2(0, -20);
        Assert.Equal(0, sr.offset.Y);
    }

    [Fact]
    public void Dragging_a_scroll_view_from_a_button_cancels_the_click()
    {
        var (w, canvas) = Ui();
        var view = TestWorld.Box(canvas, "view", 0, 0, 500, 400);
        view.AddComponent<Image>();
        var content = TestWorld.Box(view, "content", 0, 0, 500, 1000);
        var sr = view.AddComponent<ScrollRect>();
        sr.content = (RectTransform)content.transform;
        var b = TestWorld.Box(content, "b", 0, 0, 500, 200);
        b.AddComponent<Image>();
        int clicks = 0;
        b.AddComponent<Button>().onClick.AddListener(() => clicks++);
        w.InputEvents.PointerDown(new Vector2(100, 150));
        w.InputEvents.PointerMove(new Vector2(100, 145)); // under the threshold: still a press
        w.InputEvents.PointerMove(new Vector2(100, 50));
        // The release is still over the button, so the missing click is due to the drag and not to
        // leaving the button.
        w.InputEvents.PointerUp(new Vector2(100, 50));
        w.Step();
        Assert.Equal(0, clicks);
        // Scrolling counts from the last position under the threshold, 145 - 50 = 95; the first 5
        // units only decide that this is a drag.
        Assert.Equal(95, sr.offset.Y);
    }
}
