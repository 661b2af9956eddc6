using System.Collections;
using System.Diagnostics;
using System.Globalization;
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;

namespace SprigoRecycle.Game.Shell;

/// <summary>Fades its canvas in, a little every frame; the canvas takes touches once fully shown.</summary>
public class MainCanvasUI : Component
{
    public const float AlphaPerFrame = 0.02f;

    public CanvasGroup? group;

    private Coroutine? fading;

    public override void Awake()
    {
        group ??= GetComponent<CanvasGroup>();
    }

    public void ActivateCanvas()
    {
        if (group is null) return;
        if (fading is not null) StopCoroutine(fading);
        fading = StartCoroutine(FadeIn(group));
    }

    private IEnumerator FadeIn(CanvasGroup group)
    {
        group.blocksRaycasts = false;
        // Counted in whole steps: 0.02 added up fifty times in single precision comes to
        // 0.9999996, which would hold the menu back for a fifty-first frame.
        int steps = (int)MathF.Round(1f / AlphaPerFrame);
        for (int step = 0; step < steps; step++)
        {
            group.alpha = step * AlphaPerFrame;
            yield return null;
        }
        group.alpha = 1f;
        group.blocksRaycasts = true;
        ReportFirstShow();
    }

    /// <summary>Once a process: how long it took from launch until the menu was fully shown.</summary>
    private void ReportFirstShow()
    {
        var launch = World.State<LaunchTime>();
        if (launch.reported) return;
        launch.reported = true;
        var since = DateTime.UtcNow - Process.GetCurrentProcess().StartTime.ToUniversalTime();
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Menu fully shown {since.TotalMilliseconds:0} ms after launch"));
    }

    private sealed class LaunchTime
    {
        public bool reported;
    }
}
