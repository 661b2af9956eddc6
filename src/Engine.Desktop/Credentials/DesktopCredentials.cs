using SprigoRecycle.Engine.Credentials;
using SprigoRecycle.Engine.Services;

namespace SprigoRecycle.Engine.Desktop.Credentials;

/// <summary>
/// Picks the desktop's credential store: the Secret Service on a Linux desktop where one answers on
/// the session bus, else a private file in the data folder (the reason is logged once). Whatever an
/// earlier version of the game kept (its Data Protection store) is moved into the chosen store.
/// </summary>
public static class DesktopCredentials
{
    public static ICredentialStore Open(DataFolder folder, ILog log, Func<string, string?>? environment = null)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(log);
        environment ??= Environment.GetEnvironmentVariable;
        var store = OpenPlatformStore(folder, log, environment, out var reason) ?? OpenFallback(folder, log, reason);
        MoveEarlierStore(folder, store, log);
        return store;
    }

    private static ICredentialStore? OpenPlatformStore(DataFolder folder, ILog log, Func<string, string?> environment, out string reason)
    {
        if (OperatingSystem.IsWindows())
        {
            // The Windows Credential Manager (CredReadW / CredWriteW, generic credentials named
            // "SprigoRecycle/<profile>/<name>") plugs in here behind ICredentialStore.
            reason = "no keyring support on Windows yet";
            return null;
        }
        if (OperatingSystem.IsMacOS())
        {
            // The login keychain (SecItemCopyMatching / SecItemAdd, generic passwords with service
            // "SprigoRecycle" and the profile and name as the account) plugs in here.
            reason = "no keyring support on macOS yet";
            return null;
        }
        var bus = environment("DBUS_SESSION_BUS_ADDRESS");
        if (string.IsNullOrWhiteSpace(bus))
        {
            reason = "no session bus (DBUS_SESSION_BUS_ADDRESS is not set)";
            return null;
        }
        var store = SecretServiceCredentialStore.TryOpen(bus, folder.Path, log, out reason);
        if (store is not null) log.Info("Credentials are kept in the desktop keyring (Secret Service)");
        return store;
    }

    private static PrivateFileCredentialStore OpenFallback(DataFolder folder, ILog log, string reason)
    {
        var store = new PrivateFileCredentialStore(folder, log);
        log.Info($"Credentials are kept in the private file {store.FilePath}: {reason}");
        return store;
    }

    /// <summary>Moves the secrets of the earlier Data Protection store into <paramref name="store"/>, then removes its files.</summary>
    internal static void MoveEarlierStore(DataFolder folder, ICredentialStore store, ILog log)
    {
        var file = Path.Combine(folder.Path, ProtectedCredentialStore.FileName);
        if (!File.Exists(file)) return;
        bool complete = true;
        using (var earlier = new ProtectedCredentialStore(folder, log))
        {
            foreach (var name in earlier.Names)
            {
                var secret = earlier.Get(name);
                if (secret is null) continue; // unreadable: logged by the earlier store, nothing to keep
                try
                {
                    if (store.Get(name) is null) store.Set(name, secret);
                }
                catch (IOException ex)
                {
                    complete = false;
                    log.Warn($"Credential '{name}' could not be moved from the earlier store ({ex.GetType().Name}); it stays there.");
                }
            }
        }
        if (!complete) return;
        PrivateFiles.TryDelete(file);
        try { Directory.Delete(Path.Combine(folder.Path, ProtectedCredentialStore.KeyFolderName), recursive: true); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        log.Info("Moved the credentials of the earlier store");
    }
}
