/*
 * Builds the menu's privacy and About dialogs, both inactive, and returns them for MainScene to
 * store in the pop-up manager. Opening and closing go through that manager: the buttons here only
 * call it, and the About dialog reaches the policy through PopPrivacyPolicy, not through the
 * object built beside it.
 */
using System.Numerics;
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;
using SprigoRecycle.Game.Shell;

namespace SprigoRecycle.Game.Scenes;

/// <summary>The menu's information dialogs: "About" (the extras) and the privacy policy.</summary>
public static class InfoPopUpsBuilder
{
    /// <summary>
    /// Shown at size 38 in a fixed 820 by 940 box, so check the layout after lengthening the text.
    /// Keep its statements in line with what the game really stores and sends.
    /// </summary>
    public const string PrivacyPolicy =
        "On this device the game keeps your sound settings, an identifier it makes for the device, " +
        "the e-mail address you register and, in the system's protected store, your password.\n\n" +
        "It sends to the game's own server, and to no one else: that identifier (or your e-mail and " +
        "password) to sign you in, your display name, avatar and skin, your scores, the waste you " +
        "recycled, your golden leaves, your quest, quiz and event progress and your purchases.\n\n" +
        "Other players see your display name, avatar and scores on the leaderboards. There are no " +
        "trackers, and nothing is sold or shared. Ask us to delete your account and its data at any time.";

    public const string About =
        "Sort the falling waste into the right basket and keep the valley clean!\n\n" +
        "Every picture and sound of the game is made by its own code. The font is Fredoka (SIL Open Font License).";

    /// <summary>
    /// Both results have the same type, so swapping them would still compile and open the wrong
    /// dialog; keep the order when taking them apart.
    /// </summary>
    public static (GameObject privacy, GameObject extra) Build(Scene scene, GameObject popUpsCanvas)
    {
        var privacy = UiFactory.Stretch(scene, "PrivacyPolicyPopUp", popUpsCanvas);
        var panel = DialogFactory.Panel(scene, privacy, new Vector2(940f, 1380f));
        DialogFactory.Title(scene, panel, "Privacy policy", -570f, 860f);
        DialogFactory.Body(scene, panel, PrivacyPolicy, -20f, new Vector2(820f, 940f), 38);
        var close = DialogFactory.Button(scene, panel, "Close", "CLOSE", "ui_button_green", new Vector2(0f, 570f), new Vector2(420f, 140f));
        // The manager is looked up at each click, not while building. If there is none at that
        // moment, the click does nothing.
        close.onClick.AddListener(() => Managers.popUpManager?.ClosePopUp(privacy));
        privacy.SetActive(false);

        var extra = UiFactory.Stretch(scene, "ExtraPopUp", popUpsCanvas);
        var card = DialogFactory.Panel(scene, extra, new Vector2(860f, 960f));
        DialogFactory.Title(scene, card, "About", -360f, 780f);
        DialogFactory.Body(scene, card, About, -60f, new Vector2(740f, 420f), 42);
        var policy = DialogFactory.Button(scene, card, "Privacy", "PRIVACY POLICY", "ui_button_blue", new Vector2(0f, 210f), new Vector2(560f, 130f), 52);
        // Asks only for the policy to open; this handler does not itself close the About dialog.
        policy.onClick.AddListener(() => Managers.popUpManager?.PopPrivacyPolicy());
        var done = DialogFactory.Button(scene, card, "Close", "CLOSE", "ui_button_green", new Vector2(0f, 360f), new Vector2(420f, 130f));
        done.onClick.AddListener(() => Managers.popUpManager?.ClosePopUp(extra));
        extra.SetActive(false);
        return (privacy, extra);
    }
}
