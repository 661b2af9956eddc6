/*
 * Stands in for the server when the game runs without one. CallCloudFunction answers a single
 * function name from the clock; the other calls, and other function names, end in Fail, which
 * builds a connection error naming the operation. Both outcomes go through the poster given to the
 * constructor and never run a continuation directly, so callers meet the same timing as with a
 * real backend. No player state is kept, so nothing written or bought here can be read back.
 */
using System.Globalization;
using SprigoRecycle.Backend.Client;

namespace SprigoRecycle.Game.Backend;

/// <summary>
/// A backend that works without a server: "getCurrentTime" is answered from its clock (seconds
/// since 1970; the system's unless a test gives its own); every other call fails with a clear error. Answers arrive through the
/// given main-thread poster, so they land on a later frame as the real backend's do.
/// </summary>
public sealed class LocalGameBackend : GameBackend
{
    /// <summary>
    /// Must queue the action rather than run it at once, or continuations would run inside the call
    /// that started them.
    /// </summary>
    private readonly Action<Action> postToMainThread;
    private readonly TimeProvider clock;

    /// <summary>
    /// A null clock means the system's; a test can pass its own to get fixed times.
    /// </summary>
    public LocalGameBackend(Action<Action> postToMainThread, TimeProvider? clock = null)
    {
        this.postToMainThread = postToMainThread;
        this.clock = clock ?? TimeProvider.System;
    }

    /// <summary>
    /// Works on UTC, so the device's time zone doesn't shift the result; the fraction of a second
    /// is kept.
    /// </summary>
    private double SecondsSince1970() => (clock.GetUtcNow() - DateTimeOffset.UnixEpoch).TotalSeconds;

    /// <summary>
    /// The parameter, the event flag and the idempotency key have no influence on the answer here.
    /// </summary>
    public void CallCloudFunction(string functionName, object? functionParameter, bool generatePlayStreamEvent,
        Action<string> onSuccess, Action<BackendError> onFailure, string? idempotencyKey = null)
    {
        // The match is exact and case-sensitive: "GetCurrentTime" would take the failure path.
        if (functionName == "getCurrentTime")
        {
            // Up to three decimals, without trailing zeros: 12.3456 gives "12.346" and 12.5 gives
            // "12.5". The invariant culture keeps the decimal separator a point, so the text is a
            // valid JSON number on any device. It is formatted before posting, so it holds the
            // time of the call, not of the delivery.
            var now = SecondsSince1970().ToString("0.###", CultureInfo.InvariantCulture);
            postToMainThread(() => onSuccess(now));
            return;
        }
        // The function's name is added so the error tells which one was asked for, e.g.
        // "CallCloudFunction buy".
        Fail("CallCloudFunction " + functionName, onFailure);
    }

    /// <summary>
    /// The shared end of each unsupported call: failure is reported through the continuation, not
    /// thrown, so callers need no special case for playing offline.
    /// </summary>
    private void Fail(string operation, Action<BackendError> onFailure)
    {
        // The code is the one for connection trouble, so callers that branch on it treat the
        // missing server like a lost connection.
        var error = new BackendError
        {
            Error = BackendErrorCode.ConnectionError,
            ErrorMessage = "the game is running without a server",
            Operation = operation,
        };
        postToMainThread(() => onFailure(error));
    }

    /// <summary>
    /// Login fails too, so no LoginResult ever comes from this backend. As in the calls below,
    /// nameof ties the reported operation to the method's name, and a rename changes both.
    /// </summary>
    public void DeviceLogin(string deviceId, bool createAccount,
        Action<LoginResult> onSuccess, Action<BackendError> onFailure) => Fail(nameof(DeviceLogin), onFailure);

    public void EmailLogin(string email, string password,
        Action<LoginResult> onSuccess, Action<BackendError> onFailure) => Fail(nameof(EmailLogin), onFailure);

    public void ReadPlayerProfile(string? playerId,
        Action<PlayerProfile> onSuccess, Action<BackendError> onFailure) => Fail(nameof(ReadPlayerProfile), onFailure);

    public void ReadLeaderboard(string statisticName, int startPosition, int maxResultsCount,
        Action<List<LeaderboardEntry>> onSuccess, Action<BackendError> onFailure, int? version = null) =>
        Fail(nameof(ReadLeaderboard), onFailure);

    public void ReadLeaderboardAroundPlayer(string statisticName, int maxResultsCount,
        Action<List<LeaderboardEntry>> onSuccess, Action<BackendError> onFailure,
        string? playerId = null, int? version = null) => Fail(nameof(ReadLeaderboardAroundPlayer), onFailure);

    public void ReadInventory(Action<InventoryResult> onSuccess, Action<BackendError> onFailure) =>
        Fail(nameof(ReadInventory), onFailure);

    public void ReadStore(string storeId, Action<StoreResult> onSuccess, Action<BackendError> onFailure) =>
        Fail(nameof(ReadStore), onFailure);

    /// <summary>
    /// Fails rather than answering with an empty list, so a caller can tell "no server" from "no
    /// news".
    /// </summary>
    public void ReadNews(int count, Action<List<NewsItem>> onSuccess, Action<BackendError> onFailure) =>
        Fail(nameof(ReadNews), onFailure);

    public void ResolveContentUrl(string key, Action<string> onSuccess, Action<BackendError> onFailure) =>
        Fail(nameof(ResolveContentUrl), onFailure);

    public void AttachCredentials(string username, string email, string password,
        Action onSuccess, Action<BackendError> onFailure) => Fail(nameof(AttachCredentials), onFailure);

    public void UnlinkDevice(string deviceId, Action onSuccess, Action<BackendError> onFailure) =>
        Fail(nameof(UnlinkDevice), onFailure);

    public void SendRecoveryEmail(string email, Action onSuccess, Action<BackendError> onFailure) =>
        Fail(nameof(SendRecoveryEmail), onFailure);

    public void SetDisplayName(string displayName, Action onSuccess, Action<BackendError> onFailure) =>
        Fail(nameof(SetDisplayName), onFailure);

    public void SetAvatarUrl(string imageUrl, Action onSuccess, Action<BackendError> onFailure) =>
        Fail(nameof(SetAvatarUrl), onFailure);

    /// <summary>
    /// The data is not stored anywhere; the failure tells the caller that nothing was saved.
    /// </summary>
    public void WritePlayerData(IReadOnlyDictionary<string, string?> data,
        Action onSuccess, Action<BackendError> onFailure) => Fail(nameof(WritePlayerData), onFailure);

    /// <summary>
    /// Nothing is charged or granted, and a repeat with the same key simply fails again.
    /// </summary>
    public void BuyWithCurrency(string itemId, string virtualCurrency, int price, string storeId,
        Action<List<InventoryItem>> onSuccess, Action<BackendError> onFailure, string? idempotencyKey = null) =>
        Fail(nameof(BuyWithCurrency), onFailure);

    public void GrantCurrency(string virtualCurrency, int amount, string videoToken,
        Action onSuccess, Action<BackendError> onFailure, string? idempotencyKey = null) =>
        Fail(nameof(GrantCurrency), onFailure);

    public void ValidateStoreReceipt(string receiptJson, string signature, string currencyCode, int purchasePrice,
        Action onSuccess, Action<BackendError> onFailure, string? idempotencyKey = null) =>
        Fail(nameof(ValidateStoreReceipt), onFailure);
}
