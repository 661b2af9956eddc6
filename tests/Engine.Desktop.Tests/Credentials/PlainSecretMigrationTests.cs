/*
 * Follows one password from a plain preference file into the protected store and checks that no
 * readable copy stays behind. It is saved by one FilePreferences instance, moved through a second
 * that loads the same file, and then looked for in the bytes of each file in the folder. New
 * instances of both classes confirm the result, since they show what is on disk and not what is
 * still in memory.
 */
using System.Text;
using SprigoRecycle.Engine.Credentials;
using SprigoRecycle.Engine.Desktop.Credentials;
using SprigoRecycle.Engine.Services;

namespace SprigoRecycle.Engine.Desktop.Tests.Credentials;

public sealed class PlainSecretMigrationTests
{
    private const string Key = CredentialStore.PasswordKey;

    [Fact]
    public void After_the_move_neither_the_preference_file_nor_any_other_file_holds_the_password()
    {
        var folder = DataFolder.CreateTemporary();
        try
        {
            const string password = "plain-old-password-42";
            var log = new MemoryLog();
            var oldPrefs = new FilePreferences(folder.PathFor("prefs.json"), log);
            oldPrefs.SetString(Key, password);
            oldPrefs.Save();

            var prefs = new FilePreferences(folder.PathFor("prefs.json"), log);
            using (var store = new ProtectedCredentialStore(folder, log))
                Assert.True(CredentialStore.MigratePlainSecret(prefs, store, Key));

            // The store is already disposed here, so the search runs over its finished files.
            var needle = Encoding.UTF8.GetBytes(password);
            foreach (var file in Directory.GetFiles(folder.Path, "*", SearchOption.AllDirectories))
                Assert.True(File.ReadAllBytes(file).AsSpan().IndexOf(needle) < 0, $"{file} holds the password");
            Assert.False(new FilePreferences(folder.PathFor("prefs.json"), log).HasKey(Key));
            using var reopened = new ProtectedCredentialStore(folder, log);
            Assert.Equal(password, reopened.Get(Key));
        }
        finally
        {
            Directory.Delete(folder.Path, recursive: true);
        }
    }
}
