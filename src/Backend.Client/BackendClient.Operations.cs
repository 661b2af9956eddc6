/*
 * Builds the request body for each server operation and unpacks its answer. Most calls go through
 * CallAsync, which sends the body and reads the answer as a typed record; those with no typed
 * result use SendAsync directly, and downloads use SendForBytesAsync. A login has to succeed first
 * for operations marked needsSession: LoginAsync stores the ticket that SendAsync later attaches,
 * and without one they fail with NotAuthorized before anything is sent. Property names of the
 * anonymous bodies are the names on the wire, so renaming one changes the contract.
 */
using System.Text.Json;

namespace SprigoRecycle.Backend.Client;

// The awaitable operations of the contract, one per endpoint.
public sealed partial class BackendClient
{
    /// <summary>
    /// TitleId goes in the body because a login request carries no ticket.
    /// </summary>
    public Task<LoginResult> DeviceLoginAsync(string deviceId, bool createAccount,
        CancellationToken cancellationToken = default) =>
        LoginAsync("DeviceLogin", new { DeviceId = deviceId, CreateAccount = createAccount, TitleId },
            cancellationToken);

    public Task<LoginResult> EmailLoginAsync(string email, string password,
        CancellationToken cancellationToken = default) =>
        LoginAsync("EmailLogin", new { Email = email, Password = password, TitleId }, cancellationToken);

    /// <summary>
    /// Shared by both logins. The session fields change only after a usable answer, so a failed
    /// login leaves an earlier session in place.
    /// </summary>
    private async Task<LoginResult> LoginAsync(string operation, object body, CancellationToken cancellationToken)
    {
        // With needsSession false, no Authorization header is sent, even when an older ticket is
        // still held.
        var result = await CallAsync<LoginResult>(operation, body, needsSession: false, null, cancellationToken)
            .ConfigureAwait(false);
        // An empty ticket must not be stored: IsLoggedIn tests only for null and would report a
        // session that can't authorize anything.
        if (string.IsNullOrEmpty(result.SessionTicket))
            throw new BackendException(ErrorAnswer.Local(operation, BackendErrorCode.ServerError,
                "The login answer carries no session ticket."));
        sessionTicket = result.SessionTicket;
        playerId = result.PlayerId;
        return result;
    }

    /// <summary>Reads a profile; a null id reads the logged-in player's.</summary>
    public async Task<PlayerProfile> ReadPlayerProfileAsync(string? playerId,
        CancellationToken cancellationToken = default)
    {
        // A null PlayerId is dropped from the JSON, so the server receives an empty object and
        // picks the player itself.
        var result = await CallAsync<ProfileResult>("ReadPlayerProfile", new { PlayerId = playerId },
            needsSession: true, null, cancellationToken).ConfigureAwait(false);
        // An answer without a profile still gives a non-null result. Its id is the one asked for,
        // else the logged-in player's, else empty if Logout ran meanwhile. The "this." is needed
        // because the parameter hides the field.
        return result.Profile ?? new PlayerProfile { PlayerId = playerId ?? this.playerId ?? "" };
    }

    /// <summary>
    /// Positions count from 0, so startPosition 0 with maxResultsCount 10 asks for positions 0 to
    /// 9. A null version is not sent.
    /// </summary>
    public Task<LeaderboardResult> ReadLeaderboardAsync(string statisticName, int startPosition,
        int maxResultsCount, int? version = null, CancellationToken cancellationToken = default) =>
        CallAsync<LeaderboardResult>("ReadLeaderboard",
            new
            {
                StatisticName = statisticName,
                StartPosition = startPosition,
                MaxResultsCount = maxResultsCount,
                Version = version,
            },
            needsSession: true, null, cancellationToken);

    /// <summary>
    /// The playerId parameter hides the field here. A null is left out of the body, not replaced by
    /// the logged-in player's id.
    /// </summary>
    public Task<LeaderboardResult> ReadLeaderboardAroundPlayerAsync(string statisticName,
        int maxResultsCount, string? playerId = null, int? version = null,
        CancellationToken cancellationToken = default) =>
        CallAsync<LeaderboardResult>("ReadLeaderboardAroundPlayer",
            new
            {
                StatisticName = statisticName,
                MaxResultsCount = maxResultsCount,
                Version = version,
                PlayerId = playerId,
            },
            needsSession: true, null, cancellationToken);

