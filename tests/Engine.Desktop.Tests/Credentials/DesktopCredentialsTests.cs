/*
 * Checks which store DesktopCredentials.Open picks when no keyring can be reached, and how it
 * takes over secrets written by ProtectedCredentialStore. The environment is passed in as a lookup
 * function, so a test sets the session bus address without touching the process. The stores work
 * in the same temporary folder, and opening again on that folder plays the part of the next
 * program start.
 */
using System.Text;
using SprigoRecycle.Engine.Credentials;
using SprigoRecycle.Engine.Desktop.Credentials;
using SprigoRecycle.Engine.Services;

namespace SprigoRecycle.Engine.Desktop.Tests.Credentials;

// file modes are what these check: Linux and other Unix systems
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class DesktopCredentialsTests : IDisposable
{
    private const string Secret = "Tr0ub4dor&3-correct-horse";
    private readonly MemoryLog _log = new();
    /// <summary>
    /// Evaluated anew on each use, so an assertion sees the messages logged up to that moment.
    /// </summary>
    private IEnumerable<string> Messages => _log.Entries.Select(e => e.message);
    private readonly DataFolder _folder = DataFolder.CreateTemporary();

    public void Dispose()
    {
        try { Directory.Delete(_folder.Path, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    /// <summary>
    /// A null address stands for a variable that is not set; the second address is set but leads to
    /// a socket that does not exist. Each must be logged with its own reason.
    /// </summary>
    public static TheoryData<string?, string> NoKeyring => new()
    {
        { null, "no session bus" },
        { "unix:path=/nonexistent/sprigo-test-bus", "did not answer" },
    };

    [Theory]
    [MemberData(nameof(NoKeyring))]
    public void Without_a_keyring_secrets_go_to_a_private_file_and_the_reason_is_logged_once(string? bus, string reason)
    {
        var store = DesktopCredentials.Open(_folder, _log, name => name == "DBUS_SESSION_BUS_ADDRESS" ? bus : null);
        store.Set(CredentialStore.PasswordKey, Secret);

        var file = Assert.IsType<PrivateFileCredentialStore>(store).FilePath;
        // Single fails on two matches as well as on none, and one message must carry both the
        // reason and the file name.
        Assert.Single(Messages, l => l.Contains(reason) && l.Contains(PrivateFileCredentialStore.FileName));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        // A new instance has nothing in memory, so the value must come from the file.
        Assert.Equal(Secret, new PrivateFileCredentialStore(_folder, _log).Get(CredentialStore.PasswordKey));
    }

    [Fact]
    public void What_the_earlier_store_wrote_is_read_moved_and_its_files_removed()
    {
        // The earlier store is disposed before the folder is opened again. It holds two entries,
        // so a move that took only the password would be noticed.
        using (var earlier = new ProtectedCredentialStore(_folder, _log))
        {
            earlier.Set(CredentialStore.PasswordKey, Secret);
            earlier.Set("other", "second value");
        }
        var store = DesktopCredentials.Open(_folder, _log, _ => null);

        Assert.Equal(Secret, store.Get(CredentialStore.PasswordKey));
        Assert.Equal("second value", store.Get("other"));
        Assert.False(File.Exists(Path.Combine(_folder.Path, ProtectedCredentialStore.FileName)));
        Assert.False(Directory.Exists(Path.Combine(_folder.Path, ProtectedCredentialStore.KeyFolderName)));
        // a second start finds nothing left to move and keeps the secrets
        Assert.Equal(Secret, DesktopCredentials.Open(_folder, _log, _ => null).Get(CredentialStore.PasswordKey));
        // Searched after both starts, so the file written by the move is covered too.
        var needle = Encoding.UTF8.GetBytes(Secret);
        foreach (var file in Directory.GetFiles(_folder.Path, "*", SearchOption.AllDirectories))
            Assert.True(File.ReadAllBytes(file).AsSpan().IndexOf(needle) < 0, $"{file} holds the secret in the clear");
    }

    [Fact]
    public void A_value_already_in_the_present_store_wins_over_the_earlier_one()
    {
        using (var earlier = new ProtectedCredentialStore(_folder, _log))
            earlier.Set(CredentialStore.PasswordKey, "older");
        // Both stores now hold the same key. A move that copied without looking would put "older"
        // back over a password that was set later.
        new PrivateFileCredentialStore(_folder, _log).Set(CredentialStore.PasswordKey, "newer");

        Assert.Equal("newer", DesktopCredentials.Open(_folder, _log, _ => null).Get(CredentialStore.PasswordKey));
    }
}
