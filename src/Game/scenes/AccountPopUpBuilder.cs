/*
 * Assembles the account dialog's objects and stores them in the fields of its AccountPopUp
 * component, which works on them once the dialog is open. Build takes the frame from
 * AccountDialog, puts the message and the three text entries in a layout column, and places the
 * buttons, warning and spinner directly on the panel. Presses go to the component's own methods,
 * so no account logic runs here. Finish comes last because it deactivates the root and its close
 * control has to lie above the other parts.
 */
using System.Numerics;
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;
using SprigoRecycle.Game.Backend;
using SprigoRecycle.Game.Profile;
using static SprigoRecycle.Game.Scenes.AccountDialogParts;

namespace SprigoRecycle.Game.Scenes;

/// <summary>Builds the account pop-up: create, e-mail login and password recovery in one dialog.</summary>
internal static class AccountPopUpBuilder
{
    public static AccountPopUp Build(Scene scene, GameObject canvas, GameBackend backend)
    {
        var dialog = new AccountDialog<AccountPopUp>(scene, canvas, "AccountPopUp", new Vector2(1000f, 1400f));
        var (root, panel, account) = (dialog.Root, dialog.Panel, dialog.PopUp);
        DialogFactory.Title(scene, panel, "Account", -610f, 760f);
        account.backend = backend;

        // The layout group positions the column's children, which is why the entries below pass a
        // zero position. Width control is off, so they keep their own 820 units inside the
        // 840-wide column.
        var column = UiFactory.Rect(scene, "Fields", panel, Middle, new Vector2(0f, -40f), new Vector2(840f, 860f));
        var layout = column.AddComponent<VerticalLayoutGroup>();
        layout.childControlWidth = false;
        layout.childAlignment = TextAnchor.UpperCenter;
        account.layoutGroup = layout;
        account.message = DialogFactory.Body(scene, column, "Keep your leaves and progress safe: sign in on any device with your e-mail.", 0f,
            new Vector2(820f, 120f), 34).gameObject;
        // The hint is plain text; the limit that reaches the input is the last argument, so the
        // two 20s must change together.
        var user = Field(scene, column, "Username", "Enter your USERNAME", Vector2.Zero, "3 to 20 characters", ContentType.Standard, 20);
        account.fieldUsername = user.Holder;
        account.usernameText = user.Label;
        var mail = Field(scene, column, "Email", "Enter your EMAIL", Vector2.Zero, "name@example.com", ContentType.Email, 0);
        account.fieldEmail = mail.Holder;
        account.emailText = mail.Label;
        var password = Field(scene, column, "Password", "Enter your PASSWORD", Vector2.Zero, "6 to 20 characters", ContentType.Password, 20);
        account.fieldPassword = password.Holder;
        account.passwordText = password.Label;

        // Anchored to the holder's top right and 120 down, level with the input box's centre.
        // Being a child of the holder, it is hidden along with the password entry.
        var toggleBack = UiFactory.Image(scene, "ShowPassword", password.Holder, "ui_round", new Vector2(1f, 0f), new Vector2(-50f, 120f),
            new Vector2(80f, 80f), raycastTarget: true);
        toggleBack.color = Soft;
        var toggle = toggleBack.gameObject.AddComponent<Toggle>();
        toggle.graphic = Eye(scene, toggleBack.gameObject);
        toggle.onValueChanged.AddListener(account.TogglePasswordView);
        account.passwordViewToogle = toggle;

        var reset = DialogFactory.Button(scene, panel, "ResetPassword", "SEND RESET LINK", "ui_button_orange", new Vector2(0f, 200f),
            new Vector2(560f, 110f), 42);
        reset.onClick.AddListener(account.ResetPassword);
        account.resetPassword = reset.gameObject;
        account.warning = UiFactory.Text(scene, "Warning", panel, "", Middle, new Vector2(0f, 430f), new Vector2(880f, 60f), 30, Color.white, outline: 3f);
        account.warning.gameObject.SetActive(false);

        var accept = DialogFactory.Button(scene, panel, "Accept", "CREATE", "ui_button_green", new Vector2(0f, 560f), new Vector2(480f, 140f), 64);
        account.buttonText = accept.GetComponentInChildren<Text>(includeInactive: true);
        // The lambda hands over the dialog's root, the object the pop-up manager opens and closes,
        // not the panel.
        accept.onClick.AddListener(() => account.ValidateInput(root));
        // This is the inner image; its parent holder is what SpinnerAt deactivated, so activating
        // the image alone shows nothing.
        account.loadingCircle = SpinnerAt(scene, panel, new Vector2(0f, 400f));
        dialog.Finish();
        return account;
    }

    /// <summary>
    /// The show-password control's picture: an eye, always there, and a stroke across it (answered:
    /// the toggle's graphic, shown while the password is masked) — a crossed eye while hidden, an
    /// open one while shown.
    /// </summary>
    private static Image Eye(Scene scene, GameObject parent)
    {
        // The white is 10 units smaller each way, leaving a dark rim of 5 around it.
        var outline = UiFactory.Image(scene, "Eye", parent, "ui_round", Middle, Vector2.Zero, new Vector2(62f, 40f));
        outline.color = UiFactory.TextDark;
        UiFactory.Image(scene, "White", outline.gameObject, "ui_round", Middle, Vector2.Zero, new Vector2(52f, 30f)).color = Color.white;
        UiFactory.Image(scene, "Pupil", outline.gameObject, "ui_round", Middle, Vector2.Zero, new Vector2(22f, 22f)).color = UiFactory.TextDark;
        // A sibling of the outline rather than its child, added later so that it draws on top and
        // can be hidden without hiding the eye.
        var stroke = UiFactory.Image(scene, "Hidden", parent, "ui_white", Middle, Vector2.Zero, new Vector2(8f, 68f));
        stroke.transform.Rotate(0f, 0f, 45f);
        return stroke;
    }
}
