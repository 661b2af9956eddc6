/*
 * Adapts the awaitable operations to callers that work with continuations instead of await. A call
 * starts the matching Async method and hands its task to Forward, which awaits it and gives the
 * outcome to postToMainThread: the result for onSuccess, or a BackendError for onFailure. Failures
 * found before sending, such as a missing login, sit in the task too and so reach onFailure. Both
 * continuations must be non-null, or Forward throws ArgumentNullException at the caller. No
 * cancellation token is passed, so a request ends with an answer, a failure or the client's
 * Timeout.
 */
namespace SprigoRecycle.Backend.Client;

// The callback forms: each returns at once and later posts exactly one continuation.
public sealed partial class BackendClient
{
    /// <summary>
    /// The session is stored before the task completes, so onSuccess can already start calls that
    /// need a login.
    /// </summary>
    public void DeviceLogin(string deviceId, bool createAccount,
        Action<LoginResult> onSuccess, Action<BackendError> onFailure) =>
        Forward(DeviceLoginAsync(deviceId, createAccount), onSuccess, onFailure);

    public void EmailLogin(string email, string password,
        Action<LoginResult> onSuccess, Action<BackendError> onFailure) =>
        Forward(EmailLoginAsync(email, password), onSuccess, onFailure);

    public void ReadPlayerProfile(string? playerId,
        Action<PlayerProfile> onSuccess, Action<BackendError> onFailure) =>
        Forward(ReadPlayerProfileAsync(playerId), onSuccess, onFailure);

    /// <summary>
    /// A null version is left out of the request body, because the JSON options skip null
    /// properties.
    /// </summary>
    public void ReadLeaderboard(string statisticName, int startPosition, int maxResultsCount,
        Action<LeaderboardResult> onSuccess, Action<BackendError> onFailure, int? version = null) =>
        Forward(ReadLeaderboardAsync(statisticName, startPosition, maxResultsCount, version), onSuccess, onFailure);

    public void ReadLeaderboardAroundPlayer(string statisticName, int maxResultsCount,
        Action<LeaderboardResult> onSuccess, Action<BackendError> onFailure,
        string? playerId = null, int? version = null) =>
        Forward(ReadLeaderboardAroundPlayerAsync(statisticName, maxResultsCount, playerId, version),
            onSuccess, onFailure);

    public void ReadInventory(Action<InventoryResult> onSuccess, Action<BackendError> onFailure) =>
        Forward(ReadInventoryAsync(), onSuccess, onFailure);

    public void ReadStore(string storeId, Action<StoreResult> onSuccess, Action<BackendError> onFailure) =>
        Forward(ReadStoreAsync(storeId), onSuccess, onFailure);

    public void ReadNews(int? count, Action<List<NewsItem>> onSuccess, Action<BackendError> onFailure) =>
        Forward(ReadNewsAsync(count), onSuccess, onFailure);

    public void ResolveContentUrl(string key, Action<string> onSuccess, Action<BackendError> onFailure) =>
        Forward(ResolveContentUrlAsync(key), onSuccess, onFailure);

    /// <summary>
    /// onSuccess receives raw JSON text, not a decoded value: a function that answers the string ok
    /// arrives as "ok" with its quotes.
    /// </summary>
    public void CallCloudFunction(string functionName, object? functionParameter, bool generatePlayStreamEvent,
        Action<string> onSuccess, Action<BackendError> onFailure, string? idempotencyKey = null) =>
        Forward(CallCloudFunctionAsync(functionName, functionParameter, generatePlayStreamEvent, idempotencyKey),
            onSuccess, onFailure);

    /// <summary>
    /// AttachCredentialsAsync returns a plain Task, which selects the Forward overload whose
    /// onSuccess takes no argument.
    /// </summary>
    public void AttachCredentials(string username, string email, string password,
        Action onSuccess, Action<BackendError> onFailure) =>
        Forward(AttachCredentialsAsync(username, email, password), onSuccess, onFailure);

    public void UnlinkDevice(string deviceId, Action onSuccess, Action<BackendError> onFailure) =>
        Forward(UnlinkDeviceAsync(deviceId), onSuccess, onFailure);

    public void SendRecoveryEmail(string email, Action onSuccess, Action<BackendError> onFailure) =>
        Forward(SendRecoveryEmailAsync(email), onSuccess, onFailure);

    public void SetDisplayName(string displayName, Action<string> onSuccess, Action<BackendError> onFailure) =>
        Forward(SetDisplayNameAsync(displayName), onSuccess, onFailure);

    public void SetAvatarUrl(string imageUrl, Action onSuccess, Action<BackendError> onFailure) =>
        Forward(SetAvatarUrlAsync(imageUrl), onSuccess, onFailure);

    /// <summary>
    /// The dictionary is turned into JSON before this call returns, so later changes to it don't
    /// affect the request.
    /// </summary>
    public void WritePlayerData(IReadOnlyDictionary<string, string?> data,
        Action<long> onSuccess, Action<BackendError> onFailure) =>
        Forward(WritePlayerDataAsync(data), onSuccess, onFailure);

    /// <summary>
    /// A Timeout failure only says that no answer came in time; the purchase may still have gone
    /// through. The idempotencyKey is sent as given, and nothing is retried here.
    /// </summary>
    public void BuyWithCurrency(string itemId, string virtualCurrency, int price, string storeId,
        Action<List<InventoryItem>> onSuccess, Action<BackendError> onFailure, string? idempotencyKey = null) =>
        Forward(BuyWithCurrencyAsync(itemId, virtualCurrency, price, storeId, idempotencyKey), onSuccess, onFailure);

    public void GrantCurrency(string virtualCurrency, int amount, string videoToken,
        Action<int> onSuccess, Action<BackendError> onFailure, string? idempotencyKey = null) =>
        Forward(GrantCurrencyAsync(virtualCurrency, amount, videoToken, idempotencyKey), onSuccess, onFailure);

    public void ValidateStoreReceipt(string receiptJson, string signature, string currencyCode, int purchasePrice,
        Action<List<Fulfillment>> onSuccess, Action<BackendError> onFailure, string? idempotencyKey = null) =>
        Forward(ValidateStoreReceiptAsync(receiptJson, signature, currencyCode, purchasePrice, idempotencyKey),
            onSuccess, onFailure);

    /// <summary>
    /// Works without a login, and accepts an address relative to BaseUrl as well as the absolute
    /// one ResolveContentUrl gives.
    /// </summary>
    public void DownloadContent(string url, Action<byte[]> onSuccess, Action<BackendError> onFailure) =>
        Forward(DownloadContentAsync(url), onSuccess, onFailure);
}
