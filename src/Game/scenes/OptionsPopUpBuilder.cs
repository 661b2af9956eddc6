/*
 * Lays out the options panel inside an AccountDialog and connects its controls to EditProfilePopUp
 * and the shared pop-up manager. Build creates the controls for different account states together,
 * some in the same place, and stores them in fields of the pop-up, which can then switch them.
 * Buttons that open another dialog look up Managers.popUpManager at the click, so the panel can be
 * built before a manager exists, and a click without one does nothing. The two sliders come from
 * Volume, which reports changes through a callback without a value.
 */
using System.Numerics;
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;
using SprigoRecycle.Game.Profile;
using SprigoRecycle.Game.Shell;
using static SprigoRecycle.Game.Scenes.AccountDialogParts;

namespace SprigoRecycle.Game.Scenes;

/// <summary>Builds the options panel: name, e-mail, account, avatar and skin controls and the music and effects sliders.</summary>
internal static class OptionsPopUpBuilder
{
    public static EditProfilePopUp Build(Scene scene, GameObject canvas)
    {
        var dialog = new AccountDialog<EditProfilePopUp>(scene, canvas, "EditProfilePopUp", new Vector2(1000f, 1640f));
        var (panel, options) = (dialog.Panel, dialog.PopUp);
        DialogFactory.Title(scene, panel, "Options", -720f, 800f);
        options.playerAvatar = UiFactory.Image(scene, "Avatar", panel, "AvatarSprigo", Middle, new Vector2(-300f, -470f), new Vector2(200f, 200f));
        options.playerAvatar.preserveAspect = true;
        options.playerSkin = UiFactory.Image(scene, "Skin", panel, "sprigo_hello", Middle, new Vector2(300f, -470f), new Vector2(170f, 200f));
        options.playerSkin.preserveAspect = true;

        var nameSpace = UiFactory.Rect(scene, "CurrentName", panel, Middle, new Vector2(0f, -260f), new Vector2(900f, 110f));
        options.playerName = UiFactory.Text(scene, "Name", nameSpace, "", Middle, new Vector2(-110f, 0f), new Vector2(640f, 90f), 54, UiFactory.TextDark);
        var editName = DialogFactory.Button(scene, nameSpace, "EditName", "EDIT", "ui_button_green", new Vector2(340f, 0f), new Vector2(200f, 96f), 42);
        editName.onClick.AddListener(() => Managers.popUpManager?.PopEditText(1));
        // The row holds both the name and its edit button, so the pop-up can show or hide the pair
        // through this one object.
        options.currentNameSpace = nameSpace;
        // Centred on the same point as the name row, (0, -260), so the two overlap while both are
        // active.
        options.displayName = UiFactory.Text(scene, "DisplayName", panel, "", Middle, new Vector2(0f, -260f), new Vector2(900f, 90f), 54, UiFactory.TextDark);

        var emailSpace = UiFactory.Rect(scene, "CurrentEmail", panel, Middle, new Vector2(0f, -130f), new Vector2(900f, 140f));
        options.playerEmail = UiFactory.Text(scene, "Email", emailSpace, "", Middle, new Vector2(0f, -20f), new Vector2(880f, 60f), 38, DialogFactory.BodyText, bold: false);
        var recovery = DialogFactory.Button(scene, emailSpace, "Password", "FORGOT PASSWORD?", "ui_button_orange", new Vector2(0f, 50f),
            new Vector2(520f, 80f), 34);
        // Makes the same call with the same argument as the manage button below, so a change to
        // what 2 opens affects both buttons.
        recovery.onClick.AddListener(() => Managers.popUpManager?.PopAccountSettings(2));
        options.currentEmailSpace = emailSpace;

        // Create and log-in fit side by side, x -435 to -15 and 15 to 435. The manage button, -210
        // to 210, overlaps both, and all three lie over the e-mail row centred at y -130, so these
        // groups cannot be shown together.
        var create = DialogFactory.Button(scene, panel, "Create", "CREATE ACCOUNT", "ui_button_green", new Vector2(-225f, -120f), new Vector2(420f, 110f), 40);
        create.onClick.AddListener(() => Managers.popUpManager?.PopAccountSettings(0));
        options.createAccountButton = create.gameObject;
        var login = DialogFactory.Button(scene, panel, "Login", "LOG IN", "ui_button_orange", new Vector2(225f, -120f), new Vector2(420f, 110f), 40);
        login.onClick.AddListener(() => Managers.popUpManager?.PopAccountSettings(1));
        options.loginAccountButton = login.gameObject;
        var manage = DialogFactory.Button(scene, panel, "Manage", "MANAGE", "ui_button_orange", new Vector2(0f, -120f), new Vector2(420f, 110f), 40);
        manage.onClick.AddListener(() => Managers.popUpManager?.PopAccountSettings(2));
        options.manageAccountButton = manage.gameObject;

        var avatarButton = DialogFactory.Button(scene, panel, "Avatar", "AVATAR", "ui_button_green", new Vector2(-225f, 60f), new Vector2(420f, 100f), 40);
        avatarButton.onClick.AddListener(() => Managers.popUpManager?.PopEditAvatar());
        var skinButton = DialogFactory.Button(scene, panel, "SkinButton", "SKIN", "ui_button_green", new Vector2(225f, 60f), new Vector2(420f, 100f), 40);
        skinButton.onClick.AddListener(() => Managers.popUpManager?.PopEditSkin());

        // SetMusicVolume is called without the new level, so it has to read it for itself. The
        // field is filled only after Volume returns, when the callback is already attached.
        options.musicSlider = Volume(scene, panel, "MUSIC", 300f, options.SetMusicVolume);
        options.soundFXSlider = Volume(scene, panel, "EFFECTS", 520f, options.SetSoundFXVolume);
        // The volumes are stored when the panel closes.
        dialog.Finish(options.SetVolumes);
        return options;
    }

