using System.Runtime.InteropServices;

namespace SprigoRecycle.Server.Storage;

/// <summary>
/// Lowers the scheduling priority of the calling thread alone (Linux: each thread has its own
/// nice value; lowering it needs no privilege). Elsewhere it does nothing: the runtime's own
/// thread priorities are not applied on Unix.
/// </summary>
internal static class BackgroundPriority
{
    private const int PrioProcess = 0;

    public static void Lower(int by)
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            int tid = GetThreadId();
            Marshal.SetLastPInvokeError(0);
            int now = GetPriority(PrioProcess, tid);
            if (now == -1 && Marshal.GetLastPInvokeError() != 0) return;
            SetPriority(PrioProcess, tid, Math.Min(19, now + by));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // not glibc: the thread keeps the process's priority
        }
    }

    [DllImport("libc", EntryPoint = "gettid")]
    private static extern int GetThreadId();

    [DllImport("libc", EntryPoint = "getpriority", SetLastError = true)]
    private static extern int GetPriority(int which, int who);

    [DllImport("libc", EntryPoint = "setpriority", SetLastError = true)]
    private static extern int SetPriority(int which, int who, int niceValue);
}
