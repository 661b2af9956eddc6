using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;

namespace SprigoRecycle.Game.Backend;

/// <summary>
/// The connection-error dialog: a fixed message, a retry control and a spinner. The error
/// report the callers pass is never shown to the player; the description widget stays hidden.
/// A retry that fails again says so, with a line that counts the failed tries: an answer that
/// comes at once would otherwise make the press look ignored.
/// </summary>
public class ConectionErrorPopUp : Component
{
    public Text? description;
    /// <summary>The retry control; its press runs the retry bound last.</summary>
    public Button? eventTrigger;
    /// <summary>The spinner; its parent is shown while it turns.</summary>
    public Image? loadingCircle;
    public float rotateSpeed = -200f;
    public bool load;
    /// <summary>The close control of the main scene's instance, hidden while the requester may not give up.</summary>
    public GameObject? closeControl;
    /// <summary>Shown after a retry failed again.</summary>
    public Text? retryNote;
    /// <summary>Retries that failed since the pop-up was shown.</summary>
    public int failedRetries { get; private set; }

    private Transform? circleRect;
    private bool answered;

    public override void OnEnable()
    {
        failedRetries = 0;
        retryNote?.gameObject.SetActive(false);
    }

    public override void Awake()
    {
        circleRect = loadingCircle?.transform;
        StopSpinning();
    }

    public override void Update()
    {
        if (load && circleRect is not null) circleRect.Rotate(0f, 0f, rotateSpeed * Time.deltaTime);
    }

    public void StopSpinning()
    {
        if (load && answered) return;   // several calls of one retry failed: once is enough
        // A stop while a retry spins is its answer, and no success (a success closes the pop-up).
        if (load && gameObject.activeInHierarchy)
        {
            answered = true;
            failedRetries++;
        }
        ShowRetry();
    }

    private void ShowRetry()
    {
        if (retryNote is not null && failedRetries > 0)
        {
            retryNote.text = failedRetries == 1 ? "Tried again: still no connection." : $"Tried {failedRetries} times: still no connection.";
            retryNote.gameObject.SetActive(true);
        }
        load = false;
        loadingCircle?.transform.parent?.gameObject.SetActive(false);
        description?.gameObject.SetActive(false);
        eventTrigger?.gameObject.SetActive(true);
    }

    public void StartSpinning()
    {
        answered = false;
        retryNote?.gameObject.SetActive(false);
        loadingCircle?.transform.parent?.gameObject.SetActive(true);
        load = true;
        description?.gameObject.SetActive(false);
        eventTrigger?.gameObject.SetActive(false);
    }

    /// <summary>Keeps nothing: the report is for the log, not for the player.</summary>
    public void SetDescription(string text) { }

    /// <summary>The retry sends the failed start-up request again through the login.</summary>
    public void SetRequestMethod(RequestMethod requestMethod, BackendLogin login)
    {
        StopSpinning();
        if (eventTrigger is null) return;
        eventTrigger.onClick.RemoveAllListeners();
        eventTrigger.onClick.AddListener(() => login.RetryRequest(requestMethod, this));
    }

    /// <summary>
    /// The retry of a main-scene requester: requesters that can send their request again
    /// (<see cref="IConnectionRetry"/>) get it; for every other one the retry does nothing and
    /// the player closes the pop-up.
    /// </summary>
    public void SetRequestMethod(object? request)
    {
        StopSpinning();
        closeControl?.SetActive(CanGiveUp(request));
        if (eventTrigger is null) return;
        eventTrigger.onClick.RemoveAllListeners();
        if (request is IConnectionRetry retry) eventTrigger.onClick.AddListener(() => retry.RetryRequest(this));
    }

    /// <summary>Whether the player may close the pop-up and leave <paramref name="request"/> unfinished.</summary>
    public static bool CanGiveUp(object? request) => request is not IConnectionRetry retry || retry.CanGiveUp;
}
