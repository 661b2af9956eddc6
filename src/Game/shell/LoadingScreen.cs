using System.Collections;
using System.Globalization;
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;

namespace SprigoRecycle.Game.Shell;

/// <summary>
/// The loading scene's screen: a recycling tip, a bar and a percentage. It loads the main scene in
/// the background and lets it replace the loading scene only once the scene is loaded (0.9) and
/// every counted login call has succeeded (0.1).
/// </summary>
public class LoadingScreen : Component
{
    public const string MainScene = GameManager.MainScene;
    /// <summary>The share of the bar that belongs to the login's counted calls.</summary>
    public const float CallsShare = 0.1f;

    public Image? loadingBar;
    public Text? recycleText;
    public Text? percentText;
    public Text? debugText;

    public string[] phrases =
    {
        "Reduce, reuse, recycle.",
        "Know what you can and can't recycle.",
        "Composting is one recycling method.",
        "Reduce the use of disposable stuff.",
        "Clean the items you are about to recycle.",
    };

    public int totalCalls;
    public float callsProgress;
    public bool debug;

    private SceneLoadOperation? pending;
    private bool shownOnce;
    private string lastPercent = "";

    /// <summary>The progress shown last (scene load plus the calls' share).</summary>
    public float Progress { get; private set; }
    public SceneLoadOperation? PendingLoad => pending;

    public override void OnEnable()
    {
        // The login's requests answer one after another, each continuing on the main thread:
        // they are taken as they come, not at the next 60th of a second.
        World.StepsForPostedWork = true;
        if (shownOnce) return;
        shownOnce = true;
        if (recycleText is not null && phrases.Length > 0) recycleText.text = phrases[Random.Range(0, phrases.Length)];
        if (loadingBar is not null) loadingBar.fillAmount = 0f;
        debugText?.gameObject.SetActive(debug);
    }

    public override void OnDisable() => World.StepsForPostedWork = false;

    public void StartLoading(int calls)
    {
        totalCalls = calls;
        if (calls == 0) callsProgress = CallsShare;
        if (debug) Log.Info($"Loading: {calls} counted calls");
        StartCoroutine(LoadMain());
    }

    public void SetCallsProgress(int calls)
    {
        callsProgress = (float)calls / totalCalls * CallsShare;
        string line = calls.ToString(CultureInfo.InvariantCulture) + " / " + totalCalls.ToString(CultureInfo.InvariantCulture)
            + " P: " + callsProgress.ToString(CultureInfo.InvariantCulture) + "\n";
        if (debugText is not null) debugText.text = line;
        if (debug) Log.Info("Loading: " + line.TrimEnd());
    }

    /// <summary>Whole percent shown for a progress value.</summary>
    public static int Percent(float progress) => (int)MathF.Round(progress * 100f, MidpointRounding.AwayFromZero);

    private IEnumerator LoadMain()
    {
        yield return null;
        pending = SceneManager.LoadSceneAsync(MainScene);
        pending.allowSceneActivation = false;
        while (!pending.isDone)
        {
            float progress = pending.progress + callsProgress;
            Show(progress);
            if (progress >= 1f) pending.allowSceneActivation = true;
            yield return null;
        }
    }

    private void Show(float progress)
    {
        Progress = progress;
        string percent = Percent(progress).ToString(CultureInfo.InvariantCulture) + "%";
        if (percentText is not null && percent != lastPercent) percentText.text = percent;
        lastPercent = percent;
        if (loadingBar is not null) loadingBar.fillAmount = progress;
    }
}
