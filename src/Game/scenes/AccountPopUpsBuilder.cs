using System.Numerics;
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;
using SprigoRecycle.Game.Backend;
using SprigoRecycle.Game.Leaderboards;
using SprigoRecycle.Game.Presentation;
using SprigoRecycle.Game.Profile;
using SprigoRecycle.Game.Shell;

namespace SprigoRecycle.Game.Scenes;

/// <summary>
/// Builds the menu's account dialogs: the leaderboards, the profile, the options panel, the text
/// editor and the account pop-up, and hands them to the pop-up manager.
/// </summary>
public static class AccountPopUpsBuilder
{
    private static readonly Vector2 Middle = DialogFactory.Middle;
    private static readonly Color FieldBack = UiFactory.Rgb(0xF4, 0xF8, 0xEE);
    private static readonly Color Soft = UiFactory.Rgb(0xE4, 0xF2, 0xD5);

    public static void Build(Scene scene, GameObject canvas, GameBackend backend, PopUpManager popUps, LoginNoticePopUp? loginNotice)
    {
        popUps.leaderboardPopUp = Leaderboard(scene, canvas, backend).gameObject;
        popUps.profilePopUp = Profile(scene, canvas, backend).gameObject;
        popUps.editProfilePopUp = Options(scene, canvas).gameObject;
        popUps.editTextPopUp = TextEditor(scene, canvas, backend).gameObject;
        popUps.accountPopUp = Account(scene, canvas, backend).gameObject;
        popUps.editAvatarPopUp = AvatarEditor(scene, canvas, backend).gameObject;
        if (loginNotice is not null) loginNotice.openAccountCreate = () => Managers.popUpManager?.PopAccountSettings(0);
    }

    private static Button Close(Scene scene, GameObject panel, Vector2 at, Action? before = null)
    {
        var close = DialogFactory.Button(scene, panel, "Close", "X", "ui_button_orange", at, new Vector2(110f, 110f), 60);
        var popUp = panel.parent!;
        close.onClick.AddListener(() =>
        {
            before?.Invoke();
            Managers.popUpManager?.ClosePopUp(popUp);
        });
        return close;
    }

    private static GameObject SpinnerAt(Scene scene, GameObject panel, Vector2 at)
    {
        var holder = UiFactory.Rect(scene, "Spinner", panel, Middle, at, new Vector2(140f, 140f));
        var circle = UiFactory.Image(scene, "Circle", holder, "spinner", Middle, Vector2.Zero, new Vector2(130f, 130f)).gameObject;
        holder.SetActive(false);
        return circle;
    }

    /// <summary>A labelled one-line text entry: a light box with the typed text and a grey hint.</summary>
    private static (GameObject Holder, Text Label, InputField Input) Field(Scene scene, GameObject parent, string name, string label, Vector2 at,
        string hint, ContentType type, int limit)
    {
        var holder = UiFactory.Rect(scene, name, parent, Middle, at, new Vector2(820f, 190f));
        var caption = UiFactory.Text(scene, "Label", holder, label, new Vector2(0.5f, 0f), new Vector2(0f, 30f), new Vector2(820f, 60f), 40,
            UiFactory.TextDark, alignment: TextAnchor.MiddleLeft);
        var box = UiFactory.Image(scene, "Input", holder, "ui_panel", new Vector2(0.5f, 0f), new Vector2(0f, 120f), new Vector2(820f, 110f),
            ImageType.Sliced, raycastTarget: true);
        box.color = FieldBack;
        var input = box.gameObject.AddComponent<InputField>();
        input.textComponent = UiFactory.Text(scene, "Text", box.gameObject, "", Middle, Vector2.Zero, new Vector2(760f, 90f), 46,
            UiFactory.TextDark, bold: false, alignment: TextAnchor.MiddleLeft);
        var placeholder = UiFactory.Text(scene, "Hint", box.gameObject, hint, Middle, Vector2.Zero, new Vector2(760f, 90f), 42,
            UiFactory.Rgb(0x9A, 0xA8, 0x94), bold: false, alignment: TextAnchor.MiddleLeft);
        input.placeholder = placeholder;
        input.contentType = type;
        input.characterLimit = limit;
        return (holder, caption, input);
    }

