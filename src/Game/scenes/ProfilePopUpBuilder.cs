/*
 * Builds the profile pop-up with two full sets of item pages, one for the own profile and one for
 * another player's, in the same place on one panel. Build makes the header, then Tabs, then calls
 * Pages twice; Tabs comes first because the tab controls of both sets share the highlights it
 * returns. Pages answers the frame, which the pop-up can switch, and a ProfileInventory that
 * points at the page objects. No tiles are made during the build: the pop-up gets Tile as a
 * delegate. A tab click goes to the pop-up's GoToTab and not straight to a tab control, as there
 * are two.
 */
using System.Numerics;
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;
using SprigoRecycle.Game.Backend;
using SprigoRecycle.Game.Presentation;
using SprigoRecycle.Game.Profile;
using SprigoRecycle.Game.Shell;
using static SprigoRecycle.Game.Scenes.AccountDialogParts;

namespace SprigoRecycle.Game.Scenes;

/// <summary>Builds the profile pop-up: name, e-mail, figures, and the item pages (medals, skins, avatars) behind their tabs, for the own profile and another player's.</summary>
internal static class ProfilePopUpBuilder
{
    public static ProfilePopUp Build(Scene scene, GameObject canvas, GameBackend backend)
    {
        var dialog = new AccountDialog<ProfilePopUp>(scene, canvas, "ProfilePopUp", new Vector2(1000f, 1640f));
        var (panel, popUp) = (dialog.Panel, dialog.PopUp);
        popUp.backend = backend;
        popUp.avatar = UiFactory.Image(scene, "Avatar", panel, "AvatarSprigo", Middle, new Vector2(-300f, -570f), new Vector2(240f, 240f));
        popUp.avatar.preserveAspect = true;
        popUp.playerName = UiFactory.Text(scene, "Name", panel, "", Middle, new Vector2(130f, -640f), new Vector2(580f, 90f), 60, UiFactory.TextDark,
            alignment: TextAnchor.MiddleLeft);
        popUp.email = UiFactory.Text(scene, "Email", panel, "", Middle, new Vector2(130f, -560f), new Vector2(580f, 60f), 34, DialogFactory.BodyText,
            bold: false, alignment: TextAnchor.MiddleLeft);
        popUp.hiscoreText = Figure(scene, panel, "BEST SCORE", new Vector2(-230f, -330f));
        popUp.twrText = Figure(scene, panel, "RECYCLED", new Vector2(230f, -330f));
        var edit = DialogFactory.Button(scene, panel, "Edit", "OPTIONS", "ui_button_green", new Vector2(230f, -470f), new Vector2(360f, 100f), 44);
        edit.onClick.AddListener(() => Managers.popUpManager?.PopEditProfile());
        popUp.editButton = edit.gameObject;
        // Lies over the right end of the e-mail text, x 265 to 415 in a box that runs from -160 to
        // 420, so a long address and this button would collide.
        var addEmail = DialogFactory.Button(scene, panel, "AddEmail", "ADD", "ui_button_orange", new Vector2(340f, -560f), new Vector2(150f, 66f), 34);
        addEmail.onClick.AddListener(() => Managers.popUpManager?.PopRegisterEmail());
        popUp.addEmailButton = addEmail.gameObject;
        var highlights = Tabs(scene, panel, popUp);
        (popUp.ownMedalContainer, popUp.ownInventory) = Pages(scene, panel, "Own", highlights);
        (popUp.externalMedalContainer, popUp.externalInventory) = Pages(scene, panel, "External", highlights);
        popUp.profileItem = parent => Tile(scene, parent);
        dialog.Finish();
        return popUp;
    }

    /// <summary>
    /// The order matters: the index is the number given to GoToTab, the place of the page in the
    /// strip, and what Pages uses to pick medals (0), skins (1) and avatars (2). A fourth name
    /// would widen the strip but get no inventory field, and its tab would be centred at x 600,
    /// outside the 1000 wide panel.
    /// </summary>
    private static readonly string[] PageNames = ["MEDALS", "SKINS", "AVATARS"];
    public const string NoMedalsText = "No medals yet.";
    private const float PageWidth = 920f;
    private static readonly Vector2 PagesSize = new(PageWidth, 860f);

