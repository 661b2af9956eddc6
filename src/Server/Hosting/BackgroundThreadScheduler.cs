using System.Collections.Concurrent;
using SprigoRecycle.Server.Storage;

namespace SprigoRecycle.Server.Hosting;

/// <summary>
/// Runs long background work (the rank index's build) on one thread of its own, several nice
/// levels below the requests' threads: on a server with one core, a build that took its equal
/// share of it held the first requests after the start for a second or more. The work's own
/// awaits come back to this thread (an await resumes on the scheduler it began on), so all of
/// it runs at the lower priority; only what another scheduler completes resumes elsewhere.
/// </summary>
internal sealed class BackgroundThreadScheduler : TaskScheduler, IDisposable
{
    private readonly BlockingCollection<Task> _queue = new();

    public BackgroundThreadScheduler(string name, int lowerPriorityBy)
    {
        var thread = new Thread(() =>
        {
            BackgroundPriority.Lower(lowerPriorityBy);
            foreach (var task in _queue.GetConsumingEnumerable()) TryExecuteTask(task);
        })
        { IsBackground = true, Name = name };
        thread.Start();
    }

    /// <summary>Runs <paramref name="work"/> here, to its end.</summary>
    public Task RunAsync(Func<Task> work) =>
        Task.Factory.StartNew(work, CancellationToken.None, TaskCreationOptions.DenyChildAttach, this).Unwrap();

    protected override void QueueTask(Task task) => _queue.Add(task);

    // Never inline: a task started from another thread would run at that thread's priority.
    protected override bool TryExecuteTaskInline(Task task, bool taskWasPreviouslyQueued) => false;

    protected override IEnumerable<Task> GetScheduledTasks() => _queue.ToArray();

    public void Dispose() => _queue.CompleteAdding();
}
