/*
 * Assembles the dialog in which a player picks an avatar or a skin, and hands its parts to the
 * EditAvatarPopUp component. Build fills the skin grid at once, while avatar buttons are left to
 * the component, which gets a factory for them. Both kinds come from Choice, so they look alike
 * and report a press through the same SetSelection call.
 */
using System.Numerics;
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;
using SprigoRecycle.Game.Backend;
using SprigoRecycle.Game.Presentation;
using SprigoRecycle.Game.Profile;
using static SprigoRecycle.Game.Scenes.AccountDialogParts;

namespace SprigoRecycle.Game.Scenes;

/// <summary>Builds the avatar and skin editor: the preview, the avatar buttons made from a template and one button per skin.</summary>
internal static class AvatarPopUpBuilder
{
    public static EditAvatarPopUp Build(Scene scene, GameObject canvas, GameBackend backend)
    {
        var dialog = new AccountDialog<EditAvatarPopUp>(scene, canvas, "EditAvatarPopUp", new Vector2(1000f, 1500f));
        var (panel, editor) = (dialog.Panel, dialog.PopUp);
        editor.backend = backend;
        editor.headerText = DialogFactory.Title(scene, panel, "Avatar", -650f, 760f);
        var preview = UiFactory.Image(scene, "CurrentBack", panel, "ui_round", Middle, new Vector2(0f, -430f), new Vector2(280f, 280f));
        preview.color = Soft;
        editor.currentItem = UiFactory.Image(scene, "Current", preview.gameObject, "AvatarSprigo", Middle, Vector2.Zero, new Vector2(240f, 240f));
        editor.currentItem.preserveAspect = true;
        // Both grids cover the same rectangle and both stay active here, so showing one at a time
        // is up to the editor.
        editor.avatarButtons = Choices(scene, panel, "AvatarButtons");
        editor.skinButtonsParent = Choices(scene, panel, "SkinButtons");
        // Buttons join the list in the order of BuiltInSkins, once, at build time. Choice sets
        // picture and name, so the null checks only satisfy the nullable fields.
        foreach (var skin in BuiltInPlayerDataContext.BuiltInSkins)
        {
            var button = Choice(scene, editor.skinButtonsParent, editor);
            button.skin = skin;
            if (button.avatarImage is not null) button.avatarImage.sprite = skin.sprite;
            if (button.avatarName is not null) button.avatarName.text = skin.skinName.ToUpperInvariant();
            editor.skinButtons.Add(button);
        }
        // Captures the scene and the editor, so the caller supplies just a parent. The button
        // arrives with the default picture and an empty name, for the caller to fill in.
        editor.avatarButton = parent => Choice(scene, parent, editor);
        var accept = DialogFactory.Button(scene, panel, "Accept", "WEAR IT", "ui_button_green", new Vector2(0f, 600f), new Vector2(460f, 140f), 60);
        accept.onClick.AddListener(editor.ConfirmButton);
        editor.acceptButton = accept.gameObject;
        // Centred on the accept button, so the spinner takes its place if the editor hides
        // acceptButton while waiting.
        editor.loadingCircle = SpinnerAt(scene, panel, new Vector2(0f, 600f));
        editor.closeButton = dialog.Finish().gameObject;
        return editor;
    }

    private static GameObject Choices(Scene scene, GameObject panel, string name)
    {
        // Four cells of 200 and three gaps of 20 take 860 of the 900 width. Two rows take 500 of
        // the 700 height; a third would need 760.
        var box = UiFactory.Rect(scene, name, panel, Middle, new Vector2(0f, 120f), new Vector2(900f, 700f));
        var grid = box.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(200f, 240f);
        grid.spacing = new Vector2(20f, 20f);
        grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.constraintCount = 4;
        grid.childAlignment = TextAnchor.UpperCenter;
        return box;
    }

    /// <summary>
    /// Expects a parent with a grid: the position is zero because the grid sets it, and the 200 by
    /// 240 size repeats the grid's cell size.
    /// </summary>
    private static AvatarButton Choice(Scene scene, GameObject parent, EditAvatarPopUp editor)
    {
        var back = UiFactory.Image(scene, "Choice", parent, "ui_panel", Vector2.Zero, Vector2.Zero, new Vector2(200f, 240f), ImageType.Sliced,
            raycastTarget: true);
        back.color = Soft;
        var go = back.gameObject;
        var button = go.AddComponent<AvatarButton>();
        button.editAvatarPopUp = editor;
        button.avatarImage = UiFactory.Image(scene, "Picture", go, "AvatarSprigo", Middle, new Vector2(0f, -20f), new Vector2(160f, 160f));
        button.avatarImage.preserveAspect = true;
        button.avatarName = UiFactory.Text(scene, "Name", go, "", Middle, new Vector2(0f, 90f), new Vector2(190f, 40f), 26, UiFactory.TextDark);
        var selected = UiFactory.Rgb(0xF5, 0xC5, 0x42);
        // Both callbacks capture this button's own background, so selection shows as a tint; a new
        // button starts with the unselected one.
        button.OnSelected = () => back.color = selected;
        button.OnDeselected = () => back.color = Soft;
        AnimatedButton.AddTo(go).onClick.AddListener(button.SetSelection);
        return button;
    }
}
