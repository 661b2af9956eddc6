using System.Numerics;
using SprigoRecycle.Engine.UI;
using SprigoRecycle.Engine;
using SprigoRecycle.Game.Backend;
using SprigoRecycle.Game.Presentation;
using SprigoRecycle.Game.Shell;

namespace SprigoRecycle.Game.Scenes;

/// <summary>
/// The dialogs about trouble with the backend or the account: the connection error with its retry
/// and spinner, the account notice, the update notice and the banned notice. In the loading scene
/// each carries its own dimming layer; in "Main" the pop-up manager's shared layer dims under them.
/// </summary>
public static class StartupPopUps
{
    public const string ConnectionTitle = "No connection";
    public const string ConnectionMessage = "We can't reach the Sprigo servers right now.\nCheck your connection and try again.";
    public const string UpdateTitle = "Update needed";
    public const string UpdateMessage = "A new version of Sprigo Recycle is out!\nUpdate the game to keep recycling.";
    public const string BannedTitle = "Account blocked";
    public const string BannedMessage = "This account has been blocked for breaking the game's rules.";

    private static readonly Vector2 Middle = DialogFactory.Middle;

    /// <summary>The connection-error dialog; <paramref name="onClose"/> adds a close control (the main scene's instance).</summary>
    public static ConectionErrorPopUp ConnectionError(Scene scene, GameObject parent, bool ownFade, Action<GameObject>? onClose = null)
    {
        var root = Root(scene, "ConectionErrorPopUp", parent, ownFade);
        var panel = DialogFactory.Panel(scene, root, new Vector2(860f, 760f));
        DialogFactory.Title(scene, panel, ConnectionTitle, -270f, 780f);
        DialogFactory.Body(scene, panel, ConnectionMessage, -60f, new Vector2(740f, 240f), 48);
        var description = DialogFactory.Body(scene, panel, "", 120f, new Vector2(740f, 80f), 30);
        description.gameObject.name = "Description";

        var retry = DialogFactory.Button(scene, panel, "Retry", "RETRY", "ui_button_green", new Vector2(0f, 225f), new Vector2(440f, 150f));
        var spinnerPanel = UiFactory.Rect(scene, "Spinner", panel, Middle, new Vector2(0f, 225f), new Vector2(150f, 150f));
        var circle = UiFactory.Image(scene, "LoadingCircle", spinnerPanel, "spinner", Middle, Vector2.Zero, new Vector2(120f, 120f));
        circle.color = UiFactory.Accent;

        var popUp = root.AddComponent<ConectionErrorPopUp>();
        popUp.description = description;
        popUp.eventTrigger = retry;
        popUp.loadingCircle = circle;
        popUp.retryNote = DialogFactory.Body(scene, panel, "", 120f, new Vector2(740f, 70f), 40);
        popUp.retryNote.gameObject.name = "RetryNote";
        popUp.retryNote.color = UiFactory.Accent;
        popUp.retryNote.gameObject.SetActive(false);
        if (onClose is not null) popUp.closeControl = CloseButton(scene, panel, new Vector2(375f, -325f), () => onClose(root));
        root.SetActive(false);
        return popUp;
    }

    /// <summary>
    /// The account notice with its main button and a close control; the register form adds a
    /// second button that leads to the small register pop-up (a contact e-mail only).
    /// </summary>
    public static LoginNoticePopUp LoginNotice(Scene scene, GameObject parent)
    {
        var root = Root(scene, "LoginNoticePopUp", parent, ownFade: false);
        var panel = DialogFactory.Panel(scene, root, new Vector2(860f, 720f));
        var title = DialogFactory.Title(scene, panel, "", -250f, 680f);
        title.fontSize = 72;
        var description = DialogFactory.Body(scene, panel, "", -40f, new Vector2(740f, 260f), 50);
        var notice = root.AddComponent<LoginNoticePopUp>();
        notice.titleText = title;
        notice.descriptionText = description;
        CloseButton(scene, panel, new Vector2(375f, -305f), () => Managers.popUpManager?.ClosePopUp(root));

        var action = DialogFactory.Button(scene, panel, "Action", "OK", "ui_button_green", new Vector2(-0f, 215f), new Vector2(400f, 150f));
        action.onClick.AddListener(notice.ActionButton);
        var actionCaption = action.GetComponentInChildren<Text>(includeInactive: true);
        var emailOnly = DialogFactory.Button(scene, panel, "EmailOnly", RegisterEmailCaption, "ui_button_orange", new Vector2(-200f, 215f),
            new Vector2(360f, 140f), 48);
        emailOnly.onClick.AddListener(() =>
        {
            Managers.popUpManager?.ClosePopUp(root);
            Managers.popUpManager?.PopRegisterEmail();
        });
        notice.extraButton = emailOnly.gameObject;
        // In the register form the two buttons sit side by side and the main one says what it does.
        notice.layoutChanged = register =>
        {
            ((RectTransform)action.transform).anchoredPosition = new Vector2(register ? 200f : 0f, 215f);
            if (actionCaption is not null) actionCaption.text = register ? RegisterCaption : "OK";
        };
        emailOnly.gameObject.SetActive(false);
        root.SetActive(false);
        return notice;
    }

    public const string RegisterCaption = "REGISTER";
    public const string RegisterEmailCaption = "EMAIL ONLY";

    /// <summary>The update notice: no way out but the game's page (in "Main" the pop-up manager's fade lies under it).</summary>
    public static GameObject UpdateNotice(Scene scene, GameObject parent, bool ownFade = true)
    {
        var root = Root(scene, "GameUpdateNoticePopUp", parent, ownFade);
        var panel = DialogFactory.Panel(scene, root, new Vector2(860f, 700f));
        DialogFactory.Title(scene, panel, UpdateTitle, -240f, 780f);
        DialogFactory.Body(scene, panel, UpdateMessage, -30f, new Vector2(740f, 240f), 50);
        var notice = root.AddComponent<GameUpdateNoticePopUp>();
        var update = DialogFactory.Button(scene, panel, "Update", "UPDATE", "ui_button_orange", new Vector2(0f, 205f), new Vector2(440f, 150f));
        update.onClick.AddListener(notice.ActionButton);
        root.SetActive(false);
        return root;
    }

    /// <summary>The banned notice: a message and nothing to press.</summary>
    public static GameObject BannedNotice(Scene scene, GameObject parent)
    {
        var root = Root(scene, "BannedPopUp", parent, ownFade: true);
        var panel = DialogFactory.Panel(scene, root, new Vector2(860f, 600f));
        DialogFactory.Title(scene, panel, BannedTitle, -190f, 780f);
        DialogFactory.Body(scene, panel, BannedMessage, 40f, new Vector2(740f, 260f), 50);
        root.SetActive(false);
        return root;
    }

    private static GameObject Root(Scene scene, string name, GameObject parent, bool ownFade)
    {
        var root = UiFactory.Stretch(scene, name, parent);
        if (ownFade) DialogFactory.FadeLayer(scene, "Fade", root);
        return root;
    }

    private static GameObject CloseButton(Scene scene, GameObject panel, Vector2 position, Action onPress)
    {
        var close = UiFactory.Button(scene, "Close", panel, "ui_round", Middle, position, new Vector2(110f, 110f), "X", 56);
        close.GetComponent<Image>()!.color = UiFactory.Rgb(0xE0, 0x6A, 0x4F);
        close.onClick.AddListener(onPress);
        return close.gameObject;
    }
}
