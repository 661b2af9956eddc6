using System.Text;
using System.Text.Json;
using SprigoRecycle.Engine.Credentials;
using SprigoRecycle.Engine.Services;

namespace SprigoRecycle.Engine.Desktop.Credentials;

/// <summary>
/// Secrets in one file of the data folder that only the user may read or write (mode 0600 on Unix),
/// for machines without a keyring. What protects them is the file's mode, as with ~/.netrc or an
/// SSH key; the values are kept base64-encoded only so that they never show as plain text. The file
/// is rewritten atomically. A file that cannot be read counts as empty and is logged by kind only.
/// </summary>
public sealed class PrivateFileCredentialStore : ICredentialStore
{
    public const string FileName = "secrets.json";
    private const int FormatVersion = 1;

    private readonly object _gate = new();
    private readonly string _path;
    private readonly ILog _log;
    private readonly Dictionary<string, string> _secrets = new(StringComparer.Ordinal);

    public PrivateFileCredentialStore(DataFolder folder, ILog log)
    {
        ArgumentNullException.ThrowIfNull(folder);
        _log = log ?? throw new ArgumentNullException(nameof(log));
        _path = folder.PathFor(FileName);
        Load();
    }

    public string FilePath => _path;

    public string? Get(string name)
    {
        CredentialStore.CheckName(name);
        lock (_gate) return _secrets.TryGetValue(name, out var secret) ? secret : null;
    }

    public void Set(string name, string secret)
    {
        CredentialStore.CheckName(name);
        ArgumentNullException.ThrowIfNull(secret);
        lock (_gate)
        {
            _secrets[name] = secret;
            Save();
        }
    }

    public bool Delete(string name)
    {
        CredentialStore.CheckName(name);
        lock (_gate)
        {
            if (!_secrets.Remove(name)) return false;
            Save();
            return true;
        }
    }

    private void Load()
    {
        if (!File.Exists(_path)) return;
        try
        {
            // a file someone else could read is made private before anything else reads it
            PrivateFiles.Restrict(_path);
            var file = JsonSerializer.Deserialize<SecretFile>(File.ReadAllBytes(_path));
            if (file is null || file.Format != FormatVersion || file.Entries is null)
                throw new JsonException("Unknown secret file format.");
            foreach (var (name, value) in file.Entries)
            {
                if (!string.IsNullOrEmpty(name) && value is not null) _secrets[name] = Encoding.UTF8.GetString(Convert.FromBase64String(value));
            }
        }
        catch (Exception ex) when (ex is JsonException or FormatException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            _log.Warn($"Secret file could not be read ({ex.GetType().Name}); stored credentials are treated as absent.");
            _secrets.Clear();
        }
    }

    private void Save()
    {
        var entries = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (name, secret) in _secrets) entries[name] = Convert.ToBase64String(Encoding.UTF8.GetBytes(secret));
        PrivateFiles.WriteAtomically(_path, JsonSerializer.SerializeToUtf8Bytes(new SecretFile { Format = FormatVersion, Entries = entries }));
    }

    private sealed class SecretFile
    {
        public int Format { get; set; }
        public Dictionary<string, string>? Entries { get; set; }
    }
}
