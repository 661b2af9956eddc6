using SprigoRecycle.Backend.Client;
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;
using SprigoRecycle.Game.Shell;

namespace SprigoRecycle.Game.Store;

/// <summary>A failed purchase: too few golden leaves offers the way to the store; anything else only says so.</summary>
public class PurchaseErrorPopUp : Component
{
    public const string InsufficientTitle = "INSUFFICIENT FUNDS";
    public const string InsufficientText = "You don't have enough Golden Leaves, you can earn more by playing or buying them from the store.";
    public const string ErrorTitle = "AN ERROR HAS OCURRED";
    public const string ErrorText = "An error has ocurred, try again later.";

    public Text? titleText, descriptionText, buttonText;
    public Button? actionButton;
    /// <summary>Brings the player to the store page (set by the scene).</summary>
    public event Action? GoToStoreEvent;

    private bool goToStore;
    private GameObject? parent;
    private Action? onAction;

    public bool GoesToStore => goToStore;

    public override void Awake()
    {
        onAction = ActionButton;
        actionButton?.onClick.AddListener(onAction);
    }

    public void SetUI(BackendErrorCode error, GameObject? parent)
    {
        this.parent = parent;
        goToStore = error == BackendErrorCode.InsufficientFunds;
        if (titleText is not null) titleText.text = goToStore ? InsufficientTitle : ErrorTitle;
        if (descriptionText is not null) descriptionText.text = goToStore ? InsufficientText : ErrorText;
        if (buttonText is not null) buttonText.text = goToStore ? "STORE" : "OK";
    }

    public void ActionButton()
    {
        var popUps = Managers.popUpManager;
        // The error first (the top of the stack), then the purchase it came from.
        popUps?.ClosePopUp(gameObject);
        if (!goToStore) return;
        GoToStoreEvent?.Invoke();
        if (parent is not null && parent.activeSelf) popUps?.ClosePopUp(parent);
    }
}
