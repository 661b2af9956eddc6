using System.Collections.Concurrent;
using System.Diagnostics;

namespace SprigoRecycle.EndToEnd.Tests.Fixture;

/// <summary>
/// Stands in for the game's main thread: continuations are queued by any thread and run only
/// when the test pumps, one at a time, on the pumping thread.
/// </summary>
public sealed class TestDispatcher
{
    private readonly ConcurrentQueue<Action> queue = new();
    private readonly SemaphoreSlim posted = new(0);
    private volatile int runningOn = -1;

    public int Pending => queue.Count;

    /// <summary>True only inside a continuation this dispatcher is running.</summary>
    public bool InsideContinuation => runningOn == Environment.CurrentManagedThreadId;

    public void Post(Action action)
    {
        queue.Enqueue(action);
        posted.Release();
    }

    /// <summary>Runs queued continuations until <paramref name="done"/> holds; fails after the limit.</summary>
    public void PumpUntil(Func<bool> done, TimeSpan? limit = null)
    {
        var clock = Stopwatch.StartNew();
        var max = limit ?? TimeSpan.FromSeconds(20);
        while (!done())
        {
            var left = max - clock.Elapsed;
            if (left <= TimeSpan.Zero || !posted.Wait(left))
                throw new TimeoutException($"Nothing arrived within {max.TotalSeconds} s.");
            if (!queue.TryDequeue(out var action))
                continue;
            runningOn = Environment.CurrentManagedThreadId;
            try
            {
                action();
            }
            finally
            {
                runningOn = -1;
            }
        }
    }
}
