/*
 * Creates the main menu's object tree in one pass and publishes its controls as properties. Build
 * makes the canvas and the menu component, then the page strip, and then fills the home page, the
 * last page, the tab bar and finally the badges. The steps share state through Menu, home,
 * PageObjects, Pages and TabButtons, so their order matters. Tabs, PageObjects and the page
 * constants all use the same index. Positions are canvas units with y growing downward, on pages
 * 1080 wide.
 */
using System.Numerics;
using SprigoRecycle.Engine.UI;
using SprigoRecycle.Engine;
using SprigoRecycle.Game.Presentation;
using SprigoRecycle.Game.News;
using SprigoRecycle.Game.Shell;

namespace SprigoRecycle.Game.Scenes;

/// <summary>
/// Builds the main menu canvas over the play field's background: pages side by side in a
/// page-snapping scroller (the store, home with the counters, the logo, Sprigo waving and the big
/// play control, the events, and more: the leaderboards, the profile, the about and privacy
/// dialogs and the social pages), and the bar of page buttons under them.
/// </summary>
public sealed class MenuBuilder
{
    /// <summary>
    /// Indices into PageObjects, which must also match the order of Tabs, because tab i turns the
    /// scroller to page i. A new page needs a constant, a Tabs entry and a larger PageObjects
    /// array.
    /// </summary>
    public const int StorePage = 0, HomePage = 1, EventsPage = 2, MorePage = 3;
    /// <summary>
    /// Size of one page in canvas units. Page i starts at x = 1080 * i, so the events page (2)
    /// starts at 2160 in the strip.
    /// </summary>
    public const float PageWidth = 1080f, PageHeight = 1920f;
    /// <summary>
    /// Anchors are fractions of the parent: (0, 0) is its top left corner and (0.5, 0.5) its
    /// centre. Offsets are then added in canvas units.
    /// </summary>
    private static readonly Vector2 TopLeft = Vector2.Zero;
    private static readonly Vector2 Middle = new(0.5f, 0.5f);
    private static readonly Color PillColor = new(1f, 1f, 1f, 0.92f);
    private static readonly Color LightGreen = UiFactory.Rgb(0xE4, 0xF2, 0xD5);

    /// <summary>The page buttons, in page order.</summary>
    private static readonly (string icon, string label)[] Tabs =
    {
        ("icon_leaf_gold", "STORE"),
        ("sprigo_hello", "HOME"),
        ("default_medal", "EVENTS"),
        // the player's own avatar: the profile is on that page
        ("AvatarSprigo", "MORE"),
    };

    private readonly Scene scene;

    public MenuBuilder(Scene scene) => this.scene = scene;

    /// <summary>
    /// Null until Build has run, like the controls below; TabButtons and PageObjects exist earlier
    /// but hold nothing useful before then.
    /// </summary>
    public GameObject Canvas { get; private set; } = null!;
    public MainMenu Menu { get; private set; } = null!;
    public Button PlayButton { get; private set; } = null!;
    public Button QuestsButton { get; private set; } = null!;
    public Button QuizButton { get; private set; } = null!;
    public Button NewsButton { get; private set; } = null!;
    public Button LeaderboardButton { get; private set; } = null!;
    public Button ProfileButton { get; private set; } = null!;
    public Button AboutButton { get; private set; } = null!;
    public Button PrivacyButton { get; private set; } = null!;
    /// <summary>Sprigo waving: the skin controller dresses it.</summary>
    public Image SprigoImage { get; private set; } = null!;
    /// <summary>The page buttons by label (badges sit on them).</summary>
    public Dictionary<string, Button> TabButtons { get; } = new();
    /// <summary>The total of waste recycled, rolling up as an odometer when the menu shows.</summary>
    public TextCounterAnimation RecycledCounter { get; private set; } = null!;
    public MenuScroller Pages { get; private set; } = null!;
    public ScrollMenu ScrollMenu { get; private set; } = null!;
    /// <summary>The pages, in order: the store page is built into the first.</summary>
    public GameObject[] PageObjects { get; } = new GameObject[4];
    /// <summary>Where the events list goes.</summary>
    public GameObject EventsPageObject => PageObjects[EventsPage];

