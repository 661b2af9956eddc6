using System.Numerics;
using SprigoRecycle.Engine.UI;
using SprigoRecycle.Engine;
using SprigoRecycle.Game.Presentation;
using SprigoRecycle.Game.News;
using SprigoRecycle.Game.Shell;

namespace SprigoRecycle.Game.Scenes;

/// <summary>
/// Builds the main menu canvas over the play field's background: the player's counters, the logo,
/// Sprigo waving, the big play control and a row of tabs for the pages still to come.
/// </summary>
public sealed class MenuBuilder
{
    private static readonly Vector2 TopLeft = Vector2.Zero;
    private static readonly Vector2 Middle = new(0.5f, 0.5f);
    private static readonly Color PillColor = new(1f, 1f, 1f, 0.92f);

    private static readonly (string icon, string label)[] Tabs =
    {
        ("icon_star", "TOP"),
        ("default_medal", "EVENTS"),
        ("icon_leaf_gold", "STORE"),
        ("AvatarSprigo", "PROFILE"),
    };

    private readonly Scene scene;

    public MenuBuilder(Scene scene) => this.scene = scene;

    public GameObject Canvas { get; private set; } = null!;
    public MainMenu Menu { get; private set; } = null!;
    public Button PlayButton { get; private set; } = null!;
    public Button QuestsButton { get; private set; } = null!;
    public Button QuizButton { get; private set; } = null!;
    public Button NewsButton { get; private set; } = null!;
    /// <summary>Sprigo waving: the skin controller dresses it.</summary>
    public Image SprigoImage { get; private set; } = null!;
    /// <summary>The tab controls by label (badges sit on them).</summary>
    public Dictionary<string, Button> TabButtons { get; } = new();
    /// <summary>The total of waste recycled, rolling up as an odometer when the menu shows.</summary>
    public TextCounterAnimation RecycledCounter { get; private set; } = null!;

    public void Build()
    {
        Canvas = scene.CreateCanvas("MainMenuCanvas", 12);
        var group = Canvas.AddComponent<CanvasGroup>();
        Canvas.AddComponent<MainCanvasUI>().group = group;

        // A soft wash over the field so the menu reads as its own screen.
        UiFactory.ColorLayer(scene, "Wash", Canvas, new Color(1f, 1f, 1f, 0.12f), raycastTarget: true);

        Menu = Canvas.AddComponent<MainMenu>();
        BuildCounters();

        var logo = UiFactory.Image(scene, "Logo", Canvas, "logo", TopLeft, new Vector2(540f, 470f), new Vector2(900f, 500f));
        logo.gameObject.AddComponent<Bob>().height = 10f;

        var sprigo = UiFactory.Image(scene, "Sprigo", Canvas, "sprigo_hello", TopLeft, new Vector2(540f, 1010f), new Vector2(330f, 407f));
        MenuCharactersBuilder.AnimateMenuSprigo(sprigo);
        SprigoImage = sprigo;
        var bob = sprigo.gameObject.AddComponent<Bob>();
        bob.height = 18f;
        bob.period = 1.6f;
        bob.phase = 0.3f;
        UiFactory.Image(scene, "Leaf", Canvas, "item_organic_leaf", TopLeft, new Vector2(270f, 1120f), new Vector2(130f, 130f))
            .gameObject.AddComponent<Bob>().phase = 0.6f;
        UiFactory.Image(scene, "Bottle", Canvas, "item_plastic_bottle", TopLeft, new Vector2(810f, 1090f), new Vector2(130f, 130f))
            .gameObject.AddComponent<Bob>().phase = 0.1f;

        // The pulse sits on a holder, so it never fights the button's own squash.
        var holder = UiFactory.Rect(scene, "PlayHolder", Canvas, TopLeft, new Vector2(540f, 1400f), new Vector2(640f, 230f));
        var pulse = holder.AddComponent<Bob>();
        pulse.height = 0f;
        pulse.breathe = 0.035f;
        pulse.period = 1.2f;
        PlayButton = UiFactory.Button(scene, "Play", holder, "ui_button_green", Middle, Vector2.Zero, new Vector2(640f, 230f),
            "PLAY", 120, ImageType.Sliced);
        Menu.playButton = PlayButton;

        QuestsButton = SideButton("Quests", new Vector2(130f, 860f), "icon_star", "QUESTS");
        QuizButton = SideButton("Quiz", new Vector2(950f, 860f), "sprigo_score", "TRIVIA");

        BuildTabs();
        BuildNewsButton();
        BuildBadges();
    }

