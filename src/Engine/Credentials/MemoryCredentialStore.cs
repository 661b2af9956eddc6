/*
 * Implements the credential store over a dictionary, with each method checking its arguments
 * before taking the one lock that guards every access.
 */
namespace SprigoRecycle.Engine.Credentials;

/// <summary>Secrets kept in memory only (tests, and runs that must leave nothing on disk).</summary>
public sealed class MemoryCredentialStore : ICredentialStore
{
    private readonly object _gate = new();
    /// <summary>
    /// Ordinal comparison makes names case-sensitive: "PASSWORD" and "password" are separate
    /// entries.
    /// </summary>
    private readonly Dictionary<string, string> _secrets = new(StringComparer.Ordinal);

    public int Count
    {
        get { lock (_gate) return _secrets.Count; }
    }

    public string? Get(string name)
    {
        CredentialStore.CheckName(name);
        lock (_gate) return _secrets.TryGetValue(name, out var s) ? s : null;
    }

    public void Set(string name, string secret)
    {
        CredentialStore.CheckName(name);
        ArgumentNullException.ThrowIfNull(secret);
        // Replaces an earlier secret of the same name, leaving Count unchanged.
        lock (_gate) _secrets[name] = secret;
    }

    public bool Delete(string name)
    {
        CredentialStore.CheckName(name);
        lock (_gate) return _secrets.Remove(name);
    }
}
