using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace SprigoRecycle.EndToEnd.Tests.Fixture;

/// <summary>A player logged in by device: the account and its session ticket.</summary>
public sealed record Player(string PlayerId, string Ticket, string DeviceId, JsonElement Login);

/// <summary>
/// Speaks the HTTP contract by hand (no game client), so a test sees the exact status and body.
/// </summary>
public sealed class ContractClient(Uri baseUrl, string adminKey) : IDisposable
{
    public const string TitleId = "sprigo-recycle";

    private readonly HttpClient http = new() { BaseAddress = baseUrl, Timeout = TimeSpan.FromSeconds(15) };

    public Uri BaseUrl => baseUrl;

    public Task<Answer> PostAsync(string operation, object body, string? ticket = null, string? idempotencyKey = null) =>
        PostTextAsync("api/" + operation, JsonSerializer.Serialize(body), ticket, idempotencyKey);

    public async Task<Answer> PostTextAsync(string path, string body, string? ticket = null,
        string? idempotencyKey = null, IReadOnlyDictionary<string, string>? headers = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new StringContent(body, Encoding.UTF8, "application/json"),
        };
        if (ticket != null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ticket);
        if (idempotencyKey != null)
            request.Headers.Add("Idempotency-Key", idempotencyKey);
        if (headers != null)
        {
            foreach (var (name, value) in headers)
                request.Headers.Add(name, value);
        }
        return await SendAsync(request);
    }

    public async Task<Answer> GetAsync(string url)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        return await SendAsync(request);
    }

    public async Task<(Answer Answer, byte[] Bytes)> GetBytesAsync(string url)
    {
        using var response = await http.GetAsync(url);
        var bytes = await response.Content.ReadAsByteArrayAsync();
        var answer = new Answer(response.StatusCode, response.Content.Headers.ContentType?.MediaType, "");
        return (answer, bytes);
    }

    public Task<Answer> AdminAsync(string action, object body) =>
        PostTextAsync("admin/" + action, JsonSerializer.Serialize(body),
            headers: new Dictionary<string, string> { ["X-Admin-Key"] = adminKey });

    public Task<Answer> DeviceLoginAsync(string deviceId, bool createAccount, string titleId = TitleId) =>
        PostAsync("DeviceLogin", new { DeviceId = deviceId, CreateAccount = createAccount, TitleId = titleId });

    /// <summary>Creates a new account on a new device and logs it in.</summary>
    public async Task<Player> NewPlayerAsync()
    {
        var deviceId = "e2e-" + Guid.NewGuid().ToString("N");
        var login = (await DeviceLoginAsync(deviceId, createAccount: true)).Ok();
        return new Player(login.GetProperty("PlayerId").GetString()!, login.GetProperty("SessionTicket").GetString()!,
            deviceId, login);
    }

    public Task<Answer> CallAsync(Player player, string function, object? parameter, string? idempotencyKey = null) =>
        PostAsync("CallCloudFunction",
            new { FunctionName = function, FunctionParameter = parameter, GeneratePlayStreamEvent = false },
            player.Ticket, idempotencyKey);

    /// <summary>Calls a cloud function that must succeed and answers its FunctionResult.</summary>
    public async Task<JsonElement> ResultAsync(Player player, string function, object? parameter,
        string? idempotencyKey = null)
    {
        var answer = (await CallAsync(player, function, parameter, idempotencyKey)).Ok();
        ContractAssert.Fields(answer, "FunctionResult");
        return answer.GetProperty("FunctionResult");
    }

    /// <summary>The token of a store video just started (the test servers' videos take no time).</summary>
    public async Task<string> StoreVideoTokenAsync(Player player) =>
        (await ResultAsync(player, "startRewardedVideo", new { purpose = "store" })).GetProperty("token").GetString()!;

    /// <summary>A GrantCurrency request for the store video's 300 leaves, with a new video's token.</summary>
    public async Task<object> VideoGrantAsync(Player player) =>
        new { VirtualCurrency = "GL", Amount = 300, VideoToken = await StoreVideoTokenAsync(player) };

    public async Task<long> LeavesAsync(Player player)
    {
        var inventory = (await PostAsync("ReadInventory", new { }, player.Ticket)).Ok();
        return inventory.GetProperty("VirtualCurrency").TryGetProperty("GL", out var gl) ? gl.GetInt64() : 0;
    }

    public async Task GrantLeavesAsync(Player player, long amount)
    {
        var answer = await AdminAsync("GrantCurrency",
            new { player.PlayerId, VirtualCurrency = "GL", Amount = amount });
        answer.Ok();
    }

    /// <summary>
    /// A fresh board <paramref name="stat"/> with a tie (first and second score 5, first reached it
    /// first), a banned player with the highest score, and 1234 leaves for the first: what a restart must keep.
    /// </summary>
    public async Task<(Player First, Player Second, Player Banned)> PrepareTieAndBanAsync(string stat)
    {
        (await AdminAsync("ResetStatistic", new { StatisticName = stat, New = true })).Ok();
        var first = await NewPlayerAsync();
        var second = await NewPlayerAsync();
        var banned = await NewPlayerAsync();
        await ResultAsync(first, "setPlayerScore", new { stat, score = 5 });
        await ResultAsync(second, "setPlayerScore", new { stat, score = 5 });
        await ResultAsync(banned, "setPlayerScore", new { stat, score = 9 });
        (await AdminAsync("BanPlayer", new { banned.PlayerId })).Ok();
        await GrantLeavesAsync(first, 1234);
        return (first, second, banned);
    }

    public void Dispose() => http.Dispose();

    private async Task<Answer> SendAsync(HttpRequestMessage request)
    {
        using var response = await http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        return new Answer(response.StatusCode, response.Content.Headers.ContentType?.MediaType, text);
    }
}