    // ---- leaderboards ----

    private static LeaderboardPopUp Leaderboard(Scene scene, GameObject canvas, GameBackend backend)
    {
        var root = UiFactory.Stretch(scene, "LeaderboardPopUp", canvas);
        var panel = DialogFactory.Panel(scene, root, new Vector2(1000f, 1640f));
        DialogFactory.Title(scene, panel, "Leaderboard", -720f, 800f);
        Close(scene, panel, new Vector2(420f, -740f));
        var popUp = root.AddComponent<LeaderboardPopUp>();
        popUp.leaderboardTop = List<LeaderboardTop>(scene, panel, backend, "TOP 10", -250f);
        popUp.leaderboardYou = List<LeaderboardYou>(scene, panel, backend, "AROUND YOU", 430f);
        root.SetActive(false);
        return popUp;
    }

    private static T List<T>(Scene scene, GameObject panel, GameBackend backend, string caption, float y) where T : LeaderboardList, new()
    {
        UiFactory.Text(scene, caption.Replace(' ', '_'), panel, caption, Middle, new Vector2(0f, y - 350f), new Vector2(900f, 60f), 44, UiFactory.Accent);
        var back = UiFactory.Image(scene, typeof(T).Name + "Back", panel, "ui_panel", Middle, new Vector2(0f, y), new Vector2(920f, 630f), ImageType.Sliced);
        back.color = Soft;
        // The list's own object: rows hang from its top edge, 60.4 units apart.
        var list = UiFactory.Rect(scene, typeof(T).Name, back.gameObject, new Vector2(0.5f, 0f), new Vector2(0f, 0f), new Vector2(900f, 620f));
        var rect = (RectTransform)list.transform;
        rect.pivot = new Vector2(0.5f, 0f);
        var component = list.AddComponent<T>();
        component.backend = backend;
        component.loadingCircle = SpinnerAt(scene, back.gameObject, Vector2.Zero);
        component.leaderboardRow = parent => Row(scene, parent);
        return component;
    }

    private static LeaderboardRow Row(Scene scene, GameObject parent)
    {
        var back = UiFactory.Image(scene, "Row", parent, "ui_panel", new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(880f, 56f),
            ImageType.Sliced, raycastTarget: true);
        back.color = UiFactory.Rgb(0xFF, 0xFF, 0xFF, 0xE6);
        ((RectTransform)back.transform).pivot = new Vector2(0.5f, 0f);
        var go = back.gameObject;
        var row = go.AddComponent<LeaderboardRow>();
        var left = new Vector2(0f, 0.5f);
        row.playerPosition = UiFactory.Text(scene, "Position", go, "", left, new Vector2(55f, 0f), new Vector2(90f, 50f), 34, UiFactory.Accent);
        row.playerAvatarImage = UiFactory.Image(scene, "Avatar", go, "AvatarSprigo", left, new Vector2(135f, 0f), new Vector2(50f, 50f));
        row.playerAvatarImage.preserveAspect = true;
        row.playerDisplayName = UiFactory.Text(scene, "Name", go, "", left, new Vector2(420f, 0f), new Vector2(520f, 50f), 32, UiFactory.TextDark,
            alignment: TextAnchor.MiddleLeft);
        row.playerScore = UiFactory.Text(scene, "Score", go, "", new Vector2(1f, 0.5f), new Vector2(-95f, 0f), new Vector2(170f, 50f), 34,
            UiFactory.TextDark, alignment: TextAnchor.MiddleRight);
        Presentation.AnimatedButton.AddTo(go).onClick.AddListener(row.OpenExternalProfile);
        return row;
    }

    // ---- profile ----

