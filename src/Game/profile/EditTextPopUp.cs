/*
 * Edits one text value, checks it and stores it on the backend. OnEnable resets the spinner,
 * warning and banned words, SetField prepares the input for a name or an address, and
 * ValidateInput either closes, shows a notice or passes the text to Save. Save changes the local
 * player data only in the success callbacks, then raises the data-changed event and closes.
 * SetField has to be called before ValidateInput, because it sets the two fields, email and field,
 * that choose the checks and the write.
 */
using SprigoRecycle.Backend.Client;
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;
using SprigoRecycle.Game.Backend;
using SprigoRecycle.Game.Shell;

namespace SprigoRecycle.Game.Profile;

/// <summary>
/// The text editor: the one display-name change (letters and digits, no banned word) or the
/// contact e-mail address. A name taken by another player leaves it open with a yellow warning.
/// </summary>
public class EditTextPopUp : Component
{
    /// <summary>
    /// SetField casts its int argument to this type, so the numbers are part of what its callers
    /// rely on.
    /// </summary>
    public enum Field { none = 0, displayName = 1, email = 2 }

    public const string WarningText = "Careful, you can only change your name ONE time!";
    public const string TakenText = "That name is already taken. Try another one!";
    public const string InvalidEmailNotice = "That is not a valid email address.\nPlease try again.";
    public const string OffensiveNotice = "That name contains offensive language.\nKeep it clean please.";
    public static readonly Color TakenColor = new(1f, 0.92156863f, 0.015686275f, 1f);
    public const string MatchEmailPattern = InputPatterns.MatchEmailPattern;

    public Text? title;
    public InputField? inputfield;
    public Text? warning;
    public GameObject? loadingCircle;
    public GameBackend? backend;

    public float rotateSpeed = -200f;
    public bool load;
    public Field field;
    public bool email;
    /// <summary>
    /// A regular expression, read anew at each opening; empty when the title data has none, which
    /// bans nothing.
    /// </summary>
    public string bannedWords = "";

    public override void OnEnable() => Opening();

    /// <summary>
    /// Puts the pop-up in its resting state. It runs at each opening and again after a refused
    /// name.
    /// </summary>
    private void Opening()
    {
        load = false;
        Spinner.Show(loadingCircle, false);
        bannedWords = Managers.dataManager?.extraData?.GetValue("BannedWords") ?? "";
        if (warning is not null)
        {
            warning.text = WarningText;
            warning.color = Color.white;
        }
    }

    public override void Update()
    {
        if (load) Spinner.Turn(loadingCircle, rotateSpeed, Time.unscaledDeltaTime);
    }

    /// <summary>
    /// A number without a case here, such as 0, changes field alone: the title, the input and the
    /// email flag stay as they were.
    /// </summary>
    public void SetField(int textType)
    {
        field = (Field)textType;
        var player = Managers.dataManager?.playerData;
        switch (field)
        {
            case Field.email:
                if (warning is not null) warning.enabled = false;
                if (title is not null) title.text = "Set your EMAIL";
                if (inputfield is not null)
                {
                    // Emptied first, so that a name or address from an earlier use doesn't remain
                    // when no "Email" record exists.
                    inputfield.text = "";
                    inputfield.contentType = ContentType.Email;
                    inputfield.characterLimit = 50;
                    if (player?.userData.TryGetValue("Email", out var stored) == true) inputfield.text = stored.Value;
                }
                email = true;
                break;
            case Field.displayName:
                if (warning is not null) warning.enabled = true;
                if (title is not null) title.text = "Set your NAME";
                if (inputfield is not null)
                {
                    inputfield.contentType = ContentType.Alphanumeric;
                    // Type and limit are set before the text, so the current name goes into a
                    // field already set up for names.
                    inputfield.characterLimit = 20;
                    inputfield.text = player?.displayName ?? "";
                }
                email = false;
                break;
        }
    }

    /// <summary>
    /// Checks run from cheap to final: nothing to store closes the pop-up, a bad value shows a
    /// notice and leaves it open, and the rest goes to Save.
    /// </summary>
    public void ValidateInput(GameObject popUp)
    {
        var popUps = Managers.popUpManager;
        string text = inputfield?.text ?? "";
        if (email)
        {
            // An empty address stores nothing, so an address recorded earlier is kept.
            if (text.Length == 0) { popUps?.ClosePopUp(popUp); return; }
            if (!InputPatterns.IsEmail(text)) { popUps?.PopNotice(InvalidEmailNotice); return; }
        }
        else
        {
            var player = Managers.dataManager?.playerData;
            // An unchanged name closes without using up the one change. The comparison is
            // case-sensitive: with "Ann" stored, "Ann" closes while "ann" goes on to be saved.
            if (text.Length == 0 || text == player?.displayName) { popUps?.ClosePopUp(popUp); return; }
            if (InputPatterns.HasBannedWord(text, bannedWords)) { popUps?.PopNotice(OffensiveNotice); return; }
        }
        Save(popUp, text);
    }

    private void Save(GameObject popUp, string text)
    {
        if (backend is null) return;
        Spinner.Show(loadingCircle, true);
        load = true;
        if (field == Field.email)
        {
            backend.WritePlayerData(new Dictionary<string, string?> { ["Email"] = text }, () =>
            {
                var player = Managers.dataManager?.playerData;
                if (player is not null)
                {
                    player.userData["Email"] = new DataRecord { Value = text };
                    player.RaiseDataChangedEvent();
                }
                Managers.popUpManager?.ClosePopUp(popUp);
            }, error => Failed("Save email. ", error));
        }
        else if (field == Field.displayName)
        {
            // The name goes first and the "NameChanges" mark follows only once it is accepted, so
            // a refused name doesn't use up the change. Local data is updated after both writes
            // have succeeded.
            backend.SetDisplayName(text, () => backend.WritePlayerData(new Dictionary<string, string?> { ["NameChanges"] = "0" }, () =>
            {
                var player = Managers.dataManager?.playerData;
                if (player is not null)
                {
                    player.userData["NameChanges"] = new DataRecord { Value = "0" };
                    player.displayName = text;
                    player.RaiseDataChangedEvent();
                }
                // Makes both leaderboard lists reload, now that the name has changed.
                if (Managers.gameManager is { } game) game.reloadLeaderboardTop = game.reloadLeaderboardYou = true;
                Managers.popUpManager?.ClosePopUp(popUp);
            }, error => Failed("Set name changes. ", error)), error =>
            {
                // Status 400 means the name itself was refused and the player can try another;
                // other errors go to the general report.
                if (error.HttpStatus == 400) NameRefused(error);
                else Failed("Save name. ", error);
            });
        }
    }

    private void NameRefused(BackendError error)
    {
        // Has to come first: it stops the spinner and resets the warning to its white standard
        // text, which would otherwise overwrite the yellow one set below.
        Opening();
        // The server's banned words may be newer than the title data this game read.
        if (error.Error == BackendErrorCode.NameNotAllowed)
        {
            Managers.popUpManager?.PopNotice(OffensiveNotice);
            return;
        }
        if (warning is not null)
        {
            warning.enabled = true;
            warning.text = TakenText;
            warning.color = TakenColor;
        }
    }

    /// <summary>
    /// Stops the spinner and leaves the pop-up open with the typed text, so the player can try
    /// again.
    /// </summary>
    private void Failed(string what, BackendError error)
    {
        load = false;
        Spinner.Show(loadingCircle, false);
        Managers.popUpManager?.PopConectionError(what + error.GenerateErrorReport(), this);
    }
}
