using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace SprigoRecycle.Engine.Desktop.Tests.Support;

/// <summary>
/// SDL and OpenAL read their settings from the process environment when they start, which
/// Environment.SetEnvironmentVariable does not change on Linux: set them through libc, before
/// any test touches a window or a sound.
/// </summary>
internal static class NativeEnvironment
{
    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv(string name, string value, int overwrite);

    [ModuleInitializer]
    internal static void Init()
    {
        if (!OperatingSystem.IsLinux()) return;
        // Keep a value the caller chose (a real screen under xvfb-run, say).
        SetEnv("SDL_VIDEODRIVER", "offscreen", 0);
        SetEnv("ALSOFT_DRIVERS", "null", 0);
    }
}
