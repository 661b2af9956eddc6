using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using SprigoRecycle.Simulation;

namespace SprigoRecycle.Tools.Bench.Server;

/// <summary>
/// Game overs as the game sends them: each run dealt by the server (<c>getCurrentTime</c> with
/// <c>{"newRun": true}</c>), played from the server's seed by the simulation's bot, and its save
/// (record, state hash and the numbers the replay will find) written out in full before anything
/// is measured, so building a request costs the clients next to nothing. Each run can be saved
/// once: the pool hands every run out once and fails loudly when it runs dry.
/// </summary>
internal sealed class RecordedRunPool
{
    private static readonly MediaTypeHeaderValue Json = new("application/json");

    private readonly byte[][] _bodies;
    private readonly int[] _sessions;
    private readonly string[] _tickets;
    private long _next = -1;

    /// <summary>When the last run dealt has been open as long as its record lasts (less the server's slack): saved earlier, it is refused.</summary>
    public DateTime ReadyAtUtc { get; }
    public int Count => _bodies.Length;
    public long Used => Math.Min(Interlocked.Read(ref _next) + 1, _bodies.Length);
    public double MeanSeconds { get; }
    public double MeanScore { get; }

    private RecordedRunPool(byte[][] bodies, int[] sessions, string[] tickets, DateTime readyAtUtc, double meanSeconds, double meanScore)
    {
        _bodies = bodies;
        _sessions = sessions;
        _tickets = tickets;
        ReadyAtUtc = readyAtUtc;
        MeanSeconds = meanSeconds;
        MeanScore = meanScore;
    }

    /// <summary>
    /// Deals <paramref name="count"/> runs over the logged-in players and plays each: the bot
    /// catches for 15 to 60 s (pausing now and then in some runs), then lets the items through to
    /// its game over.
    /// </summary>
    public static async Task<RecordedRunPool> PrepareAsync(HttpClient http, string[] tickets, string[] playerIds, int twrVersion, int count,
        double clockSlackSeconds, CancellationToken stop)
    {
        var watch = Stopwatch.StartNew();
        var runIds = new string[count];
        var seeds = new long[count];
        var sessions = new int[count];
        var options = new ParallelOptions { MaxDegreeOfParallelism = 64, CancellationToken = stop };
        await Parallel.ForAsync(0, count, options, async (i, ct) =>
        {
            int s = i % tickets.Length;
            sessions[i] = s;
            using var request = new HttpRequestMessage(HttpMethod.Post, "api/CallCloudFunction")
            {
                Content = Body("""{"FunctionName":"getCurrentTime","FunctionParameter":{"newRun":true}}"""),
            };
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", tickets[s]);
            using var answer = await http.SendAsync(request, ct);
            var text = await answer.Content.ReadAsStringAsync(ct);
            if (!answer.IsSuccessStatusCode) throw new InvalidOperationException($"getCurrentTime answered {(int)answer.StatusCode}: {text}");
            using var doc = JsonDocument.Parse(text);
            var run = doc.RootElement.GetProperty("FunctionResult");
            runIds[i] = run.GetProperty("runId").GetString()!;
            seeds[i] = run.GetProperty("seed").GetInt64();
        });
        var dealt = DateTime.UtcNow;
        var dealSeconds = watch.Elapsed.TotalSeconds;

        var bodies = new byte[count][];
        var lengths = new double[count];
        var scores = new int[count];
        Parallel.For(0, count, new ParallelOptions { CancellationToken = stop }, i =>
        {
            // The same plausible spread of runs every time: the run's index picks its length and pauses.
            var shape = new Random(i);
            var bot = new RunBot { catchSeconds = 15 + shape.Next(46), pauseEvery = shape.Next(4) == 0 ? 60 * (10 + shape.Next(30)) : 0 };
            var live = bot.Play((ulong)seeds[i]);
            var record = live.Recorder!.ToRecord();
            var outcome = RunOutcome.Of(live);
            // The server will replay every one; a sample is replayed here too, so a bot run the replay
            // does not reproduce stops the bench before it measures refusals.
            if (!outcome.ReachedGameOver || (i % 64 == 0 && RunReplayer.Replay(record).ToCanonicalText() != outcome.ToCanonicalText()))
                throw new InvalidOperationException($"the bot's run {i} does not replay to its own game over: {outcome}");
            lengths[i] = record.Seconds;
            scores[i] = outcome.Score;
            bodies[i] = SaveBody(playerIds[sessions[i]], twrVersion, runIds[i], outcome, RunRecordCodec.Encode(record));
        });
        var longest = lengths.Max();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {count} recorded runs dealt in {dealSeconds:F1} s and played in {watch.Elapsed.TotalSeconds - dealSeconds:F1} s: " +
            $"{lengths.Average():F1} s long on average (longest {longest:F1} s), score {scores.Average():F0} on average, " +
            $"save body {bodies.Average(b => (double)b.Length):F0} bytes on average"));
        return new RecordedRunPool(bodies, sessions, tickets, dealt.AddSeconds(Math.Max(0, longest - clockSlackSeconds) + 1),
            lengths.Average(), scores.Average());
    }

    /// <summary>The save of the next run not sent yet, with its own idempotency key.</summary>
    public RequestMaker Save => (_, _) =>
    {
        long i = Interlocked.Increment(ref _next);
        if (i >= _bodies.Length)
            throw new InvalidOperationException($"all {_bodies.Length} recorded runs were saved: pass a larger --runs");
        var request = new HttpRequestMessage(HttpMethod.Post, "api/CallCloudFunction") { Content = new ByteArrayContent(_bodies[i]) };
        request.Content.Headers.ContentType = Json;
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", _tickets[_sessions[i]]);
        request.Headers.TryAddWithoutValidation("Idempotency-Key", "bench-run-" + i.ToString(CultureInfo.InvariantCulture));
        return request;
    };

    /// <summary>Waits until every run may be saved (see <see cref="ReadyAtUtc"/>).</summary>
    public async Task WaitReadyAsync(CancellationToken stop)
    {
        var wait = ReadyAtUtc - DateTime.UtcNow;
        if (wait <= TimeSpan.Zero) return;
        Console.WriteLine($"  waiting {wait.TotalSeconds:F0} s until every run has been open as long as its record lasts");
        await Task.Delay(wait, stop);
    }

    /// <summary>Every key the game's save sends, the figures as the replay finds them.</summary>
    private static byte[] SaveBody(string playerId, int twrVersion, string runId, RunOutcome o, byte[] record)
    {
        var c = CultureInfo.InvariantCulture;
        var json = string.Create(c, $$$"""
            {"FunctionName":"saveGameOverData","GeneratePlayStreamEvent":true,"FunctionParameter":{"accountId":"{{{playerId}}}","stat":"TWR","score":{{{o.Score}}},"version":{{{twrVersion}}},"gameEventsProgress":{},"questsProgress":{},"goldLeaves":{{{o.Leaves}}},"time":{{{o.TimePlayed}}},"gameEvent":null,"eventAchieve":false,"caught":{"can":{{{o.Can}}},"paper":{{{o.Paper}}},"plastic":{{{o.Plastic}}},"organic":{{{o.Organic}}}},"addedLives":{{{o.AddedLives}}},"highestStreak":{{{o.HighestStreak}}},"runId":"{{{runId}}}","record":"{{{Convert.ToBase64String(record)}}}","stateHash":"{{{o.StateHash.ToString("x16", c)}}}"}}
            """);
        return Encoding.UTF8.GetBytes(json);
    }

    private static ByteArrayContent Body(string json)
    {
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes(json));
        content.Headers.ContentType = Json;
        return content;
    }
}