    /// <summary>
    /// The home page, kept in a field because the counters, the side buttons and the news button
    /// are all parented to it. It is set right after BuildPages.
    /// </summary>
    private GameObject home = null!;

    /// <summary>
    /// Meant to run once per builder: a second call would create another canvas and replace every
    /// property with the new controls.
    /// </summary>
    public void Build()
    {
        Canvas = scene.CreateCanvas("MainMenuCanvas", 12);
        var group = Canvas.AddComponent<CanvasGroup>();
        Canvas.AddComponent<MainCanvasUI>().group = group;

        // A soft wash over the field so the menu reads as its own screen.
        UiFactory.ColorLayer(scene, "Wash", Canvas, new Color(1f, 1f, 1f, 0.12f), raycastTarget: true);

        // The menu component is added before the build steps because they store their texts and
        // buttons in it as they go.
        Menu = Canvas.AddComponent<MainMenu>();
        BuildPages();
        home = PageObjects[HomePage];
        BuildCounters();

        var logo = UiFactory.Image(scene, "Logo", home, "logo", TopLeft, new Vector2(540f, 470f), new Vector2(900f, 500f));
        logo.gameObject.AddComponent<Bob>().height = 10f;

        var sprigo = UiFactory.Image(scene, "Sprigo", home, "sprigo_hello", TopLeft, new Vector2(540f, 1010f), new Vector2(330f, 407f));
        MenuCharactersBuilder.AnimateMenuSprigo(sprigo);
        SprigoImage = sprigo;
        // Sprigo, the leaf and the bottle bob with different phases (0.3, 0.6 and 0.1), so they do
        // not move in step.
        var bob = sprigo.gameObject.AddComponent<Bob>();
        bob.height = 18f;
        bob.period = 1.6f;
        bob.phase = 0.3f;
        UiFactory.Image(scene, "Leaf", home, "item_organic_leaf", TopLeft, new Vector2(270f, 1120f), new Vector2(130f, 130f))
            .gameObject.AddComponent<Bob>().phase = 0.6f;
        UiFactory.Image(scene, "Bottle", home, "item_plastic_bottle", TopLeft, new Vector2(810f, 1090f), new Vector2(130f, 130f))
            .gameObject.AddComponent<Bob>().phase = 0.1f;

        // The pulse sits on a holder, so it never fights the button's own squash.
        var holder = UiFactory.Rect(scene, "PlayHolder", home, TopLeft, new Vector2(540f, 1400f), new Vector2(640f, 230f));
        var pulse = holder.AddComponent<Bob>();
        // With no height the holder does not rise and fall; only the breathe amount is left to
        // make the pulse.
        pulse.height = 0f;
        pulse.breathe = 0.035f;
        pulse.period = 1.2f;
        // The button has the holder's exact size and sits at its centre, so the pulse swells it
        // evenly about its own middle.
        PlayButton = UiFactory.Button(scene, "Play", holder, "ui_button_green", Middle, Vector2.Zero, new Vector2(640f, 230f),
            "PLAY", 120, ImageType.Sliced);
        Menu.playButton = PlayButton;

        // The two side buttons mirror each other about the page's middle: 130 from the left edge
        // and 950, which is 130 from the right edge of 1080.
        QuestsButton = SideButton("Quests", new Vector2(130f, 860f), "icon_star", "QUESTS");
        QuizButton = SideButton("Quiz", new Vector2(950f, 860f), "sprigo_score", "TRIVIA");

        // BuildTabs needs the scroller from BuildPages, and BuildBadges must come last because it
        // hangs markers on the tabs, the news button, the profile button and both side buttons.
        BuildMorePage();
        BuildTabs();
        BuildNewsButton();
        BuildBadges();
    }

