namespace SprigoRecycle.Engine.Services;

/// <summary>How a rewarded video ended.</summary>
public enum AdResult
{
    Finished,
    Skipped,
    Failed,
}

/// <summary>What a rewarded-video ads service reports, on the game's main thread.</summary>
public interface IRewardedVideoListener
{
    void OnAdReady(string placementId);
    void OnAdError(string message);
    void OnAdStarted(string placementId);
    void OnAdFinished(string placementId, AdResult result);
}

/// <summary>
/// A platform's rewarded-video ads: initialised once with the game's id at the ads network,
/// asked whether a placement has a video ready, and told to show one. The desktop has a
/// simulated one; a phone build puts the network's SDK behind this.
/// </summary>
public interface IRewardedVideoAds
{
    /// <summary>Starts the service (again: the listener is replaced) with the game's id at the network.</summary>
    void Initialize(string gameId, bool testMode, IRewardedVideoListener listener);

    bool IsReady(string placementId);

    /// <summary>Shows a video of the placement; the listener hears it start and end.</summary>
    void Show(string placementId);
}

/// <summary>No ads at all: never ready, shows nothing (headless runs without a video service).</summary>
public sealed class NoRewardedVideoAds : IRewardedVideoAds
{
    public void Initialize(string gameId, bool testMode, IRewardedVideoListener listener) { }
    public bool IsReady(string placementId) => false;
    public void Show(string placementId) { }
}
