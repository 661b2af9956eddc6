/*
 * Creates the store page's objects and hands the ones that change to a StoreManager, which this
 * builder also creates. Build makes the page and the manager first, because the block methods
 * write straight into the manager's fields, then the scrolled blocks, and finally the footer and
 * header that cover the list's ends. Build has to run before PageObject, Manager or BackButton is
 * read. Positions count from the top of the parent or from its centre, with y growing downwards on
 * a page 1080 wide and 1920 high.
 */
using System.Numerics;
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;
using SprigoRecycle.Game.Presentation;
using SprigoRecycle.Game.Store;

namespace SprigoRecycle.Game.Scenes;

/// <summary>
/// Builds the store page, the first of the main menu's pages: a header with the way back home and
/// the block shortcuts, and a scrolled list of the special offer, the avatars, the skins, the
/// golden-leaf packs and the video offer, ending above the menu's bar of page buttons.
/// <see cref="StoreManager"/> fills it once the scene starts.
/// </summary>
public sealed class StorePageBuilder
{
    /// <summary>
    /// The number of avatar cards made. The block's rows and height follow from it, and the stack
    /// makes room for the result.
    /// </summary>
    public const int AvatarButtons = 6;
    public const int SkinButtons = 3;
    private const float Width = 1080f;
    /// <summary>
    /// The list's upper edge as well as the header's height: the viewport runs from here to
    /// ListBottom, 250 to 1650, which is 1400 high.
    /// </summary>
    private const float HeaderHeight = 250f;
    /// <summary>Where the list ends: the top of the menu's bar of page buttons.</summary>
    private const float ListBottom = 1650f;
    private static readonly Vector2 TopLeft = Vector2.Zero;
    private static readonly Vector2 Top = new(0.5f, 0f);
    private static readonly Vector2 Middle = DialogFactory.Middle;
    private static readonly Color Page = UiFactory.Rgb(0xE9, 0xF4, 0xDC);
    private static readonly Color Cream = new(1f, 1f, 1f, 0.96f);
    private static readonly Color OfferGold = UiFactory.Rgb(0xFF, 0xE0, 0x8A);

    private readonly Scene scene;
    private readonly GameObject page;
    private readonly GameObject canvas;

    /// <param name="page">The menu page the store fills.</param>
    /// <param name="menuCanvas">The menu canvas, which holds the store manager beside the pages.</param>
    public StorePageBuilder(Scene scene, GameObject page, GameObject menuCanvas)
    {
        this.scene = scene;
        this.page = page;
        canvas = menuCanvas;
    }

    /// <summary>
    /// Null until Build has run, as are Manager and BackButton.
    /// </summary>
    public GameObject PageObject { get; private set; } = null!;
    public StoreManager Manager { get; private set; } = null!;
    public Button BackButton { get; private set; } = null!;