    /// <summary>The scroller, its strip and one page object per page, each a touch target so a drag anywhere on it turns the page.</summary>
    private void BuildPages()
    {
        var view = UiFactory.Stretch(scene, "Pages", Canvas);
        var strip = scene.CreateUI("Strip", view);
        var stripRect = (RectTransform)strip.transform;
        // The strip is as wide as all its pages together, 1080 * 4 = 4320, and pinned to the top
        // left so that offset zero shows the store page.
        stripRect.Set(TopLeft, TopLeft, Vector2.Zero, new Vector2(PageWidth * PageObjects.Length, PageHeight), TopLeft);
        for (int i = 0; i < PageObjects.Length; i++)
        {
            // The page takes its name from the tab with the same index, so Tabs needs at least as
            // many entries as PageObjects or this throws.
            var page = scene.CreateUI("Page_" + Tabs[i].label, strip);
            ((RectTransform)page.transform).Set(TopLeft, TopLeft, new Vector2(PageWidth * i, 0f), new Vector2(PageWidth, PageHeight), TopLeft);
            // Fully transparent, yet still a raycast target. It is created before the page's
            // content, which is added to the page after it.
            UiFactory.ColorLayer(scene, "DragArea", page, new Color(1f, 1f, 1f, 0f), raycastTarget: true);
            PageObjects[i] = page;
        }
        Pages = view.AddComponent<MenuScroller>();
        Pages.content = stripRect;
        Pages.pages = PageObjects;
        Pages.pageWidth = PageWidth;
        // The starting page is given to the scroller here and to the ScrollMenu below; keep both
        // the same, or the page shown and the tab marked could differ.
        Pages.startingPage = HomePage;
        // One ScrollMenu is stored both in the scroller and in the property. Its tab buttons do
        // not exist yet; BuildTabs fills NavButtonPages later.
        Pages.scrollMenu = ScrollMenu = view.AddComponent<ScrollMenu>();
        ScrollMenu.StartingPage = HomePage;
    }

    /// <summary>The badges of the menu: events, news, store, the profile's new items, the day's quests and the quiz.</summary>
    private void BuildBadges()
    {
        // The marker is anchored to the top right corner and then pulled inward, 12 left and 14
        // down. On a 140 wide tab that puts its anchor point at (128, 14).
        var corner = new Vector2(1f, 0f);
        var offset = new Vector2(-12f, 14f);
        TabButtons["EVENTS"].gameObject.AddComponent<NotificationsGameEvents>().notifications =
            Badges.Marker(scene, TabButtons["EVENTS"].gameObject, "Events", corner, offset);
        // The news component takes an array of markers, so the single one is wrapped; the other
        // badge components here are given theirs directly.
        NewsButton.gameObject.AddComponent<NotificationsNews>().notifications =
            new[] { Badges.Marker(scene, NewsButton.gameObject, "News", corner, offset) };
        TabButtons["STORE"].gameObject.AddComponent<NotificationsStore>().notifications =
            Badges.Marker(scene, TabButtons["STORE"].gameObject, "Store", corner, offset, "", new Vector2(44f, 44f));
        // new items show on the way to the profile: the page button and the profile control itself
        TabButtons["MORE"].gameObject.AddComponent<NotificationsItems>().notice =
            Badges.Marker(scene, TabButtons["MORE"].gameObject, "Items", corner, offset);
        // The profile control is a wide panel, so its marker is set further in, 30 from the right
        // edge and 20 from the top.
        ProfileButton.gameObject.AddComponent<NotificationsItems>().notice =
            Badges.Marker(scene, ProfileButton.gameObject, "Items", corner, new Vector2(-30f, 20f));
        QuestsButton.gameObject.AddComponent<NotificationsQuests>().notifications =
            Badges.Marker(scene, QuestsButton.gameObject, "Quests", corner, offset, "!");
        QuizButton.gameObject.AddComponent<NotificationsQuiz>().notifications =
            Badges.Marker(scene, QuizButton.gameObject, "Quiz", corner, offset, "!");
    }

    /// <summary>
    /// Needs home and Menu to be set. The button spans x 465 to 615, in the gap between the leaves
    /// pill, which ends at 370, and the best score pill, which starts at 710.
    /// </summary>
    private void BuildNewsButton()
    {
        NewsButton = UiFactory.Button(scene, "News", home, "ui_round", TopLeft, new Vector2(540f, 110f), new Vector2(150f, 150f));
        NewsButton.GetComponent<Image>()!.color = LightGreen;
        UiFactory.Image(scene, "Icon", NewsButton.gameObject, "item_paper_newspaper", Middle, new Vector2(0f, -8f), new Vector2(110f, 110f));
        UiFactory.FieldText(scene, "Label", NewsButton.gameObject, "NEWS", Middle, new Vector2(0f, 92f), new Vector2(200f, 50f), 36);
        Menu.newsButton = NewsButton;
    }

