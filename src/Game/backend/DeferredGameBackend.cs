using SprigoRecycle.Backend.Client;

namespace SprigoRecycle.Game.Backend;

/// <summary>
/// A backend that becomes available later, such as the game server started inside the game:
/// calls made while it starts are sent as soon as it is ready. When it can't be started, the
/// calls fail with a connection error, and the next call tries to start it again (the
/// connection-error pop-up's retry). The calls waiting for the start are handed to the backend on
/// the thread that finished it, so the backend must bring its answers to the main thread itself,
/// as <see cref="HttpGameBackend"/> does.
/// </summary>
public sealed class DeferredGameBackend : GameBackend
{
    private readonly Func<Task<GameBackend>> start;
    private readonly Action<Action> postToMainThread;
    private readonly Action<string>? log;
    private Task<GameBackend>? starting;
    private volatile GameBackend? ready;

    /// <param name="start">Starts the backend; runs on the calling thread up to its first await.</param>
    /// <param name="postToMainThread">Queues an action to run later on the game's main thread.</param>
    public DeferredGameBackend(Func<Task<GameBackend>> start, Action<Action> postToMainThread, Action<string>? log = null)
    {
        this.start = start;
        this.postToMainThread = postToMainThread;
        this.log = log;
    }

    /// <summary>The backend once started; null before.</summary>
    public GameBackend? Ready => ready;

    /// <summary>The start under way or done; null before the first call.</summary>
    public Task<GameBackend>? Starting => starting;

    /// <summary>Starts the backend now instead of at the first call.</summary>
    public void StartNow()
    {
        if (starting is null || starting.IsFaulted || starting.IsCanceled) starting = StartGuarded();
    }

    private Task<GameBackend> StartGuarded()
    {
        try
        {
            return start();
        }
        catch (Exception e)
        {
            return Task.FromException<GameBackend>(e);
        }
    }

    private void Use(string operation, Action<GameBackend> call, Action<BackendError> onFailure)
    {
        var backend = ready;
        if (backend is not null)
        {
            call(backend);
            return;
        }
        StartNow();
        _ = ForwardWhenReadyAsync(starting!, operation, call, onFailure);
    }

    private async Task ForwardWhenReadyAsync(Task<GameBackend> task, string operation, Action<GameBackend> call, Action<BackendError> onFailure)
    {
        GameBackend backend;
        try
        {
            backend = await task.ConfigureAwait(false);
        }
        catch (Exception e)
        {
            log?.Invoke($"The game server could not be started: {e.GetType().Name}: {e.Message}");
            var error = new BackendError
            {
                Error = BackendErrorCode.ConnectionError,
                Operation = operation,
                ErrorMessage = "The game server could not be started.",
            };
            postToMainThread(() => onFailure(error));
            return;
        }
        ready = backend;
        // Sent from here rather than from the main thread, which may be in the middle of a frame:
        // a call only starts a request, and its answer still comes back on the main thread.
        call(backend);
    }

    public void DeviceLogin(string deviceId, bool createAccount, Action<LoginResult> onSuccess, Action<BackendError> onFailure) =>
        Use(nameof(DeviceLogin), b => b.DeviceLogin(deviceId, createAccount, onSuccess, onFailure), onFailure);

    public void EmailLogin(string email, string password, Action<LoginResult> onSuccess, Action<BackendError> onFailure) =>
        Use(nameof(EmailLogin), b => b.EmailLogin(email, password, onSuccess, onFailure), onFailure);

    public void ReadPlayerProfile(string? playerId, Action<PlayerProfile> onSuccess, Action<BackendError> onFailure) =>
        Use(nameof(ReadPlayerProfile), b => b.ReadPlayerProfile(playerId, onSuccess, onFailure), onFailure);

    public void ReadLeaderboard(string statisticName, int startPosition, int maxResultsCount,
        Action<List<LeaderboardEntry>> onSuccess, Action<BackendError> onFailure, int? version = null) =>
        Use(nameof(ReadLeaderboard), b => b.ReadLeaderboard(statisticName, startPosition, maxResultsCount, onSuccess, onFailure, version), onFailure);