    public void Build()
    {
        PageObject = UiFactory.Stretch(scene, "StorePage", page);
        UiFactory.ColorLayer(scene, "Background", PageObject, Page, raycastTarget: true);
        // Beside the pages, not on one: a page out of view is inactive, and the store is built when the scene starts.
        Manager = UiFactory.Stretch(scene, "StoreManager", canvas).AddComponent<StoreManager>();

        // Placed by its centre, hence the halves: 250 + 1400 / 2 = 950.
        var viewport = UiFactory.Rect(scene, "Viewport", PageObject, TopLeft, new Vector2(Width / 2f, HeaderHeight + (ListBottom - HeaderHeight) / 2f),
            new Vector2(Width, ListBottom - HeaderHeight));
        var scroll = viewport.AddComponent<ScrollRect>();
        var content = scene.CreateUI("Content", viewport);
        var contentRect = (RectTransform)content.transform;
        // Anchor and pivot are both the top left corner, so the list begins at the viewport's top
        // and a change of height moves only its lower end. The 2720 is a starting height, since
        // the stack below fits the content to its blocks.
        contentRect.Set(TopLeft, TopLeft, Vector2.Zero, new Vector2(Width, 2720f), TopLeft);
        scroll.content = contentRect;
        Manager.storeScroll = scroll;

        // The last number of each call is the block's starting top; once the stack lays the blocks
        // out, their order and heights decide where they stand.
        var offer = BuildOffer(content, 20f);
        var avatars = BuildItemBlock(content, "AvatarBlock", "AVATARS", 520f, AvatarButtons, out var avatarButtons);
        var skins = BuildItemBlock(content, "SkinBlock", "SKINS", 1300f, SkinButtons, out var skinButtons);
        var leaves = BuildLeavesBlock(content, 1720f);
        BuildVideoButton(content, 2470f);
        // The blocks stack: one the store leaves out (an owned or inactive offer, no skins) takes no room,
        // and the list ends with the video offer.
        var stack = content.AddComponent<VerticalLayoutGroup>();
        // With all five blocks as built, the height is 20 + (460 + 750 + 420 + 750 + 220) + 4 * 30
        // + 30 = 2770. Without the skins it is 420 + 30 less, 2320.
        stack.padding = new RectOffset(0, 0, 20, 30);
        stack.spacing = 30f;
        stack.fitContent = true;
        Manager.avatarButtons = avatarButtons;
        Manager.skinButtons = skinButtons;
        Manager.avatarBlock = avatars;
        Manager.skinBlock = skins;

        // The list has no clip: a footer of the page's colour hides what scrolls past its end, under the
        // menu's bar of page buttons. The header last, so the scrolled page passes under it.
        var footer = UiFactory.Image(scene, "Footer", PageObject, "ui_white", TopLeft, new Vector2(Width / 2f, (ListBottom + 1920f) / 2f),
            new Vector2(Width, 1920f - ListBottom), ImageType.Sliced, raycastTarget: true);
        footer.color = Page;
        // The labels are paired with the blocks in the list's own order. The video offer has no
        // shortcut.
        BuildHeader(new (string, GameObject)[] { ("OFFER", offer), ("AVATARS", avatars), ("SKINS", skins), ("LEAVES", leaves) });
    }

    private void BuildHeader((string label, GameObject block)[] shortcuts)
    {
        var header = UiFactory.Image(scene, "Header", PageObject, "ui_white", TopLeft, new Vector2(Width / 2f, HeaderHeight / 2f),
            new Vector2(Width, HeaderHeight), ImageType.Sliced, raycastTarget: true);
        header.color = UiFactory.Accent;
        // No listener is added here; the button is exposed through BackButton so that the menu's
        // code can attach the way home.
        BackButton = UiFactory.Button(scene, "Back", header.gameObject, "ui_round", new Vector2(0f, 0f), new Vector2(80f, 75f), new Vector2(110f, 110f),
            "<", 70);
        UiFactory.FieldText(scene, "Title", header.gameObject, "STORE", Top, new Vector2(0f, 75f), new Vector2(600f, 110f), 86);
        var leafIcon = UiFactory.Image(scene, "LeafIcon", header.gameObject, "icon_leaf_gold", new Vector2(1f, 0f), new Vector2(-250f, 75f), new Vector2(70f, 70f));
        leafIcon.raycastTarget = false;
        var balance = UiFactory.FieldText(scene, "Balance", header.gameObject, "0", new Vector2(1f, 0f), new Vector2(-120f, 75f), new Vector2(200f, 80f), 48,
            TextAnchor.MiddleLeft);
        // The balance text goes to its own StoreBalance component and not to the store manager.
        header.gameObject.AddComponent<StoreBalance>().text = balance;
        // A testers' line under the header: which store runs (shown to testers only).
        Manager.testStoreId = UiFactory.FieldText(scene, "StoreId", PageObject, "", new Vector2(1f, 0f), new Vector2(-170f, HeaderHeight + 45f),
            new Vector2(300f, 80f), 28, TextAnchor.MiddleRight);
        // The start of -1.5 steps centres exactly four buttons, at x = -375, -125, 125 and 375. A
        // fifth would land at 625, beyond the page's half width of 540, so adding one needs a
        // smaller step and narrower buttons.
        float spacing = 250f;
        for (int i = 0; i < shortcuts.Length; i++)
        {
            var (label, block) = shortcuts[i];
            var jump = UiFactory.Button(scene, "Jump_" + label, header.gameObject, "ui_button_blue", Top,
                new Vector2(-spacing * 1.5f + spacing * i, 190f), new Vector2(230f, 80f), label, 36, ImageType.Sliced);
            // Declared inside the loop, so each listener keeps its own block. It passes the
            // transform and not a fixed offset, because the stack moves a block when one above it
            // is left out.
            var target = (RectTransform)block.transform;
            var manager = Manager;
            jump.onClick.AddListener(() => manager.JumpToBlock(target));
        }
    }

