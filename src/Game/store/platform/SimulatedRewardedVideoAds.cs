using SprigoRecycle.Engine;
using SprigoRecycle.Engine.Services;

namespace SprigoRecycle.Game.Store.Platform;

/// <summary>How the simulated ads behave: play the card, or (for tests) fail to show, or have nothing ready.</summary>
public enum SimulatedAdsMode
{
    Play,
    Fail,
    Unavailable,
}

/// <summary>
/// The desktop's rewarded-video ads: a full-screen card with a 15-second countdown and a close
/// control. It reports ready, started, and an end — finished when the countdown ran out, skipped
/// when closed early, failed when it could not show — as an ads network's SDK does.
/// </summary>
public sealed class SimulatedRewardedVideoAds(World world) : IRewardedVideoAds
{
    public const float VideoSeconds = 15f;

    private IRewardedVideoListener? listener;
    private SimulatedVideoCard? card;
    private bool initialized;

    public SimulatedAdsMode Mode { get; set; } = SimulatedAdsMode.Play;

    public float Seconds { get; set; } = VideoSeconds;

    /// <summary>The card while a video shows; null otherwise.</summary>
    public SimulatedVideoCard? Showing => card is { gameObject.activeSelf: true } ? card : null;

    public void Initialize(string gameId, bool testMode, IRewardedVideoListener listener)
    {
        this.listener = listener;
        initialized = true;
        if (Mode != SimulatedAdsMode.Unavailable) world.Dispatcher.Post(() => listener.OnAdReady("rewardedVideo"));
    }

    public bool IsReady(string placementId) => initialized && Mode != SimulatedAdsMode.Unavailable && Showing is null;

    public void Show(string placementId)
    {
        var l = listener;
        if (l is null) return;
        if (Mode != SimulatedAdsMode.Play || Showing is not null)
        {
            world.Dispatcher.Post(() =>
            {
                l.OnAdError("the simulated video could not be shown");
                l.OnAdFinished(placementId, AdResult.Failed);
            });
            return;
        }
        card ??= SimulatedVideoCard.Build(world);
        l.OnAdStarted(placementId);
        card.Play(Seconds, end => l.OnAdFinished(placementId,
            end == SimulatedVideoCard.AdEnd.Finished ? AdResult.Finished : AdResult.Skipped));
    }
}
