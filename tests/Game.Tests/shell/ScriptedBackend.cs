/*
 * Stands in for the game's backend in tests: properties set the answers, and lists and counters
 * record what was asked. Each call picks success or failure when it is made, then hands the
 * callback to post, so no callback runs inside the call and the caller must let the dispatcher run
 * to see a result. Calls with a scripted answer go through their own branches or Rows; the rest
 * end in Fail with a general server error.
 */
using SprigoRecycle.Backend.Client;
using SprigoRecycle.Game.Backend;

namespace SprigoRecycle.Game.Tests.Shell;

/// <summary>
/// A backend whose news, currency grants, leaderboards, name changes and data writes answer as the
/// test says, one frame later on the main thread like the real one; every other call fails.
/// </summary>
internal sealed class ScriptedBackend : GameBackend
{
    /// <summary>
    /// Queues an action for later; the tests pass the world dispatcher's Post, so answers arrive on
    /// the game's own thread.
    /// </summary>
    private readonly Action<Action> post;

    public ScriptedBackend(Action<Action> post) => this.post = post;

    public List<NewsItem> News { get; set; } = new();
    public bool NewsFails { get; set; }
    public bool GrantFails { get; set; }
    /// <summary>
    /// Counts failed requests too, since it rises before the outcome is chosen.
    /// </summary>
    public int NewsRequests { get; private set; }
    /// <summary>
    /// Every requested grant in order, including those that then fail.
    /// </summary>
    public List<(string currency, int amount)> Grants { get; } = new();
    /// <summary>When set, both leaderboard reads answer these rows; otherwise they fail.</summary>
    public List<LeaderboardEntry>? Board { get; set; }

    /// <summary>
    /// The count is ignored: the whole list is answered.
    /// </summary>
    public void ReadNews(int count, Action<List<NewsItem>> onSuccess, Action<BackendError> onFailure)
    {
        NewsRequests++;
        // Read at the time of the request, so changing NewsFails afterwards does not alter an
        // answer already queued.
        if (NewsFails) post(() => onFailure(Error(nameof(ReadNews))));
        else
        {
            // Copied now, so a test that changes News before the answer arrives does not change
            // it. The items themselves are shared.
            var news = new List<NewsItem>(News);
            post(() => onSuccess(news));
        }
    }

    /// <summary>
    /// Only the currency and amount are kept; the token and the key have no effect, so a repeated
    /// key is granted again.
    /// </summary>
    public void GrantCurrency(string virtualCurrency, int amount, string videoToken, Action onSuccess, Action<BackendError> onFailure, string? idempotencyKey = null)
    {
        Grants.Add((virtualCurrency, amount));
        if (GrantFails) post(() => onFailure(Error(nameof(GrantCurrency))));
        else post(onSuccess);
    }

    // The account and leaderboard calls the menu's dialogs make.
    /// <summary>The top rows and the rows around the player; when unset, <see cref="Board"/> answers both, and without it they fail.</summary>
    public List<LeaderboardEntry>? Top { get; set; }
    /// <summary>
    /// Answers the rows around the player; a null falls back to Board.
    /// </summary>
    public List<LeaderboardEntry>? Around { get; set; }
    /// <summary>
    /// One line per recorded call, the operation's name and then its main arguments, so a test can
    /// check both order and content. Not every method writes here.
    /// </summary>
    public List<string> Calls { get; } = new();
    /// <summary>The status a display-name change fails with; 0 lets it succeed.</summary>
    public int NameFailsWith { get; set; }
    /// <summary>
    /// The data of each write, kept by reference and not copied.
    /// </summary>
    public List<IReadOnlyDictionary<string, string?>> Writes { get; } = new();
    /// <summary>Player-data writes fail (after being counted) while set.</summary>
    public bool WriteFails { get; set; }

    public void ReadLeaderboard(string statisticName, int startPosition, int maxResultsCount, Action<List<LeaderboardEntry>> onSuccess,
        Action<BackendError> onFailure, int? version = null)
    {
        // Recorded before the answer is chosen, so a failing read is listed as well. The version
        // is left out.
        Calls.Add($"ReadLeaderboard {statisticName} {startPosition} {maxResultsCount}");
        // Top wins over Board; with neither set, Rows gets null and fails the read. An empty list
        // is not null and succeeds with no rows.
        Rows(nameof(ReadLeaderboard), Top ?? Board, onSuccess, onFailure);
    }

    public void ReadLeaderboardAroundPlayer(string statisticName, int maxResultsCount, Action<List<LeaderboardEntry>> onSuccess,
        Action<BackendError> onFailure, string? playerId = null, int? version = null)
    {
        Calls.Add($"ReadLeaderboardAroundPlayer {statisticName} {maxResultsCount}");
        Rows(nameof(ReadLeaderboardAroundPlayer), Around ?? Board, onSuccess, onFailure);
    }

    /// <summary>
    /// Only the status can be scripted: every failure carries the DisplayNameTaken code, whatever
    /// number NameFailsWith holds.
    /// </summary>
    public void SetDisplayName(string displayName, Action onSuccess, Action<BackendError> onFailure)
    {
        Calls.Add("SetDisplayName " + displayName);
        if (NameFailsWith == 0) post(onSuccess);
        else post(() => onFailure(new BackendError { Error = BackendErrorCode.DisplayNameTaken, HttpStatus = NameFailsWith, Operation = nameof(SetDisplayName) }));
    }

