/*
 * Opens the connection-error pop-up and the account notice held by the pop-up manager. Each public
 * method looks up its pop-up's component and returns null if there is none; otherwise it passes
 * the pop-up's object to Open, then fills in the content and returns the component.
 */
using SprigoRecycle.Backend.Client;
using SprigoRecycle.Engine;
using SprigoRecycle.Game.Shell;

namespace SprigoRecycle.Game.Backend;

/// <summary>The pop-up manager's operations for the connection-error pop-up and the account notice of "Main".</summary>
public static class PopUpManagerNotices
{
    /// <summary>Shows the connection error for a failed request of <paramref name="request"/>; the report is only logged.</summary>
    public static ConectionErrorPopUp? PopConectionError(this PopUpManager manager, string errorReport, object? request)
    {
        // Runs before the lookup, so the state is cleaned even when the pop-up is missing and null
        // is returned without a log entry.
        manager.CleanState();
        var popUp = manager.conectionErrorPopUp?.GetComponent<ConectionErrorPopUp>();
        if (popUp is null) return null;
        manager.Log.Warn("Connection error: " + errorReport);
        Open(manager, popUp.gameObject);
        popUp.SetDescription(errorReport);
        popUp.SetRequestMethod(request);
        return popUp;
    }

    /// <summary>
    /// Doesn't call CleanState first, unlike the connection error.
    /// </summary>
    public static LoginNoticePopUp? PopLoginNotice(this PopUpManager manager, string title, string description)
    {
        var notice = manager.loginNoticePopUp?.GetComponent<LoginNoticePopUp>();
        if (notice is null) return null;
        Open(manager, notice.gameObject);
        notice.SetUI(title, description);
        return notice;
    }

    public static LoginNoticePopUp? PopLoginNotice(this PopUpManager manager, BackendError error)
    {
        var notice = manager.loginNoticePopUp?.GetComponent<LoginNoticePopUp>();
        if (notice is null) return null;
        Open(manager, notice.gameObject);
        notice.SetUI(error);
        return notice;
    }

    private static void Open(PopUpManager manager, GameObject popUp)
    {
        // The canvas and the sound manager are optional: without either, the fade and the pop-up
        // are still switched on.
        Managers.canvasManager?.popUpsCanvas?.SetActive(true);
        manager.SetFadeBackground(popUp, true);
        popUp.SetActive(true);
        var sound = Managers.soundManager;
        sound?.PlaySound(sound.buttonRegular);
    }
}
