using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;
using SprigoRecycle.Game.Backend;
using SprigoRecycle.Game.Shell;

namespace SprigoRecycle.Game.Gameplay;

/// <summary>
/// The revive offer after the last life: pay golden leaves to go on, or decline and end the
/// run. The price is 300 leaves for the first revive of a run and 300 more for each one after.
/// Paying is the "buyRetry" cloud function; a player who cannot afford the price never sees the
/// offer stay open.
/// </summary>
public class RetryPopUp : Component
{
    public const int PriceStep = 300;

    public Button? retryButton;
    public Button? saveButton;
    public GameObject? loadingCircleButton;
    public Text? priceButtontext;
    public Text? saveButtonText;
    public Text? goldLeavesText;
    public int currentPrice;
    public bool retryButtonEnabled;
    /// <summary>The backend the payment goes through (set in the scene).</summary>
    public GameBackend? backend;
    public float rotateSpeed = -200f;

    private int revivesUsed;
    private Action? onRetry;
    private Action? onDecline;

    public override void Awake()
    {
        onRetry = RetryButton;
        onDecline = GameOver;
        retryButton?.onClick.AddListener(onRetry);
        saveButton?.onClick.AddListener(onDecline);
    }

    public override void Update()
    {
        if (loadingCircleButton is { activeSelf: true })
            loadingCircleButton.transform.Rotate(0f, 0f, rotateSpeed * Time.unscaledDeltaTime);
    }

    public static int PriceFor(int attemptsUsed) => PriceStep * (attemptsUsed + 1);

    public void SetState(int attemptsUsed)
    {
        revivesUsed = attemptsUsed;
        currentPrice = PriceFor(attemptsUsed);
        RefreshView();
        if (Balance() < currentPrice)
        {
            retryButtonEnabled = false;
            GameOver();
            return;
        }
        if (priceButtontext is not null) priceButtontext.text = NumberText.Of(currentPrice);
        if (saveButtonText is not null) saveButtonText.text = "NO THANKS";
        retryButtonEnabled = true;
    }

    public void RetryButton()
    {
        // A played-back run takes its revives from its record, and nobody pays for them.
        if (!retryButtonEnabled || !RunSession.PlayerMayAct) return;
        retryButtonEnabled = false;
        retryButton?.gameObject.SetActive(false);
        loadingCircleButton?.SetActive(true);
        if (backend is null)
        {
            PaymentRefused();
            return;
        }
        int price = currentPrice;
        string runId = Managers.scoreManager?.runId ?? "";
        var args = new Dictionary<string, object?> { ["price"] = price };
        // The server counts the revives on its own run, so the price cannot restart mid-run.
        if (Managers.scoreManager?.serverRunId is { } serverRun) args["runId"] = serverRun;
        backend.CallCloudFunction("buyRetry", args, false,
            result =>
            {
                if (IsTrue(result)) Paid(price);
                else PaymentRefused();
            },
            error =>
            {
                Log.Info("buyRetry failed: " + error.GenerateErrorReport());
                PaymentRefused();
            },
            RunKeys.BuyRetry(runId, revivesUsed));
    }

    /// <summary>Declined, or the balance is too small: the offer closes and the run ends.</summary>
    public void GameOver()
    {
        if (!RunSession.PlayerMayAct) return;
        Managers.popUpManager?.ClosePopUp(gameObject);
        Managers.scoreManager?.GameOver();
    }

    private void Paid(int price)
    {
        var player = Managers.dataManager?.playerData;
        if (player is not null)
        {
            player.AddCurrency(ScoreManager.Currency, -price);
            player.RaiseDataChangedEvent();
        }
        retryButtonEnabled = true;
        RefreshView();
        Managers.popUpManager?.ClosePopUp(gameObject);
        basket.Instance?.Retry();
    }

    private void PaymentRefused()
    {
        retryButtonEnabled = true;
        RefreshView();
    }

    private void RefreshView()
    {
        if (goldLeavesText is not null) goldLeavesText.text = NumberText.Of(Balance());
        retryButton?.gameObject.SetActive(true);
        loadingCircleButton?.SetActive(false);
    }

    private static int Balance()
    {
        var player = Managers.dataManager?.playerData;
        return player is not null && player.virtualCurrency.TryGetValue(ScoreManager.Currency, out int balance) ? balance : 0;
    }

    private static bool IsTrue(string result)
    {
        var text = result.Trim();
        if (text.Length >= 2 && text[0] == '"' && text[^1] == '"') text = text[1..^1];
        return bool.TryParse(text, out bool value) && value;
    }
}
