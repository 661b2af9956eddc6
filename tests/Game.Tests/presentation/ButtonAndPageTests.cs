/*
 * Checks the menu controls by calling their handlers directly and stepping a small world by hand.
 * The button tests send pointer events to AnimatedButton and follow both the fired actions and the
 * animator's state. The tab and scroll menu tests build their object trees inactive, fill in the
 * fields and only then activate the root, because the controls read those fields as they start.
 * Times are counted in frames of a sixtieth of a second.
 */
using System.Numerics;
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.Services;
using SprigoRecycle.Engine.UI;
using SprigoRecycle.Game.Presentation;

namespace SprigoRecycle.Game.Tests.Presentation;

public class ButtonAndPageTests
{
    private static World NewWorld()
    {
        Statics.Reset();
        // An exception thrown inside a component then fails the test instead of being swallowed by
        // the world.
        var world = new World(EngineServices.CreateForTests(), 1) { RethrowExceptions = true };
        world.MakeCurrent();
        return world;
    }

    /// <summary>
    /// Example: in "d c w d c W" the second release comes two frames, about 0.03 s, after the
    /// first. That is inside the 0.1 s before the action fires, so both taps give one action.
    /// </summary>
    public static TheoryData<string, int, string> Gestures => new()
    {
        // what the pointer does ("d" down, "c" click, "x" exit, "w" a frame, "W" 0.2 s), actions fired, the animator's state after
        { "d c W", 1, "Normal" },
        { "d w", 0, "Pressed" },
        { "d x c W", 0, "Normal" },            // slid off and released elsewhere: cancelled, nothing fires
        { "d c w d c W", 1, "Normal" },        // two quick taps within 0.1 s fire once
        { "d c W d c W", 2, "Normal" },        // two taps far apart fire twice
        { "c W", 0, "Normal" },                // a release that began elsewhere
        { "d u W", 0, "Normal" },              // released away from it without a move between: a cancel
        { "d u c W", 0, "Normal" },
        { "D c w", 0, "Release" },             // pressed and released within one frame (a key): it still bounces
        { "D c W", 1, "Normal" },
    };

    [Theory]
    [MemberData(nameof(Gestures))]
    public void An_animated_button_fires_a_moment_after_release_and_only_for_a_press_that_began_on_it(string gesture, int fired, string state)
    {
        var world = NewWorld();
        var go = new GameObject(world, "Button", null, ui: true);
        var anim = go.AddComponent<Animator>();
        // The states must exist on the animator before the button asks for them.
        AnimatedButton.BuildStates(anim);
        var button = go.AddComponent<AnimatedButton>();
        int count = 0;
        button.OnClick += () => count++;
        world.Step();
        var data = new PointerEventData();
        foreach (var step in gesture.Split(' '))
        {
            switch (step)
            {
                // Steps a frame so that the animator really enters Pressed; the capital form below
                // leaves that out, so press and release fall in the same frame.
                case "d": button.OnPointerDown(data); world.Step(); break;
                case "D": button.OnPointerDown(data); break;
                case "u": button.OnPointerUp(data); break;
                case "c": button.OnPointerClick(data); break;
                case "x": button.OnPointerExit(data); world.Step(); break;
                case "w": world.Step(); break;
                // Twelve frames are 0.2 s, long enough for the 0.1 s delay to run out.
                case "W": world.StepFrames(12); break;
            }
        }
        // Twenty more frames let a release or cancel finish and settle in Normal, while a button
        // still held stays Pressed. The Release row is read at once because it has to be caught in
        // the middle of its bounce.
        if (state != "Release") world.StepFrames(20);
        Assert.Equal(fired, count);
        Assert.Equal(state, anim.GetCurrentStateName());
    }

    [Theory]
    [InlineData("Normal", 0f, 1f, 1f)]
    [InlineData("Pressed", 0f, 1f, 1f)]
    [InlineData("Pressed", 1f, 1.06f, 0.9f)]             // held: wider and flatter
    [InlineData("Release", 0f, 1.06f, 0.9f)]              // the release starts from the squash
    [InlineData("Release", 0.07f, 0.98f, 1.04f)]          // and springs past its size
    [InlineData("Release", 0.18f, 1f, 1f)]
    [InlineData("Cancel", 0f, 1.06f, 0.9f)]
    [InlineData("Cancel", 0.12f, 1f, 1f)]                 // a cancel settles without a spring
    public void A_button_squashes_while_held_and_springs_back_past_its_size(string state, float time, float x, float y)
    {
        var scale = AnimatedButton.ScaleIn(state, time);
        // Compared to two decimals, so small differences in the easing don't matter.
        Assert.Equal(x, scale.X, 2);
        Assert.Equal(y, scale.Y, 2);
    }

