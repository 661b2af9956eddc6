/*
 * Checks that a password left in plain preferences is moved to the credential store and erased
 * from the preferences, using in-memory versions of both.
 */
using SprigoRecycle.Engine.Credentials;
using SprigoRecycle.Engine.Services;

namespace SprigoRecycle.Engine.Tests.Credentials;

public sealed class PlainSecretMigrationTests
{
    private const string Key = CredentialStore.PasswordKey;

    /// <summary>
    /// A value already in the store wins over the plain one. An empty plain value is removed
    /// without being stored, yet still counts as a migration; the result is false only where the
    /// key was absent.
    /// </summary>
    [Theory]
    // plain value, value already in the store, expected store value afterwards, expected result
    [InlineData("old-plain", null, "old-plain", true)]
    [InlineData("old-plain", "newer", "newer", true)]
    [InlineData("", null, null, true)]
    [InlineData(null, "newer", "newer", false)]
    [InlineData(null, null, null, false)]
    public void Moves_a_plain_secret_out_of_the_preferences(string? plain, string? stored, string? expected, bool expectedResult)
    {
        var prefs = new MemoryPreferences();
        prefs.SetString("EMAIL", "someone@example.org");
        if (plain is not null) prefs.SetString(Key, plain);
        prefs.Save();
        var store = new MemoryCredentialStore();
        if (stored is not null) store.Set(Key, stored);
        // Taken after the setup's own save, so the later difference counts only what the migration
        // saved.
        int savesBefore = prefs.SaveCount;

        Assert.Equal(expectedResult, CredentialStore.MigratePlainSecret(prefs, store, Key));

        Assert.False(prefs.HasKey(Key));
        Assert.False(prefs.IsDirty);
        Assert.Equal(expectedResult ? savesBefore + 1 : savesBefore, prefs.SaveCount);
        Assert.Equal("someone@example.org", prefs.GetString("EMAIL"));
        Assert.Equal(expected, store.Get(Key));
    }

    [Fact]
    public void A_plain_secret_kept_under_another_type_is_deleted_not_moved()
    {
        var prefs = new MemoryPreferences();
        // The key holds an integer, so there is no string to move, but the entry must still go.
        prefs.SetInt(Key, 1234);
        var store = new MemoryCredentialStore();

        Assert.True(CredentialStore.MigratePlainSecret(prefs, store, Key));
        Assert.False(prefs.HasKey(Key));
        Assert.Null(store.Get(Key));
    }
}
