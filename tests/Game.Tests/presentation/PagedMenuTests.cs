using System.Numerics;
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.Services;
using SprigoRecycle.Engine.UI;
using SprigoRecycle.Game.Presentation;
using SprigoRecycle.Game.Scenes;
using SprigoRecycle.Game.Tests.Shell;

namespace SprigoRecycle.Game.Tests.Presentation;

public class PagedMenuTests
{
    [Theory]
    // from page, how far the strip moved (+: towards later pages), its speed at the release, the page it settles on
    [InlineData(1, 300f, 200f, 1)]          // a slow drag short of half a page: back
    [InlineData(1, 560f, 200f, 2)]          // past half a page: the next one
    [InlineData(1, -560f, -200f, 0)]
    [InlineData(1, 200f, 900f, 2)]          // a quick swipe turns the page the swipe's way
    [InlineData(1, -200f, -900f, 0)]
    [InlineData(1, 30f, 3000f, 1)]          // however quick, a flick shorter than the swipe distance stays
    [InlineData(1, 200f, 650f, 1)]          // just under the swipe speed
    [InlineData(1, 200f, -900f, 1)]         // a swipe back the other way at the end: where it was let go
    [InlineData(1, 1500f, 900f, 2)]         // one page a swipe at most
    [InlineData(1, 1500f, 100f, 2)]         // a long slow drag: the nearest page
    [InlineData(3, 400f, 2000f, 3)]         // never past the last page
    [InlineData(0, -400f, -2000f, 0)]       // nor before the first
    public void A_drag_settles_on_the_nearest_page_or_the_next_one_the_way_of_a_quick_swipe(int from, float offset, float speed, int page) =>
        Assert.Equal(page, MenuScroller.PageAfterDrag(from, offset, speed, 1080f, 4));

    private sealed class Strip
    {
        public readonly World World;
        public readonly MenuScroller Scroller;
        public readonly ScrollMenu Menu;
        public readonly List<int> StoreEntries = new();
        private readonly PointerEventData data = new();

        public Strip(int start = 1)
        {
            Statics.Reset();
            World = new World(EngineServices.CreateForTests(), 1) { RethrowExceptions = true };
            World.MakeCurrent();
            var view = new GameObject(World, "Pages", null, ui: true);
            view.SetActive(false);
            var strip = new GameObject(World, "Strip", view, ui: true);
            var pages = new GameObject[4];
            var nav = new MenuNavButton[4];
            for (int i = 0; i < 4; i++)
            {
                pages[i] = new GameObject(World, "Page" + i, strip, ui: true);
                var button = new GameObject(World, "Nav" + i, view, ui: true);
                MenuNavButton.BuildStates(button.AddComponent<Animator>());
                nav[i] = button.AddComponent<MenuNavButton>();
            }
            Menu = view.AddComponent<ScrollMenu>();
            Menu.StartingPage = start;
            Menu.NavButtonPages = nav;
            int frame = 0;
            Menu.onStoreEnterEvent += () => StoreEntries.Add(frame);
            Scroller = view.AddComponent<MenuScroller>();
            Scroller.content = (RectTransform)strip.transform;
            Scroller.pages = pages;
            Scroller.startingPage = start;
            Scroller.scrollMenu = Menu;
            view.SetActive(true);
            World.Step();
        }

        public float StripX => Scroller.content!.anchoredPosition.X;

        public void Drag(float total, int frames, int holdFrames = 0)
        {
            data.pressPosition = data.position = new Vector2(540f, 900f);
            data.delta = Vector2.Zero;
            Scroller.OnBeginDrag(data);
            for (int i = 0; i < frames; i++)
            {
                data.delta = new Vector2(-total / frames, 0f);
                data.position += data.delta;
                Scroller.OnDrag(data);
                World.Step();
            }
            World.StepFrames(holdFrames);
            Scroller.OnEndDrag(data);
        }
    }

    [Theory]
    // a drag: how far the finger moved the strip (+: towards later pages), over how many frames, frames held still before the release
    [InlineData(300f, 30, 0, 1)]        // 300 px in half a second: too slow, too short, back home
    [InlineData(600f, 30, 0, 2)]
    [InlineData(200f, 6, 0, 2)]         // 200 px in a tenth of a second: a swipe
    [InlineData(-200f, 6, 0, 0)]
    [InlineData(200f, 6, 12, 1)]        // the same, but held still a fifth of a second: no swipe any more
    [InlineData(200f, 1, 0, 2)]         // all of it within one frame
    public void The_pages_follow_a_drag_and_snap_to_a_page_on_the_release(float moved, int frames, int hold, int page)
    {
        var strip = new Strip();
        strip.Drag(moved, frames, hold);
        Assert.Equal(page, strip.Scroller.CurrentPage);
        Assert.Equal(page, strip.Menu.currentPage);           // told at once, not once the glide ends
        strip.World.StepUntil(() => strip.Scroller.Settled, 1f);
        Assert.Equal(-1080f * page, strip.StripX);
        Assert.Equal(page == 0 ? 1 : 0, strip.StoreEntries.Count);
    }