    /// <summary>
    /// Turns a top edge and a height into the centre position that the middle pivot needs: the
    /// offer's top of 20 and height of 460 give y = 250. The block spans the full page width, so x
    /// = 0 from its top or middle anchor is the page's centre line.
    /// </summary>
    private static GameObject Block(Scene scene, GameObject content, string name, float top, float height)
    {
        var block = scene.CreateUI(name, content);
        ((RectTransform)block.transform).Set(TopLeft, TopLeft, new Vector2(Width / 2f, top + height / 2f), new Vector2(Width, height), new Vector2(0.5f, 0.5f));
        return block;
    }

    /// <summary>
    /// Needs Manager to exist, as it sets both specialBlock, the whole block, and specialButton,
    /// the component with the parts that change. The block is returned for the header's shortcut.
    /// </summary>
    private GameObject BuildOffer(GameObject content, float top)
    {
        var block = Block(scene, content, "SpecialBlock", top, 460f);
        Manager.specialBlock = block;
        // The panel itself takes the touches, which is why raycastTarget is on: the animated
        // button is added to this same object.
        var panel = UiFactory.Image(scene, "OfferPanel", block, "ui_panel", Middle, Vector2.Zero, new Vector2(1000f, 440f), ImageType.Sliced,
            raycastTarget: true);
        panel.color = OfferGold;
        var button = Presentation.AnimatedButton.AddTo(panel.gameObject);
        UiFactory.FieldText(scene, "OfferTitle", panel.gameObject, "SPECIAL OFFER", Top, new Vector2(0f, 60f), new Vector2(900f, 90f), 64);
        // The picture keeps its own place left of the name: the owned look centres it there and enlarges it, clear of the texts.
        var iconSlot = UiFactory.Rect(scene, "IconSlot", panel.gameObject, Middle, new Vector2(-250f, 50f), new Vector2(260f, 260f));
        var icon = UiFactory.Image(scene, "Icon", iconSlot, "default_icon", Middle, Vector2.Zero, new Vector2(260f, 260f));
        var name = UiFactory.Text(scene, "Name", panel.gameObject, "", Middle, new Vector2(190f, -20f), new Vector2(520f, 90f), 60, UiFactory.TextDark);
        // The pill, the leaf and the price all hang under this one object, so hiding it clears the
        // whole price.
        var priceBlock = UiFactory.Rect(scene, "PriceBlock", panel.gameObject, Middle, new Vector2(190f, 90f), new Vector2(420f, 110f));
        var pill = UiFactory.Image(scene, "Pill", priceBlock, "ui_button_green", Middle, Vector2.Zero, new Vector2(420f, 110f), ImageType.Sliced);
        var currency = UiFactory.Image(scene, "Currency", pill.gameObject, "icon_leaf_gold", Middle, new Vector2(-130f, 0f), new Vector2(70f, 70f));
        var price = UiFactory.FieldText(scene, "Price", pill.gameObject, "", Middle, new Vector2(40f, 0f), new Vector2(300f, 90f), 58);
        // Stands at the same place as the price block, (190, 90), so only one of the two can be
        // shown at a time; the build leaves the price visible.
        var owned = UiFactory.FieldText(scene, "Owned", panel.gameObject, "OWNED", Middle, new Vector2(190f, 90f), new Vector2(420f, 90f), 58).gameObject;
        owned.SetActive(false);
        var offer = panel.gameObject.AddComponent<StoreOfferButton>();
        offer.button = button;
        offer.productIcon = icon;
        offer.currencyIcon = currency;
        offer.price = price;
        offer.priceBlock = priceBlock;
        offer.ownedIcon = owned;
        offer.ownedPanelSprite = null;
        offer.itemName = name;
        Manager.specialButton = offer;
        return block;
    }

