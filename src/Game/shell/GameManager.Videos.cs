using System.Collections;
using System.Globalization;
using System.Text.Json;
using SprigoRecycle.Backend.Client;
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.Services;

namespace SprigoRecycle.Game.Shell;

/// <summary>
/// Rewarded videos: the ads service, the store video's daily wait ("storeVideoDate",
/// "storeVideoCounter", a wait of the count cubed), and the reward of a finished video. The
/// server issues a token when a video starts and grants only against it once the video has
/// run, so the wait and the reward hold on the server whatever the device keeps.
/// </summary>
public partial class GameManager : IRewardedVideoListener
{
    public const string StoreVideoDateKey = "storeVideoDate";
    public const string StoreVideoCounterKey = "storeVideoCounter";
    public const int StoreVideoReward = 300;
    public const int MaxStoreVideoCounter = 300;

    /// <summary>The game's id at the ads network, a setting of the build.</summary>
    public string appId = "sprigo-recycle-desktop";

    /// <summary>Hears a quest skip's finished video: the quest's id and the server's token for it (set by the quests feature).</summary>
    public Action<int, string>? completeQuestWithVideo;

    private IRewardedVideoAds ads = new NoRewardedVideoAds();

    /// <summary>The rewarded-video service of this game (never ready when the platform has none).</summary>
    public IRewardedVideoAds Ads => ads;

    /// <summary>The main scene's start: the ads service, the wait as it was, and its countdown once a second.</summary>
    private void StartRewardedVideos()
    {
        ads = Services.Get<IRewardedVideoAds>() ?? new NoRewardedVideoAds();
        ads.Initialize(appId, testMode: false, this);
        RestoreStoreVideoWait();
        StartCoroutine(VideoTimer());
    }

    private IEnumerator VideoTimer()
    {
        // One wait for every second: the countdown runs through play, which makes no garbage.
        var second = new WaitForSecondsRealtime(1f);
        while (true)
        {
            VideoTimerDec();
            yield return second;
        }
    }

    /// <summary>Today as the rewarded videos count days: the server time received at start-up, "dd/MM/yyyy".</summary>
    public static string VideoDay()
    {
        double seconds = Managers.dataManager?.serverData?.serverDateTime ?? 0;
        var day = Backend.RecordDates.FromServerSeconds(seconds) ?? Backend.RecordDates.Epoch;
        return day.ToString("dd/MM/yyyy", CultureInfo.InvariantCulture);
    }

    /// <summary>The same day as the stored count: its full wait starts again; another day: count 1, no wait.</summary>
    public void RestoreStoreVideoWait()
    {
        var prefs = Services.Preferences;
        if (prefs.GetString(StoreVideoDateKey) != VideoDay())
        {
            storeVideoCounter = 1;
            return;
        }
        if (prefs.HasKey(StoreVideoCounterKey)) storeVideoCounter = prefs.GetInt(StoreVideoCounterKey);
        else prefs.SetInt(StoreVideoCounterKey, 1);
        storeVideoTimer = Cube(storeVideoCounter);
    }

    public void VideoTimerDec()
    {
        if (storeVideoTimer > 0) storeVideoTimer--;
    }

    /// <summary>A store video started: the count goes up and the wait grows by the new count cubed.</summary>
    public void AdStoreVideoTimer()
    {
        var prefs = Services.Preferences;
        int n = storeVideoCounter;
        if (n == 1) prefs.SetString(StoreVideoDateKey, VideoDay());
        storeVideoCounter = n + 1;
        prefs.SetInt(StoreVideoCounterKey, n + 1);
        storeVideoTimer += Cube(n + 1);
        storeVideoCounter = Math.Clamp(storeVideoCounter, 0, MaxStoreVideoCounter);
    }

    private static int Cube(int n) => (int)MathF.Pow(n, 3f);

    /// <summary>Shows a video for <paramref name="number"/>: 0 the store's leaves, k ≥ 1 quest k.</summary>
    public void DisplayVideo(int number)
    {
        rewardType = number;
        ShowRewardedVideo();
    }

    /// <summary>
    /// Asks the server for the video's token, then shows the video. While the store video's wait
    /// runs on the server it refuses: the wait it names replaces the local one, and the store's
    /// video offer opens again to show it.
    /// </summary>
    public void ShowRewardedVideo()
    {
        int purpose = rewardType;
        videoToken = "";
        if (backend is null) return;
        object args = purpose == 0 ? new { purpose = "store" } : new { purpose = "quest", questId = purpose };
        backend.CallCloudFunction("startRewardedVideo", args, false,
            result =>
            {
                if (purpose != rewardType) return;
                videoToken = ReadToken(result);
                if (videoToken.Length == 0) Log.Warn("The server's video token could not be read");
                else ads.Show(myPlacementId);
            },
            error =>
            {
                if (purpose == 0 && WaitFrom(error) is { } wait)
                {
                    storeVideoTimer = Math.Max(storeVideoTimer, wait);
                    Managers.popUpManager?.PopAdLeafs();
                    return;
                }
                Log.Warn("No rewarded video now: " + error.GenerateErrorReport());
            });
    }

    private static string ReadToken(string result)
    {
        try
        {
            using var doc = JsonDocument.Parse(result);
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("token", out var t)
                   && t.ValueKind == JsonValueKind.String ? t.GetString()! : "";
        }
        catch (JsonException)
        {
            return "";
        }
    }

    private static int? WaitFrom(BackendError error) =>
        error.ErrorDetails?.TryGetValue("WaitSeconds", out var values) == true && values.Count > 0
        && int.TryParse(values[0], NumberStyles.None, CultureInfo.InvariantCulture, out int seconds) ? seconds : null;

    public void OnAdReady(string placementId) { }

    public void OnAdError(string message) { }

    public void OnAdStarted(string placementId) { }

    /// <summary>Only a finished video of our placement earns its reward; a skipped or failed one earns nothing.</summary>
    public void OnAdFinished(string placementId, AdResult result)
    {
        if (placementId != myPlacementId) return;
        if (result != AdResult.Finished)
        {
            Log.Info("Rewarded video ended without finishing: " + result);
            return;
        }
        if (rewardType != 0) CompleteQuest();
        else AddCurrency(StoreVideoReward);
    }

    /// <summary>A quest skip's video finished: quest <see cref="rewardType"/> is completed with the video's token.</summary>
    public void CompleteQuest() => completeQuestWithVideo?.Invoke(rewardType, videoToken);

    /// <summary>Claims a finished store video's golden leaves; only a granted amount reaches the balance.</summary>
    public void AddCurrency(int amount)
    {
        if (backend is null) return;
        string token = videoToken;
        backend.GrantCurrency("GL", amount, token,
            () =>
            {
                var player = Managers.dataManager?.playerData;
                player?.AddCurrency("GL", amount);
                player?.RaiseDataChangedEvent();
                OnLeavesFlyIn?.Invoke(amount);
                Log.Info("Currency Updated");
            },
            // No idempotency key: the token is spent once, and a repeat must hear so rather than the first answer.
            error => Log.Warn("Currency Can't added! " + error.ErrorMessage + " " + FormatDetails(error)));
    }
}
