namespace SprigoRecycle.Engine.Services;

/// <summary>
/// The local preference store: typed values by key. A key holds one type at a time; reading it as
/// another type gives the default. Changes are kept in memory until <see cref="Save"/>; the world
/// saves dirty preferences at most once a second at the end of a frame, on focus loss, pause and quit.
/// </summary>
public interface IPreferences
{
    float GetFloat(string key, float defaultValue = 0f);
    void SetFloat(string key, float value);
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();
    bool IsDirty { get; }
    void Save();
}