    [Fact]
    public void The_action_waits_a_tenth_of_a_second()
    {
        var world = NewWorld();
        var button = new GameObject(world, "Button", null, ui: true).AddComponent<AnimatedButton>();
        int count = 0;
        button.OnClick += () => count++;
        world.Step();
        button.OnPointerDown(new PointerEventData());
        button.OnPointerClick(new PointerEventData());
        // Five frames are about 0.083 s, still short of the delay; two more make about 0.117 s,
        // just past it.
        world.StepFrames(5);
        Assert.Equal(0, count);
        world.StepFrames(2);
        Assert.Equal(1, count);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    [InlineData(7, 2)]                      // beyond the last page: the last page
    [InlineData(-3, 0)]
    public void A_tab_control_slides_the_page_into_view_and_lights_its_tab(int asked, int shown)
    {
        var world = NewWorld();
        var root = new GameObject(world, "Tabs", null, ui: true);
        // Inactive while it is built, so the control doesn't start before its pages, lights and
        // starting page are set.
        root.SetActive(false);
        var tabs = root.AddComponent<TabControl>();
        tabs.pages = new RectTransform[3];
        tabs.backgrounds = new GameObject[3];
        for (int i = 0; i < 3; i++)
        {
            // Pages lie side by side, 1080 units apart, so page 2 starts at 2160.
            var page = new GameObject(world, "Page" + i, root, ui: true);
            ((RectTransform)page.transform).anchoredPosition = new Vector2(1080f * i, 0f);
            tabs.pages[i] = (RectTransform)page.transform;
            tabs.backgrounds[i] = new GameObject(world, "Light" + i, root, ui: true);
        }
        tabs.hasBackground = true;
        tabs.startingPage = 1;
        root.SetActive(true);
        // Read straight after activation with no frame stepped, so the starting page must be lit
        // as the control starts.
        Assert.Equal(new[] { false, true, false }, tabs.backgrounds.Select(b => b.activeSelf));
        tabs.GoToPage(asked);
        Assert.Equal(shown, tabs.currentPage);
        // The root moves by the page's offset the other way: asking for 7 is held to page 2 and
        // gives -2160, and asking for -3 gives page 0. No frame is stepped in between, so the
        // position is set at once.
        Assert.Equal(-1080f * shown, ((RectTransform)root.transform).anchoredPosition.X);
        Assert.Equal(Enumerable.Range(0, 3).Select(i => i == shown), tabs.backgrounds.Select(b => b.activeSelf));
    }

    /// <summary>
    /// Page 0 is the store. From page 1, the choices 0, 0, 2, 0 enter it, stay, leave and enter
    /// again, which makes 2 entries.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 0 }, 0)]                 // starting on the store is no entry into it
    [InlineData(1, new[] { 0 }, 1)]
    [InlineData(1, new[] { 0, 0, 2, 0 }, 2)]        // a page chosen twice counts once; leaving and coming back counts again
    [InlineData(1, new[] { 2, 3, 1 }, 0)]
    public void The_scroll_menu_marks_its_page_button_and_counts_entries_into_the_store(int start, int[] pages, int storeEntries)
    {
        var world = NewWorld();
        var root = new GameObject(world, "Menu", null, ui: true);
        // Kept inactive until the buttons and the starting page are filled in.
        root.SetActive(false);
        var menu = root.AddComponent<ScrollMenu>();
        menu.StartingPage = start;
        menu.NavButtonPages = new MenuNavButton[4];
        for (int i = 0; i < 4; i++)
        {
            var b = new GameObject(world, "Nav" + i, root, ui: true);
            b.AddComponent<Animator>();
            menu.NavButtonPages[i] = b.AddComponent<MenuNavButton>();
        }
        int entries = 0;
        // Subscribed before activation, so an entry wrongly raised while starting on the store
        // would be counted too.
        menu.onStoreEnterEvent += () => entries++;
        root.SetActive(true);
        world.Step();
        foreach (var p in pages) menu.SetCurrentMenu(p);
        int last = pages[^1];
        Assert.Equal(storeEntries, entries);
        Assert.Equal(last, menu.currentPage);
        Assert.Equal(Enumerable.Range(0, 4).Select(i => i == last), menu.NavButtonPages.Select(b => b.isActive));
        // The chosen button is moved to the end of its siblings, so the child order no longer
        // matches the page order; look buttons up in NavButtonPages and not by child index.
        Assert.Same(menu.NavButtonPages[last].gameObject, root.transform.GetChild(root.transform.childCount - 1).gameObject);
    }
}
