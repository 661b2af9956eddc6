using System.Collections;
using SprigoRecycle.Backend.Client;
using SprigoRecycle.Engine;
using SprigoRecycle.Game.Backend;
using SprigoRecycle.Game.Gameplay;
using SprigoRecycle.Game.News;

namespace SprigoRecycle.Game.Shell;

/// <summary>
/// The life of the main scene: straight into play or the menu at its start, the switch from the
/// menu into play, the reloads that end a run, the full restart through the loading scene, the
/// back key, the periodic news refresh, focus handling and golden leaves granted by the game.
/// Nothing returns from play to the menu in place: the main scene is always loaded anew.
/// </summary>
public partial class GameManager : Component
{
    public const string MainScene = "Main";
    public const string LoadingScene = "Loading";
    public const int TIME_FOR_REFRESH_ON_ENABLE = 180;
    /// <summary>Game seconds of absence after which regaining focus restarts the game.</summary>
    public const float LongAbsenceSeconds = 300f;
    /// <summary>How many news items a refresh asks for.</summary>
    public const int NewsCount = 10;
    public const string ChangeYourNameKey = "ChangeYourName";
    public const string ChangeYourNameNotice = "Don't you want to change your name?\nChange it on the options panel!";

    // ---- kept per world, so they survive scene loads; reached through the current world ----
    private static GameManagerState Shared => World.CurrentState<GameManagerState>();

    public static GameEvent? currentGameEvent { get => Shared.currentGameEvent; set => Shared.currentGameEvent = value; }
    public static int sequentialStage { get => Shared.sequentialStage; set => Shared.sequentialStage = value; }
    public static int sequentialStageGoal { get => Shared.sequentialStageGoal; set => Shared.sequentialStageGoal = value; }
    public static bool gameEventActive { get => Shared.gameEventActive; set => Shared.gameEventActive = value; }
    public static bool loadSceneToGameplay { get => Shared.loadSceneToGameplay; set => Shared.loadSceneToGameplay = value; }
    public static int gamesPlayed { get => Shared.gamesPlayed; set => Shared.gamesPlayed = value; }
    public static int gameEventsPlayed { get => Shared.gameEventsPlayed; set => Shared.gameEventsPlayed = value; }
    public static bool firstRegisterPopUp { get => Shared.firstRegisterPopUp; set => Shared.firstRegisterPopUp = value; }
    public static bool firstTime { get => Shared.firstTime; set => Shared.firstTime = value; }
    public static List<NewsItem> newsServer { get => Shared.newsServer; set => Shared.newsServer = value; }
    public static List<StoreEntry> shopItems { get => Shared.shopItems; set => Shared.shopItems = value; }
    public static int leavesOnStart { get => Shared.leavesOnStart; set => Shared.leavesOnStart = value; }

    /// <summary>The client's version, compared by the login with the one the server requires.</summary>
    public static int gameVersion => 1176;

    // ---- per scene ----
    /// <summary>The object holding basket, spawner and items; switched on when play starts.</summary>
    public GameObject? gameplayObjects;
    public GameBackend? backend;
    public bool reloadLeaderboardTop;
    public bool reloadLeaderboardYou;
    public int storeVideoTimer;
    public int storeVideoCounter = 1;
    public string myPlacementId = "rewardedVideo";
    public int rewardType;
    /// <summary>The server's token for the video being shown, issued when it started; claims its reward.</summary>
    public string videoToken = "";
    public float fadeTime = 0.2f;
    /// <summary>Game time when focus was lost.</summary>
    public float timer;
    /// <summary>Real time of the last news refresh; 0 before the first.</summary>
    public float lastRefresh;

    /// <summary>Golden leaves to show flying into the counter (bound by the menu).</summary>
    public event Action<int>? OnLeavesFlyIn;
    /// <summary>Raised when play starts and the menu is left (the menu's characters leave).</summary>
    public event Action? OnMenuLeft;

    private bool refreshedOnce;
    private bool focusLost;
    private bool reloading;
    private Action<List<NewsItem>>? onNews;
    private Action<BackendError>? onNewsFailed;

    /// <summary>Sets the current world's shared state as at application start (nothing to do with no world).</summary>
    public static void ResetProcessState()
    {
        if (World.Current is { } world) world.State<GameManagerState>().Reset();
    }

