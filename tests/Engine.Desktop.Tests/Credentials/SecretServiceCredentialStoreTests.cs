/*
 * Runs the keyring credential store against a private keyring daemon and checks storage,
 * separation and migration. The daemon is started by the first use of Keyring, and Open retries
 * until it answers, so tests go through Open before relying on the bus. Both tests close or
 * outlive one connection and read through another, which shows that values live in the keyring and
 * not in a store object.
 */
using SprigoRecycle.Engine.Credentials;
using SprigoRecycle.Engine.Desktop.Credentials;
using SprigoRecycle.Engine.Desktop.Tests.Support;
using SprigoRecycle.Engine.Services;

namespace SprigoRecycle.Engine.Desktop.Tests.Credentials;

/// <summary>The keyring store against a real Secret Service (GNOME Keyring on a bus of the test's own).</summary>
public sealed class SecretServiceCredentialStoreTests : IDisposable
{
    private const string Secret = "Tr0ub4dor&3-correct-horse";
    private readonly MemoryLog _log = new();
    /// <summary>
    /// The query runs again on each enumeration, so it also covers entries logged after the test
    /// began.
    /// </summary>
    private IEnumerable<string> Messages => _log.Entries.Select(e => e.message);
    private readonly DataFolder _folder = DataFolder.CreateTemporary();
    private PrivateKeyring? _keyring;

    /// <summary>
    /// Created on first use and then shared, so all stores a test opens talk to the same bus.
    /// </summary>
    private PrivateKeyring Keyring => _keyring ??= new PrivateKeyring();

    public void Dispose()
    {
        _keyring?.Dispose();
        try { Directory.Delete(_folder.Path, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    /// <summary>Opens the store, waiting (up to 10 s) for the keyring daemon to come up on its bus.</summary>
    private SecretServiceCredentialStore Open(string profile)
    {
        // Keeps the reason from the latest failed attempt, so the final exception can say why the
        // keyring stayed unavailable.
        string reason = "";
        for (int attempt = 0; attempt < 100; attempt++)
        {
            var store = SecretServiceCredentialStore.TryOpen(Keyring.Address, profile, _log, out reason);
            if (store is not null) return store;
            Thread.Sleep(100);
        }
        throw new InvalidOperationException("The test keyring never answered: " + reason);
    }

    [KeyringFact]
    public void Secrets_last_across_connections_stay_apart_per_profile_and_can_be_replaced_and_deleted()
    {
        using (var first = Open("/data/one"))
        {
            first.Set(CredentialStore.PasswordKey, "first value");
            // The second Set under the same key must replace the first value, not add a second
            // item.
            first.Set(CredentialStore.PasswordKey, Secret);
            first.Set("other", "ünïcödé ✓");
        }
        using var again = Open("/data/one");
        using var elsewhere = Open("/data/two");
        Assert.Equal(Secret, again.Get(CredentialStore.PasswordKey));
        Assert.Equal("ünïcödé ✓", again.Get("other"));
        Assert.Null(elsewhere.Get(CredentialStore.PasswordKey));
        Assert.Null(again.Get("missing"));

        Assert.True(again.Delete(CredentialStore.PasswordKey));
        // Delete reports whether something was removed, so repeating it on the same key gives
        // false.
        Assert.False(again.Delete(CredentialStore.PasswordKey));
        using var third = Open("/data/one");
        Assert.Null(third.Get(CredentialStore.PasswordKey));
        Assert.Equal("ünïcödé ✓", third.Get("other"));
        Assert.DoesNotContain(Messages, l => l.Contains(Secret));
    }

    [KeyringFact]
    public void The_desktop_picks_the_keyring_when_it_answers_and_moves_the_earlier_store_into_it()
    {
        using (var earlier = new ProtectedCredentialStore(_folder, _log))
            earlier.Set(CredentialStore.PasswordKey, Secret);
        using var warm = Open(_folder.Path); // the daemon is up before the desktop looks

        // The lookup replaces the process environment: it yields the test's bus address and null
        // for other names.
        var store = DesktopCredentials.Open(_folder, _log, name => name == "DBUS_SESSION_BUS_ADDRESS" ? Keyring.Address : null);

        Assert.IsType<SecretServiceCredentialStore>(store);
        Assert.Equal(Secret, store.Get(CredentialStore.PasswordKey));
        // This connection was opened before the move, with the folder path as its profile, so
        // finding the secret here proves the desktop uses that same profile.
        Assert.Equal(Secret, warm.Get(CredentialStore.PasswordKey));
        // After the move neither the old file nor its key folder may remain, or the secret would
        // exist in two places.
        Assert.False(File.Exists(Path.Combine(_folder.Path, ProtectedCredentialStore.FileName)));
        Assert.False(Directory.Exists(Path.Combine(_folder.Path, ProtectedCredentialStore.KeyFolderName)));
        (store as IDisposable)?.Dispose();
    }
}
