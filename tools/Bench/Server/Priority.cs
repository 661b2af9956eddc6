using System.Runtime.InteropServices;

namespace SprigoRecycle.Tools.Bench.Server;

/// <summary>
/// The bench's own threads: kept off the server's core and at the server's priority (nice), so
/// that its clients neither take the measured core nor fall behind whatever else the machine
/// runs. On Linux each thread has its own affinity and priority and a new thread takes its
/// creator's, so every thread there is now is set (setting the process's sets its first thread
/// only).
/// </summary>
internal static class Priority
{
    private const int PrioProcess = 0;

    [DllImport("libc", EntryPoint = "setpriority", SetLastError = true)]
    private static extern int SetPriority(int which, int who, int niceValue);

    [DllImport("libc", EntryPoint = "sched_setaffinity", SetLastError = true)]
    private static extern int SetAffinity(int tid, nint size, ulong[] mask);

    /// <summary>Sets every thread of this process to <paramref name="nice"/>; false where that is not allowed.</summary>
    public static bool SetNice(int nice) => ForEachThread(tid => SetPriority(PrioProcess, tid, nice) == 0);

    /// <summary>Lets every thread of this process run on every core but <paramref name="core"/>; false where that failed.</summary>
    public static bool KeepOffCore(int core)
    {
        var mask = new ulong[(Environment.ProcessorCount + 63) / 64];
        for (var c = 0; c < Environment.ProcessorCount; c++)
            if (c != core) mask[c / 64] |= 1UL << (c % 64);
        return ForEachThread(tid => SetAffinity(tid, mask.Length * sizeof(ulong), mask) == 0);
    }

    private static bool ForEachThread(Func<int, bool> set)
    {
        if (!OperatingSystem.IsLinux() || !Directory.Exists("/proc/self/task")) return false;
        var ok = true;
        foreach (var task in Directory.GetDirectories("/proc/self/task"))
            if (int.TryParse(Path.GetFileName(task), out var tid) && !set(tid)) ok = false;
        return ok;
    }
}