    /// <summary>A round control beside Sprigo that opens one of the daily extras.</summary>
    private Button SideButton(string name, Vector2 position, string icon, string label)
    {
        // The position is the button's centre on the home page. The button reaches 85 below it,
        // and the label, centred at 115 and 60 high, begins exactly at that edge.
        var button = UiFactory.Button(scene, name + "Button", home, "ui_round", TopLeft, position, new Vector2(170f, 170f));
        button.GetComponent<Image>()!.color = LightGreen;
        var picture = UiFactory.Image(scene, "Icon", button.gameObject, icon, Middle, Vector2.Zero, new Vector2(120f, 120f));
        // Lets pictures of different proportions share the same 120 by 120 box without being
        // stretched.
        picture.preserveAspect = true;
        UiFactory.FieldText(scene, "Label", button.gameObject, label, Middle, new Vector2(0f, 115f), new Vector2(240f, 60f), 40);
        return button;
    }

    /// <summary>
    /// Creates the number texts and stores them in Menu, which must already exist. They show zeros
    /// until something else writes the real values.
    /// </summary>
    private void BuildCounters()
    {
        Menu.leavesText = Pill("Leaves", new Vector2(205f, 95f), "icon_leaf_gold", "GOLDEN LEAVES");
        Menu.bestText = Pill("Best", new Vector2(875f, 95f), "icon_star", "BEST SCORE");
        var gain = UiFactory.Text(scene, "LeavesGain", home, "+0", TopLeft, new Vector2(250f, 230f), new Vector2(300f, 90f), 64,
            UiFactory.Gold, outline: 6f);
        Menu.leavesGain = gain;
        BuildRecycledCounter();
    }

    /// <summary>A dark pill under the best score: the odometer's yellow digits read on it.</summary>
    private void BuildRecycledCounter()
    {
        var pill = UiFactory.Image(scene, "RecycledPill", home, "ui_white", TopLeft, new Vector2(875f, 262f), new Vector2(230f, 66f), ImageType.Sliced);
        pill.color = UiFactory.Rgb(0x2E, 0x4A, 0x2A);
        UiFactory.FieldText(scene, "RecycledCaption", home, "RECYCLED", TopLeft, new Vector2(875f, 322f), new Vector2(330f, 44f), 30);
        // The plain text and the odometer share the pill, and both use the same digit colour, so a
        // change from one to the other does not show as a change of colour.
        var plain = UiFactory.Text(scene, "TWR", pill.gameObject, "0", Middle, Vector2.Zero, new Vector2(220f, 60f), 38, TextCounterAnimation.DigitColor);
        var counter = UiFactory.Rect(scene, "TWRCounter", pill.gameObject, Middle, new Vector2(14f, 0f), new Vector2(200f, 60f));
        RecycledCounter = counter.AddComponent<TextCounterAnimation>();
        RecycledCounter.staticTWR = plain;
        // Holds the roll back by 0.8 seconds.
        RecycledCounter.startAfterSeconds = 0.8f;
    }

    /// <summary>
    /// Builds a caption, a pill and an icon, and returns just the number text, the one part whose
    /// content changes later. The caption hangs on the home page, 82 below the pill's centre, so it
    /// lies outside the pill.
    /// </summary>
    private Text Pill(string name, Vector2 position, string icon, string caption)
    {
        UiFactory.FieldText(scene, name + "Caption", home, caption, TopLeft, position + new Vector2(0f, 82f), new Vector2(330f, 50f), 34);
        var pill = UiFactory.Image(scene, name + "Pill", home, "ui_panel", TopLeft, position, new Vector2(330f, 110f), ImageType.Sliced);
        pill.color = PillColor;
        UiFactory.Image(scene, "Icon", pill.gameObject, icon, new Vector2(0f, 0.5f), new Vector2(55f, 0f), new Vector2(92f, 92f));
        // Shifted 35 to the right of the pill's centre to leave room for the icon at the left end.
        return UiFactory.Text(scene, name, pill.gameObject, "0", Middle, new Vector2(35f, 0f), new Vector2(220f, 90f), 60,
            UiFactory.TextDark);
    }

