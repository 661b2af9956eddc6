using SprigoRecycle.Engine.Services;

namespace SprigoRecycle.Engine.Credentials;

/// <summary>Names and helpers shared by the credential stores.</summary>
public static class CredentialStore
{
    /// <summary>The account password of the e-mail login.</summary>
    public const string PasswordKey = "PASSWORD";

    /// <summary>
    /// Moves a secret that an older installation kept in the plain preference store into
    /// <paramref name="store"/>, then deletes it from the preferences and saves them at once, so the
    /// plain copy is off the disk before anything reads it. When the store already holds a value
    /// under that name, the store's value wins: only the current installation writes there, so it
    /// is the newer one, and the plain copy is just deleted. An empty plain value is deleted without
    /// being moved. Safe to run on every start (a crash between the two writes leaves both copies,
    /// and the next run finishes the move). Returns true when the preferences held the key.
    /// </summary>
    public static bool MigratePlainSecret(IPreferences prefs, ICredentialStore store, string key)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        ArgumentNullException.ThrowIfNull(store);
        CheckName(key);
        if (!prefs.HasKey(key)) return false;

        var plain = prefs.GetString(key);
        if (plain.Length > 0 && store.Get(key) is null) store.Set(key, plain);
        prefs.DeleteKey(key);
        prefs.Save();
        return true;
    }

    /// <summary>Refuses an empty or null secret name.</summary>
    public static void CheckName(string name) => ArgumentException.ThrowIfNullOrEmpty(name);
}