    /// <summary>The page buttons above the item pages; answers their highlights, which the tab control in use lights.</summary>
    private static GameObject[] Tabs(Scene scene, GameObject panel, ProfilePopUp popUp)
    {
        var highlights = new GameObject[PageNames.Length];
        for (int i = 0; i < PageNames.Length; i++)
        {
            // A copy for each turn of the loop. A lambda that captured i itself would see its
            // final value, 3, at the click, and every tab would ask for page 3.
            int page = i;
            // Centres at -300, 0 and 300 with a width of 280 leave gaps of 20 between the tabs.
            var tab = UiFactory.Image(scene, PageNames[i] + "Tab", panel, "ui_panel", Middle, new Vector2(-300f + 300f * i, -170f),
                new Vector2(280f, 96f), ImageType.Sliced, raycastTarget: true);
            tab.color = Soft;
            // Made before the label, so that the caption, a later sibling, is drawn over the gold
            // and stays readable.
            var lit = UiFactory.Image(scene, "Current", tab.gameObject, "ui_panel", Middle, Vector2.Zero, new Vector2(280f, 96f), ImageType.Sliced);
            lit.color = UiFactory.Gold;
            lit.gameObject.SetActive(false);
            highlights[i] = lit.gameObject;
            UiFactory.Text(scene, "Label", tab.gameObject, PageNames[i], Middle, Vector2.Zero, new Vector2(270f, 80f), 38, UiFactory.TextDark);
            AnimatedButton.AddTo(tab.gameObject).onClick.AddListener(() => popUp.GoToTab(page));
        }
        return highlights;
    }

    /// <summary>
    /// The item pages of one profile: medals, skins and avatars side by side in a frame that shows
    /// one of them (the tab control slides the set), each page a grid that scrolls down.
    /// </summary>
    private static (GameObject, ProfileInventory) Pages(Scene scene, GameObject panel, string name, GameObject[] highlights)
    {
        // The own and external frames take this same place, so they cover each other while both
        // are active. The frame spans y -90 to 770, just under the tabs, which end at -122.
        var frame = UiFactory.Image(scene, name + "Items", panel, "ui_panel", Middle, new Vector2(0f, 340f), PagesSize, ImageType.Sliced,
            raycastTarget: true);
        frame.color = UiFactory.Rgb(0xF4, 0xF8, 0xEE);
        var viewport = frame.gameObject;
        // Three pages of 920 make the strip 2760 wide. With the pivot in its top left corner, page
        // i starts at 920 * i, that is 0, 920 and 1840, and moving the strip by minus that amount
        // brings the page into the frame.
        var strip = UiFactory.Rect(scene, "Pages", viewport, Vector2.Zero, Vector2.Zero, new Vector2(PageWidth * PageNames.Length, PagesSize.Y));
        ((RectTransform)strip.transform).pivot = Vector2.Zero;
        ((RectTransform)strip.transform).anchoredPosition = Vector2.Zero;
        var scroll = viewport.AddComponent<ScrollRect>();
        scroll.viewport = (RectTransform)viewport.transform;
        // The viewport object ends up with four of these components: this horizontal one for the
        // strip, and one for each page from the loop below. Looking one up by type alone would not
        // tell them apart.
        var acrossCulling = viewport.AddComponent<ViewportCulling>();
        acrossCulling.viewport = scroll.viewport;
        acrossCulling.content = strip;
        acrossCulling.horizontal = true;

        var inventory = new ProfileInventory();
        var pages = new RectTransform[PageNames.Length];
        for (int i = 0; i < PageNames.Length; i++)
        {
            var page = UiFactory.Rect(scene, PageNames[i], strip, Vector2.Zero, Vector2.Zero, PagesSize);
            var rect = (RectTransform)page.transform;
            rect.pivot = Vector2.Zero;
            rect.anchoredPosition = new Vector2(PageWidth * i, 0f);
            var grid = page.AddComponent<GridLayoutGroup>();
            grid.cellSize = new Vector2(160f, 160f);
            grid.spacing = new Vector2(18f, 18f);
            grid.padding = new RectOffset(0, 0, 24, 24);
            grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
            // Five cells of 160 with four gaps of 18 take 872 of the 920, so the centred grid
            // leaves 24 at each side, the same as the padding above and below. A sixth column
            // would need 1050 and not fit.
            grid.constraintCount = 5;
            grid.childAlignment = TextAnchor.UpperCenter;
            grid.fitContent = true;
            var downCulling = viewport.AddComponent<ViewportCulling>();
            downCulling.viewport = scroll.viewport;
            downCulling.content = page;
            pages[i] = rect;
        }
        inventory.medal = pages[0].gameObject;
        inventory.skin = pages[1].gameObject;
        inventory.avatar = pages[2].gameObject;
        var noMedals = UiFactory.Text(scene, "NoMedals", inventory.medal, NoMedalsText, new Vector2(0.5f, 0f), new Vector2(0f, 110f),
            new Vector2(820f, 80f), 44, DialogFactory.BodyText, bold: false);
        // Keeps the text out of the grid it is a child of, which would otherwise place it as a
        // cell and give it the size of a tile.
        noMedals.gameObject.AddComponent<LayoutElement>().ignoreLayout = true;
        noMedals.gameObject.SetActive(false);
        inventory.noMedals = noMedals.gameObject;

        // Sits on the strip inside the frame, so switching a frame off also takes its tab control
        // out of use, and the two controls need not compete for the shared highlights.
        var tabs = strip.AddComponent<TabControl>();
        tabs.pages = pages;
        tabs.scroll = scroll;
        tabs.hasBackground = true;
        tabs.backgrounds = highlights;
        return (viewport, inventory);
    }

