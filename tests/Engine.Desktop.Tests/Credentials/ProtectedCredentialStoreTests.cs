/*
 * Checks the store that seals its entries with keys kept in a folder beside the secret file. The
 * tests cover lasting values and deletions, files and log entries free of the secret, file modes,
 * and what happens when the file or the keys are damaged. A test writes through one instance,
 * disposes it, and opens another on the same folder, so the second has only the disk to go by.
 * Damage() makes its changes between those two steps.
 */
using System.Text;
using System.Text.Json.Nodes;
using SprigoRecycle.Engine.Credentials;
using SprigoRecycle.Engine.Services;

using SprigoRecycle.Engine.Desktop.Credentials;

namespace SprigoRecycle.Engine.Desktop.Tests.Credentials;

public sealed class ProtectedCredentialStoreTests : IDisposable
{
    private const string Secret = "Tr0ub4dor&3-correct-horse";
    private readonly DataFolder _folder = DataFolder.CreateTemporary();
    private readonly MemoryLog _log = new();

    public void Dispose()
    {
        // DirectoryNotFoundException is a kind of IOException, so a missing folder is covered
        // here, as is a file that is still in use.
        try { Directory.Delete(_folder.Path, recursive: true); } catch (IOException) { }
    }

    private ProtectedCredentialStore Open() => new(_folder, _log);

    [Fact]
    public void A_new_instance_on_the_same_folder_reads_what_an_earlier_one_stored()
    {
        using (var first = Open())
        {
            first.Set(CredentialStore.PasswordKey, Secret);
            first.Set("other", "second value");
        }
        using var second = Open();
        Assert.Equal(Secret, second.Get(CredentialStore.PasswordKey));
        Assert.Equal("second value", second.Get("other"));
        Assert.Null(second.Get("missing"));
    }

    [Fact]
    public void A_deletion_lasts_across_instances()
    {
        using (var first = Open())
        {
            first.Set(CredentialStore.PasswordKey, Secret);
            Assert.True(first.Delete(CredentialStore.PasswordKey));
            // Deleting the same name again must report false, as nothing is left to remove.
            Assert.False(first.Delete(CredentialStore.PasswordKey));
        }
        using var second = Open();
        Assert.Null(second.Get(CredentialStore.PasswordKey));
    }

    [Fact]
    public void No_file_in_the_data_folder_holds_the_secret_in_the_clear()
    {
        using (var store = Open()) store.Set(CredentialStore.PasswordKey, Secret);

        var files = Directory.GetFiles(_folder.Path, "*", SearchOption.AllDirectories);
        // These two checks make sure that the secret file and a key file exist; without them the
        // search below could pass on an empty folder.
        Assert.Contains(files, f => Path.GetFileName(f) == ProtectedCredentialStore.FileName);
        Assert.Contains(files, f => Path.GetDirectoryName(f)!.EndsWith(ProtectedCredentialStore.KeyFolderName, StringComparison.Ordinal));
        // The secret is searched for as UTF-8, as UTF-16 and as base64 text. Base64 hides nothing
        // from a reader, so finding that form counts as a failure too.
        var forms = new[] { Encoding.UTF8.GetBytes(Secret), Encoding.Unicode.GetBytes(Secret), Encoding.UTF8.GetBytes(Convert.ToBase64String(Encoding.UTF8.GetBytes(Secret))) };
        foreach (var file in files)
        {
            var bytes = File.ReadAllBytes(file);
            foreach (var form in forms) Assert.True(bytes.AsSpan().IndexOf(form) < 0, $"{file} holds the secret");
        }
        Assert.DoesNotContain(_log.Entries, e => e.message.Contains(Secret, StringComparison.Ordinal));
    }

