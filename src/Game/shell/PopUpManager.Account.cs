using SprigoRecycle.Game.Profile;

namespace SprigoRecycle.Game.Shell;

/// <summary>The account and profile dialogs: profile, options, text editor, account and register pop-ups.</summary>
public partial class PopUpManager
{
    /// <summary>The small register pop-up (a contact e-mail only); the scene's controls open it, the reminder's second button among them.</summary>
    public void PopRegisterEmail() => OpenIfPresent(registerPopUp, sound: true);

    /// <summary>A player's profile: the empty id shows the own one.</summary>
    public void PopProfile(string playerId)
    {
        if (profilePopUp is null) return;
        Open(profilePopUp, true, sound: true);
        profilePopUp.GetComponent<ProfilePopUp>()?.SetContent(playerId);
    }

    /// <summary>The text editor: 1 the display name, 2 the contact e-mail.</summary>
    public void PopEditText(int textType)
    {
        if (editTextPopUp is null) return;
        Open(editTextPopUp, true, sound: true);
        editTextPopUp.GetComponent<EditTextPopUp>()?.SetField(textType);
    }

    /// <summary>The account pop-up: 0 create, 1 login, 2 manage.</summary>
    public void PopAccountSettings(int textType)
    {
        if (accountPopUp is null) return;
        Open(accountPopUp, true, sound: true);
        Log.Info("Account pop-up mode " + textType);
        accountPopUp.GetComponent<AccountPopUp>()?.SetField(textType);
    }

    /// <summary>Shows the avatar and skin editor; <see cref="PopEditAvatar"/> and <see cref="PopEditSkin"/> then set its kind.</summary>
    public void PopEditItems()
    {
        if (editAvatarPopUp is not null) Open(editAvatarPopUp, true, sound: true);
    }

    public void PopEditAvatar()
    {
        PopEditItems();
        editAvatarPopUp?.GetComponent<EditAvatarPopUp>()?.SetUI("avatar");
    }

    public void PopEditSkin()
    {
        PopEditItems();
        editAvatarPopUp?.GetComponent<EditAvatarPopUp>()?.SetUI("skin");
    }
}