    /// <summary>
    /// The empty object serializes to {}, so the request still has a JSON body.
    /// </summary>
    public Task<InventoryResult> ReadInventoryAsync(CancellationToken cancellationToken = default) =>
        CallAsync<InventoryResult>("ReadInventory", new { }, needsSession: true, null, cancellationToken);

    public Task<StoreResult> ReadStoreAsync(string storeId, CancellationToken cancellationToken = default) =>
        CallAsync<StoreResult>("ReadStore", new { StoreId = storeId }, needsSession: true, null,
            cancellationToken);

    /// <summary>Reads the newest news, newest first; a null count lets the server choose (10).</summary>
    public async Task<List<NewsItem>> ReadNewsAsync(int? count = null, CancellationToken cancellationToken = default)
    {
        var result = await CallAsync<NewsResult>("ReadNews", new { Count = count }, needsSession: true, null,
            cancellationToken).ConfigureAwait(false);
        return result.News;
    }

    /// <summary>Resolves a content key to an absolute download URL.</summary>
    public async Task<string> ResolveContentUrlAsync(string key, CancellationToken cancellationToken = default)
    {
        // The key is only looked up here; fetching the content is a separate call to
        // DownloadContentAsync.
        var result = await CallAsync<ContentUrlResult>("ResolveContentUrl", new { Key = key },
            needsSession: true, null, cancellationToken).ConfigureAwait(false);
        // The length test is needed because an empty relative address combines into BaseUrl
        // itself, which would pass as a valid URL.
        if (!Uri.TryCreate(BaseUrl, result.Url, out var url) || result.Url.Length == 0)
            throw new BackendException(ErrorAnswer.Local("ResolveContentUrl", BackendErrorCode.ServerError,
                "The server answered no usable URL."));
        return url.AbsoluteUri;
    }

    /// <summary>Runs a server function and answers its result as JSON text ("null" when it has none).</summary>
    public async Task<string> CallCloudFunctionAsync(string functionName, object? functionParameter,
        bool generatePlayStreamEvent, string? idempotencyKey = null, CancellationToken cancellationToken = default)
    {
        // SendAsync is used instead of CallAsync because the result's shape depends on the
        // function. A null functionParameter is left out of the body.
        var answer = await SendAsync("CallCloudFunction",
            new
            {
                FunctionName = functionName,
                FunctionParameter = functionParameter,
                GeneratePlayStreamEvent = generatePlayStreamEvent,
            },
            needsSession: true, idempotencyKey, cancellationToken).ConfigureAwait(false);
        // The properties are walked by hand because TryGetProperty is case-sensitive, while the
        // typed reads ignore letter case.
        foreach (var property in answer.EnumerateObject())
        {
            // The raw text lets the caller deserialize to a type of its choice:
            // {"FunctionResult":{"a":1}} gives {"a":1}.
            if (string.Equals(property.Name, "FunctionResult", StringComparison.OrdinalIgnoreCase))
                return property.Value.GetRawText();
        }
        return "null";
    }

    /// <summary>
    /// The answer's content is dropped, but it is still parsed: an empty one counts as success,
    /// while text that isn't JSON fails with ServerError.
    /// </summary>
    public Task AttachCredentialsAsync(string username, string email, string password,
        CancellationToken cancellationToken = default) =>
        SendAsync("AttachCredentials", new { Username = username, Email = email, Password = password },
            needsSession: true, null, cancellationToken);

    /// <summary>
    /// Only the server is told; the ticket and player id held here stay as they are.
    /// </summary>
    public Task UnlinkDeviceAsync(string deviceId, CancellationToken cancellationToken = default) =>
        SendAsync("UnlinkDevice", new { DeviceId = deviceId }, needsSession: true, null, cancellationToken);

    /// <summary>
    /// Needs no session, since a player who forgot the password can't log in; TitleId is sent in
    /// the body as with the logins.
    /// </summary>
    public Task SendRecoveryEmailAsync(string email, CancellationToken cancellationToken = default) =>
        SendAsync("SendRecoveryEmail", new { Email = email, TitleId }, needsSession: false, null,
            cancellationToken);