    public override void Awake()
    {
        Managers.gameManager = this;
        var prefs = Services.Preferences;
        if (!prefs.HasKey(SoundManager.MusicKey)) prefs.SetFloat(SoundManager.MusicKey, SoundManager.DefaultVolume);
        if (!prefs.HasKey(SoundManager.SoundFXKey)) prefs.SetFloat(SoundManager.SoundFXKey, SoundManager.DefaultVolume);
        if (!prefs.HasKey(ChangeYourNameKey)) prefs.SetInt(ChangeYourNameKey, 0);
        ReportActivation();
        onNews = NewsArrived;
        onNewsFailed = NewsFailed;
    }

    public override void OnDestroy()
    {
        if (Managers.gameManager == this) Managers.gameManager = null;
        StopWaitingForRun();
    }

    private static bool IsPlayingBackARun() => Gameplay.RunSession.PlayingBack;

    public override void Start()
    {
        // A scene without a menu always goes straight into play.
        if (loadSceneToGameplay || Managers.canvasManager?.mainMenuCanvas is null)
        {
            StartGameplay(false, withScene: true);
        }
        else
        {
            if (gameEventActive && currentGameEvent is not null)
            {
                // Back from an event run: the events page and the event's dialog again.
                if (Managers.canvasManager?.menuPages is { } pages) pages.GoToPage(pages.CurrentPage + 1);
                Managers.popUpManager?.PopGameEvent(currentGameEvent);
            }
            Managers.canvasManager?.mainMenuCanvas?.GetComponent<MainCanvasUI>()?.ActivateCanvas();
            Managers.soundManager?.PlayMainMenuMusic(true);
            RemindToChangeName();
        }

        // A new account: the name editor greets the player (not over a played-back run: it waits for the menu).
        if (firstTime && !IsPlayingBackARun())
        {
            Managers.popUpManager?.PopEditText(1);
            firstTime = false;
        }

        if (leavesOnStart > 0 && !loadSceneToGameplay)
        {
            OnLeavesFlyIn?.Invoke(leavesOnStart);
            leavesOnStart = 0;
        }

        Notifications.LoadAtMainSceneStart();
        StartRewardedVideos();
    }

    /// <summary>Once per device: a player still on the name given at sign-up, after a few runs.</summary>
    private void RemindToChangeName()
    {
        var prefs = Services.Preferences;
        if (prefs.GetInt(ChangeYourNameKey) != 0 || gamesPlayed <= 4) return;
        var player = Managers.dataManager?.playerData;
        if (player is null || !player.userData.TryGetValue("NameChanges", out var record) || record.Value != "1") return;
        Managers.popUpManager?.PopNotice(ChangeYourNameNotice);
        prefs.SetInt(ChangeYourNameKey, 1);
    }

    public override void Update()
    {
        bool playing = gameplayObjects?.activeSelf ?? false;
        CheckRunStartGivenUp();
        if (Input.backKeyDown && !Store.Platform.SimulatedPlatform.TakeBackKey(Services) && !playing) BackKey();
        if (!playing) PageByKeys();

        float now = Time.realtimeSinceStartup;
        if (!refreshedOnce || now - lastRefresh > TIME_FOR_REFRESH_ON_ENABLE)
        {
            refreshedOnce = true;
            lastRefresh = now;
            backend?.ReadNews(NewsCount, onNews!, onNewsFailed!);
        }
    }

    /// <summary>On the menu, with no pop-up open, the left and right arrows turn its pages (in play they switch kinds).</summary>
    private void PageByKeys()
    {
        int step = 0;
        foreach (var key in Input.keyPresses)
            step += key == Key.Right ? 1 : key == Key.Left ? -1 : 0;
        if (step == 0) return;
        var canvases = Managers.canvasManager;
        if (canvases?.menuPages is not { } pages || canvases.popUpsCanvas is { activeSelf: true }) return;
        int page = Math.Max(0, pages.CurrentPage + step);
        pages.GoToPage(page);
        pages.SetCurrentMenu(pages.CurrentPage);
    }

    private void BackKey()
    {
        var canvases = Managers.canvasManager;
        if (canvases?.popUpsCanvas is { activeSelf: true })
        {
            Managers.popUpManager?.CloseActivePopUpUp();
            return;
        }
        if (canvases?.mainMenuCanvas?.GetComponent<MainMenu>() is { StoreShown: true } menu)
        {
            menu.CloseStore();
            return;
        }
        var pages = canvases?.menuPages;
        if (pages is null || pages.CurrentPage == 1)
        {
            Log.Info("Back key on the menu's first page: quitting");
            World.RequestQuit();
            return;
        }
        pages.GoToPage(1);
        pages.SetCurrentMenu(1);
    }