    /// <summary>
    /// Answers just the value text, left empty for the pop-up to fill; the caption is fixed here
    /// and also names the pill object. Pills of 400 at x -230 and 230 leave a gap of 60.
    /// </summary>
    private static Text Figure(Scene scene, GameObject panel, string caption, Vector2 at)
    {
        var pill = UiFactory.Image(scene, caption, panel, "ui_panel", Middle, at, new Vector2(400f, 150f), ImageType.Sliced);
        pill.color = Soft;
        UiFactory.Text(scene, "Caption", pill.gameObject, caption, Middle, new Vector2(0f, -40f), new Vector2(380f, 50f), 32, UiFactory.Accent);
        return UiFactory.Text(scene, "Value", pill.gameObject, "", Middle, new Vector2(0f, 25f), new Vector2(380f, 80f), 60, UiFactory.TextDark);
    }

    private static ProfileItem Tile(Scene scene, GameObject parent)
    {
        // The same 160 by 160 as the cells of the page grid, so change both together.
        var back = UiFactory.Image(scene, "Tile", parent, "ui_round", Vector2.Zero, Vector2.Zero, new Vector2(160f, 160f), raycastTarget: true);
        back.color = Soft;
        var go = back.gameObject;
        var tile = go.AddComponent<ProfileItem>();
        // Neither this highlight nor the NEW tag below is switched off here, so a fresh tile has
        // both active until other code decides. It is created before the picture and so lies under
        // it.
        tile.highlight = UiFactory.Image(scene, "Highlight", go, "ui_round", Middle, Vector2.Zero, new Vector2(160f, 160f)).gameObject;
        tile.highlight.GetComponent<Image>()!.color = UiFactory.Rgb(0xF5, 0xC5, 0x42, 0xB0);
        tile.itemImage = UiFactory.Image(scene, "Picture", go, "AvatarSprigo", Middle, Vector2.Zero, new Vector2(130f, 130f));
        tile.itemImage.preserveAspect = true;
        tile.newTag = UiFactory.Text(scene, "New", go, "NEW", Middle, new Vector2(0f, 62f), new Vector2(150f, 40f), 30, UiFactory.Accent, outline: 3f).gameObject;
        AnimatedButton.AddTo(go).onClick.AddListener(tile.PopUpItem);
        return tile;
    }
}
