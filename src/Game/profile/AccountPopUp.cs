/*
 * Runs one form in three modes and sends its account requests to the game backend. SetField
 * prepares the form for a mode by clearing the inputs and choosing which rows show, and
 * ValidateInput later works from what is shown and typed. Requests pass through Send, which starts
 * the loading circle that Update turns, and then go to Create or Login. Their callbacks store the
 * credentials and end by closing the pop-up or restarting the game, while errors end in Failed,
 * which stops the circle and leaves the form open. ResetPassword stands apart and uses only the
 * stored address.
 */
using SprigoRecycle.Backend.Client;
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.Credentials;
using SprigoRecycle.Engine.UI;
using SprigoRecycle.Game.Backend;
using SprigoRecycle.Game.Shell;

namespace SprigoRecycle.Game.Profile;

/// <summary>
/// The account pop-up: attach a user name, e-mail address and password to the device's account
/// (create), log this device in to an account by e-mail (login), or ask for a password-recovery
/// mail to the stored address (manage). The password is kept in the protected credential store.
/// </summary>
public class AccountPopUp : Component
{
    /// <summary>
    /// The numbers matter because SetField receives the mode as an int and casts it: 0 is create, 1
    /// login, 2 manage.
    /// </summary>
    public enum Field { create = 0, login = 1, manage = 2 }

    public const string MatchEmailPattern = InputPatterns.MatchEmailPattern;
    public const string MatchUsernamePattern = InputPatterns.MatchUsernamePattern;
    public const string MatchPasswordPattern = InputPatterns.MatchPasswordPattern;
    public const string InvalidEmailNotice = "That is not a valid email address.\nPlease try again.";
    public const string InvalidPasswordNotice = "That is not a valid password.\nPlease try again.";
    public const string InvalidUsernameNotice = "That is not a valid username.\nPlease try again.";
    public const string RecoverySentNotice = "If an account has this address, a mail with a link to choose a new password is on its way.";
    public const string NoStoredEmailNotice = "This device has no registered e-mail address yet.";

    public Text? buttonText;
    public Text? emailText;
    public Text? usernameText;
    public Text? passwordText;
    public Toggle? passwordViewToogle;
    public VerticalLayoutGroup? layoutGroup;
    public GameObject? fieldUsername;
    public GameObject? fieldEmail;
    public GameObject? fieldPassword;
    public GameObject? resetPassword;
    public Text? warning;
    public GameObject? loadingCircle;
    public GameObject? message;
    public GameBackend? backend;

    public float rotateSpeed = -200f;
    /// <summary>
    /// Set by Send and cleared by Failed or by the next OnEnable; the loading circle turns only
    /// while it is true.
    /// </summary>
    public bool load;
    public Field field;

    /// <summary>
    /// Looked up again on every access, and null when the row object is unset or holds no input, so
    /// callers test the result before using it.
    /// </summary>
    private InputField? Username => fieldUsername?.GetComponentInChildren<InputField>();
    private InputField? Email => fieldEmail?.GetComponentInChildren<InputField>();
    private InputField? Password => fieldPassword?.GetComponentInChildren<InputField>();

    public override void OnEnable()
    {
        load = false;
        Spinner.Show(loadingCircle, false);
        if (warning is not null)
        {
            warning.text = EditTextPopUp.WarningText;
            warning.color = Color.white;
        }
        if (Username is { } user) user.characterLimit = 20;
        if (Email is { } mail) mail.contentType = ContentType.Email;
        if (Password is { } password) password.characterLimit = 20;
    }

    public override void Update()
    {
        // Unscaled time keeps the circle turning even when the game's time scale is zero.
        if (load) Spinner.Turn(loadingCircle, rotateSpeed, Time.unscaledDeltaTime);
    }

    public void SetField(int mode)
    {
        if (Username is { } user) user.text = "";
        // Manage locks this input, so it is unlocked here before another mode needs it for typing.
        if (Email is { } mail) { mail.text = ""; mail.interactable = true; }
        if (Password is { } password) password.text = "";
        TogglePasswordView(true);
        resetPassword?.SetActive(false);
        fieldUsername?.SetActive(false);
        message?.SetActive(false);
        // The cast is unchecked: a number outside 0 to 2 matches no case below and leaves only the
        // cleared inputs and hidden rows from above.
        field = (Field)mode;
        switch (field)
        {
            case Field.create:
                if (buttonText is not null) buttonText.text = "CREATE";
                Layout(-50f, 0f);
                // Showing this row does more than ask for a name: ValidateInput reads its active
                // state to require a username and to choose Create over Login.
                fieldUsername?.SetActive(true);
                if (usernameText is not null) usernameText.text = "Enter your USERNAME";
                message?.SetActive(true);
                if (emailText is not null) emailText.text = "Enter your EMAIL";
                fieldPassword?.SetActive(true);
                if (passwordText is not null) passwordText.text = "Enter your PASSWORD";
                break;
            case Field.login:
                if (buttonText is not null) buttonText.text = "LOGIN";
                Layout(0f, 60f);
                if (emailText is not null) emailText.text = "Enter your EMAIL";
                fieldPassword?.SetActive(true);
                if (passwordText is not null) passwordText.text = "Enter your PASSWORD";
                break;
            case Field.manage:
                // Accepting only closes the pop-up here: the button says so.
                if (buttonText is not null) buttonText.text = "CLOSE";
                if (emailText is not null) emailText.text = "EMAIL";
                fieldPassword?.SetActive(false);
                if (passwordText is not null) passwordText.text = "New PASSWORD";
                resetPassword?.SetActive(true);
                // The address the recovery goes to, shown as it is stored.
                if (Email is { } stored)
                {
                    stored.text = Services.Preferences.GetString(BackendLogin.EmailKey).Trim();
                    // Read-only because ResetPassword takes the address from the preferences, so
                    // an edit here would not change where the mail goes.
                    stored.interactable = false;
                }
                break;
        }
    }