    /// <summary>
    /// Builds one captioned slider around y, with the caption 80 above the bar: MUSIC at 300 has
    /// its caption at 220, EFFECTS at 520 has it at 440. The bar object carries both the background
    /// and the Slider.
    /// </summary>
    private static Slider Volume(Scene scene, GameObject panel, string caption, float y, Action changed)
    {
        UiFactory.Text(scene, caption, panel, caption, Middle, new Vector2(0f, y - 80f), new Vector2(800f, 60f), 44, UiFactory.TextDark);
        var bar = UiFactory.Rect(scene, caption + "Slider", panel, Middle, new Vector2(0f, y), new Vector2(760f, 60f));
        var background = bar.AddComponent<Image>();
        background.sprite = "ui_bar_bg";
        background.type = ImageType.Sliced;
        // Lets a press on any part of the 760 by 60 bar reach the object that carries the Slider.
        background.raycastTarget = true;
        // Stretched to the bar, then shrunk by 14 each way, so the fill keeps a margin of 7 inside
        // the background: 746 by 46 in a bar of 760 by 60.
        var fillArea = UiFactory.Stretch(scene, "FillArea", bar);
        ((RectTransform)fillArea.transform).sizeDelta = new Vector2(-14f, -14f);
        var fillObject = UiFactory.Stretch(scene, "Fill", fillArea);
        var fill = fillObject.AddComponent<Image>();
        fill.sprite = "ui_bar_fill";
        fill.type = ImageType.Sliced;
        // The handle travels inset by half its width, so at 0 and 1 it sits on the bar's ends, not past them.
        var handleArea = UiFactory.Stretch(scene, "HandleArea", bar);
        ((RectTransform)handleArea.transform).sizeDelta = new Vector2(-84f, 0f);
        // The area is 760 - 84 = 676 wide, so the centre of the handle travels from 42 to 718
        // along the bar.
        var handle = UiFactory.Image(scene, "Handle", handleArea, "ui_round", new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(84f, 84f));
        handle.color = UiFactory.Gold;
        var slider = bar.AddComponent<Slider>();
        slider.fillRect = (RectTransform)fillObject.transform;
        slider.handleRect = (RectTransform)handle.transform;
        // Attached last, so nothing set while building calls back. A value set after this line
        // could reach the pop-up before its slider field is filled.
        slider.onValueChanged.AddListener(_ => changed());
        return slider;
    }
}