    /// <summary>Sets the display name; answers the name as the server stored it.</summary>
    public async Task<string> SetDisplayNameAsync(string displayName, CancellationToken cancellationToken = default)
    {
        var result = await CallAsync<DisplayNameResult>("SetDisplayName", new { DisplayName = displayName },
            needsSession: true, null, cancellationToken).ConfigureAwait(false);
        return result.DisplayName;
    }

    public Task SetAvatarUrlAsync(string imageUrl, CancellationToken cancellationToken = default) =>
        SendAsync("SetAvatarUrl", new { ImageUrl = imageUrl }, needsSession: true, null, cancellationToken);

    /// <summary>Writes per-player data (a null value deletes its key); answers the data version.</summary>
    public async Task<long> WritePlayerDataAsync(IReadOnlyDictionary<string, string?> data,
        CancellationToken cancellationToken = default)
    {
        // Null skipping applies to properties, not to dictionary entries, so {"a": null} reaches
        // the server with its null, and the deletion works.
        var result = await CallAsync<WriteDataResult>("WritePlayerData", new { Data = data },
            needsSession: true, null, cancellationToken).ConfigureAwait(false);
        return result.DataVersion;
    }

    /// <summary>Buys a store item; answers the items granted.</summary>
    public async Task<List<InventoryItem>> BuyWithCurrencyAsync(string itemId, string virtualCurrency, int price,
        string storeId, string? idempotencyKey = null, CancellationToken cancellationToken = default)
    {
        // Nothing is checked or deducted locally. Price and store are sent as given, and a refusal
        // comes back as a BackendException holding the server's code.
        var result = await CallAsync<PurchaseResult>("BuyWithCurrency",
            new { ItemId = itemId, VirtualCurrency = virtualCurrency, Price = price, StoreId = storeId },
            needsSession: true, idempotencyKey, cancellationToken).ConfigureAwait(false);
        return result.Items;
    }

    /// <summary>
    /// Claims a finished rewarded video's golden leaves with the token the server issued when the
    /// video started ("startRewardedVideo"); answers the new balance.
    /// </summary>
    public async Task<int> GrantCurrencyAsync(string virtualCurrency, int amount, string videoToken, string? idempotencyKey = null,
        CancellationToken cancellationToken = default)
    {
        // The idempotency key travels as a header, not in the body, and no header is sent when it
        // is null.
        var result = await CallAsync<BalanceResult>("GrantCurrency",
            new { VirtualCurrency = virtualCurrency, Amount = amount, VideoToken = videoToken },
            needsSession: true, idempotencyKey, cancellationToken).ConfigureAwait(false);
        return result.Balance;
    }

    public async Task<List<Fulfillment>> ValidateStoreReceiptAsync(string receiptJson, string signature,
        string currencyCode, int purchasePrice, string? idempotencyKey = null,
        CancellationToken cancellationToken = default)
    {
        // The receipt is sent as one JSON string, not as a nested object, so the server decodes
        // exactly the text passed in.
        var result = await CallAsync<ReceiptResult>("ValidateStoreReceipt",
            new
            {
                ReceiptJson = receiptJson,
                Signature = signature,
                CurrencyCode = currencyCode,
                PurchasePrice = purchasePrice,
            },
            needsSession: true, idempotencyKey, cancellationToken).ConfigureAwait(false);
        return result.Fulfillments;
    }

    /// <summary>Downloads content (the content bundle, a news picture) from a resolved URL.</summary>
    public async Task<byte[]> DownloadContentAsync(string url, CancellationToken cancellationToken = default)
    {
        // An absolute url replaces BaseUrl entirely, while a relative one is resolved against it.
        // A failure here is raised before any request is made.
        if (!Uri.TryCreate(BaseUrl, url, out var address))
            throw new BackendException(ErrorAnswer.Local("DownloadContent", BackendErrorCode.InvalidRequest,
                "Not a URL."));
        // Unlike SendAsync, this sets no Authorization header, so the session ticket isn't sent to
        // whatever host the URL names.
        using var request = new HttpRequestMessage(HttpMethod.Get, address);
        // The await must stay: returning the task directly would dispose the request while it is
        // still being sent.
        return await SendForBytesAsync("DownloadContent", request, cancellationToken).ConfigureAwait(false);
    }
}
