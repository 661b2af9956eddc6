using System.Globalization;
using SprigoRecycle.Backend.Client;
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.Content;
using SprigoRecycle.Engine.Credentials;
using SprigoRecycle.Game.News;
using SprigoRecycle.Game.Shell;

namespace SprigoRecycle.Game.Backend;

/// <summary>
/// The login of the loading scene and the counted requests that fill the player data and the
/// server records. The loading screen on the same object lets "Main" in only once every counted
/// request has succeeded. Failures show the connection-error pop-up, whose retry sends the
/// failed request again; the banned and update notices end the start-up.
/// </summary>
public partial class BackendLogin : Component
{
    public const string EmailKey = "EMAIL";
    public const string PasswordKey = CredentialStore.PasswordKey;
    public const string ContentKey = "AssetBundles/bundleAndroid";
    public const string StorePrefix = "store_";

    public ConectionErrorPopUp? conectionErrorPopUp;
    public GameObject? bannedPopUp;
    public GameObject? updatePopUp;

    public PlayerData? playerData;
    public int totalCalls;
    public int successfulCalls;
    public LoadingScreen? loadingScreen;

    /// <summary>Set in the scene: the game's backend and the content-bundle cache.</summary>
    public GameBackend? backend;
    public ContentBundleCache? bundleCache;

    /// <summary>The requests that failed and wait for the retry (a single retry sends them all).</summary>
    private readonly List<RequestMethod> failed = new();
    private DataManager? dataManager;
    private string storeId = "";
    private string contentUrl = "";

    /// <summary>True once the update notice stopped the start-up.</summary>
    public bool stoppedForUpdate { get; private set; }
    /// <summary>True once the banned notice ended the start-up.</summary>
    public bool banned { get; private set; }
    /// <summary>Requests sent since the scene started, by operation (the log and the tests read it).</summary>
    public List<string> requestsSent { get; } = new();

    public override void Awake()
    {
        dataManager = Managers.dataManager;
        playerData = dataManager?.playerData;
        loadingScreen = GetComponent<LoadingScreen>();
        bannedPopUp?.SetActive(false);
        // The main scene loads the registry's files at each start; they live in the data folder.
        if (dataManager is not null)
            Notifications.Configure(Services.DataFolder.Ensure(), Log.Warn, new DataManagerNotificationsSource(dataManager));
    }

    public override void Start() => Login();

    /// <summary>Logs in with the stored e-mail address and password when the device holds both, else with the device id.</summary>
    public void Login()
    {
        if (backend is null || dataManager is null)
        {
            Log.Error("The login has no backend or no data manager");
            return;
        }
        dataManager.canPlayEvents = false;
        var prefs = Services.Preferences;
        var store = Services.Get<ICredentialStore>();
        if (store is not null) CredentialStore.MigratePlainSecret(prefs, store, PasswordKey);

        if (prefs.HasKey(EmailKey))
        {
            string email = prefs.GetString(EmailKey);
            string? password = store?.Get(PasswordKey);
            if (email.Length > 0 && !string.IsNullOrEmpty(password))
            {
                Sent("EmailLogin");
                backend.EmailLogin(email, password, OnLoginSucceeded, OnEmailLoginFailed);
                return;
            }
            // An address without its password can't log in: the device path follows at once.
            ForgetStoredAccount();
        }
        Sent("DeviceLogin");
        backend.DeviceLogin(Services.DeviceId, true, OnLoginSucceeded, OnDeviceLoginFailed);
    }

    /// <summary>The connection-error pop-up's retry: the failed request, and any other that failed with it, go again.</summary>
    public void RetryRequest(RequestMethod requestMethod, ConectionErrorPopUp popUp)
    {
        popUp.StartSpinning();
        var again = new List<RequestMethod> { requestMethod };
        foreach (var other in failed)
            if (!again.Contains(other)) again.Add(other);
        failed.Clear();
        foreach (var request in again) Send(request);
    }

    /// <summary>One more counted request succeeded.</summary>
    public void AddSuccessfulCall()
    {
        successfulCalls++;
        loadingScreen?.SetCallsProgress(successfulCalls);
    }

    private void Send(RequestMethod request)
    {
        switch (request)
        {
            case RequestMethod.Login: Login(); break;
            case RequestMethod.GetEventsInfo: SendServerData(); break;
            case RequestMethod.SetNameChanges: SendNameChanges(); break;
            case RequestMethod.ReadStore: SendReadStore(); break;
            case RequestMethod.GetContentUrl: SendContentUrl(); break;
            case RequestMethod.GetContentBundle: DownloadBundle(); break;
            case RequestMethod.GetProfile: SendReadProfile(); break;
            default: Log.Warn($"Nothing to retry for {request}"); break;
        }
    }