    /// <summary>
    /// The page of everything around the arcade: the leaderboards, the player's profile, the about
    /// and privacy dialogs, and the game's pages on the social networks.
    /// </summary>
    private void BuildMorePage()
    {
        var page = PageObjects[MorePage];
        UiFactory.FieldText(scene, "Title", page, "MORE", TopLeft, new Vector2(540f, 150f), new Vector2(900f, 130f), 100);
        // The four wide buttons are centred 220 apart from y = 360 to 1020. Each is 180 high,
        // which leaves gaps of 40, and the last ends at 1110, above the social panel's top at
        // 1180.
        LeaderboardButton = WideButton(page, "Leaderboards", 360f, "icon_star", "LEADERBOARDS");
        ProfileButton = WideButton(page, "Profile", 580f, "AvatarSprigo", "MY PROFILE");
        // The profile control wears the player's own avatar.
        ProfileButton.gameObject.AddComponent<SprigoRecycle.Game.Profile.ProfileDataMainUI>().avatar =
            ProfileButton.gameObject.FindInChildren("Icon")?.GetComponent<Image>();
        AboutButton = WideButton(page, "About", 800f, "sprigo_score", "ABOUT");
        PrivacyButton = WideButton(page, "Privacy", 1020f, "default_icon", "PRIVACY POLICY");
        // The menu component receives the leaderboard and profile buttons; the about and privacy
        // buttons stay available through this builder's properties.
        Menu.leaderboardButton = LeaderboardButton;
        Menu.profileButton = ProfileButton;

        var panel = UiFactory.Image(scene, "Social", page, "ui_panel", TopLeft, new Vector2(540f, 1330f), new Vector2(860f, 300f), ImageType.Sliced);
        panel.color = PillColor;
        UiFactory.Text(scene, "Caption", panel.gameObject, "FOLLOW SPRIGO", Middle, new Vector2(0f, -95f), new Vector2(800f, 70f), 48, UiFactory.TextDark);
        var networks = new (string name, string mark, Color color, menuNav.Function function)[]
        {
            ("Facebook", "f", UiFactory.Rgb(0x3B, 0x5B, 0x98), menuNav.Function.FB),
            ("Instagram", "IG", UiFactory.Rgb(0xC1, 0x35, 0x84), menuNav.Function.IG),
            ("X", "X", UiFactory.Rgb(0x22, 0x22, 0x22), menuNav.Function.TW),
        };
        // The centres fall at -220, 0 and 220 about the panel's middle. The start value is fixed
        // for three entries, so a fourth would put the row off centre unless it is recalculated.
        for (int i = 0; i < networks.Length; i++)
        {
            var (name, mark, color, function) = networks[i];
            var button = UiFactory.Button(scene, name, panel.gameObject, "ui_round", Middle, new Vector2(-220f + 220f * i, 40f), new Vector2(150f, 150f),
                mark, 70);
            button.GetComponent<Image>()!.color = color;
            // Each button carries its own menuNav, so the shared pressButton handler can tell the
            // networks apart by myFunction.
            var nav = button.gameObject.AddComponent<menuNav>();
            nav.myFunction = function;
            button.onClick.AddListener(nav.pressButton);
        }
    }

    /// <summary>
    /// The y value is the button's centre on the page. The width of 860 centred on 540 leaves a
    /// margin of 110 on both sides.
    /// </summary>
    private Button WideButton(GameObject page, string name, float y, string icon, string label)
    {
        var button = UiFactory.Button(scene, name, page, "ui_panel", TopLeft, new Vector2(540f, y), new Vector2(860f, 180f), type: ImageType.Sliced);
        button.GetComponent<Image>()!.color = PillColor;
        // The child must keep the name "Icon": the profile avatar is looked up by it, and a
        // different name would leave the avatar null without an error. The icon covers x 45 to
        // 175, and the label's box starts at 180.
        var picture = UiFactory.Image(scene, "Icon", button.gameObject, icon, new Vector2(0f, 0.5f), new Vector2(110f, 0f), new Vector2(130f, 130f));
        picture.preserveAspect = true;
        UiFactory.Text(scene, "Label", button.gameObject, label, Middle, new Vector2(70f, 0f), new Vector2(640f, 100f), 62, UiFactory.TextDark);
        return button;
    }