    private static ProfilePopUp Profile(Scene scene, GameObject canvas, GameBackend backend)
    {
        var root = UiFactory.Stretch(scene, "ProfilePopUp", canvas);
        var panel = DialogFactory.Panel(scene, root, new Vector2(1000f, 1640f));
        Close(scene, panel, new Vector2(420f, -740f));
        var popUp = root.AddComponent<ProfilePopUp>();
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
        (popUp.ownMedalContainer, popUp.ownInventory) = Pages(scene, panel, "Own");
        (popUp.externalMedalContainer, popUp.externalInventory) = Pages(scene, panel, "External");
        popUp.profileItem = parent => Tile(scene, parent);
        root.SetActive(false);
        return popUp;
    }

    private static Text Figure(Scene scene, GameObject panel, string caption, Vector2 at)
    {
        var pill = UiFactory.Image(scene, caption, panel, "ui_panel", Middle, at, new Vector2(400f, 150f), ImageType.Sliced);
        pill.color = Soft;
        UiFactory.Text(scene, "Caption", pill.gameObject, caption, Middle, new Vector2(0f, -40f), new Vector2(380f, 50f), 32, UiFactory.Accent);
        return UiFactory.Text(scene, "Value", pill.gameObject, "", Middle, new Vector2(0f, 25f), new Vector2(380f, 80f), 60, UiFactory.TextDark);
    }

    /// <summary>The item pages of one profile: medals, skins and avatars, one row each.</summary>
    private static (GameObject, ProfileInventory) Pages(Scene scene, GameObject panel, string name)
    {
        var pages = UiFactory.Rect(scene, name + "Items", panel, Middle, new Vector2(0f, 320f), new Vector2(920f, 900f));
        var inventory = new ProfileInventory();
        float y = -300f;
        foreach (var (caption, set) in new (string, Action<GameObject>)[]
                 {
                     ("MEDALS", g => inventory.medal = g), ("SKINS", g => inventory.skin = g), ("AVATARS", g => inventory.avatar = g),
                 })
        {
            UiFactory.Text(scene, caption, pages, caption, Middle, new Vector2(0f, y - 100f), new Vector2(900f, 50f), 38, UiFactory.Accent);
            var row = UiFactory.Rect(scene, caption + "Row", pages, Middle, new Vector2(0f, y + 20f), new Vector2(900f, 170f));
            var grid = row.AddComponent<GridLayoutGroup>();
            grid.cellSize = new Vector2(160f, 160f);
            grid.spacing = new Vector2(14f, 14f);
            grid.constraint = GridLayoutGroup.Constraint.FixedRowCount;
            grid.constraintCount = 1;
            grid.childAlignment = TextAnchor.MiddleCenter;
            set(row);
            y += 300f;
        }
        return (pages, inventory);
    }

    private static ProfileItem Tile(Scene scene, GameObject parent)
    {
        var back = UiFactory.Image(scene, "Tile", parent, "ui_round", Vector2.Zero, Vector2.Zero, new Vector2(160f, 160f), raycastTarget: true);
        back.color = Soft;
        var go = back.gameObject;
        var tile = go.AddComponent<ProfileItem>();
        tile.highlight = UiFactory.Image(scene, "Highlight", go, "ui_round", Middle, Vector2.Zero, new Vector2(160f, 160f)).gameObject;
        tile.highlight.GetComponent<Image>()!.color = UiFactory.Rgb(0xF5, 0xC5, 0x42, 0xB0);
        tile.itemImage = UiFactory.Image(scene, "Picture", go, "AvatarSprigo", Middle, Vector2.Zero, new Vector2(130f, 130f));
        tile.itemImage.preserveAspect = true;
        tile.newTag = UiFactory.Text(scene, "New", go, "NEW", Middle, new Vector2(0f, 62f), new Vector2(150f, 40f), 30, UiFactory.Accent, outline: 3f).gameObject;
        Presentation.AnimatedButton.AddTo(go).onClick.AddListener(tile.PopUpItem);
        return tile;
    }

