namespace SprigoRecycle.Engine.Credentials;

/// <summary>
/// The device's protected store for secrets (the account password), by name. Values never go to
/// the log or the preference store. Hosts register one in the world's services
/// (<c>services.Register&lt;ICredentialStore&gt;(...)</c>): <see cref="ProtectedCredentialStore"/> on the
/// desktop, <see cref="MemoryCredentialStore"/> in tests.
/// </summary>
public interface ICredentialStore
{
    /// <summary>The secret stored under <paramref name="name"/>, or null when there is none or it can't be read.</summary>
    string? Get(string name);

    void Set(string name, string secret);

    /// <summary>Removes the secret; returns false when there was none.</summary>
    bool Delete(string name);
}
