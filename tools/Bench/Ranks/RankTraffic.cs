using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using SprigoRecycle.Tools.Bench.Server;

namespace SprigoRecycle.Tools.Bench.Ranks;

/// <summary>
/// Rank reads and score writes over a pool of logged-in bench players, spread over the server
/// processes of a run (worker w talks to process w mod N, as a load balancer would spread them).
/// </summary>
internal sealed class RankTraffic
{
    private const string TitleId = "sprigo-recycle";
    private static readonly MediaTypeHeaderValue Json = new("application/json");

    private readonly string[] _tickets;
    private readonly Random[] _random;
    private Uri[] _servers = [];
    private long _written;

    /// <summary>Above every seeded value, and every write is higher than the one before: each write moves a player on the board.</summary>
    private const long FirstWrittenScore = 300_000;

    private RankTraffic(string[] tickets, int workers)
    {
        _tickets = tickets;
        _random = new Random[workers];
        for (int w = 0; w < workers; w++) _random[w] = new Random(2000 + w);
    }

    /// <summary>Logs in <paramref name="sessions"/> players spread over the whole board, through one server (sessions are database rows: every process knows them).</summary>
    public static async Task<RankTraffic> LoginAsync(HttpClient http, Uri server, int players, int sessions, int workers, CancellationToken stop)
    {
        var tickets = new string[sessions];
        int stride = Math.Max(1, players / sessions);
        await Parallel.ForAsync(0, sessions, new ParallelOptions { MaxDegreeOfParallelism = 16, CancellationToken = stop }, async (s, ct) =>
        {
            int player = (int)((s * (long)stride + s % 7) % players);
            using var request = Post(server, "api/DeviceLogin",
                $$"""{"DeviceId":"{{BenchDatabase.DeviceId(player)}}","CreateAccount":false,"TitleId":"{{TitleId}}"}""");
            using var answer = await http.SendAsync(request, ct);
            string text = await answer.Content.ReadAsStringAsync(ct);
            if (!answer.IsSuccessStatusCode) throw new InvalidOperationException($"bench login answered {(int)answer.StatusCode}: {text}");
            using var doc = JsonDocument.Parse(text);
            tickets[s] = doc.RootElement.GetProperty("SessionTicket").GetString()!;
        });
        return new RankTraffic(tickets, workers);
    }

    /// <summary>The processes of the next run.</summary>
    public void UseServers(IReadOnlyList<Uri> servers) => _servers = [.. servers];

    /// <summary>
    /// One write and reads of it, checked: the around-player read answers ten rows, and where the
    /// processes share one index a new top score written through the first is read at the top
    /// through every other.
    /// </summary>
    public async Task CheckAsync(HttpClient http, bool sharedIndex, CancellationToken stop)
    {
        using (var write = Write(0, 0)) await OkAsync(http, write, stop);
        foreach (var server in _servers)
        {
            using var read = Around(server, 0);
            using var doc = JsonDocument.Parse(await OkAsync(http, read, stop));
            var rows = doc.RootElement.GetProperty("Leaderboard");
            if (rows.GetArrayLength() != 10) throw new InvalidOperationException($"around-player read gave {rows.GetArrayLength()} rows");
            if (sharedIndex && rows[0].GetProperty("Position").GetInt32() != 0)
                throw new InvalidOperationException($"{server} does not see the top score written through {_servers[0]}");
        }
    }

    private static async Task<string> OkAsync(HttpClient http, HttpRequestMessage request, CancellationToken stop)
    {
        using var answer = await http.SendAsync(request, stop);
        string text = await answer.Content.ReadAsStringAsync(stop);
        if (!answer.IsSuccessStatusCode) throw new InvalidOperationException($"{request.RequestUri} answered {(int)answer.StatusCode}: {text}");
        return text;
    }

    private Uri ServerOf(int worker) => _servers[worker % _servers.Length];

    /// <summary>Ten rows around a logged-in player anywhere on the board: the player's place, then the rows beside it.</summary>
    public HttpRequestMessage Read(int worker, long n) => Around(ServerOf(worker), _random[worker].Next(_tickets.Length));

    private HttpRequestMessage Around(Uri server, int session) =>
        Authorized(Post(server, "api/ReadLeaderboardAroundPlayer", """{"StatisticName":"Score","MaxResultsCount":10}"""), session);

    /// <summary>A new best "Score" of a logged-in player: the statistic row and the player's place on the board.</summary>
    public HttpRequestMessage Write(int worker, long n)
    {
        int session = worker == 0 && n == 0 ? 0 : _random[worker].Next(_tickets.Length);
        long score = FirstWrittenScore + Interlocked.Increment(ref _written);
        return Authorized(Post(ServerOf(worker), "api/CallCloudFunction",
            $$$"""{"FunctionName":"setPlayerScore","GeneratePlayStreamEvent":false,"FunctionParameter":{"stat":"Score","score":{{{score}}}}}"""), session);
    }

    /// <summary>The yardstick: <c>GET /health</c> (it reaches the database).</summary>
    public HttpRequestMessage Health(int worker, long n) => new(HttpMethod.Get, new Uri(ServerOf(worker), "health"));

    public HttpRequestMessage Mixed(int worker, long n) => n % 2 == 0 ? Read(worker, n) : Write(worker, n);

    private HttpRequestMessage Authorized(HttpRequestMessage request, int session)
    {
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", _tickets[session]);
        return request;
    }

    private static HttpRequestMessage Post(Uri server, string path, string json)
    {
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes(json));
        content.Headers.ContentType = Json;
        return new HttpRequestMessage(HttpMethod.Post, new Uri(server, path)) { Content = content };
    }
}
