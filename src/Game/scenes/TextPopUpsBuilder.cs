/*
 * Builds two account dialogs in code, one method each, along the same path. An AccountDialog
 * supplies the root, the panel and the pop-up component; widgets go on the panel, and those the
 * component works with are stored in its fields. The save button is wired to the component's
 * ValidateInput, and Finish is called once the widgets are in place. Nothing is kept between
 * calls, so a second call builds another dialog.
 */
using System.Numerics;
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;
using SprigoRecycle.Game.Backend;
using SprigoRecycle.Game.Profile;
using static SprigoRecycle.Game.Scenes.AccountDialogParts;

namespace SprigoRecycle.Game.Scenes;

/// <summary>Builds the two text dialogs: the name and e-mail editor, and the small register pop-up (a contact e-mail only).</summary>
internal static class TextPopUpsBuilder
{
    public static EditTextPopUp TextEditor(Scene scene, GameObject canvas, GameBackend backend)
    {
        var dialog = new AccountDialog<EditTextPopUp>(scene, canvas, "EditTextPopUp", new Vector2(960f, 820f));
        var (root, panel, editor) = (dialog.Root, dialog.Panel, dialog.PopUp);
        editor.backend = backend;
        editor.title = DialogFactory.Title(scene, panel, "Set your NAME", -280f, 760f);
        editor.title.fontSize = 70;
        var (_, _, input) = Field(scene, panel, "Field", "", new Vector2(0f, -60f), "Type here", ContentType.Alphanumeric, 20);
        editor.inputfield = input;
        // This warning has its wording from the start, while the register dialog's begins empty.
        editor.warning = UiFactory.Text(scene, "Warning", panel, EditTextPopUp.WarningText, Middle, new Vector2(0f, 110f), new Vector2(880f, 70f), 36,
            Color.white, outline: 4f);
        var accept = DialogFactory.Button(scene, panel, "Accept", "SAVE", "ui_button_green", new Vector2(0f, 260f), new Vector2(420f, 130f), 60);
        // The lambda captures root, so a press hands ValidateInput the dialog's root rather than
        // the panel.
        accept.onClick.AddListener(() => editor.ValidateInput(root));
        // Shares the save button's offset (0, 260), so the two have to be moved together.
        editor.loadingCircle = SpinnerAt(scene, panel, new Vector2(0f, 260f));
        dialog.Finish();
        return editor;
    }


    public const string RegisterTitle = "Set your EMAIL";
    public const string RegisterMessage = "No password needed: leave an address and Sprigo knows where to find you.";

    public static RegisterPopUp Register(Scene scene, GameObject canvas, GameBackend backend)
    {
        var dialog = new AccountDialog<RegisterPopUp>(scene, canvas, "RegisterPopUp", new Vector2(960f, 900f));
        var (root, panel, register) = (dialog.Root, dialog.Panel, dialog.PopUp);
        register.backend = backend;
        var title = DialogFactory.Title(scene, panel, "", -320f, 760f);
        title.text = RegisterTitle;
        title.fontSize = 70;
        DialogFactory.Body(scene, panel, RegisterMessage, -180f, new Vector2(820f, 120f), 38);
        var (_, _, input) = Field(scene, panel, "Field", "", new Vector2(0f, -20f), "name@example.com", ContentType.Email, RegisterPopUp.EmailLimit);
        register.inputField = input;
        register.warning = UiFactory.Text(scene, "Warning", panel, "", Middle, new Vector2(0f, 160f), new Vector2(880f, 100f), 36, WarningRed);
        // UiFactory.Text sets Overflow, so wrapping must be switched on afterwards; otherwise a
        // long message would run past the 880-wide box instead of filling its height of 100.
        register.warning.horizontalOverflow = HorizontalWrapMode.Wrap;
        var accept = DialogFactory.Button(scene, panel, "Accept", "SAVE", "ui_button_green", new Vector2(0f, 320f), new Vector2(420f, 130f), 60);
        accept.onClick.AddListener(() => register.ValidateInput(root));
        dialog.Finish();
        return register;
    }

    private static readonly Color WarningRed = UiFactory.Rgb(0xC8, 0x45, 0x2C);
}
