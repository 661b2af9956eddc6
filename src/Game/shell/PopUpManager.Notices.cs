using SprigoRecycle.Backend.Client;
using SprigoRecycle.Game.Backend;

namespace SprigoRecycle.Game.Shell;

/// <summary>The backend's dialogs in "Main": the connection error and the account notice.</summary>
public partial class PopUpManager
{
    /// <summary>Shows the connection error for a failed request of <paramref name="request"/>; the report is only logged.</summary>
    public ConectionErrorPopUp? PopConectionError(string errorReport, object? request)
    {
        CleanState();
        var popUp = conectionErrorPopUp?.GetComponent<ConectionErrorPopUp>();
        if (popUp is null) return null;
        Log.Warn("Connection error: " + errorReport);
        Open(popUp.gameObject, ConectionErrorPopUp.CanGiveUp(request), sound: true);
        popUp.SetDescription(errorReport);
        popUp.SetRequestMethod(request);
        return popUp;
    }

    /// <summary>The update notice, for a run the server refused as played by too old a game; closing it goes back to the game-over pop-up.</summary>
    public GameUpdateNoticePopUp? PopGameUpdateNotice()
    {
        var notice = gameUpdateNoticePopUp?.GetComponent<GameUpdateNoticePopUp>();
        if (notice is null) return null;
        Open(notice.gameObject, true, sound: true);
        return notice;
    }

    public LoginNoticePopUp? PopLoginNotice(string title, string description)
    {
        var notice = OpenLoginNotice();
        notice?.SetUI(title, description);
        return notice;
    }

    public LoginNoticePopUp? PopLoginNotice(BackendError error)
    {
        var notice = OpenLoginNotice();
        notice?.SetUI(error);
        return notice;
    }

    private LoginNoticePopUp? OpenLoginNotice()
    {
        var notice = loginNoticePopUp?.GetComponent<LoginNoticePopUp>();
        if (notice is null) return null;
        Open(notice.gameObject, true, sound: true);
        return notice;
    }
}
