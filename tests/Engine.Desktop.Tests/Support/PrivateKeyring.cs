using System.Diagnostics;

namespace SprigoRecycle.Engine.Desktop.Tests.Support;

/// <summary>
/// A session bus of its own with GNOME Keyring answering on it as the Secret Service, its login
/// collection unlocked, all under a temporary home; stopped (both processes) on dispose.
/// </summary>
public sealed class PrivateKeyring : IDisposable
{
    public const string BusProgram = "dbus-daemon";
    public const string KeyringProgram = "gnome-keyring-daemon";

    private readonly Process _bus;
    private readonly Process _keyring;
    private readonly string _home;

    public PrivateKeyring()
    {
        _home = Path.Combine(Path.GetTempPath(), "sprigo-keyring-" + Guid.NewGuid().ToString("N"));
        var runtime = Path.Combine(_home, "run");
        if (OperatingSystem.IsWindows()) throw new PlatformNotSupportedException(Unavailable);
        Directory.CreateDirectory(runtime, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        // A bus without service activation: a call that comes before the keyring is up fails and is
        // retried, instead of starting a second keyring daemon with the test runner's own home.
        var config = Path.Combine(_home, "bus.conf");
        File.WriteAllText(config, $"""
            <!DOCTYPE busconfig PUBLIC "-//freedesktop//DTD D-Bus Bus Configuration 1.0//EN"
              "http://www.freedesktop.org/standards/dbus/1.0/busconfig.dtd">
            <busconfig>
              <type>session</type>
              <listen>unix:dir={runtime}</listen>
              <auth>EXTERNAL</auth>
              <policy context="default">
                <allow send_destination="*" eavesdrop="true"/>
                <allow eavesdrop="true"/>
                <allow own="*"/>
              </policy>
            </busconfig>
            """);
        _bus = Start(BusProgram, $"--config-file={config} --nofork --print-address=1", redirectStdin: false);
        Address = _bus.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the bus printed no address");

        _keyring = Start(KeyringProgram, "--foreground --unlock --components=secrets", redirectStdin: true, info =>
        {
            info.Environment["DBUS_SESSION_BUS_ADDRESS"] = Address;
            info.Environment["HOME"] = _home;
            info.Environment["XDG_RUNTIME_DIR"] = runtime;
            info.Environment["XDG_DATA_HOME"] = Path.Combine(_home, "data");
        });
        // the password of the login collection it creates and unlocks
        _keyring.StandardInput.Write("sprigo-test-keyring");
        _keyring.StandardInput.Close();
    }

    /// <summary>The bus address to hand to the store.</summary>
    public string Address { get; }

    /// <summary>Why the keyring tests cannot run here, or null.</summary>
    public static string? Unavailable =>
        !OperatingSystem.IsLinux() ? "not Linux"
        : FindOnPath(BusProgram) is null ? $"{BusProgram} is not installed (Debian: dbus)"
        : FindOnPath(KeyringProgram) is null ? $"{KeyringProgram} is not installed (Debian: gnome-keyring)"
        : null;

    public void Dispose()
    {
        Stop(_keyring);
        Stop(_bus);
        try { Directory.Delete(_home, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static Process Start(string program, string arguments, bool redirectStdin, Action<ProcessStartInfo>? configure = null)
    {
        var info = new ProcessStartInfo(program, arguments)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = redirectStdin,
            UseShellExecute = false,
        };
        configure?.Invoke(info);
        var process = Process.Start(info) ?? throw new InvalidOperationException($"{program} did not start");
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        return process;
    }

    private static void Stop(Process process)
    {
        try
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        process.Dispose();
    }

    private static string? FindOnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, program)).FirstOrDefault(File.Exists);
}

/// <summary>A test that needs <see cref="PrivateKeyring"/>; skipped (with the reason) where it cannot run.</summary>
public sealed class KeyringFactAttribute : FactAttribute
{
    public KeyringFactAttribute()
    {
        if (PrivateKeyring.Unavailable is { } reason) Skip = "No keyring for the test: " + reason;
    }
}