    public void ReadLeaderboardAroundPlayer(string statisticName, int maxResultsCount,
        Action<List<LeaderboardEntry>> onSuccess, Action<BackendError> onFailure, string? playerId = null, int? version = null) =>
        Use(nameof(ReadLeaderboardAroundPlayer),
            b => b.ReadLeaderboardAroundPlayer(statisticName, maxResultsCount, onSuccess, onFailure, playerId, version), onFailure);

    public void ReadInventory(Action<InventoryResult> onSuccess, Action<BackendError> onFailure) =>
        Use(nameof(ReadInventory), b => b.ReadInventory(onSuccess, onFailure), onFailure);

    public void ReadStore(string storeId, Action<StoreResult> onSuccess, Action<BackendError> onFailure) =>
        Use(nameof(ReadStore), b => b.ReadStore(storeId, onSuccess, onFailure), onFailure);

    public void ReadNews(int count, Action<List<NewsItem>> onSuccess, Action<BackendError> onFailure) =>
        Use(nameof(ReadNews), b => b.ReadNews(count, onSuccess, onFailure), onFailure);

    public void ResolveContentUrl(string key, Action<string> onSuccess, Action<BackendError> onFailure) =>
        Use(nameof(ResolveContentUrl), b => b.ResolveContentUrl(key, onSuccess, onFailure), onFailure);

    public void CallCloudFunction(string functionName, object? functionParameter, bool generatePlayStreamEvent,
        Action<string> onSuccess, Action<BackendError> onFailure, string? idempotencyKey = null) =>
        Use(nameof(CallCloudFunction),
            b => b.CallCloudFunction(functionName, functionParameter, generatePlayStreamEvent, onSuccess, onFailure, idempotencyKey), onFailure);

    public void AttachCredentials(string username, string email, string password, Action onSuccess, Action<BackendError> onFailure) =>
        Use(nameof(AttachCredentials), b => b.AttachCredentials(username, email, password, onSuccess, onFailure), onFailure);

    public void UnlinkDevice(string deviceId, Action onSuccess, Action<BackendError> onFailure) =>
        Use(nameof(UnlinkDevice), b => b.UnlinkDevice(deviceId, onSuccess, onFailure), onFailure);

    public void SendRecoveryEmail(string email, Action onSuccess, Action<BackendError> onFailure) =>
        Use(nameof(SendRecoveryEmail), b => b.SendRecoveryEmail(email, onSuccess, onFailure), onFailure);

    public void SetDisplayName(string displayName, Action onSuccess, Action<BackendError> onFailure) =>
        Use(nameof(SetDisplayName), b => b.SetDisplayName(displayName, onSuccess, onFailure), onFailure);

    public void SetAvatarUrl(string imageUrl, Action onSuccess, Action<BackendError> onFailure) =>
        Use(nameof(SetAvatarUrl), b => b.SetAvatarUrl(imageUrl, onSuccess, onFailure), onFailure);

    public void WritePlayerData(IReadOnlyDictionary<string, string?> data, Action onSuccess, Action<BackendError> onFailure) =>
        Use(nameof(WritePlayerData), b => b.WritePlayerData(data, onSuccess, onFailure), onFailure);

    public void BuyWithCurrency(string itemId, string virtualCurrency, int price, string storeId,
        Action<List<InventoryItem>> onSuccess, Action<BackendError> onFailure, string? idempotencyKey = null) =>
        Use(nameof(BuyWithCurrency), b => b.BuyWithCurrency(itemId, virtualCurrency, price, storeId, onSuccess, onFailure, idempotencyKey), onFailure);

    public void GrantCurrency(string virtualCurrency, int amount, string videoToken, Action onSuccess, Action<BackendError> onFailure, string? idempotencyKey = null) =>
        Use(nameof(GrantCurrency), b => b.GrantCurrency(virtualCurrency, amount, videoToken, onSuccess, onFailure, idempotencyKey), onFailure);

    public void ValidateStoreReceipt(string receiptJson, string signature, string currencyCode, int purchasePrice,
        Action onSuccess, Action<BackendError> onFailure, string? idempotencyKey = null) =>
        Use(nameof(ValidateStoreReceipt),
            b => b.ValidateStoreReceipt(receiptJson, signature, currencyCode, purchasePrice, onSuccess, onFailure, idempotencyKey), onFailure);
}
