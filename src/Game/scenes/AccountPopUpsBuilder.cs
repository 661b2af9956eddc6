using SprigoRecycle.Engine;
using SprigoRecycle.Game.Backend;
using SprigoRecycle.Game.Shell;

namespace SprigoRecycle.Game.Scenes;

/// <summary>
/// Builds the menu's account dialogs: the leaderboards, the profile, the options panel, the text
/// editor and the account pop-up, and hands them to the pop-up manager.
/// </summary>
public static class AccountPopUpsBuilder
{
    public static void Build(Scene scene, GameObject canvas, GameBackend backend, PopUpManager popUps, LoginNoticePopUp? loginNotice)
    {
        popUps.leaderboardPopUp = LeaderboardPopUpBuilder.Build(scene, canvas, backend).gameObject;
        popUps.profilePopUp = ProfilePopUpBuilder.Build(scene, canvas, backend).gameObject;
        popUps.editProfilePopUp = OptionsPopUpBuilder.Build(scene, canvas).gameObject;
        popUps.editTextPopUp = TextPopUpsBuilder.TextEditor(scene, canvas, backend).gameObject;
        popUps.accountPopUp = AccountPopUpBuilder.Build(scene, canvas, backend).gameObject;
        popUps.registerPopUp = TextPopUpsBuilder.Register(scene, canvas, backend).gameObject;
        popUps.editAvatarPopUp = AvatarPopUpBuilder.Build(scene, canvas, backend).gameObject;
        if (loginNotice is not null) loginNotice.openAccountCreate = () => Managers.popUpManager?.PopAccountSettings(0);
    }
}