    /// <summary>The badges of the menu: events, news, store, the profile's new items, the day's quests and the quiz.</summary>
    private void BuildBadges()
    {
        var corner = new Vector2(1f, 0f);
        var offset = new Vector2(-12f, 14f);
        TabButtons["EVENTS"].gameObject.AddComponent<NotificationsGameEvents>().notifications =
            Badges.Marker(scene, TabButtons["EVENTS"].gameObject, "Events", corner, offset);
        NewsButton.gameObject.AddComponent<NotificationsNews>().notifications =
            new[] { Badges.Marker(scene, NewsButton.gameObject, "News", corner, offset) };
        TabButtons["STORE"].gameObject.AddComponent<NotificationsStore>().notifications =
            Badges.Marker(scene, TabButtons["STORE"].gameObject, "Store", corner, offset, "", new Vector2(44f, 44f));
        TabButtons["PROFILE"].gameObject.AddComponent<NotificationsItems>().notice =
            Badges.Marker(scene, TabButtons["PROFILE"].gameObject, "Items", corner, offset);
        QuestsButton.gameObject.AddComponent<NotificationsQuests>().notifications =
            Badges.Marker(scene, QuestsButton.gameObject, "Quests", corner, offset, "!");
        QuizButton.gameObject.AddComponent<NotificationsQuiz>().notifications =
            Badges.Marker(scene, QuizButton.gameObject, "Quiz", corner, offset, "!");
    }

    private void BuildNewsButton()
    {
        NewsButton = UiFactory.Button(scene, "News", Canvas, "ui_round", TopLeft, new Vector2(540f, 110f), new Vector2(150f, 150f));
        NewsButton.GetComponent<Image>()!.color = UiFactory.Rgb(0xE4, 0xF2, 0xD5);
        UiFactory.Image(scene, "Icon", NewsButton.gameObject, "item_paper_newspaper", Middle, new Vector2(0f, -8f), new Vector2(110f, 110f));
        UiFactory.FieldText(scene, "Label", NewsButton.gameObject, "NEWS", Middle, new Vector2(0f, 92f), new Vector2(200f, 50f), 36);
        Menu.newsButton = NewsButton;
    }

    /// <summary>A round control beside Sprigo that opens one of the daily extras.</summary>
    private Button SideButton(string name, Vector2 position, string icon, string label)
    {
        var button = UiFactory.Button(scene, name + "Button", Canvas, "ui_round", TopLeft, position, new Vector2(170f, 170f));
        button.GetComponent<Image>()!.color = UiFactory.Rgb(0xE4, 0xF2, 0xD5);
        var picture = UiFactory.Image(scene, "Icon", button.gameObject, icon, Middle, Vector2.Zero, new Vector2(120f, 120f));
        picture.preserveAspect = true;
        UiFactory.FieldText(scene, "Label", button.gameObject, label, Middle, new Vector2(0f, 115f), new Vector2(240f, 60f), 40);
        return button;
    }

    private void BuildCounters()
    {
        Menu.leavesText = Pill("Leaves", new Vector2(205f, 95f), "icon_leaf_gold", "GOLDEN LEAVES");
        Menu.bestText = Pill("Best", new Vector2(875f, 95f), "icon_star", "BEST SCORE");
        var gain = UiFactory.Text(scene, "LeavesGain", Canvas, "+0", TopLeft, new Vector2(250f, 230f), new Vector2(300f, 90f), 64,
            UiFactory.Gold, outline: 6f);
        Menu.leavesGain = gain;
        BuildRecycledCounter();
    }

