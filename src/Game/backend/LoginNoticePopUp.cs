using SprigoRecycle.Backend.Client;
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;
using SprigoRecycle.Game.Shell;

namespace SprigoRecycle.Game.Backend;

/// <summary>The account notice: a title, a description and one action; also the reminder to register.</summary>
public class LoginNoticePopUp : Component
{
    public Text? titleText;
    public Text? descriptionText;
    /// <summary>The second button, shown only by the register reminder.</summary>
    public GameObject? extraButton;
    public bool popRegister;

    /// <summary>Opens the account pop-up in its create mode; the scene binds it once that pop-up exists.</summary>
    public Action? openAccountCreate;

    /// <summary>Lets the scene lay the buttons out for the one-button or the register form.</summary>
    public Action<bool>? layoutChanged;

    /// <summary>
    /// At rest the notice holds the register reminder, so a pop-up manager that only shows it
    /// (the reminder after event runs) shows the reminder; the other forms are set after it opens.
    /// </summary>
    public override void Awake() => SetRegisterUI();

    public override void OnDisable() => SetRegisterUI();

    public void SetUI(BackendError error) => Show("AN ERROR HAS OCURRED", error.ErrorMessage, register: false);

    public void SetUI(string title, string description) => Show(title.ToUpperInvariant(), description, register: false);

    public void SetRegisterUI() => Show("YOU ARE NOT SIGNED IN!", "Would you like to register your account?", register: true);

    /// <summary>The main button: the register reminder leads to the account pop-up; the notice closes in every case.</summary>
    public void ActionButton()
    {
        if (popRegister) openAccountCreate?.Invoke();
        if (Managers.popUpManager is { } popUps) popUps.ClosePopUp(gameObject);
        else gameObject.SetActive(false);
    }

    private void Show(string title, string description, bool register)
    {
        if (titleText is not null) titleText.text = title;
        if (descriptionText is not null) descriptionText.text = description;
        extraButton?.SetActive(register);
        popRegister = register;
        layoutChanged?.Invoke(register);
    }
}