    [Fact]
    public void The_strip_glides_to_the_chosen_page_in_a_few_frames_without_passing_it_and_only_the_pages_in_view_are_shown()
    {
        var strip = new Strip();
        Assert.Equal(new[] { false, true, false, false }, Enumerable.Range(0, 4).Select(strip.Scroller.IsShown));
        strip.Scroller.GoToPage(3);
        Assert.Equal(3, strip.Menu.currentPage);
        var xs = new List<float>();
        for (int i = 0; i < 60 && !strip.Scroller.Settled; i++)
        {
            strip.World.Step();
            xs.Add(strip.StripX);
            if (i == 2) Assert.Equal(new[] { false, true, true, false }, Enumerable.Range(0, 4).Select(strip.Scroller.IsShown)); // passing page 2
        }
        Assert.True(strip.Scroller.Settled);
        Assert.InRange(xs.Count, 15, 45);                        // a quarter to three quarters of a second
        Assert.True(xs.Zip(xs.Skip(1)).All(p => p.Second <= p.First));   // always on its way, never back
        Assert.Equal(-3240f, xs[^1]);
        Assert.Equal(new[] { false, false, false, true }, Enumerable.Range(0, 4).Select(strip.Scroller.IsShown));
        // a page seen once stays awake, hidden: turning pages wakes nothing again
        Assert.Equal(new[] { false, true, true, true }, strip.Scroller.pages.Select(p => p.activeSelf));
        Assert.False(strip.Scroller.pages[1].GetComponent<CanvasGroup>()!.blocksRaycasts);
    }

    [Theory]
    [InlineData(-300f, 0f, -105f)]      // before the first page the strip follows a third of the drag
    [InlineData(300f, 3240f, 3345f)]    // beyond the last
    public void Beyond_the_first_and_last_page_the_strip_resists_and_springs_back(float moved, float settled, float stretched)
    {
        var strip = new Strip(settled == 0f ? 0 : 3);
        var data = new PointerEventData();
        strip.Scroller.OnBeginDrag(data);
        data.delta = new Vector2(-moved, 0f);
        strip.Scroller.OnDrag(data);
        Assert.Equal(stretched, strip.Scroller.Position, 1);
        strip.World.StepFrames(30);
        strip.Scroller.OnEndDrag(data);
        strip.World.StepUntil(() => strip.Scroller.Settled, 1f);
        Assert.Equal(settled, strip.Scroller.Position);
        Assert.Empty(strip.StoreEntries);
    }

    [Theory]
    // frames after the page changed, how far the new page's button has risen, how far the old one has sunk back
    [InlineData(0, 0f, 1f)]
    [InlineData(3, 0.33f, 0.67f)]           // 0.15 s from one to the other
    [InlineData(9, 1f, 0f)]
    public void The_current_page_button_rises_and_the_old_one_sinks_back(int frames, float risen, float old)
    {
        var strip = new Strip();
        strip.World.StepFrames(12);
        strip.Scroller.GoToPage(2);
        strip.World.Step();                 // the animators take the change at the frame's end
        strip.World.StepFrames(frames);
        Assert.Equal(risen, strip.Menu.NavButtonPages[2].Lift, 0.02);
        Assert.Equal(old, strip.Menu.NavButtonPages[1].Lift, 0.02);
        Assert.True(strip.Menu.NavButtonPages[2].isActive);
    }

    [Fact]
    public void The_menu_turns_its_pages_by_drag_page_button_and_keys_and_counts_each_arrival_at_the_store()
    {
        var game = ShellGame.Start();
        game.WaitForMenu();
        var pages = (MenuScroller)game.Canvases.menuPages!;
        var menu = pages.scrollMenu!;
        int entries = 0;
        menu.onStoreEnterEvent += () => entries++;
        Assert.Equal(MenuBuilder.HomePage, pages.CurrentPage);

        // a drag that starts on the play control turns the page and plays nothing
        var play = game.Find("Play");
        var at = game.CentreOf(play);
        game.World.InputEvents.PointerDown(at);
        for (int i = 1; i <= 10; i++) game.World.InputEvents.PointerMove(at + new Vector2(70f * i, 0f));
        game.World.InputEvents.PointerUp(at + new Vector2(700f, 0f));
        game.Frames(20);
        Assert.Equal(MenuBuilder.StorePage, pages.CurrentPage);
        Assert.True(game.MenuCanvas.activeSelf);
        Assert.False(game.Playing);
        Assert.Equal(1, entries);
        game.StepUntil(() => pages.Settled);

        // a sideways drag over the store's list turns the page too
        var list = game.Find("AvatarBlock_0");
        at = game.CentreOf(list);
        game.World.InputEvents.PointerDown(at);
        for (int i = 1; i <= 10; i++) game.World.InputEvents.PointerMove(at - new Vector2(70f * i, 5f * i));
        game.World.InputEvents.PointerUp(at - new Vector2(700f, 50f));
        game.Frames(2);
        Assert.Equal(MenuBuilder.HomePage, pages.CurrentPage);

        game.TurnToPage(MenuBuilder.MorePage);
        game.World.InputEvents.KeyDown(Engine.Key.Left);
        game.World.InputEvents.KeyUp(Engine.Key.Left);
        game.Frames(1);
        Assert.Equal(MenuBuilder.EventsPage, pages.CurrentPage);
        game.TurnToPage(MenuBuilder.StorePage);
        Assert.Equal(2, entries);
        Assert.True(game.Canvases.mainMenuCanvas!.GetComponent<SprigoRecycle.Game.Shell.MainMenu>()!.StoreShown);
        game.Back();                                          // the back key: home
        Assert.Equal(MenuBuilder.HomePage, pages.CurrentPage);
        Assert.Equal(2, entries);
    }
}
