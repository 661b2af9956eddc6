using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace SprigoRecycle.Tools.Bench.Server;

/// <summary>The request kinds measured, over a pool of logged-in bench players.</summary>
internal sealed class BenchTraffic
{
    private const string TitleId = "sprigo-recycle";
    private static readonly MediaTypeHeaderValue Json = new("application/json");

    private readonly int _players;
    private readonly string[] _tickets;
    private readonly string[] _playerIds;
    private readonly int _twrVersion;
    private readonly Random[] _random;

    public (string Name, RequestMaker Make)[] Kinds { get; private set; }
    public RequestMaker Mixed { get; }
    public RecordedRunPool? Runs { get; private set; }

    private BenchTraffic(int players, string[] tickets, string[] playerIds, int twrVersion, int workers)
    {
        _players = players;
        _tickets = tickets;
        _playerIds = playerIds;
        _twrVersion = twrVersion;
        _random = new Random[workers];
        for (var w = 0; w < workers; w++) _random[w] = new Random(1000 + w);
        Kinds = [("login", Login), ("save", Save), ("around", Around)];
        // The warm-up's mix leaves the recorded saves out: a run may be saved only once it has been open as long as it lasts.
        var mixed = Kinds;
        Mixed = (worker, n) =>
        {
            var k = (int)((n + worker) % (mixed.Length + 1));
            return k == mixed.Length ? Health(worker, n) : mixed[k].Make(worker, n);
        };
    }

    /// <summary>How long one request may go unanswered before the bench gives up.</summary>
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(30);

    public static HttpClient NewClient(Uri baseAddress, int connections) =>
        new(new SocketsHttpHandler
        {
            MaxConnectionsPerServer = connections,
            UseProxy = false,
            UseCookies = false,
            PooledConnectionLifetime = Timeout.InfiniteTimeSpan,
        })
        {
            BaseAddress = baseAddress,
            Timeout = RequestTimeout,
        };

    /// <summary>Logs in <paramref name="sessions"/> players spread over the whole board.</summary>
    public static async Task<BenchTraffic> PrepareAsync(HttpClient http, int players, int sessions,
        IReadOnlyDictionary<string, int> versions, int workers, CancellationToken stop)
    {
        var tickets = new string[sessions];
        var ids = new string[sessions];
        var stride = Math.Max(1, players / sessions);
        var options = new ParallelOptions { MaxDegreeOfParallelism = 16, CancellationToken = stop };
        await Parallel.ForAsync(0, sessions, options, async (s, ct) =>
        {
            var player = (int)((s * (long)stride + s % 7) % players);
            using var request = Post("api/DeviceLogin", LoginBody(player));
            using var answer = await http.SendAsync(request, ct);
            var text = await answer.Content.ReadAsStringAsync(ct);
            if (!answer.IsSuccessStatusCode)
                throw new InvalidOperationException($"bench login answered {(int)answer.StatusCode}: {text}");
            using var doc = JsonDocument.Parse(text);
            tickets[s] = doc.RootElement.GetProperty("SessionTicket").GetString()!;
            ids[s] = doc.RootElement.GetProperty("PlayerId").GetString()!;
        });
        var traffic = new BenchTraffic(players, tickets, ids, versions.GetValueOrDefault("TWR"), workers);
        await traffic.CheckAnswersAsync(http, stop);
        return traffic;
    }

    /// <summary>One of each measured call, checked, so the figures are of calls that do their job.</summary>
    private async Task CheckAnswersAsync(HttpClient http, CancellationToken stop)
    {
        using (var around = await http.SendAsync(Around(0, 0), stop))
        {
            var text = await around.Content.ReadAsStringAsync(stop);
            if (!around.IsSuccessStatusCode) throw new InvalidOperationException($"around-player read answered {(int)around.StatusCode}: {text}");
            using var doc = JsonDocument.Parse(text);
            var rows = doc.RootElement.GetProperty("Leaderboard");
            if (rows.GetArrayLength() != Math.Min(10, _players))
                throw new InvalidOperationException($"around-player read gave {rows.GetArrayLength()} rows: {text}");
        }
        using (var save = await http.SendAsync(Save(0, -1), stop))
        {
            var text = await save.Content.ReadAsStringAsync(stop);
            if (!save.IsSuccessStatusCode) throw new InvalidOperationException($"saveGameOverData answered {(int)save.StatusCode}: {text}");
            using var doc = JsonDocument.Parse(text);
            if (!doc.RootElement.GetProperty("FunctionResult").TryGetProperty("leaderboardPosition", out _))
                throw new InvalidOperationException($"saveGameOverData gave no leaderboardPosition: {text}");
        }
    }

    /// <summary>Adds the kind "replayed": game overs of recorded runs, each replayed by the server (see <see cref="RecordedRunPool"/>).</summary>
    public async Task AddRecordedRunsAsync(HttpClient http, int count, double clockSlackSeconds, CancellationToken stop)
    {
        Runs = await RecordedRunPool.PrepareAsync(http, _tickets, _playerIds, _twrVersion, count, clockSlackSeconds, stop);
        Kinds = [.. Kinds, (Replayed, Runs.Save)];
    }

    public const string Replayed = "replayed";

    public RequestMaker Health => (_, _) => new HttpRequestMessage(HttpMethod.Get, "health");

    /// <summary>An existing player's device, anywhere on the board.</summary>
    private HttpRequestMessage Login(int worker, long n) =>
        Post("api/DeviceLogin", LoginBody(_random[worker].Next(_players)));

    /// <summary>A game over of a modest run: "TWR" grows, a few leaves go to the wallet (with
    /// its ledger row), the "Score" place is answered.</summary>
    private HttpRequestMessage Save(int worker, long n)
    {
        var s = _random[worker].Next(_tickets.Length);
        var score = 20 + _random[worker].Next(60);
        var body = $$$"""
            {"FunctionName":"saveGameOverData","GeneratePlayStreamEvent":true,"FunctionParameter":{"accountId":"{{{_playerIds[s]}}}","stat":"TWR","score":{{{score}}},"version":{{{_twrVersion}}},"gameEventsProgress":{},"questsProgress":{},"goldLeaves":{{{score / 25}}},"time":{{{score}}},"gameEvent":null,"eventAchieve":false}}
            """;
        var request = Authorized(Post("api/CallCloudFunction", body), s);
        // The game sends each game over once with its own key, so a retry cannot pay twice.
        request.Headers.TryAddWithoutValidation("Idempotency-Key", $"bench-{worker}-{n}");
        return request;
    }

    /// <summary>Ten rows around a logged-in player, who may be anywhere on the board.</summary>
    private HttpRequestMessage Around(int worker, long n)
    {
        var s = _random[worker].Next(_tickets.Length);
        return Authorized(Post("api/ReadLeaderboardAroundPlayer", """{"StatisticName":"Score","MaxResultsCount":10}"""), s);
    }

    private static string LoginBody(int player) =>
        $$"""{"DeviceId":"{{BenchDatabase.DeviceId(player)}}","CreateAccount":false,"TitleId":"{{TitleId}}"}""";

    private HttpRequestMessage Authorized(HttpRequestMessage request, int session)
    {
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", _tickets[session]);
        return request;
    }

    private static HttpRequestMessage Post(string path, string json)
    {
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes(json));
        content.Headers.ContentType = Json;
        return new HttpRequestMessage(HttpMethod.Post, path) { Content = content };
    }
}
