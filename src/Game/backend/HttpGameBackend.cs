/*
 * Carries the game's backend calls over to one BackendClient, a method here for each method of the
 * interface. Most calls pass their arguments and both continuations straight through. Where the
 * client's answer has another shape than the interface promises, a small lambda adapts it:
 * leaderboard results are unwrapped to their rows, and answers the interface has no place for are
 * dropped. Nothing is checked, queued or posted here, so the promise of a later, single answer on
 * the main thread rests on the client.
 */
using SprigoRecycle.Backend.Client;

namespace SprigoRecycle.Game.Backend;

/// <summary>The game backend over the game server's HTTP contract.</summary>
public sealed class HttpGameBackend : GameBackend
{
    /// <summary>
    /// Set once and not disposed here; the lifetime of the client stays with the code that built
    /// it.
    /// </summary>
    private readonly BackendClient client;

    public HttpGameBackend(BackendClient client)
    {
        this.client = client;
    }

    /// <summary>
    /// Hands out the same instance the calls below use, so a change made through it affects them
    /// too.
    /// </summary>
    public BackendClient Client => client;

    public void DeviceLogin(string deviceId, bool createAccount,
        Action<LoginResult> onSuccess, Action<BackendError> onFailure) =>
        client.DeviceLogin(deviceId, createAccount, onSuccess, onFailure);

    public void EmailLogin(string email, string password,
        Action<LoginResult> onSuccess, Action<BackendError> onFailure) =>
        client.EmailLogin(email, password, onSuccess, onFailure);

    /// <summary>
    /// A null id goes on unchanged; the client gives it its meaning.
    /// </summary>
    public void ReadPlayerProfile(string? playerId,
        Action<PlayerProfile> onSuccess, Action<BackendError> onFailure) =>
        client.ReadPlayerProfile(playerId, onSuccess, onFailure);

    /// <summary>
    /// The success lambda takes the rows out of the result and passes that same list on, uncopied.
    /// The optional version moves behind the continuations.
    /// </summary>
    public void ReadLeaderboard(string statisticName, int startPosition, int maxResultsCount,
        Action<List<LeaderboardEntry>> onSuccess, Action<BackendError> onFailure, int? version = null) =>
        client.ReadLeaderboard(statisticName, startPosition, maxResultsCount,
            result => onSuccess(result.Leaderboard), onFailure, version);

    public void ReadLeaderboardAroundPlayer(string statisticName, int maxResultsCount,
        Action<List<LeaderboardEntry>> onSuccess, Action<BackendError> onFailure,
        string? playerId = null, int? version = null) =>
        client.ReadLeaderboardAroundPlayer(statisticName, maxResultsCount,
            result => onSuccess(result.Leaderboard), onFailure, playerId, version);

    public void ReadInventory(Action<InventoryResult> onSuccess, Action<BackendError> onFailure) =>
        client.ReadInventory(onSuccess, onFailure);

    public void ReadStore(string storeId, Action<StoreResult> onSuccess, Action<BackendError> onFailure) =>
        client.ReadStore(storeId, onSuccess, onFailure);

    public void ReadNews(int count, Action<List<NewsItem>> onSuccess, Action<BackendError> onFailure) =>
        client.ReadNews(count, onSuccess, onFailure);

    public void ResolveContentUrl(string key, Action<string> onSuccess, Action<BackendError> onFailure) =>
        client.ResolveContentUrl(key, onSuccess, onFailure);

    /// <summary>
    /// The key is forwarded as given and none is made up for null, so a caller that wants a repeat
    /// recognised must send the same key again itself.
    /// </summary>
    public void CallCloudFunction(string functionName, object? functionParameter, bool generatePlayStreamEvent,
        Action<string> onSuccess, Action<BackendError> onFailure, string? idempotencyKey = null) =>
        client.CallCloudFunction(functionName, functionParameter, generatePlayStreamEvent,
            onSuccess, onFailure, idempotencyKey);

    /// <summary>
    /// Three strings in a row: a swapped pair would still compile, so keep the order in step with
    /// the client's.
    /// </summary>
    public void AttachCredentials(string username, string email, string password,
        Action onSuccess, Action<BackendError> onFailure) =>
        client.AttachCredentials(username, email, password, onSuccess, onFailure);

    public void UnlinkDevice(string deviceId, Action onSuccess, Action<BackendError> onFailure) =>
        client.UnlinkDevice(deviceId, onSuccess, onFailure);

    public void SendRecoveryEmail(string email, Action onSuccess, Action<BackendError> onFailure) =>
        client.SendRecoveryEmail(email, onSuccess, onFailure);

    /// <summary>
    /// The client's success continuation takes an argument; it is discarded, and the caller learns
    /// only that the call succeeded.
    /// </summary>
    public void SetDisplayName(string displayName, Action onSuccess, Action<BackendError> onFailure) =>
        client.SetDisplayName(displayName, _ => onSuccess(), onFailure);

    public void SetAvatarUrl(string imageUrl, Action onSuccess, Action<BackendError> onFailure) =>
        client.SetAvatarUrl(imageUrl, onSuccess, onFailure);

    /// <summary>
    /// Null values stay in the dictionary as delete marks and must not be filtered out on the way.
    /// </summary>
    public void WritePlayerData(IReadOnlyDictionary<string, string?> data,
        Action onSuccess, Action<BackendError> onFailure) =>
        client.WritePlayerData(data, _ => onSuccess(), onFailure);

    public void BuyWithCurrency(string itemId, string virtualCurrency, int price, string storeId,
        Action<List<InventoryItem>> onSuccess, Action<BackendError> onFailure, string? idempotencyKey = null) =>
        client.BuyWithCurrency(itemId, virtualCurrency, price, storeId, onSuccess, onFailure, idempotencyKey);

    /// <summary>
    /// The answer is dropped, so figures in it don't reach the caller.
    /// </summary>
    public void GrantCurrency(string virtualCurrency, int amount, string videoToken,
        Action onSuccess, Action<BackendError> onFailure, string? idempotencyKey = null) =>
        client.GrantCurrency(virtualCurrency, amount, videoToken, _ => onSuccess(), onFailure, idempotencyKey);

    public void ValidateStoreReceipt(string receiptJson, string signature, string currencyCode, int purchasePrice,
        Action onSuccess, Action<BackendError> onFailure, string? idempotencyKey = null) =>
        client.ValidateStoreReceipt(receiptJson, signature, currencyCode, purchasePrice,
            _ => onSuccess(), onFailure, idempotencyKey);
}
