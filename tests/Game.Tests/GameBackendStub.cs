/*
 * Supplies a base for fake backends, so that a test class overrides just the calls its scenario
 * needs. Each method ignores its other arguments, leaves onSuccess alone and runs onFailure once,
 * on the caller's stack, with ConnectionError and the method's own name as Operation. Nothing is
 * stored between calls, so they may come in any order. A caller sees the failure before the call
 * returns, whereas LocalGameBackend answers on a later frame through the world's dispatcher. The
 * class is abstract, so a test has to derive from it, as FailingBackend does in ScoreManagerTests.
 */
using SprigoRecycle.Backend.Client;
using SprigoRecycle.Game.Backend;

namespace SprigoRecycle.Game.Tests;

/// <summary>A backend whose every call fails on the spot; tests override the calls they script.</summary>
internal abstract class GameBackendStub : GameBackend
{
    /// <summary>
    /// Virtual with a body rather than abstract, so a derived stub compiles without scripting the
    /// calls it has no use for. onFailure is invoked without a null check and must be given.
    /// </summary>
    public virtual void DeviceLogin(string deviceId, bool createAccount, Action<LoginResult> onSuccess, Action<BackendError> onFailure) =>
        onFailure(new BackendError { Error = BackendErrorCode.ConnectionError, Operation = "DeviceLogin" });

    public virtual void EmailLogin(string email, string password, Action<LoginResult> onSuccess, Action<BackendError> onFailure) =>
        onFailure(new BackendError { Error = BackendErrorCode.ConnectionError, Operation = "EmailLogin" });

    /// <summary>
    /// A null playerId is not a special case here: null and a real id take the same failing path.
    /// </summary>
    public virtual void ReadPlayerProfile(string? playerId, Action<PlayerProfile> onSuccess, Action<BackendError> onFailure) =>
        onFailure(new BackendError { Error = BackendErrorCode.ConnectionError, Operation = "ReadPlayerProfile" });

    /// <summary>
    /// C# takes the default of version from the static type at the call site, so an override should
    /// repeat the same default to behave alike through either type.
    /// </summary>
    public virtual void ReadLeaderboard(string statisticName, int startPosition, int maxResultsCount, Action<List<LeaderboardEntry>> onSuccess, Action<BackendError> onFailure, int? version = null) =>
        onFailure(new BackendError { Error = BackendErrorCode.ConnectionError, Operation = "ReadLeaderboard" });

    public virtual void ReadLeaderboardAroundPlayer(string statisticName, int maxResultsCount, Action<List<LeaderboardEntry>> onSuccess, Action<BackendError> onFailure, string? playerId = null, int? version = null) =>
        onFailure(new BackendError { Error = BackendErrorCode.ConnectionError, Operation = "ReadLeaderboardAroundPlayer" });

    public virtual void ReadInventory(Action<InventoryResult> onSuccess, Action<BackendError> onFailure) =>
        onFailure(new BackendError { Error = BackendErrorCode.ConnectionError, Operation = "ReadInventory" });

    public virtual void ReadStore(string storeId, Action<StoreResult> onSuccess, Action<BackendError> onFailure) =>
        onFailure(new BackendError { Error = BackendErrorCode.ConnectionError, Operation = "ReadStore" });

    /// <summary>
    /// A count of zero or less ends in the same error, not in an empty list.
    /// </summary>
    public virtual void ReadNews(int count, Action<List<NewsItem>> onSuccess, Action<BackendError> onFailure) =>
        onFailure(new BackendError { Error = BackendErrorCode.ConnectionError, Operation = "ReadNews" });

    public virtual void ResolveContentUrl(string key, Action<string> onSuccess, Action<BackendError> onFailure) =>
        onFailure(new BackendError { Error = BackendErrorCode.ConnectionError, Operation = "ResolveContentUrl" });

    /// <summary>
    /// Operation is the fixed text "CallCloudFunction", not functionName. A test that must tell
    /// cloud functions apart by their error has to override this, as FailingBackend does.
    /// </summary>
    public virtual void CallCloudFunction(string functionName, object? functionParameter, bool generatePlayStreamEvent, Action<string> onSuccess, Action<BackendError> onFailure, string? idempotencyKey = null) =>
        onFailure(new BackendError { Error = BackendErrorCode.ConnectionError, Operation = "CallCloudFunction" });

    public virtual void AttachCredentials(string username, string email, string password, Action onSuccess, Action<BackendError> onFailure) =>
        onFailure(new BackendError { Error = BackendErrorCode.ConnectionError, Operation = "AttachCredentials" });

    public virtual void UnlinkDevice(string deviceId, Action onSuccess, Action<BackendError> onFailure) =>
        onFailure(new BackendError { Error = BackendErrorCode.ConnectionError, Operation = "UnlinkDevice" });

    public virtual void SendRecoveryEmail(string email, Action onSuccess, Action<BackendError> onFailure) =>
        onFailure(new BackendError { Error = BackendErrorCode.ConnectionError, Operation = "SendRecoveryEmail" });

    public virtual void SetDisplayName(string displayName, Action onSuccess, Action<BackendError> onFailure) =>
        onFailure(new BackendError { Error = BackendErrorCode.ConnectionError, Operation = "SetDisplayName" });

    public virtual void SetAvatarUrl(string imageUrl, Action onSuccess, Action<BackendError> onFailure) =>
        onFailure(new BackendError { Error = BackendErrorCode.ConnectionError, Operation = "SetAvatarUrl" });

    /// <summary>
    /// The dictionary is not read, so empty data and null values fail in the same way as filled
    /// data.
    /// </summary>
    public virtual void WritePlayerData(IReadOnlyDictionary<string, string?> data, Action onSuccess, Action<BackendError> onFailure) =>
        onFailure(new BackendError { Error = BackendErrorCode.ConnectionError, Operation = "WritePlayerData" });

    /// <summary>
    /// idempotencyKey is not remembered: repeating a call with the same key fails afresh instead of
    /// replaying an earlier answer.
    /// </summary>
    public virtual void BuyWithCurrency(string itemId, string virtualCurrency, int price, string storeId, Action<List<InventoryItem>> onSuccess, Action<BackendError> onFailure, string? idempotencyKey = null) =>
        onFailure(new BackendError { Error = BackendErrorCode.ConnectionError, Operation = "BuyWithCurrency" });

    public virtual void GrantCurrency(string virtualCurrency, int amount, string videoToken, Action onSuccess, Action<BackendError> onFailure, string? idempotencyKey = null) =>
        onFailure(new BackendError { Error = BackendErrorCode.ConnectionError, Operation = "GrantCurrency" });

    /// <summary>
    /// The receipt is not parsed, so malformed text gives ConnectionError too, not a validation
    /// error.
    /// </summary>
    public virtual void ValidateStoreReceipt(string receiptJson, string signature, string currencyCode, int purchasePrice, Action onSuccess, Action<BackendError> onFailure, string? idempotencyKey = null) =>
        onFailure(new BackendError { Error = BackendErrorCode.ConnectionError, Operation = "ValidateStoreReceipt" });
}
