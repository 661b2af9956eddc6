using System.Collections.Concurrent;

namespace SprigoRecycle.Engine.Desktop.Tests.Support;

/// <summary>
/// MonoGame binds its graphics to the first thread that uses them; test runners hop threads.
/// Every window the tests open is run on this one thread.
/// </summary>
internal static class GpuThread
{
    private static readonly BlockingCollection<Action> Work = new();

    static GpuThread()
    {
        var thread = new Thread(() => { foreach (var a in Work.GetConsumingEnumerable()) a(); }) { IsBackground = true, Name = "GPU tests" };
        thread.Start();
    }

    public static T Run<T>(Func<T> action)
    {
        T result = default!;
        Exception? error = null;
        using var done = new ManualResetEventSlim();
        Work.Add(() =>
        {
            try { result = action(); }
            catch (Exception ex) { error = ex; }
            finally { done.Set(); }
        });
        done.Wait();
        if (error is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(error).Throw();
        return result;
    }
}