    public void WritePlayerData(IReadOnlyDictionary<string, string?> data, Action onSuccess, Action<BackendError> onFailure)
    {
        // Lists the keys only, in the dictionary's order; the values are in Writes.
        Calls.Add("WritePlayerData " + string.Join(",", data.Keys));
        Writes.Add(data);
        if (WriteFails) Fail(nameof(WritePlayerData), onFailure);
        else post(onSuccess);
    }

    /// <summary>
    /// Shared by both leaderboard reads: null means failure, anything else is answered from a copy
    /// taken now, so later changes to the test's list do not reach a queued answer.
    /// </summary>
    private void Rows(string operation, List<LeaderboardEntry>? answer, Action<List<LeaderboardEntry>> onSuccess, Action<BackendError> onFailure)
    {
        if (answer is null) Fail(operation, onFailure);
        else
        {
            var rows = new List<LeaderboardEntry>(answer);
            post(() => onSuccess(rows));
        }
    }

    /// <summary>
    /// The general failure. It sets no HttpStatus, unlike the one SetDisplayName builds.
    /// </summary>
    private static BackendError Error(string operation) => new()
    {
        Error = BackendErrorCode.ServerError,
        ErrorMessage = "Service unavailable",
        Operation = operation,
    };

    /// <summary>
    /// The failure is posted like a success, so callers meet the same delay on both paths.
    /// </summary>
    private void Fail(string operation, Action<BackendError> onFailure) => post(() => onFailure(Error(operation)));

    /// <summary>
    /// Login is not scripted: both kinds fail whatever is passed.
    /// </summary>
    public void DeviceLogin(string deviceId, bool createAccount, Action<LoginResult> onSuccess, Action<BackendError> onFailure) => Fail(nameof(DeviceLogin), onFailure);
    public void EmailLogin(string email, string password, Action<LoginResult> onSuccess, Action<BackendError> onFailure) => Fail(nameof(EmailLogin), onFailure);
    /// <summary>The public profiles other players' pages read; an id not here fails.</summary>
    public Dictionary<string, PlayerProfile> Profiles { get; } = new();
    /// <summary>The results of cloud functions by name; a function not here fails.</summary>
    public Dictionary<string, string> CloudResults { get; } = new();

    /// <summary>
    /// A null id fails before the lookup, so there is no profile for the current player.
    /// </summary>
    public void ReadPlayerProfile(string? playerId, Action<PlayerProfile> onSuccess, Action<BackendError> onFailure)
    {
        if (playerId is not null && Profiles.TryGetValue(playerId, out var profile)) post(() => onSuccess(profile));
        else Fail(nameof(ReadPlayerProfile), onFailure);
    }
    public void ReadInventory(Action<InventoryResult> onSuccess, Action<BackendError> onFailure) => Fail(nameof(ReadInventory), onFailure);
    public void ReadStore(string storeId, Action<StoreResult> onSuccess, Action<BackendError> onFailure) => Fail(nameof(ReadStore), onFailure);
    public void ResolveContentUrl(string key, Action<string> onSuccess, Action<BackendError> onFailure) => Fail(nameof(ResolveContentUrl), onFailure);
    /// <summary>
    /// The parameter is ignored: the same name gives the same text each time. A missing function
    /// fails with its own name as the operation, not this method's.
    /// </summary>
    public void CallCloudFunction(string functionName, object? functionParameter, bool generatePlayStreamEvent, Action<string> onSuccess, Action<BackendError> onFailure, string? idempotencyKey = null)
    {
        if (CloudResults.TryGetValue(functionName, out var result)) post(() => onSuccess(result));
        else Fail(functionName, onFailure);
    }
    public void AttachCredentials(string username, string email, string password, Action onSuccess, Action<BackendError> onFailure) => Fail(nameof(AttachCredentials), onFailure);
    public void UnlinkDevice(string deviceId, Action onSuccess, Action<BackendError> onFailure) => Fail(nameof(UnlinkDevice), onFailure);
    public void SendRecoveryEmail(string email, Action onSuccess, Action<BackendError> onFailure) => Fail(nameof(SendRecoveryEmail), onFailure);
    public void SetAvatarUrl(string imageUrl, Action onSuccess, Action<BackendError> onFailure) => Fail(nameof(SetAvatarUrl), onFailure);
    /// <summary>
    /// Nothing is bought or recorded; the caller gets only the failure.
    /// </summary>
    public void BuyWithCurrency(string itemId, string virtualCurrency, int price, string storeId, Action<List<InventoryItem>> onSuccess, Action<BackendError> onFailure, string? idempotencyKey = null) => Fail(nameof(BuyWithCurrency), onFailure);
    public void ValidateStoreReceipt(string receiptJson, string signature, string currencyCode, int purchasePrice, Action onSuccess, Action<BackendError> onFailure, string? idempotencyKey = null) => Fail(nameof(ValidateStoreReceipt), onFailure);
}
