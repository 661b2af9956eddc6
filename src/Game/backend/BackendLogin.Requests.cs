using System.Globalization;
using SprigoRecycle.Backend.Client;
using SprigoRecycle.Engine.Content;
using SprigoRecycle.Game.Shell;

namespace SprigoRecycle.Game.Backend;

/// <summary>
/// The counted start-up requests. The store read, the name-change write, the server data and
/// the content URL are in flight together and may answer in any order; the bundle download
/// and the profile read follow the content URL one after the other.
/// </summary>
public partial class BackendLogin
{
    // ---- Title data and stored progress ----

    /// <summary>
    /// Events, quiz, quests and statistic versions: a value that can't be read is logged and the
    /// previous record kept, since the arcade game doesn't need them.
    /// </summary>
    private void ReadTitleRecords(Dictionary<string, string> titleData, DataManager data)
    {
        // Events stay off (as the login set them) unless the operators switched them on.
        data.canPlayEvents = titleData.TryGetValue(RecordKeys.CanPlayEvents, out var canPlay)
                             && string.Equals(canPlay.Trim(), "true", StringComparison.OrdinalIgnoreCase);
        if (titleData.TryGetValue(RecordKeys.GameEvents, out var events))
        {
            if (GameEvents.TryParse(events, out var parsed, out var error)) data.gameEvents = parsed;
            else KeptPrevious(RecordKeys.GameEvents, error);
        }
        if (titleData.TryGetValue(RecordKeys.Quiz, out var quiz))
        {
            if (Quiz.TryParse(quiz, out var parsed, out var error)) data.quiz = parsed;
            else KeptPrevious(RecordKeys.Quiz, error);
        }
        if (titleData.TryGetValue(RecordKeys.Quests, out var quests))
        {
            if (Quests.TryParse(quests, out var parsed, out var error)) data.serverQuests = parsed;
            else KeptPrevious(RecordKeys.Quests, error);
        }
        if (titleData.TryGetValue(RecordKeys.StatsVersions, out var versions))
        {
            if (StatsVersions.TryParse(versions, out var parsed, out var error)) data.statsVersions = parsed;
            else KeptPrevious(RecordKeys.StatsVersions, error);
        }
    }

    private void KeptPrevious(string key, string error) =>
        Log.Warn($"The title data \"{key}\" can't be read ({error}); the previous value stays");

    private void ReadQuizProgress(PlayerData player, DataManager data)
    {
        string startDate = data.quiz?.startDate ?? "";
        if (player.userData.TryGetValue(RecordKeys.QuizSetProgress, out var stored))
        {
            if (QuizProgress.TryParse(stored.Value, out var progress, out var error))
            {
                if (data.quiz is not null && progress.lastVersionPlayed < data.quiz.version)
                    progress.currentProgress = startDate;
                player.quizSetProgress = progress;
                return;
            }
            Log.Warn($"The stored quiz progress can't be read ({error}); starting from the quiz's first day");
        }
        player.quizSetProgress = new QuizProgress { currentProgress = startDate, lastVersionPlayed = 0, prizeClaimed = false };
    }

    /// <summary>A missing or unreadable stored value reads as no progress, never as the progress of the account before a restart.</summary>
    private void ReadGameEventsProgress(PlayerData player)
    {
        player.gameEventsProgress = new GameEventsProgress();
        if (!player.userData.TryGetValue(RecordKeys.GameEventsProgress, out var stored)) return;
        if (GameEventsProgress.TryParse(stored.Value, out var progress, out var error)) player.gameEventsProgress = progress;
        else Log.Warn($"The stored event progress can't be read ({error}); no event progress");
    }

    // ---- Store ----

    private void SendReadStore()
    {
        Sent("ReadStore");
        backend!.ReadStore(storeId, OnStoreRead, error => ShowConnectionError("Store. ", error, RequestMethod.ReadStore));
    }

    private void OnStoreRead(StoreResult result)
    {
        GameManager.shopItems = result.Store;
        if (!StoreCustomData.TryParse(result.MarketingData, out var storeData, out var error))
        {
            Log.Warn($"The store's marketing data can't be read ({error}); no special offer");
            storeData = new StoreCustomData();
        }
        storeData.currentStore = storeId;
        dataManager!.storeData = storeData;
        AddSuccessfulCall();
    }

    // ---- Name changes ----

    private void SendNameChanges()
    {
        Sent("WritePlayerData");
        backend!.WritePlayerData(new Dictionary<string, string?> { [RecordKeys.NameChanges] = "1" }, OnNameChangesWritten,
            error => ShowConnectionError("Save name changes. ", error, RequestMethod.SetNameChanges));
    }

