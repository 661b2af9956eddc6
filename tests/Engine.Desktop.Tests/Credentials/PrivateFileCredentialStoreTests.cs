/*
 * Checks the store that keeps secrets in a single file: values last across instances, the file is
 * open to its owner only, and a damaged file does not block later use. No state passes between
 * instances except through the folder, so a test writes with one, changes the file or its mode if
 * needed, and reads with another.
 */
using System.Text;
using SprigoRecycle.Engine.Credentials;
using SprigoRecycle.Engine.Desktop.Credentials;
using SprigoRecycle.Engine.Services;

namespace SprigoRecycle.Engine.Desktop.Tests.Credentials;

// file modes are what these check: Linux and other Unix systems
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class PrivateFileCredentialStoreTests : IDisposable
{
    private const string Secret = "Tr0ub4dor&3-correct-horse";
    private readonly MemoryLog _log = new();
    private IEnumerable<string> Messages => _log.Entries.Select(e => e.message);
    private readonly DataFolder _folder = DataFolder.CreateTemporary();

    public void Dispose()
    {
        try { Directory.Delete(_folder.Path, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    /// <summary>
    /// Each call gives a new instance on the same folder and log, which makes it a restart in
    /// small.
    /// </summary>
    private PrivateFileCredentialStore Open() => new(_folder, _log);

    [Fact]
    public void Secrets_last_across_instances_in_an_owner_only_file_never_in_the_clear()
    {
        var first = Open();
        first.Set(CredentialStore.PasswordKey, Secret);
        first.Set("other", "second value");
        // Delete reports whether there was something to remove: true the first time, false once
        // the entry is gone.
        Assert.True(first.Delete("other"));
        Assert.False(first.Delete("other"));

        var second = Open();
        Assert.Equal(Secret, second.Get(CredentialStore.PasswordKey));
        Assert.Null(second.Get("other"));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(second.FilePath));
        // IndexOf gives -1 when the bytes do not occur, so a result below zero means that the
        // secret is not in the file as plain text.
        Assert.True(File.ReadAllBytes(second.FilePath).AsSpan().IndexOf(Encoding.UTF8.GetBytes(Secret)) < 0);
    }

    [Fact]
    public void A_file_left_readable_to_others_is_made_private_when_opened()
    {
        Open().Set(CredentialStore.PasswordKey, Secret);
        var path = Path.Combine(_folder.Path, PrivateFileCredentialStore.FileName);
        // Widens the mode from 600 to 644. The next open must bring it back to 600 without losing
        // the value.
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        Assert.Equal(Secret, Open().Get(CredentialStore.PasswordKey));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
    }

    /// <summary>
    /// Three depths of damage: text that is not JSON, sound JSON with another format number, and
    /// the right format with a value that is not base64.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"Format\":2,\"Entries\":{}}")]
    [InlineData("{\"Format\":1,\"Entries\":{\"PASSWORD\":\"***not base64***\"}}")]
    public void A_damaged_file_reads_as_empty_is_logged_by_kind_and_can_be_written_again(string content)
    {
        // No store has written yet, and WriteAllText does not create folders, so the path is taken
        // from Ensure.
        File.WriteAllText(Path.Combine(_folder.Ensure(), PrivateFileCredentialStore.FileName), content);

        var store = Open();
        Assert.Null(store.Get(CredentialStore.PasswordKey));
        Assert.Single(Messages, l => l.Contains("Secret file could not be read"));
        // The log may name the kind of trouble but must not quote the content, because a damaged
        // file can still hold parts of a secret.
        Assert.DoesNotContain(Messages, l => l.Contains("not base64") || l.Contains("not json"));
        store.Set(CredentialStore.PasswordKey, Secret);
        Assert.Equal(Secret, Open().Get(CredentialStore.PasswordKey));
    }
}