    /// <summary>A dark pill under the best score: the odometer's yellow digits read on it.</summary>
    private void BuildRecycledCounter()
    {
        var pill = UiFactory.Image(scene, "RecycledPill", Canvas, "ui_white", TopLeft, new Vector2(875f, 262f), new Vector2(230f, 66f), ImageType.Sliced);
        pill.color = UiFactory.Rgb(0x2E, 0x4A, 0x2A);
        UiFactory.FieldText(scene, "RecycledCaption", Canvas, "RECYCLED", TopLeft, new Vector2(875f, 322f), new Vector2(330f, 44f), 30);
        var plain = UiFactory.Text(scene, "TWR", pill.gameObject, "0", Middle, Vector2.Zero, new Vector2(220f, 60f), 38, TextCounterAnimation.DigitColor);
        var counter = UiFactory.Rect(scene, "TWRCounter", pill.gameObject, Middle, new Vector2(14f, 0f), new Vector2(200f, 60f));
        RecycledCounter = counter.AddComponent<TextCounterAnimation>();
        RecycledCounter.staticTWR = plain;
        RecycledCounter.startAfterSeconds = 0.8f;
    }

    private Text Pill(string name, Vector2 position, string icon, string caption)
    {
        UiFactory.FieldText(scene, name + "Caption", Canvas, caption, TopLeft, position + new Vector2(0f, 82f), new Vector2(330f, 50f), 34);
        var pill = UiFactory.Image(scene, name + "Pill", Canvas, "ui_panel", TopLeft, position, new Vector2(330f, 110f), ImageType.Sliced);
        pill.color = PillColor;
        UiFactory.Image(scene, "Icon", pill.gameObject, icon, new Vector2(0f, 0.5f), new Vector2(55f, 0f), new Vector2(92f, 92f));
        return UiFactory.Text(scene, name, pill.gameObject, "0", Middle, new Vector2(35f, 0f), new Vector2(220f, 90f), 60,
            UiFactory.TextDark);
    }

    private void BuildTabs()
    {
        var bar = UiFactory.Image(scene, "TabBar", Canvas, "ui_panel", TopLeft, new Vector2(540f, 1770f), new Vector2(1020f, 230f),
            ImageType.Sliced);
        bar.color = PillColor;
        var buttons = new Button[Tabs.Length];
        float spacing = 240f;
        float firstX = -spacing * (Tabs.Length - 1) / 2f;
        for (int i = 0; i < Tabs.Length; i++)
        {
            var (icon, label) = Tabs[i];
            var tab = UiFactory.Button(scene, "Tab_" + label, bar.gameObject, "ui_round", Middle, new Vector2(firstX + spacing * i, -18f),
                new Vector2(140f, 140f));
            tab.GetComponent<Image>()!.color = UiFactory.Rgb(0xE4, 0xF2, 0xD5);
            UiFactory.Image(scene, "Icon", tab.gameObject, icon, Middle, Vector2.Zero, new Vector2(100f, 100f));
            UiFactory.Text(scene, "Label", tab.gameObject, label, Middle, new Vector2(0f, 92f), new Vector2(220f, 50f), 36, UiFactory.TextDark);
            buttons[i] = tab;
            TabButtons[label] = tab;
        }
        // The events tab opens the events page; the tabs of pages still to come tell so.
        Menu.eventsButton = TabButtons["EVENTS"];
        Menu.leaderboardButton = TabButtons["TOP"];
        Menu.profileButton = TabButtons["PROFILE"];
        // The profile tab wears the player's own avatar.
        var profile = TabButtons["PROFILE"].gameObject;
        profile.AddComponent<SprigoRecycle.Game.Profile.ProfileDataMainUI>().avatar = profile.FindInChildren("Icon")?.GetComponent<Image>();
        Menu.tabButtons = Array.FindAll(buttons, b => b != Menu.eventsButton && b != Menu.leaderboardButton && b != Menu.profileButton);
        Menu.storeTab = TabButtons["STORE"];
    }
}
