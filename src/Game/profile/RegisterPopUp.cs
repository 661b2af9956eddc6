using SprigoRecycle.Backend.Client;
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;
using SprigoRecycle.Game.Backend;
using SprigoRecycle.Game.Shell;

namespace SprigoRecycle.Game.Profile;

/// <summary>
/// The small register pop-up: one e-mail field whose address becomes the player's contact
/// "Email" at once, then is sent to the backend without waiting. An address the account form
/// would refuse is not sent; the pop-up says so on its own line and keeps what was typed.
/// </summary>
public class RegisterPopUp : Component
{
    public const string MatchEmailPattern = InputPatterns.MatchEmailPattern;
    public const string InvalidEmailText = "That is not a valid email address.\nPlease try again.";
    public const int EmailLimit = 50;

    public InputField? inputField;
    /// <summary>The line under the field that tells why an address was not taken.</summary>
    public Text? warning;
    public GameBackend? backend;

    public override void OnEnable()
    {
        if (inputField is not null)
        {
            inputField.text = "";
            inputField.contentType = ContentType.Email;
            inputField.characterLimit = EmailLimit;
        }
        warning?.gameObject.SetActive(false);
    }

    public void ValidateInput(GameObject popUp)
    {
        string text = inputField?.text ?? "";
        if (!InputPatterns.IsEmail(text))
        {
            if (warning is not null)
            {
                warning.text = InvalidEmailText;
                warning.gameObject.SetActive(true);
            }
            return;
        }
        var player = Managers.dataManager?.playerData;
        DataRecord? before = null;
        if (player is not null)
        {
            player.userData.TryGetValue(RecordKeys.Email, out before);
            player.userData[RecordKeys.Email] = new DataRecord { Value = text };
        }
        backend?.WritePlayerData(new Dictionary<string, string?> { [RecordKeys.Email] = text }, () => { },
            error => Refused(player, text, before, error));
        player?.RaiseDataChangedEvent();
        if (Managers.popUpManager is { } popUps) popUps.ClosePopUp(popUp);
        else popUp.SetActive(false);
    }

    /// <summary>
    /// The backend did not store the address: the local record goes back to what the backend
    /// holds (unless something newer replaced it meanwhile), so the profile never shows an address
    /// that a restart would lose.
    /// </summary>
    private void Refused(PlayerData? player, string sent, DataRecord? before, BackendError error)
    {
        if (player is not null && player.userData.TryGetValue(RecordKeys.Email, out var now) && now.Value == sent)
        {
            if (before is null) player.userData.Remove(RecordKeys.Email);
            else player.userData[RecordKeys.Email] = before;
            player.RaiseDataChangedEvent();
        }
        Managers.popUpManager?.PopConectionError("Save email. " + error.GenerateErrorReport(), this);
    }
}
