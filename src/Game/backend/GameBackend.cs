using SprigoRecycle.Backend.Client;

namespace SprigoRecycle.Game.Backend;

/// <summary>
/// The game's view of its online backend. Every call returns at once; exactly one of its two
/// continuations runs later, on the game's main thread, never inside the call itself.
/// Calls that grant or charge take an optional idempotency key: repeating a call with the
/// same key (a retry after a lost answer) is answered without charging or granting twice.
/// </summary>
public interface GameBackend
{
    /// <summary>Logs in with the device id; the title id is a setting of the backend.</summary>
    void DeviceLogin(string deviceId, bool createAccount,
        Action<LoginResult> onSuccess, Action<BackendError> onFailure);

    void EmailLogin(string email, string password,
        Action<LoginResult> onSuccess, Action<BackendError> onFailure);

    /// <summary>Reads a player's profile; a null id reads the logged-in player.</summary>
    void ReadPlayerProfile(string? playerId,
        Action<PlayerProfile> onSuccess, Action<BackendError> onFailure);

    /// <summary>Reads rows from <paramref name="startPosition"/> (from 0); a null version is the current one.</summary>
    void ReadLeaderboard(string statisticName, int startPosition, int maxResultsCount,
        Action<List<LeaderboardEntry>> onSuccess, Action<BackendError> onFailure, int? version = null);

    /// <summary>Reads the rows around a player; a null id is the logged-in player.</summary>
    void ReadLeaderboardAroundPlayer(string statisticName, int maxResultsCount,
        Action<List<LeaderboardEntry>> onSuccess, Action<BackendError> onFailure,
        string? playerId = null, int? version = null);

    void ReadInventory(Action<InventoryResult> onSuccess, Action<BackendError> onFailure);

    /// <summary>Reads a store: its entries and its marketing metadata as JSON text.</summary>
    void ReadStore(string storeId, Action<StoreResult> onSuccess, Action<BackendError> onFailure);

    /// <summary>Reads the newest news items, newest first.</summary>
    void ReadNews(int count, Action<List<NewsItem>> onSuccess, Action<BackendError> onFailure);

    /// <summary>Turns a content key (e.g. "AssetBundles/bundleAndroid") into a download URL.</summary>
    void ResolveContentUrl(string key, Action<string> onSuccess, Action<BackendError> onFailure);

    /// <summary>
    /// Runs a server function. The parameter is serialised as JSON (records with public
    /// fields included); the success continuation gets the function result's JSON text.
    /// </summary>
    void CallCloudFunction(string functionName, object? functionParameter, bool generatePlayStreamEvent,
        Action<string> onSuccess, Action<BackendError> onFailure, string? idempotencyKey = null);

    void AttachCredentials(string username, string email, string password,
        Action onSuccess, Action<BackendError> onFailure);

    void UnlinkDevice(string deviceId, Action onSuccess, Action<BackendError> onFailure);

    void SendRecoveryEmail(string email, Action onSuccess, Action<BackendError> onFailure);

    void SetDisplayName(string displayName, Action onSuccess, Action<BackendError> onFailure);

    void SetAvatarUrl(string imageUrl, Action onSuccess, Action<BackendError> onFailure);

    /// <summary>Writes per-player data; a null value deletes its key.</summary>
    void WritePlayerData(IReadOnlyDictionary<string, string?> data,
        Action onSuccess, Action<BackendError> onFailure);

    /// <summary>Buys a store item; the success continuation gets the items granted.</summary>
    void BuyWithCurrency(string itemId, string virtualCurrency, int price, string storeId,
        Action<List<InventoryItem>> onSuccess, Action<BackendError> onFailure, string? idempotencyKey = null);

    void GrantCurrency(string virtualCurrency, int amount, string videoToken,
        Action onSuccess, Action<BackendError> onFailure, string? idempotencyKey = null);

    void ValidateStoreReceipt(string receiptJson, string signature, string currencyCode, int purchasePrice,
        Action onSuccess, Action<BackendError> onFailure, string? idempotencyKey = null);
}