    private void Layout(float top, float spacing)
    {
        if (layoutGroup is null) return;
        // Only the top padding changes; the other three sides are carried over from the current
        // layout. Create passes -50 and 0, for example, and login 0 and 60.
        layoutGroup.padding = new RectOffset(layoutGroup.padding.left, layoutGroup.padding.right, (int)top, layoutGroup.padding.bottom);
        layoutGroup.spacing = spacing;
    }

    public void TogglePasswordView(bool value)
    {
        // True means masked, with the toggle's graphic greyed. The toggle is set without
        // notifying, so a change listener that calls this method is not triggered again.
        passwordViewToogle?.SetIsOnWithoutNotify(value);
        if (Password is { } password) password.contentType = value ? ContentType.Password : ContentType.Standard;
        if (passwordViewToogle?.graphic is { } graphic)
            graphic.color = value ? new Color(0.6f, 0.6f, 0.6f, 0.6f) : Color.white;
    }

    public void ValidateInput(GameObject popUp)
    {
        var popUps = Managers.popUpManager;
        string email = Email?.text ?? "";
        string password = Password?.text ?? "";
        bool usernameShown = fieldUsername?.activeSelf == true;
        string username = Username?.text ?? "";
        // An empty input that is required closes the pop-up with no request and no notice. Manage
        // relies on this: SetField has emptied the password and hidden its row, so accepting there
        // always arrives with a password of length 0.
        if (email.Length == 0 || password.Length == 0 || (usernameShown && username.Length == 0))
        {
            popUps?.ClosePopUp(popUp);
            return;
        }
        if (!InputPatterns.IsEmail(email)) { popUps?.PopNotice(InvalidEmailNotice); return; }
        if (!InputPatterns.IsPassword(password)) { popUps?.PopNotice(InvalidPasswordNotice); return; }
        // The hidden username row, not the field value, marks a login. Manage hides the row too,
        // but its empty password has already returned above.
        if (!usernameShown)
        {
            Send(() => Login(email, password));
            return;
        }
        if (Services.Preferences.HasKey(BackendLogin.EmailKey)) return;
        if (!InputPatterns.IsUsername(username)) { popUps?.PopNotice(InvalidUsernameNotice); return; }
        Send(() => Create(username, email, password, popUp));
    }

    private void Send(Action request)
    {
        // Returning before the circle starts avoids a wait with no request behind it, and lets
        // Create and Login use backend without a null check. The circle starts before the request
        // so that a callback answering at once can still stop it.
        if (backend is null) return;
        Spinner.Show(loadingCircle, true);
        load = true;
        request();
    }

    private void Create(string username, string email, string password, GameObject popUp)
    {
        // The steps are nested so that each starts only after the one before succeeded: attach the
        // credentials, store them on the device, write Email, then write Registered and close the
        // pop-up. An error in the attach or in either write goes to Failed and the steps nested
        // under it do not run.
        backend!.AttachCredentials(username, email, password, () =>
        {
            StoreCredentials(email, password);
            backend.WritePlayerData(new Dictionary<string, string?> { ["Email"] = email }, () =>
            {
                var player = Managers.dataManager?.playerData;
                if (player is not null)
                {
                    // The local copy changes only once the backend has accepted the write, and the
                    // event then tells listeners to read it again.
                    player.userData["Email"] = new DataRecord { Value = email };
                    player.RaiseDataChangedEvent();
                }
                backend.WritePlayerData(new Dictionary<string, string?> { ["Registered"] = "True" }, () =>
                {
                    if (Managers.dataManager?.playerData is { } p)
                    {
                        p.userData["Registered"] = new DataRecord { Value = "True" };
                        p.RaiseDataChangedEvent();
                    }
                    Managers.popUpManager?.ClosePopUp(popUp);
                }, Failed);
                // Sent right after the Registered write is started, without waiting for its
                // answer. Both outcomes are ignored, so this call neither closes the pop-up nor
                // shows a notice.
                backend.UnlinkDevice(Services.DeviceId, () => { }, _ => { });
            }, Failed);
        }, Failed);
    }

    private void Login(string email, string password)
    {
        backend!.EmailLogin(email, password, _ =>
        {
            // Stored before the restart, so the new credentials are already in place when the game
            // starts again.
            StoreCredentials(email, password);
            Managers.gameManager?.RestartGame();
        }, Failed);
    }

    /// <summary>"EMAIL" in the preferences; "PASSWORD" only in the protected credential store.</summary>
    private void StoreCredentials(string email, string password)
    {
        Services.Preferences.SetString(BackendLogin.EmailKey, email);
        // With no credential store registered the password is not kept, while the address still
        // is.
        Services.Get<ICredentialStore>()?.Set(BackendLogin.PasswordKey, password);
        Services.Preferences.Save();
    }

    private void Failed(BackendError error)
    {
        load = false;
        Spinner.Show(loadingCircle, false);
        Managers.popUpManager?.PopLoginNotice(error);
    }

    /// <summary>
    /// Asks for a recovery mail to the stored address. The game says that a mail is on its way
    /// (the server's answer is the same whether or not the address has an account).
    /// </summary>
    public void ResetPassword()
    {
        // Trimmed, so a stored address of nothing but spaces counts as none and gets the notice
        // below.
        string email = Services.Preferences.GetString(BackendLogin.EmailKey).Trim();
        if (email.Length == 0)
        {
            Managers.popUpManager?.PopNotice(NoStoredEmailNotice);
            return;
        }
        backend?.SendRecoveryEmail(email, () => Managers.popUpManager?.PopNotice(RecoverySentNotice), _ => { });
    }
}