    private static void NewsArrived(List<NewsItem> news)
    {
        newsServer = news;
        Notifications.LoadNews();
    }

    // A failed refresh is ignored: the next one comes on schedule.
    private static void NewsFailed(BackendError error) { }

    /// <summary>Switches from the menu into play, once the run may start (<see cref="StartGameplay"/>).</summary>
    private void EnterGameplay(bool regularLeaderboard)
    {
        gamesPlayed++;
        if (regularLeaderboard) gameEventActive = false;
        if (gameEventActive) gameEventsPlayed++;

        var canvases = Managers.canvasManager;
        canvases?.mainMenuCanvas?.SetActive(false);
        canvases?.gameplayCanvas?.SetActive(true);
        gameplayObjects?.SetActive(true);
        OnMenuLeft?.Invoke();

        var gameEvent = currentGameEvent;
        bool sequential = gameEventActive && gameEvent is not null && gameEvent.type == GameEvent.SequentialType;
        bool achieved = gameEvent is not null && sequentialStage < gameEvent.stage;
        basket.Instance?.SetEventValues(sequential, sequentialStageGoal, achieved);

        var sound = Managers.soundManager;
        sound?.PlayMainMenuMusic(false);
        sound?.PlaySound(sound.buttonPlay);
    }

    /// <summary>Back to the menu: a fresh load of the main scene after the fade.</summary>
    public void LoadSceneToMenu()
    {
        if (reloading) return;
        loadSceneToGameplay = false;
        StartCoroutine(FadeToScene(SceneManager.activeScene.name));
        var sound = Managers.soundManager;
        sound?.PlaySound(sound.buttonRegular);
    }

    /// <summary>Play again: a fresh load of the main scene straight into play.</summary>
    public void LoadSceneToGameplay()
    {
        if (reloading) return;
        loadSceneToGameplay = true;
        var sound = Managers.soundManager;
        sound?.PlaySound(sound.buttonPlay);
        StartCoroutine(FadeToScene(SceneManager.activeScene.name));
    }

    /// <summary>
    /// A full restart: the content bundle is dropped and the loading scene runs again. It always
    /// lands on the menu: a restart while nobody is looking (after repeated focus losses, or a
    /// long absence) must never start a run by itself that then runs out unattended.
    /// </summary>
    public void RestartGame()
    {
        Log.Info("Restarting the game");
        loadSceneToGameplay = false;
        Managers.dataManager?.UnloadAssetBundle();
        SceneManager.LoadScene(SceneManager.IsRegistered(LoadingScene) ? LoadingScene : MainScene);
    }

    private IEnumerator FadeToScene(string sceneName)
    {
        reloading = true;
        Fade.Instance?.FadeTo(1f);
        // the switch waits for full black, even when the fade takes longer than fadeTime
        yield return Fade.WaitForFade(fadeTime);
        SceneManager.LoadScene(sceneName);
    }

    /// <summary>Tells the social SDK the application was activated, initialising it first when needed.</summary>
    private void ReportActivation()
    {
        var social = Services.Social;
        if (social.IsInitialized) social.ActivateApp();
        else social.Init(social.ActivateApp);
    }

    public override void OnApplicationPause(bool paused)
    {
        if (!paused) ReportActivation();
    }

    public override void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus)
        {
            timer = Time.time;
            focusLost = true;
            return;
        }
        // On the desktop a window coming back to the front is the application's activation.
        if (focusLost) ReportActivation();
        // Only a focus gain after a loss counts: a gain reported on its own is no absence.
        if (focusLost && Time.time - timer > LongAbsenceSeconds)
        {
            focusLost = false;
            RestartGame();
            return;
        }
        focusLost = false;
    }

    /// <summary>Golden leaves the server granted, shown flying into the counter.</summary>
    public void FlyInLeaves(int amount) => OnLeavesFlyIn?.Invoke(amount);

    private static string FormatDetails(BackendError error)
    {
        if (error.ErrorDetails is null || error.ErrorDetails.Count == 0) return "";
        var parts = new List<string>();
        foreach (var (key, values) in error.ErrorDetails) parts.Add(key + ": " + string.Join(", ", values));
        return string.Join("; ", parts);
    }
}
