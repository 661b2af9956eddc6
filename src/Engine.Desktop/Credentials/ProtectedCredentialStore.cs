using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.Extensions.DependencyInjection;
using SprigoRecycle.Engine.Services;

using SprigoRecycle.Engine.Credentials;

namespace SprigoRecycle.Engine.Desktop.Credentials;

/// <summary>
/// The credential store of earlier versions of the game, kept so that what it wrote can still be
/// read and moved into the present store (see <see cref="DesktopCredentials"/>). Secrets are encrypted with ASP.NET Core Data Protection, whose
/// key ring lives in "keys/" in the data folder (owner-only; on Windows the keys are also wrapped
/// with DPAPI), and kept in "credentials.json" beside it: one encrypted value per name, each
/// bound to its name so values can't be swapped between names. The file is rewritten atomically
/// and owner-only. A file or value that can't be read or decrypted counts as absent and is logged
/// by name only.
/// </summary>
public sealed class ProtectedCredentialStore : ICredentialStore, IDisposable
{
    public const string FileName = "credentials.json";
    public const string KeyFolderName = "keys";
    private const string ApplicationName = "SprigoRecycle";
    private const string Purpose = "SprigoRecycle.Credentials.v1";
    private const int FormatVersion = 1;

    private readonly object _gate = new();
    private readonly string _path;
    private readonly string _keyFolder;
    private readonly ILog _log;
    private readonly ServiceProvider _services;
    private readonly IDataProtector _protector;
    private readonly Dictionary<string, string> _sealed = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reportedUnreadable = new(StringComparer.Ordinal);

    public ProtectedCredentialStore(DataFolder folder, ILog log)
    {
        ArgumentNullException.ThrowIfNull(folder);
        _log = log ?? throw new ArgumentNullException(nameof(log));
        _path = folder.PathFor(FileName);
        _keyFolder = Path.Combine(folder.Ensure(), KeyFolderName);
        PrivateFiles.EnsureFolder(_keyFolder);
        // the same set-up as DataProtectionProvider.Create(keyFolder) with a fixed application name,
        // so moving the game's install folder doesn't orphan the key ring
        var services = new ServiceCollection();
        services.AddDataProtection()
            .SetApplicationName(ApplicationName)
            .PersistKeysToFileSystem(new DirectoryInfo(_keyFolder));
        _services = services.BuildServiceProvider();
        _protector = _services.GetRequiredService<IDataProtectionProvider>().CreateProtector(Purpose);
        Load();
    }

    public string FilePath => _path;

    /// <summary>The names of the stored secrets.</summary>
    public IReadOnlyList<string> Names
    {
        get { lock (_gate) return _sealed.Keys.ToList(); }
    }
    public string KeyFolder => _keyFolder;

    public string? Get(string name)
    {
        CredentialStore.CheckName(name);
        lock (_gate)
        {
            if (!_sealed.TryGetValue(name, out var text)) return null;
            try
            {
                var bytes = _protector.CreateProtector(name).Unprotect(Convert.FromBase64String(text));
                return Encoding.UTF8.GetString(bytes);
            }
            catch (Exception ex) when (ex is CryptographicException or FormatException)
            {
                if (_reportedUnreadable.Add(name))
                    _log.Warn($"Stored credential '{name}' could not be decrypted ({ex.GetType().Name}); treating it as absent.");
                return null;
            }
        }
    }

    public void Set(string name, string secret)
    {
        CredentialStore.CheckName(name);
        ArgumentNullException.ThrowIfNull(secret);
        lock (_gate)
        {
            var bytes = _protector.CreateProtector(name).Protect(Encoding.UTF8.GetBytes(secret));
            _sealed[name] = Convert.ToBase64String(bytes);
            _reportedUnreadable.Remove(name);
            Save();
            // the key ring was written by Data Protection with the default file mode
            PrivateFiles.RestrictFilesIn(_keyFolder);
        }
    }

    public bool Delete(string name)
    {
        CredentialStore.CheckName(name);
        lock (_gate)
        {
            if (!_sealed.Remove(name)) return false;
            _reportedUnreadable.Remove(name);
            Save();
            return true;
        }
    }

    public void Dispose() => _services.Dispose();

    private void Load()
    {
        if (!File.Exists(_path)) return;
        try
        {
            var file = JsonSerializer.Deserialize<CredentialFile>(File.ReadAllBytes(_path));
            if (file is null || file.Format != FormatVersion || file.Entries is null)
                throw new JsonException("Unknown credential file format.");
            foreach (var (name, value) in file.Entries)
            {
                if (!string.IsNullOrEmpty(name) && !string.IsNullOrEmpty(value)) _sealed[name] = value;
            }
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // the message of a parse error may quote the file's bytes: log the kind only
            _log.Warn($"Credential file could not be read ({ex.GetType().Name}); stored credentials are treated as absent.");
            _sealed.Clear();
        }
    }

    private void Save()
    {
        var file = new CredentialFile { Format = FormatVersion, Entries = new Dictionary<string, string>(_sealed, StringComparer.Ordinal) };
        PrivateFiles.WriteAtomically(_path, JsonSerializer.SerializeToUtf8Bytes(file));
    }

    private sealed class CredentialFile
    {
        public int Format { get; set; }
        public Dictionary<string, string>? Entries { get; set; }
    }
}
