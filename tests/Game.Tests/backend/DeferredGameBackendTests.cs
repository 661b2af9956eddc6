/*
 * Exercises DeferredGameBackend, which takes calls before the real backend exists, using a start
 * task and a main-thread queue that the tests control. When the start succeeds, the held calls go
 * straight to the backend; when it fails, a held call is answered by an action posted to the
 * queue. CallNoting plays the backend and completes a task once the expected number of calls has
 * arrived.
 */
using System.Collections.Concurrent;
using System.Reflection;
using SprigoRecycle.Backend.Client;
using SprigoRecycle.Game.Backend;

namespace SprigoRecycle.Game.Tests.Backend;

public class DeferredGameBackendTests
{
    [Fact]
    public async Task Calls_made_while_it_starts_go_out_when_it_is_ready_without_waiting_for_the_main_thread()
    {
        var start = new TaskCompletionSource<GameBackend>(TaskCreationOptions.RunContinuationsAsynchronously);
        var mainThread = new ConcurrentQueue<Action>();
        var deferred = new DeferredGameBackend(() => start.Task, mainThread.Enqueue);

        deferred.DeviceLogin("device", true, _ => { }, _ => { });
        deferred.ReadStore("store", _ => { }, _ => { });
        var backend = CallNoting.Create(expected: 2, out var noted);
        start.SetResult(backend);

        // Nothing drains mainThread in this test, so calls that needed it would never arrive and
        // this wait would time out.
        await noted.All.WaitAsync(TimeSpan.FromSeconds(10));
        // Sorted first, so the order in which the two calls arrive is not checked.
        Assert.Equal(["DeviceLogin", "ReadStore"], noted.Names.Order());
        Assert.Empty(mainThread);
        Assert.Same(backend, deferred.Ready);
    }

    [Fact]
    public async Task A_start_that_fails_answers_each_waiting_call_on_the_main_thread_and_the_next_call_starts_again()
    {
        int starts = 0;
        var mainThread = new ConcurrentQueue<Action>();
        var deferred = new DeferredGameBackend(() =>
        {
            starts++;
            return Task.FromException<GameBackend>(new IOException("disk full"));
        }, mainThread.Enqueue);
        var failures = new List<BackendError>();

        deferred.DeviceLogin("device", true, _ => { }, failures.Add);
        // The empty continuation waits for the start to end without rethrowing its exception. The
        // answer may be posted a little later, hence the polling that follows.
        await deferred.Starting!.ContinueWith(_ => { });
        await WaitUntil(() => !mainThread.IsEmpty);
        // The answer is queued but has not run; failures fills only when the test drains the
        // queue, as the main thread would.
        Assert.Empty(failures);
        while (mainThread.TryDequeue(out var posted)) posted();
        var failure = Assert.Single(failures);
        Assert.Equal(BackendErrorCode.ConnectionError, failure.Error);
        Assert.Equal("DeviceLogin", failure.Operation);

        // A failed start is not kept: this call invokes the start function again, taking starts
        // from 1 to 2.
        deferred.ReadStore("store", _ => { }, failures.Add);
        Assert.Equal(2, starts);
    }

    private static async Task WaitUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition() && DateTime.UtcNow < deadline) await Task.Yield();
        Assert.True(condition());
    }

    /// <summary>A backend that notes the names of the calls it gets, and answers none.</summary>
    public class CallNoting : DispatchProxy
    {
        private readonly ConcurrentQueue<string> names = new();
        private readonly TaskCompletionSource all = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private int expected;

        public IEnumerable<string> Names => names;
        public Task All => all.Task;

        public static GameBackend Create(int expected, out CallNoting noting)
        {
            var proxy = Create<GameBackend, CallNoting>();
            // The generated proxy derives from CallNoting and implements GameBackend, so one
            // object serves as both. DispatchProxy creates it through a parameterless constructor,
            // which is why expected is set afterwards.
            noting = (CallNoting)(object)proxy;
            noting.expected = expected;
            return proxy;
        }

        protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
        {
            names.Enqueue(targetMethod!.Name);
            // The name is queued before the count is read, so the call that reaches expected also
            // completes the task; TrySetResult lets further calls through without throwing.
            if (names.Count >= expected) all.TrySetResult();
            return null;
        }
    }
}
