using System.Diagnostics;
using System.Net;

namespace SprigoRecycle.Tools.Bench.Server;

/// <summary>One kind of request: builds the request for a worker's n-th call.</summary>
internal delegate HttpRequestMessage RequestMaker(int worker, long n);

/// <summary>What one measured run of a request kind came to.</summary>
internal readonly record struct LoadResult(string Name, long Requests, long Failures, double Seconds,
    double P50Ms, double P99Ms)
{
    public double RequestsPerSecond => Requests / Seconds;
}

/// <summary>
/// A closed loop: a fixed number of workers, each sending its next request as soon as the last
/// one is answered, for a fixed time. Every answer is read to the end; non-200 answers count
/// as failures and are left out of the rate.
/// </summary>
internal static class LoadRunner
{
    public static async Task<LoadResult> RunAsync(HttpClient http, string name, RequestMaker make,
        int workers, TimeSpan duration, CancellationToken stop)
    {
        var latencies = new List<long>[workers];
        var failures = new long[workers];
        var firstFailure = new string?[workers];
        var clock = Stopwatch.StartNew();
        var end = duration.Ticks * Stopwatch.Frequency / TimeSpan.TicksPerSecond;
        var tasks = new Task[workers];
        for (var w = 0; w < workers; w++)
        {
            var worker = w;
            latencies[w] = new List<long>(1 << 14);
            tasks[w] = Task.Run(async () =>
            {
                var buffer = new byte[16 * 1024];
                for (long n = 0; clock.ElapsedTicks < end && !stop.IsCancellationRequested; n++)
                {
                    using var request = make(worker, n);
                    var t0 = Stopwatch.GetTimestamp();
                    try
                    {
                        using var answer = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, stop);
                        await using var body = await answer.Content.ReadAsStreamAsync(stop);
                        while (await body.ReadAsync(buffer, stop) > 0) { }
                        var t1 = Stopwatch.GetTimestamp();
                        if (answer.StatusCode == HttpStatusCode.OK) latencies[worker].Add(t1 - t0);
                        else Fail(worker, $"{(int)answer.StatusCode} {answer.StatusCode}");
                    }
                    catch (HttpRequestException e)
                    {
                        Fail(worker, e.Message);
                    }
                    catch (OperationCanceledException) when (stop.IsCancellationRequested)
                    {
                        break;
                    }
                }
            }, stop);
        }
        await Task.WhenAll(tasks);
        var seconds = clock.Elapsed.TotalSeconds;

        var total = 0;
        foreach (var l in latencies) total += l.Count;
        var all = new long[total];
        var at = 0;
        foreach (var l in latencies)
        {
            l.CopyTo(all, at);
            at += l.Count;
        }
        Array.Sort(all);
        var toMs = 1000.0 / Stopwatch.Frequency;
        var failed = 0L;
        foreach (var f in failures) failed += f;
        if (failed > 0)
            Console.WriteLine($"  {name}: {failed} failed answers, e.g. {Array.Find(firstFailure, f => f is not null)}");
        return new LoadResult(name, total, failed, seconds,
            total == 0 ? 0 : all[total / 2] * toMs,
            total == 0 ? 0 : all[Math.Min(total - 1, (int)(total * 0.99))] * toMs);

        void Fail(int worker, string what)
        {
            failures[worker]++;
            firstFailure[worker] ??= what;
        }
    }
}
