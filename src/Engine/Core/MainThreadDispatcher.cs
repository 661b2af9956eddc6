using System.Collections.Concurrent;

namespace SprigoRecycle.Engine;

/// <summary>
/// Thread-safe queue of work for the main thread, drained in order once per frame (after input).
/// Work posted while the queue drains runs on the next frame. The world also installs
/// <see cref="SynchronizationContext"/> on the thread that steps it, for the length of each frame,
/// so an <c>await</c> started in a component continues on the main thread in a later frame.
/// </summary>
public sealed class MainThreadDispatcher
{
    private readonly ConcurrentQueue<WorkItem> _queue = new();
    private readonly ManualResetEventSlim _posted = new();
    private readonly Action<Exception> _onError;

    internal MainThreadDispatcher(Action<Exception> onError)
    {
        _onError = onError;
        SynchronizationContext = new MainThreadSynchronizationContext(this);
    }

    public SynchronizationContext SynchronizationContext { get; }

    /// <summary>Number of items waiting.</summary>
    public int Pending => _queue.Count;

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _queue.Enqueue(new WorkItem(action, null, null));
        _posted.Set();
    }

    public void Post(SendOrPostCallback callback, object? state)
    {
        _queue.Enqueue(new WorkItem(null, callback, state));
        _posted.Set();
    }

    /// <summary>
    /// Blocks until work is waiting (posted from another thread, such as a server's answer) or
    /// <paramref name="timeout"/> passes; true when work is waiting. For a host or a test that has
    /// nothing to step until an answer comes.
    /// </summary>
    public bool WaitForWork(TimeSpan timeout)
    {
        if (!_queue.IsEmpty) return true;
        _posted.Reset();
        // Posted between the check and the reset: the reset must not hide it.
        if (!_queue.IsEmpty) return true;
        return _posted.Wait(timeout) || !_queue.IsEmpty;
    }

    /// <summary>Runs the items queued before this call, in order.</summary>
    internal void Drain()
    {
        int count = _queue.Count;
        for (int i = 0; i < count && _queue.TryDequeue(out var item); i++)
        {
            try
            {
                if (item.Action is not null) item.Action();
                else item.Callback!(item.State);
            }
            catch (Exception ex)
            {
                _onError(ex);
            }
        }
    }

    private readonly record struct WorkItem(Action? Action, SendOrPostCallback? Callback, object? State);

    private sealed class MainThreadSynchronizationContext(MainThreadDispatcher dispatcher) : SynchronizationContext
    {
        public override void Post(SendOrPostCallback d, object? state) => dispatcher.Post(d, state);

        // Send from another thread would block the caller on the frame loop; run it as a post instead.
        public override void Send(SendOrPostCallback d, object? state) => dispatcher.Post(d, state);

        public override SynchronizationContext CreateCopy() => this;
    }
}
