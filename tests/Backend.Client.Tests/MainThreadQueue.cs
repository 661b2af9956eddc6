using System.Collections.Concurrent;

namespace SprigoRecycle.Backend.Client.Tests;

/// <summary>
/// Stands in for the engine's dispatcher: posted actions wait in a queue until the test's own
/// thread pumps them, as the game's main thread does once a frame.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly BlockingCollection<Action> queue = new();
    private int ran;

    public void Post(Action action) => queue.Add(action);

    /// <summary>How many posted actions have run so far.</summary>
    public int Ran => ran;

    public int Waiting => queue.Count;

    /// <summary>Runs posted actions on the calling thread until <paramref name="done"/> holds.</summary>
    public void PumpUntil(Func<bool> done, int timeoutMs = 20000)
    {
        var deadline = Environment.TickCount64 + timeoutMs;
        while (!done())
        {
            var left = deadline - Environment.TickCount64;
            if (left <= 0)
                throw new TimeoutException("No continuation arrived in time.");
            if (queue.TryTake(out var action, (int)Math.Min(left, 100)))
            {
                action();
                ran++;
            }
        }
    }

    /// <summary>Runs posted actions until one of <paramref name="calls"/> answers, and returns its value.</summary>
    public T Await<T>(Action<Action<T>, Action<BackendError>> call)
    {
        var outcome = Outcome<T>.Start(call);
        PumpUntil(() => outcome.Answers > 0);
        return outcome.Value();
    }
}

/// <summary>What one callback call delivered, with a count that catches double answers.</summary>
public sealed class Outcome<T>
{
    public int Answers;
    public T? Result;
    public BackendError? Error;
    public int? Thread;

    public static Outcome<T> Start(Action<Action<T>, Action<BackendError>> call)
    {
        var outcome = new Outcome<T>();
        call(result =>
        {
            outcome.Result = result;
            outcome.Thread = Environment.CurrentManagedThreadId;
            outcome.Answers++;
        }, error =>
        {
            outcome.Error = error;
            outcome.Thread = Environment.CurrentManagedThreadId;
            outcome.Answers++;
        });
        return outcome;
    }

    public T Value() => Error == null
        ? Result!
        : throw new Xunit.Sdk.XunitException("Backend call failed: " + Error.GenerateErrorReport());
}