    // ---- Login ----

    private void OnEmailLoginFailed(BackendError error)
    {
        if (IsTransient(error.Error))
        {
            // The server didn't answer the credentials: keep them, and let the player try again.
            ShowConnectionError("Login. ", error, RequestMethod.Login);
            return;
        }
        Log.Info("The stored e-mail login was refused; logging in with the device");
        ForgetStoredAccount();
        Login();
    }

    private void ForgetStoredAccount()
    {
        var prefs = Services.Preferences;
        prefs.DeleteKey(EmailKey);
        prefs.DeleteKey(PasswordKey);
        prefs.Save();
        Services.Get<ICredentialStore>()?.Delete(PasswordKey);
    }

    private void OnDeviceLoginFailed(BackendError error)
    {
        if (error.Error == BackendErrorCode.AccountBanned)
        {
            banned = true;
            Log.Warn("The account is banned");
            bannedPopUp?.SetActive(true);
            return;
        }
        ShowConnectionError("Login. ", error, RequestMethod.Login);
    }

    private void OnLoginSucceeded(LoginResult result)
    {
        var player = playerData!;
        var data = dataManager!;
        var info = result.InfoResult;
        var titleData = info.TitleData;

        totalCalls = 0;
        if (result.NewlyCreated)
        {
            player.displayName = PlayerData.UnregisteredPlayer;
            GameManager.firstTime = true;
        }
        conectionErrorPopUp?.StopSpinning();
        conectionErrorPopUp?.gameObject.SetActive(false);
        updatePopUp?.SetActive(false);

        player.playerId = result.PlayerId;
        if (info.Profile is not null)
        {
            player.displayName = string.IsNullOrEmpty(info.Profile.DisplayName) ? PlayerData.UnregisteredPlayer : info.Profile.DisplayName;
        }
        else
        {
            player.displayName = PlayerData.UnregisteredPlayer;
            GameManager.firstTime = true;
        }

        player.userData = info.UserData;
        player.statistics = info.Statistics;
        player.inventory = info.Inventory;
        player.virtualCurrency = info.VirtualCurrency;
        player.UpdateInventories();

        if (titleData.TryGetValue(RecordKeys.ExtraData, out var extraText))
        {
            if (!ExtraData.TryParse(extraText, out var extra, out var error))
            {
                // The update check and the bundle version live here: going on without them is worse than a retry.
                ShowConnectionError("Login. ", "the title data \"ExtraData\" can't be read: " + error, RequestMethod.Login);
                return;
            }
            data.extraData = extra;
        }

        int requiredVersion = ReadWholeNumber(data.extraData?.GetValue(RecordKeys.GameVersion));
        if (requiredVersion > GameManager.gameVersion)
        {
            stoppedForUpdate = true;
            Log.Info($"The server asks for game version {requiredVersion}; this is {GameManager.gameVersion}");
            updatePopUp?.SetActive(true);
            return;
        }

        ReadTitleRecords(titleData, data);

        if (titleData.TryGetValue(RecordKeys.ActiveStore, out var activeStore))
        {
            totalCalls++;
            storeId = StorePrefix + activeStore;
            SendReadStore();
        }
        if (!player.userData.ContainsKey(RecordKeys.NameChanges))
        {
            totalCalls++;
            SendNameChanges();
        }
        if (player.userData.TryGetValue(RecordKeys.Skin, out var skin))
            player.SetSkin(skin.Value);

        ReadQuizProgress(player, data);
        ReadGameEventsProgress(player);
        player.SetGameEventsProgress();

        totalCalls += 4;
        SendServerData();
        SendContentUrl();
        loadingScreen?.StartLoading(totalCalls);
    }

    // ---- Failures ----

    private void ShowConnectionError(string what, BackendError error, RequestMethod retry) =>
        ShowConnectionError(what, error.GenerateErrorReport(), retry);

    private void ShowConnectionError(string what, string report, RequestMethod retry)
    {
        Log.Warn(what + report);
        if (!failed.Contains(retry)) failed.Add(retry);
        var popUp = conectionErrorPopUp;
        if (popUp is null) return;
        popUp.gameObject.SetActive(true);
        popUp.SetDescription(what + report);
        popUp.SetRequestMethod(failed[0], this);
    }

    private void Sent(string operation)
    {
        requestsSent.Add(operation);
    }

    /// <summary>Failures that say nothing about the credentials: no answer, an overloaded or failing server.</summary>
    private static bool IsTransient(BackendErrorCode code) =>
        code is BackendErrorCode.ConnectionError or BackendErrorCode.Timeout or BackendErrorCode.ServerError
            or BackendErrorCode.TooManyRequests;

    private static int ReadWholeNumber(string? text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : 0;
}
