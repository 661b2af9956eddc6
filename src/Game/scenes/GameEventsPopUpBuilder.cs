using System.Numerics;
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;
using SprigoRecycle.Game.Events;
using SprigoRecycle.Game.Shell;

namespace SprigoRecycle.Game.Scenes;

/// <summary>The list of event blocks: in a dialog of its own, and on the events page of the menu.</summary>
public static class GameEventsPopUpBuilder
{
    private static readonly Vector2 Middle = DialogFactory.Middle;
    private static readonly Vector2 TopLeft = Vector2.Zero;
    private const float ListWidth = 940f;
    /// <summary>Where the events page's list starts and ends: under its title, and at the top of the menu's bar of page buttons.</summary>
    public const float PageListTop = 250f, PageListBottom = 1650f;

    public static GameObject Build(Scene scene, GameObject canvas)
    {
        var root = UiFactory.Stretch(scene, "GameEventsPopUp", canvas);
        var panel = DialogFactory.Panel(scene, root, new Vector2(1000f, 1640f));
        DialogFactory.Title(scene, panel, "Events", -720f, 800f);
        var close = DialogFactory.Button(scene, panel, "Close", "X", "ui_button_orange", new Vector2(420f, -740f), new Vector2(110f, 110f), 60);
        close.onClick.AddListener(() => Managers.popUpManager?.ClosePopUp(root));

        List(scene, root, panel, 160f, 1580f);
        root.SetActive(false);
        return root;
    }

    /// <summary>The events page of the menu: its title and the list, built afresh each time the page comes into view.</summary>
    public static GameEventsUI BuildPage(Scene scene, GameObject page)
    {
        UiFactory.FieldText(scene, "Title", page, "EVENTS", TopLeft, new Vector2(540f, 150f), new Vector2(900f, 130f), 100);
        // Four blocks fit between the title and the bar of page buttons; a fifth and more scroll.
        return List(scene, page, page, PageListTop, PageListBottom);
    }

    /// <param name="top">Where the first block starts below the top of <paramref name="area"/>.</param>
    /// <param name="bottom">Where the list ends below the top of <paramref name="area"/>; more blocks than fit scroll.</param>
    private static GameEventsUI List(Scene scene, GameObject owner, GameObject area, float top, float bottom)
    {
        var viewport = UiFactory.Rect(scene, "Viewport", area, new Vector2(0.5f, 0f), new Vector2(0f, (top + bottom) / 2f),
            new Vector2(ListWidth, bottom - top));
        var container = ScrollingColumn.Build(scene, viewport, 920f);
        var list = owner.AddComponent<GameEventsUI>();
        list.container = container;
        list.blockSize = new Vector2(920f, 320f);
        list.padding = 40f;
        list.blockTemplate = parent => Deferred.Build(parent, () => Block(scene, parent));
        return list;
    }

    private static GameEventBlock Block(Scene scene, GameObject parent)
    {
        var back = UiFactory.Image(scene, "EventBlock", parent, "ui_panel", TopLeft, Vector2.Zero, new Vector2(920f, 320f), ImageType.Sliced,
            raycastTarget: true);
        back.color = UiFactory.Rgb(0xF4, 0xF8, 0xEE);
        var go = back.gameObject;
        var block = go.AddComponent<GameEventBlock>();
        block.button = Presentation.AnimatedButton.AddTo(go);
        var left = new Vector2(0f, 0.5f);
        block.icon = UiFactory.Image(scene, "Icon", go, "default_icon", left, new Vector2(160f, 0f), new Vector2(240f, 240f));
        block.title = UiFactory.Text(scene, "Title", go, "", new Vector2(0f, 0f), new Vector2(590f, 70f), new Vector2(580f, 80f), 52,
            UiFactory.TextDark, alignment: TextAnchor.MiddleLeft);
        block.description = UiFactory.Text(scene, "Description", go, "", new Vector2(0f, 0f), new Vector2(590f, 190f), new Vector2(580f, 180f), 34,
            DialogFactory.BodyText, bold: false, alignment: TextAnchor.UpperLeft);
        block.description.horizontalOverflow = HorizontalWrapMode.Wrap;
        var empty = DialogFactory.Body(scene, go, "No events right now.\nStay alert for upcoming events!", 0f, new Vector2(860f, 260f), 46);
        block.emptyEventNotice = empty.gameObject;
        block.newIcon = Badges.Marker(scene, go, "New", new Vector2(1f, 0f), new Vector2(-70f, 40f), "NEW", new Vector2(130f, 70f));
        block.claimNotice = Badges.Marker(scene, go, "Claim", new Vector2(1f, 1f), new Vector2(-90f, -40f), "CLAIM!", new Vector2(170f, 70f));
        return block;
    }
}