    [Fact]
    public void The_secret_file_and_key_folder_are_private_to_the_user()
    {
        // Unix file modes cannot be read on Windows, where GetUnixFileMode throws.
        if (OperatingSystem.IsWindows()) return;
        using var store = Open();
        store.Set(CredentialStore.PasswordKey, Secret);

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(store.FilePath));
        // The folder needs the execute bit on top of read and write, because without it the owner
        // could not enter it: 700 here against 600 for the file.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(store.KeyFolder));
        // Only the read bits for group and others are compared; the other bits of a key file are
        // left open.
        foreach (var key in Directory.GetFiles(store.KeyFolder))
            Assert.Equal(UnixFileMode.None, File.GetUnixFileMode(key) & (UnixFileMode.GroupRead | UnixFileMode.OtherRead));
        // A finished write must leave no temporary file behind.
        Assert.False(File.Exists(store.FilePath + ".tmp"));
    }

    /// <summary>
    /// Each name must have a case in Damage(), which throws for a name it does not know.
    /// </summary>
    public static TheoryData<string> Damages => new() { "garbage", "empty", "unknown format", "tampered value", "swapped names", "keys lost" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_store_reads_as_absent_is_logged_without_the_value_and_can_be_written_again(string damage)
    {
        string path;
        // The store is disposed before the damage is done, so the instance opened afterwards has
        // to load the changed files.
        using (var store = Open())
        {
            store.Set(CredentialStore.PasswordKey, Secret);
            store.Set("other", "another secret");
            path = store.FilePath;
        }
        Damage(path, damage);

        using (var reopened = Open())
        {
            Assert.Null(reopened.Get(CredentialStore.PasswordKey));
            Assert.Contains(_log.Entries, e => e.level == LogLevel.Warn);
            // Neither value may show up in the log, whichever kind of damage it reports.
            Assert.DoesNotContain(_log.Entries, e => e.message.Contains(Secret, StringComparison.Ordinal) || e.message.Contains("another secret", StringComparison.Ordinal));

            // Writing must work in the very instance that met the damage, and the last part of the
            // test shows that the new value also outlives it.
            reopened.Set(CredentialStore.PasswordKey, "fresh");
            Assert.Equal("fresh", reopened.Get(CredentialStore.PasswordKey));
        }
        using var again = Open();
        Assert.Equal("fresh", again.Get(CredentialStore.PasswordKey));
    }

    /// <summary>
    /// Changes the files on disk in the way the name says. The first three cases replace the whole
    /// file, the next two edit entries inside valid JSON, and the last leaves the file alone and
    /// removes the keys.
    /// </summary>
    private void Damage(string path, string damage)
    {
        switch (damage)
        {
            case "garbage":
                File.WriteAllBytes(path, [0x7B, 0x22, 0x46, 0xFF, 0x00, 0x13]);
                break;
            case "empty":
                File.WriteAllBytes(path, []);
                break;
            case "unknown format":
                // Sound JSON, so only the format number can be the reason to reject it.
                File.WriteAllText(path, """{"Format":99,"Entries":{}}""");
                break;
            case "tampered value":
            {
                var doc = JsonNode.Parse(File.ReadAllText(path))!;
                var bytes = Convert.FromBase64String((string)doc["Entries"]![CredentialStore.PasswordKey]!);
                // XOR with a value other than zero changes the byte whatever it was: 0x00 becomes
                // 0x55 and 0x55 becomes 0x00. The result is encoded as valid base64 again, so the
                // change can only be noticed when the value is unsealed.
                bytes[^1] ^= 0x55;
                doc["Entries"]![CredentialStore.PasswordKey] = Convert.ToBase64String(bytes);
                File.WriteAllText(path, doc.ToJsonString());
                break;
            }
            case "swapped names":
            {
                // a value sealed for one name must not open under another
                var doc = JsonNode.Parse(File.ReadAllText(path))!;
                var entries = doc["Entries"]!;
                var password = (string)entries[CredentialStore.PasswordKey]!;
                // The values are taken out as strings because a JsonNode that already has a parent
                // cannot be attached in a second place. The password was saved above, before this
                // line overwrites it.
                entries[CredentialStore.PasswordKey] = (string)entries["other"]!;
                entries["other"] = password;
                File.WriteAllText(path, doc.ToJsonString());
                break;
            }
            case "keys lost":
                // The sealed entries stay intact, but the keys that could open them are gone.
                Directory.Delete(Path.Combine(_folder.Path, ProtectedCredentialStore.KeyFolderName), recursive: true);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(damage));
        }
    }

    [Fact]
    public void One_undecryptable_entry_leaves_the_others_readable()
    {
        string path;
        using (var store = Open())
        {
            store.Set(CredentialStore.PasswordKey, Secret);
            store.Set("other", "another secret");
            path = store.FilePath;
        }
        var doc = JsonNode.Parse(File.ReadAllText(path))!;
        // The text is valid base64, so it decodes without trouble and the entry can only fail when
        // it is unsealed.
        doc["Entries"]!["other"] = "bm90IHNlYWxlZA==";
        File.WriteAllText(path, doc.ToJsonString());

        using var reopened = Open();
        Assert.Null(reopened.Get("other"));
        // Read after the failed entry, from the same instance, so one bad entry must not make the
        // store drop the whole file.
        Assert.Equal(Secret, reopened.Get(CredentialStore.PasswordKey));
        // Exactly one log entry may name the entry that failed, with its name in single quotes.
        Assert.Single(_log.Entries, e => e.message.Contains("'other'", StringComparison.Ordinal));
    }
}