    // ---- options ----

    private static EditProfilePopUp Options(Scene scene, GameObject canvas)
    {
        var root = UiFactory.Stretch(scene, "EditProfilePopUp", canvas);
        var panel = DialogFactory.Panel(scene, root, new Vector2(1000f, 1640f));
        DialogFactory.Title(scene, panel, "Options", -720f, 800f);
        var options = root.AddComponent<EditProfilePopUp>();
        Close(scene, panel, new Vector2(420f, -740f), options.SetVolumes);
        options.playerAvatar = UiFactory.Image(scene, "Avatar", panel, "AvatarSprigo", Middle, new Vector2(-300f, -470f), new Vector2(200f, 200f));
        options.playerAvatar.preserveAspect = true;
        options.playerSkin = UiFactory.Image(scene, "Skin", panel, "sprigo_hello", Middle, new Vector2(300f, -470f), new Vector2(170f, 200f));
        options.playerSkin.preserveAspect = true;

        var nameSpace = UiFactory.Rect(scene, "CurrentName", panel, Middle, new Vector2(0f, -260f), new Vector2(900f, 110f));
        options.playerName = UiFactory.Text(scene, "Name", nameSpace, "", Middle, new Vector2(-110f, 0f), new Vector2(640f, 90f), 54, UiFactory.TextDark);
        var editName = DialogFactory.Button(scene, nameSpace, "EditName", "EDIT", "ui_button_green", new Vector2(340f, 0f), new Vector2(200f, 96f), 42);
        editName.onClick.AddListener(() => Managers.popUpManager?.PopEditText(1));
        options.currentNameSpace = nameSpace;
        options.displayName = UiFactory.Text(scene, "DisplayName", panel, "", Middle, new Vector2(0f, -260f), new Vector2(900f, 90f), 54, UiFactory.TextDark);

        var emailSpace = UiFactory.Rect(scene, "CurrentEmail", panel, Middle, new Vector2(0f, -130f), new Vector2(900f, 140f));
        options.playerEmail = UiFactory.Text(scene, "Email", emailSpace, "", Middle, new Vector2(0f, -20f), new Vector2(880f, 60f), 38, DialogFactory.BodyText, bold: false);
        var recovery = DialogFactory.Button(scene, emailSpace, "Password", "FORGOT PASSWORD?", "ui_button_orange", new Vector2(0f, 50f),
            new Vector2(520f, 80f), 34);
        recovery.onClick.AddListener(() => Managers.popUpManager?.PopAccountSettings(2));
        options.currentEmailSpace = emailSpace;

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

        options.musicSlider = Volume(scene, panel, "MUSIC", 300f, options.SetMusicVolume);
        options.soundFXSlider = Volume(scene, panel, "EFFECTS", 520f, options.SetSoundFXVolume);
        root.SetActive(false);
        return options;
    }

    private static Slider Volume(Scene scene, GameObject panel, string caption, float y, Action changed)
    {
        UiFactory.Text(scene, caption, panel, caption, Middle, new Vector2(0f, y - 80f), new Vector2(800f, 60f), 44, UiFactory.TextDark);
        var bar = UiFactory.Rect(scene, caption + "Slider", panel, Middle, new Vector2(0f, y), new Vector2(760f, 60f));
        var background = bar.AddComponent<Image>();
        background.sprite = "ui_bar_bg";
        background.type = ImageType.Sliced;
        background.raycastTarget = true;
        var fillArea = UiFactory.Stretch(scene, "FillArea", bar);
        ((RectTransform)fillArea.transform).sizeDelta = new Vector2(-14f, -14f);
        var fillObject = UiFactory.Stretch(scene, "Fill", fillArea);
        var fill = fillObject.AddComponent<Image>();
        fill.sprite = "ui_bar_fill";
        fill.type = ImageType.Sliced;
        var handle = UiFactory.Image(scene, "Handle", bar, "ui_round", new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(84f, 84f));
        handle.color = UiFactory.Gold;
        var slider = bar.AddComponent<Slider>();
        slider.fillRect = (RectTransform)fillObject.transform;
        slider.handleRect = (RectTransform)handle.transform;
        slider.onValueChanged.AddListener(_ => changed());
        return slider;
    }

