using System.Diagnostics;
using SprigoRecycle.Engine;

namespace SprigoRecycle.Game.App;

/// <summary>Asks the host to close once the given wall-clock seconds have passed since start.</summary>
public class QuitTimer : Component
{
    public float seconds;

    private long startedAt;
    private bool asked;

    public override void Awake() => startedAt = Stopwatch.GetTimestamp();

    public override void Update()
    {
        if (asked || Stopwatch.GetElapsedTime(startedAt).TotalSeconds < seconds) return;
        asked = true;
        Log.Info("Quitting after " + seconds.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture) + " s as asked");
        World.RequestQuit();
    }
}
