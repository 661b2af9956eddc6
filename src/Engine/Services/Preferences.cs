/*
 * Keeps typed settings in three dictionaries, one per value type, and tracks whether anything
 * changed since the last save. Setters and deletes touch only memory and raise IsDirty; Save then
 * calls the virtual Write, which does nothing in the in-memory class and replaces a JSON file in
 * the file-backed one. The file-backed class fills the same dictionaries directly while it is
 * constructed, so a freshly loaded store is not dirty. Nothing here locks, so callers must not use
 * one instance from several threads at once.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace SprigoRecycle.Engine.Services;

/// <summary>Preferences kept in memory only (tests pre-fill and read them).</summary>
public class MemoryPreferences : IPreferences
{
    protected readonly Dictionary<string, int> Ints = new(StringComparer.Ordinal);
    protected readonly Dictionary<string, float> Floats = new(StringComparer.Ordinal);
    protected readonly Dictionary<string, string> Strings = new(StringComparer.Ordinal);

    public bool IsDirty { get; protected set; }
    public int SaveCount { get; private set; }

    public float GetFloat(string key, float defaultValue = 0f) => Floats.TryGetValue(key, out var v) ? v : defaultValue;
    public int GetInt(string key, int defaultValue = 0) => Ints.TryGetValue(key, out var v) ? v : defaultValue;
    public string GetString(string key, string defaultValue = "") => Strings.TryGetValue(key, out var v) ? v : defaultValue;
    public bool HasKey(string key) => Ints.ContainsKey(key) || Floats.ContainsKey(key) || Strings.ContainsKey(key);

    public void SetFloat(string key, float value)
    {
        // Storing an equal value returns early, so repeating a setting does not cause another
        // save.
        if (Floats.TryGetValue(key, out var old) && old.Equals(value)) return;
        // Clears the key under the other types too: after SetInt("a", 1), SetFloat("a", 2f) leaves
        // only the float, and GetInt("a") gives 0 again.
        Remove(key);
        Floats[key] = value;
        IsDirty = true;
    }

    public void SetInt(string key, int value)
    {
        if (Ints.TryGetValue(key, out var old) && old == value) return;
        Remove(key);
        Ints[key] = value;
        IsDirty = true;
    }

    public void SetString(string key, string value)
    {
        // Refused before anything is changed, so the key keeps its old value.
        ArgumentNullException.ThrowIfNull(value);
        if (Strings.TryGetValue(key, out var old) && old == value) return;
        Remove(key);
        Strings[key] = value;
        IsDirty = true;
    }

    public void DeleteKey(string key)
    {
        if (Remove(key)) IsDirty = true;
    }

    public void DeleteAll()
    {
        if (Ints.Count + Floats.Count + Strings.Count == 0) return;
        Ints.Clear(); Floats.Clear(); Strings.Clear();
        IsDirty = true;
    }

    /// <summary>
    /// The single | makes all three removals run, where || would stop at the first hit; the result
    /// is true if any dictionary held the key.
    /// </summary>
    private bool Remove(string key) => Ints.Remove(key) | Floats.Remove(key) | Strings.Remove(key);

    public void Save()
    {
        if (!IsDirty) return;
        Write();
        // Cleared only after Write returns: if it throws, the changes still count as unsaved and
        // the next Save tries again.
        IsDirty = false;
        SaveCount++;
    }

    protected virtual void Write() { }
}

/// <summary>
/// Preferences in a JSON file (by default "prefs.json" in the data folder). Saving writes a temporary
/// file beside it and then replaces the old file, so a crash mid-write never leaves a half file.
/// A file that cannot be read is logged, kept aside as "*.corrupt" and treated as empty.
/// </summary>
public sealed class FilePreferences : MemoryPreferences
{
    private readonly string _path;
    private static readonly JsonSerializerOptions Options = new() { WriteIndented = true };

    public FilePreferences(string path, ILog log)
    {
        _path = path;
        Load(log);
    }

    public string FilePath => _path;

    private void Load(ILog log)
    {
        if (!File.Exists(_path)) return;
        try
        {
            // A file holding just the JSON word null deserializes to null without an error; the
            // throw sends it down the same path as malformed JSON.
            var data = JsonSerializer.Deserialize<PreferencesFile>(File.ReadAllText(_path)) ?? throw new JsonException("Empty preferences file.");
            foreach (var kv in data.ints ?? new()) Ints[kv.Key] = kv.Value;
            foreach (var kv in data.floats ?? new()) Floats[kv.Key] = kv.Value;
            foreach (var kv in data.strings ?? new()) Strings[kv.Key] = kv.Value;
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            log.Warn($"Preferences file '{_path}' could not be read ({ex.Message}); starting with empty preferences.");
            Ints.Clear(); Floats.Clear(); Strings.Clear();
            // The unreadable file stays in place until the next save replaces it, so this copy is
            // what preserves its content. A failed copy is ignored so that it cannot stop the game
            // from starting.
            try { File.Copy(_path, _path + ".corrupt", overwrite: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    protected override void Write()
    {
        var dir = Path.GetDirectoryName(_path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var data = new PreferencesFile
        {
            ints = new Dictionary<string, int>(Ints),
            floats = new Dictionary<string, float>(Floats),
            strings = new Dictionary<string, string>(Strings),
        };
        var temp = _path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            JsonSerializer.Serialize(stream, data, Options);
            // Forces the bytes to disk before the move, so the final name is not given to content
            // that is still only in the system's cache.
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, _path, overwrite: true);
    }

    /// <summary>
    /// The stored shape of the file. A section missing from it reads as null and loads as empty, so
    /// changing a JSON name would drop that section's values from existing files.
    /// </summary>
    private sealed class PreferencesFile
    {
        [JsonPropertyName("ints")] public Dictionary<string, int>? ints { get; set; }
        [JsonPropertyName("floats")] public Dictionary<string, float>? floats { get; set; }
        [JsonPropertyName("strings")] public Dictionary<string, string>? strings { get; set; }
    }
}