    /// <summary>
    /// Makes a titled block with count cards in rows of three. The cards come back through buttons
    /// in reading order, left to right and then down, and the caller hands them to the manager.
    /// </summary>
    private GameObject BuildItemBlock(GameObject content, string name, string title, float top, int count, out StoreButtonItem[] buttons)
    {
        // Rounds up to whole rows: 6 cards give 8 / 3 = 2, 3 give 5 / 3 = 1, and 4 would give 2.
        // The height is then 90 for the title plus 330 a row, so 750 for the avatars and 420 for
        // the skins.
        int rows = (count + 2) / 3;
        var block = Block(scene, content, name, top, 90f + rows * 330f);
        UiFactory.FieldText(scene, "Title", block, title, Top, new Vector2(0f, 45f), new Vector2(900f, 80f), 58);
        buttons = new StoreButtonItem[count];
        for (int i = 0; i < count; i++)
        {
            // The remainder picks the column and the quotient the row. Card 4 gets x = -340 + 340
            // = 0 and y = 250 + 330 = 580. Cards are 310 square, which leaves 30 between columns
            // and 20 between rows.
            var position = new Vector2(-340f + 340f * (i % 3), 90f + 160f + 330f * (i / 3));
            buttons[i] = ItemButton(block, name + "_" + i, Top, position);
        }
        return block;
    }

    /// <summary>
    /// Makes one avatar or skin card with empty texts and a default picture. The StoreButtonItem on
    /// the panel holds the parts that are filled later, so a part left out of the assignments at
    /// the end can't be reached through it.
    /// </summary>
    private StoreButtonItem ItemButton(GameObject parent, string name, Vector2 anchor, Vector2 position)
    {
        var panel = UiFactory.Image(scene, name, parent, "ui_panel", anchor, position, new Vector2(310f, 310f), ImageType.Sliced, raycastTarget: true);
        panel.color = Cream;
        var button = Presentation.AnimatedButton.AddTo(panel.gameObject);
        var icon = UiFactory.Image(scene, "Icon", panel.gameObject, "default_icon", Middle, new Vector2(0f, -40f), new Vector2(190f, 190f));
        var currency = UiFactory.Image(scene, "Currency", panel.gameObject, "icon_leaf_gold", Middle, new Vector2(-90f, 105f), new Vector2(54f, 54f));
        var price = UiFactory.Text(scene, "Price", panel.gameObject, "", Middle, new Vector2(25f, 105f), new Vector2(220f, 70f), 46, UiFactory.TextDark);
        var amount = UiFactory.Text(scene, "Amount", panel.gameObject, "", Middle, new Vector2(0f, 60f), new Vector2(280f, 60f), 42, UiFactory.TextDark);
        var item = panel.gameObject.AddComponent<StoreButtonItem>();
        item.button = button;
        item.buttonPanel = panel;
        item.productIcon = icon;
        item.currencyIcon = currency;
        item.price = price;
        item.amount = amount;
        return item;
    }

