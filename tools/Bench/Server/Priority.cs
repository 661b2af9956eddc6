using System.Runtime.InteropServices;

namespace SprigoRecycle.Tools.Bench.Server;

/// <summary>
/// The bench's own scheduling priority (nice), so that its clients, like the server, keep ahead
/// of whatever else the machine runs meanwhile: on Linux each thread has its own, and a new thread
/// takes its creator's, so every thread there is now is set.
/// </summary>
internal static class Priority
{
    private const int PrioProcess = 0;

    [DllImport("libc", EntryPoint = "setpriority", SetLastError = true)]
    private static extern int SetPriority(int which, int who, int niceValue);

    /// <summary>Sets every thread of this process to <paramref name="nice"/>; false where that is not allowed.</summary>
    public static bool Set(int nice)
    {
        if (!OperatingSystem.IsLinux() || !Directory.Exists("/proc/self/task")) return false;
        var ok = true;
        foreach (var task in Directory.GetDirectories("/proc/self/task"))
            if (int.TryParse(Path.GetFileName(task), out var tid) && SetPriority(PrioProcess, tid, nice) != 0) ok = false;
        return ok;
    }
}
