using System.Diagnostics;

namespace SprigoRecycle.Engine.Services;

/// <summary>Opens a web address in the user's browser.</summary>
public interface IUrlOpener
{
    /// <summary>Returns false when the address was refused or could not be opened.</summary>
    bool Open(string url);
}

/// <summary>Records the addresses asked for (tests).</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    private readonly List<string> _opened = new();
    public IReadOnlyList<string> Opened => _opened;

    public bool Open(string url)
    {
        if (!DesktopUrlOpener.IsAllowed(url)) return false;
        _opened.Add(url);
        return true;
    }
}

/// <summary>
/// Hands http, https and mailto addresses to xdg-open (the address is passed as a single argument,
/// never through a shell); anything else is refused.
/// </summary>
public sealed class DesktopUrlOpener(ILog log) : IUrlOpener
{
    public static bool IsAllowed(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeMailto);

    public bool Open(string url)
    {
        if (!IsAllowed(url))
        {
            log.Warn("Refused to open an address that is not http, https or mailto.");
            return false;
        }
        try
        {
            var psi = new ProcessStartInfo(OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open")
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            psi.ArgumentList.Add(url);
            using var p = Process.Start(psi);
            return p is not null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.Error(ex, "Opening the browser failed");
            return false;
        }
    }
}