    private void OnNameChangesWritten()
    {
        playerData!.userData[RecordKeys.NameChanges] = new DataRecord { Value = "1" };
        AddSuccessfulCall();
    }

    // ---- Server data ----

    private void SendServerData()
    {
        Sent("CallCloudFunction");
        backend!.CallCloudFunction(RecordKeys.GetServerData, null, false, OnServerData,
            error => ShowConnectionError("Server data. ", error, RequestMethod.GetEventsInfo));
    }

    private void OnServerData(string functionResult)
    {
        if (!ServerData.TryParse(functionResult, out var serverData, out var error))
        {
            // The server time and the catalogue are needed by the quests, countdowns and store; a new request may well succeed.
            ShowConnectionError("Server data. ", "the answer can't be read: " + error, RequestMethod.GetEventsInfo);
            return;
        }
        var data = dataManager!;
        var player = playerData!;
        serverData.SetArrival(() => Time.realtimeSinceStartup);
        data.serverData = serverData;
        if (data.gameEvents is not null) serverData.RemoveInactiveGameEvents(data.gameEvents, data.canPlayEvents, player.userData);
        serverData.FillBundleList();

        var today = Quests.GetCurrentDay(serverData);
        data.questsSet = data.serverQuests?.GetDayQuestSet(today) ?? new QuestsSet();
        player.questSetProgress = new QuestsSetProgress();
        if (player.userData.TryGetValue(RecordKeys.QuestsSetProgress, out var stored))
        {
            if (QuestsSetProgress.TryParse(stored.Value, out var progress, out var progressError))
            {
                player.questSetProgress = progress;
                data.questsSet.LoadProgress(progress, today);
            }
            else
            {
                Log.Warn($"The stored quest progress can't be read ({progressError}); the day's quests start afresh");
            }
        }
        AddSuccessfulCall();
    }

    // ---- Content bundle ----

    private void SendContentUrl()
    {
        Sent("ResolveContentUrl");
        backend!.ResolveContentUrl(ContentKey, OnContentUrl,
            error => ShowConnectionError("Content. ", error, RequestMethod.GetContentUrl));
    }

    private void OnContentUrl(string url)
    {
        UnloadBundle();
        contentUrl = url;
        AddSuccessfulCall();
        DownloadBundle();
    }

    /// <summary>Unloads the bundle of an earlier start-up, with everything looked up from it.</summary>
    private void UnloadBundle() => dataManager!.UnloadAssetBundle();

    private void DownloadBundle()
    {
        string versionText = dataManager!.extraData?.GetValue(RecordKeys.BundleVersion) ?? "";
        if (!uint.TryParse(versionText, NumberStyles.None, CultureInfo.InvariantCulture, out var version))
        {
            Log.Warn($"The bundle version \"{versionText}\" is not a whole number; asking for version 0");
            version = 0;
        }
        if (bundleCache is null)
        {
            Log.Warn("No content-bundle cache: going on without the bundle");
            OnBundle(null);
            return;
        }
        Sent("Bundle");
        bundleCache.Load(contentUrl, version, World.Dispatcher, OnBundle);
    }

    /// <summary>
    /// A bundle that can't be had is logged and the start-up goes on without it: every picture
    /// looked up in it has a built-in default, while a retry might never succeed.
    /// </summary>
    private void OnBundle(ContentBundleResult? result)
    {
        if (isDestroyed)
        {
            result?.Bundle?.Dispose();
            return;
        }
        AddSuccessfulCall();
        if (result?.Bundle is { } bundle)
        {
            dataManager!.assetBundle = new BundleSprites(bundle);
            int drawable = World.Services.Get<IPictureRegistry>()?.RegisterBundle(bundle) ?? 0;
            if (drawable > 0) Log.Info($"Content bundle {bundle.Version}: {drawable} pictures registered for drawing");
        }
        else if (result is not null) Log.Warn("Going on without the content bundle: " + result.Error);
        SendReadProfile();
    }

    // ---- Profile ----

    private void SendReadProfile()
    {
        Sent("ReadPlayerProfile");
        backend!.ReadPlayerProfile(null, OnProfile, error => ShowConnectionError("Profile. ", error, RequestMethod.GetProfile));
    }

    private void OnProfile(PlayerProfile profile)
    {
        AddSuccessfulCall();
        playerData!.SetAvatarFromUrl(profile.AvatarUrl);
    }
}