    /// <summary>The bar of page buttons: each turns the scroller to its page; the current one stands out.</summary>
    private void BuildTabs()
    {
        // The bar belongs to the canvas and not to a page, so it stays in place while the strip
        // slides. As a raycast target it also takes touches that land between the buttons.
        var bar = UiFactory.Image(scene, "TabBar", Canvas, "ui_panel", TopLeft, new Vector2(540f, 1770f), new Vector2(1020f, 230f),
            ImageType.Sliced, raycastTarget: true);
        bar.color = PillColor;
        var navButtons = new MenuNavButton[Tabs.Length];
        float spacing = 240f;
        // Centres the row for any number of tabs. With four, firstX is -240 * 3 / 2 = -360, and
        // the slots sit at -360, -120, 120 and 360.
        float firstX = -spacing * (Tabs.Length - 1) / 2f;
        for (int i = 0; i < Tabs.Length; i++)
        {
            var (icon, label) = Tabs[i];
            // Raised by 18 to make room for the label: its centre is 92 below the slot's, so its
            // lower edge is 99 below the bar's centre, within the half height of 115.
            var slot = UiFactory.Rect(scene, "Slot_" + label, bar.gameObject, Middle, new Vector2(firstX + spacing * i, -18f), new Vector2(200f, 200f));
            var disc = UiFactory.Image(scene, "Highlight", slot, "ui_round", Middle, new Vector2(0f, 0f), new Vector2(196f, 196f));
            // The disc starts invisible and is handed to the nav button as its highlight. It is
            // created before the tab and is larger, 196 against 140, so it can show as a ring
            // around it.
            disc.color = UiFactory.Accent.WithAlpha(0f);
            var tab = UiFactory.Button(scene, "Tab_" + label, slot, "ui_round", Middle, Vector2.Zero, new Vector2(140f, 140f));
            tab.GetComponent<Image>()!.color = LightGreen;
            var picture = UiFactory.Image(scene, "Icon", tab.gameObject, icon, Middle, Vector2.Zero, new Vector2(100f, 100f));
            picture.preserveAspect = true;
            UiFactory.Text(scene, "Label", tab.gameObject, label, Middle, new Vector2(0f, 92f), new Vector2(220f, 50f), 36, UiFactory.TextDark);
            var animator = slot.AddComponent<Animator>();
            // Unscaled time keeps the tab animation running even if the game's time scale is zero.
            animator.updateMode = AnimatorUpdateMode.UnscaledTime;
            MenuNavButton.BuildStates(animator);
            var nav = slot.AddComponent<MenuNavButton>();
            // the slot rises, not the button: the button's own squash scales the button
            nav.icon = (RectTransform)slot.transform;
            nav.highlight = disc;
            navButtons[i] = nav;
            // The lambda needs its own copy of the index. Capturing i itself would share one
            // variable among all tabs, and after the loop every tab would ask for page 4, which
            // does not exist.
            int page = i;
            var pages = Pages;
            tab.onClick.AddListener(() =>
            {
                // Looked up at each press and not while building. Without a sound manager the
                // click is silent, but the page still turns.
                var sound = Managers.soundManager;
                sound?.PlaySound(sound.buttonRegular);
                pages.GoToPage(page);
            });
            // BuildBadges and the lines after this loop look tabs up by their literal label, so
            // renaming a label in Tabs without changing those lookups throws a missing key error.
            TabButtons[label] = tab;
        }
        // Stored in page order, so the ScrollMenu can match a page index to its tab.
        ScrollMenu.NavButtonPages = navButtons;
        var more = TabButtons["MORE"].gameObject;
        more.AddComponent<SprigoRecycle.Game.Profile.ProfileDataMainUI>().avatar = more.FindInChildren("Icon")?.GetComponent<Image>();
        Menu.storeTab = TabButtons["STORE"];
    }
}