    // ---- text editor ----

    private static EditTextPopUp TextEditor(Scene scene, GameObject canvas, GameBackend backend)
    {
        var root = UiFactory.Stretch(scene, "EditTextPopUp", canvas);
        var panel = DialogFactory.Panel(scene, root, new Vector2(960f, 820f));
        var editor = root.AddComponent<EditTextPopUp>();
        editor.backend = backend;
        Close(scene, panel, new Vector2(400f, -330f));
        editor.title = DialogFactory.Title(scene, panel, "Set your NAME", -280f, 760f);
        editor.title.fontSize = 70;
        var (_, _, input) = Field(scene, panel, "Field", "", new Vector2(0f, -60f), "Type here", ContentType.Alphanumeric, 20);
        editor.inputfield = input;
        editor.warning = UiFactory.Text(scene, "Warning", panel, EditTextPopUp.WarningText, Middle, new Vector2(0f, 110f), new Vector2(880f, 70f), 36,
            Color.white, outline: 4f);
        var accept = DialogFactory.Button(scene, panel, "Accept", "SAVE", "ui_button_green", new Vector2(0f, 260f), new Vector2(420f, 130f), 60);
        accept.onClick.AddListener(() => editor.ValidateInput(root));
        editor.loadingCircle = SpinnerAt(scene, panel, new Vector2(0f, 260f));
        root.SetActive(false);
        return editor;
    }

    // ---- account ----

    private static AccountPopUp Account(Scene scene, GameObject canvas, GameBackend backend)
    {
        var root = UiFactory.Stretch(scene, "AccountPopUp", canvas);
        var panel = DialogFactory.Panel(scene, root, new Vector2(1000f, 1400f));
        DialogFactory.Title(scene, panel, "Account", -610f, 760f);
        var account = root.AddComponent<AccountPopUp>();
        account.backend = backend;
        Close(scene, panel, new Vector2(420f, -630f));

        var column = UiFactory.Rect(scene, "Fields", panel, Middle, new Vector2(0f, -40f), new Vector2(840f, 860f));
        var layout = column.AddComponent<VerticalLayoutGroup>();
        layout.childControlWidth = false;
        layout.childAlignment = TextAnchor.UpperCenter;
        account.layoutGroup = layout;
        account.message = DialogFactory.Body(scene, column, "Keep your leaves and progress safe: sign in on any device with your e-mail.", 0f,
            new Vector2(820f, 120f), 34).gameObject;
        var user = Field(scene, column, "Username", "Enter your USERNAME", Vector2.Zero, "3 to 20 characters", ContentType.Standard, 20);
        account.fieldUsername = user.Holder;
        account.usernameText = user.Label;
        var mail = Field(scene, column, "Email", "Enter your EMAIL", Vector2.Zero, "name@example.com", ContentType.Email, 0);
        account.fieldEmail = mail.Holder;
        account.emailText = mail.Label;
        var password = Field(scene, column, "Password", "Enter your PASSWORD", Vector2.Zero, "6 to 20 characters", ContentType.Password, 20);
        account.fieldPassword = password.Holder;
        account.passwordText = password.Label;

        var toggleBack = UiFactory.Image(scene, "ShowPassword", password.Holder, "ui_round", new Vector2(1f, 0f), new Vector2(-50f, 120f),
            new Vector2(80f, 80f), raycastTarget: true);
        toggleBack.color = Soft;
        var eye = UiFactory.Image(scene, "Eye", toggleBack.gameObject, "icon_star", Middle, Vector2.Zero, new Vector2(60f, 60f));
        var toggle = toggleBack.gameObject.AddComponent<Toggle>();
        toggle.graphic = eye;
        toggle.onValueChanged.AddListener(account.TogglePasswordView);
        account.passwordViewToogle = toggle;

        var reset = DialogFactory.Button(scene, panel, "ResetPassword", "SEND RESET LINK", "ui_button_orange", new Vector2(0f, 200f),
            new Vector2(560f, 110f), 42);
        reset.onClick.AddListener(account.ResetPassword);
        account.resetPassword = reset.gameObject;
        account.warning = UiFactory.Text(scene, "Warning", panel, "", Middle, new Vector2(0f, 430f), new Vector2(880f, 60f), 30, Color.white, outline: 3f);
        account.warning.gameObject.SetActive(false);

        var accept = DialogFactory.Button(scene, panel, "Accept", "CREATE", "ui_button_green", new Vector2(0f, 560f), new Vector2(480f, 140f), 64);
        account.buttonText = accept.GetComponentInChildren<Text>();
        accept.onClick.AddListener(() => account.ValidateInput(root));
        account.loadingCircle = SpinnerAt(scene, panel, new Vector2(0f, 400f));
        root.SetActive(false);
        return account;
    }