    /// <summary>
    /// Unlike the avatar and skin blocks, this one makes no cards: it leaves the manager a grid and
    /// a function that makes a pack card on request.
    /// </summary>
    private GameObject BuildLeavesBlock(GameObject content, float top)
    {
        var block = Block(scene, content, "LeavesBlock", top, 90f + 2 * 330f);
        Manager.leavesBlock = block;
        UiFactory.FieldText(scene, "Title", block, "GOLDEN LEAVES", Top, new Vector2(0f, 45f), new Vector2(900f, 80f), 58);
        var grid = scene.CreateUI("Grid", block);
        ((RectTransform)grid.transform).Set(Top, Top, new Vector2(0f, 90f + 330f), new Vector2(1020f, 660f), new Vector2(0.5f, 0.5f));
        Manager.leavesGrid = grid;
        // Lives on in the function below, which raises it with every call and never resets it:
        // cards take the next free place in the order of the calls, whichever parent is passed.
        int made = 0;
        Manager.leavesButtonsTemplate = parent =>
        {
            int i = made++;
            // Counted from the grid's centre, the two rows sit at y = -165 and 165; pack 4 lands
            // at (0, 165). There is room for six: a seventh would be at y = 495, past the grid's
            // lower edge at 330.
            var button = PackButton(parent, "Pack_" + i, new Vector2(-340f + 340f * (i % 3), -165f + 330f * (i / 3)));
            return button;
        };
        return block;
    }

    /// <summary>
    /// Differs from ItemButton in that the price lies on a green pill and the amount above it. No
    /// currencyIcon is assigned, so code that handles both kinds of card can't count on one.
    /// </summary>
    private StoreButtonItem PackButton(GameObject grid, string name, Vector2 position)
    {
        var panel = UiFactory.Image(scene, name, grid, "ui_panel", Middle, position, new Vector2(310f, 310f), ImageType.Sliced, raycastTarget: true);
        panel.color = Cream;
        var button = Presentation.AnimatedButton.AddTo(panel.gameObject);
        var icon = UiFactory.Image(scene, "Icon", panel.gameObject, "icon_leaf_gold", Middle, new Vector2(0f, -65f), new Vector2(160f, 160f));
        var amount = UiFactory.Text(scene, "Amount", panel.gameObject, "", Middle, new Vector2(0f, 35f), new Vector2(290f, 60f), 44, UiFactory.TextDark);
        var pill = UiFactory.Image(scene, "Pill", panel.gameObject, "ui_button_green", Middle, new Vector2(0f, 108f), new Vector2(240f, 70f), ImageType.Sliced);
        var price = UiFactory.FieldText(scene, "Price", pill.gameObject, "", Middle, Vector2.Zero, new Vector2(240f, 70f), 40);
        var item = panel.gameObject.AddComponent<StoreButtonItem>();
        item.button = button;
        item.buttonPanel = panel;
        item.productIcon = icon;
        item.price = price;
        item.amount = amount;
        return item;
    }

    /// <summary>
    /// Returns nothing, because no shortcut leads here; the manager gets the AdButtonLeafs
    /// component instead.
    /// </summary>
    private void BuildVideoButton(GameObject content, float top)
    {
        var block = Block(scene, content, "VideoBlock", top, 220f);
        var panel = UiFactory.Image(scene, "VideoButton", block, "ui_button_orange", Middle, Vector2.Zero, new Vector2(900f, 190f), ImageType.Sliced,
            raycastTarget: true);
        var button = Presentation.AnimatedButton.AddTo(panel.gameObject);
        UiFactory.Image(scene, "Leaf", panel.gameObject, "icon_leaf_gold", Middle, new Vector2(-340f, 0f), new Vector2(120f, 120f));
        // The +300 is fixed text, so a change of the reward needs a change here too.
        UiFactory.FieldText(scene, "Label", panel.gameObject, "WATCH A VIDEO: +300", Middle, new Vector2(60f, 0f), new Vector2(700f, 110f), 62);
        var ad = panel.gameObject.AddComponent<AdButtonLeafs>();
        ad.button = button;
        Manager.adButton = ad;
    }
}
