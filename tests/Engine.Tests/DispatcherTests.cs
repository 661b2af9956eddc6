/*
 * Checks the queue through which a world runs delegates on the thread that steps it. A test posts
 * work, confirms that nothing has run yet, then calls Step and compares recorded lists with the
 * expected order. The last test follows an await inside a component, whose continuation has to
 * wait for a later Step in the same way. Frames advance only when a test calls Step, so what is
 * seen between two steps is deterministic.
 */
namespace SprigoRecycle.Engine.Tests;

public class DispatcherTests
{
    [Fact]
    public async Task Work_posted_from_other_threads_runs_in_order_on_the_stepping_thread()
    {
        var w = TestWorld.Create();
        var ran = new List<int>();
        var threads = new List<int>();
        await Task.Run(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                // A for loop shares one i among its closures, so without this copy each delegate
                // would record 100.
                int n = i;
                w.Dispatcher.Post(() => { ran.Add(n); threads.Add(Environment.CurrentManagedThreadId); });
            }
        });
        Assert.Empty(ran);
        // Read after the await, because the test may have resumed on a different thread from the
        // one it began on.
        int stepper = Environment.CurrentManagedThreadId;
        w.Step();
        Assert.Equal(Enumerable.Range(0, 100), ran);
        Assert.All(threads, t => Assert.Equal(stepper, t));
    }

    [Fact]
    public void Work_posted_while_draining_waits_for_the_next_frame()
    {
        var w = TestWorld.Create();
        var ran = new List<string>();
        // The inner Post happens during the first Step, so it must not extend the batch being
        // drained.
        w.Dispatcher.Post(() => { ran.Add("first"); w.Dispatcher.Post(() => ran.Add("second")); });
        w.Step();
        Assert.Equal(new[] { "first" }, ran);
        w.Step();
        Assert.Equal(new[] { "first", "second" }, ran);
    }

    [Fact]
    public async Task A_wait_for_work_returns_once_another_thread_posts_and_at_once_when_work_is_waiting()
    {
        var w = TestWorld.Create();
        using var waiting = new ManualResetEventSlim();
        var poster = new Thread(() =>
        {
            waiting.Wait();
            w.Dispatcher.Post(() => { });
        });
        poster.Start();
        // The post races the start of the wait: either way the wait must see it, not sleep to the guard.
        Assert.True(await Task.Run(() => { waiting.Set(); return w.Dispatcher.WaitForWork(TimeSpan.FromMinutes(2)); }));
        poster.Join();
        Assert.Equal(1, w.Dispatcher.Pending);
        Assert.True(w.Dispatcher.WaitForWork(TimeSpan.Zero));   // still waiting to run
        w.Step();
        Assert.False(w.Dispatcher.WaitForWork(TimeSpan.Zero));  // drained: nothing to wait for
    }

    private sealed class Awaiter : Component
    {
        public TaskCompletionSource<int> source = new();
        public List<string> log = new();

        public override void Start() => Run();

        /// <summary>
        /// Start runs this synchronously as far as the await, so "before" is logged within frame 1.
        /// </summary>
        private async void Run()
        {
            log.Add("before:" + Time.frameCount);
            int v = await source.Task;
            log.Add($"after:{v}:{Time.frameCount}:{SynchronizationContext.Current is not null}");
        }
    }

    [Fact]
    public async Task Await_in_a_component_continues_in_a_later_frame_on_the_frame_loop()
    {
        var w = TestWorld.Create();
        var a = new GameObject(w, "a").AddComponent<Awaiter>();
        w.Step();
        Assert.Equal(new[] { "before:1" }, a.log);
        await Task.Run(() => a.source.SetResult(5)); // completed on a pool thread
        // The result was set on a pool thread, yet the continuation has not run there; it is held
        // for the next Step.
        Assert.Single(a.log);
        w.Step();
        Assert.Equal(new[] { "before:1", "after:5:2:True" }, a.log);
    }
}