    // ---- avatar and skin editor ----

    private static EditAvatarPopUp AvatarEditor(Scene scene, GameObject canvas, GameBackend backend)
    {
        var root = UiFactory.Stretch(scene, "EditAvatarPopUp", canvas);
        var panel = DialogFactory.Panel(scene, root, new Vector2(1000f, 1500f));
        var editor = root.AddComponent<EditAvatarPopUp>();
        editor.backend = backend;
        editor.headerText = DialogFactory.Title(scene, panel, "Avatar", -650f, 760f);
        editor.closeButton = Close(scene, panel, new Vector2(420f, -670f)).gameObject;
        var preview = UiFactory.Image(scene, "CurrentBack", panel, "ui_round", Middle, new Vector2(0f, -430f), new Vector2(280f, 280f));
        preview.color = Soft;
        editor.currentItem = UiFactory.Image(scene, "Current", preview.gameObject, "AvatarSprigo", Middle, Vector2.Zero, new Vector2(240f, 240f));
        editor.currentItem.preserveAspect = true;
        editor.avatarButtons = Choices(scene, panel, "AvatarButtons");
        editor.skinButtonsParent = Choices(scene, panel, "SkinButtons");
        foreach (var skin in BuiltInPlayerDataContext.BuiltInSkins)
        {
            var button = Choice(scene, editor.skinButtonsParent, editor);
            button.skin = skin;
            if (button.avatarImage is not null) button.avatarImage.sprite = skin.sprite;
            if (button.avatarName is not null) button.avatarName.text = skin.skinName.ToUpperInvariant();
            editor.skinButtons.Add(button);
        }
        editor.avatarButton = parent => Choice(scene, parent, editor);
        var accept = DialogFactory.Button(scene, panel, "Accept", "WEAR IT", "ui_button_green", new Vector2(0f, 600f), new Vector2(460f, 140f), 60);
        accept.onClick.AddListener(editor.ConfirmButton);
        editor.acceptButton = accept.gameObject;
        editor.loadingCircle = SpinnerAt(scene, panel, new Vector2(0f, 600f));
        root.SetActive(false);
        return editor;
    }

    private static GameObject Choices(Scene scene, GameObject panel, string name)
    {
        var box = UiFactory.Rect(scene, name, panel, Middle, new Vector2(0f, 120f), new Vector2(900f, 700f));
        var grid = box.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(200f, 240f);
        grid.spacing = new Vector2(20f, 20f);
        grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.constraintCount = 4;
        grid.childAlignment = TextAnchor.UpperCenter;
        return box;
    }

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
        button.OnSelected = () => back.color = selected;
        button.OnDeselected = () => back.color = Soft;
        Presentation.AnimatedButton.AddTo(go).onClick.AddListener(button.SetSelection);
        return button;
    }
}
