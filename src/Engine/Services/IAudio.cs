namespace SprigoRecycle.Engine.Services;

/// <summary>
/// Sound output. Clips are names the host resolves. One-shots fire and forget; sources return a
/// handle (above 0) for volume changes and stopping. A game that makes its own clips registers them
/// by name once per output, and only where they would be heard.
/// </summary>
public interface IAudio
{
    /// <summary>False where registered clips would never be heard (silent outputs): the game need not make them.</summary>
    bool AcceptsClips { get; }
    bool HasClip(string clip);
    /// <summary>Registers (or replaces) a clip from the bytes of a PCM WAV file; false when it could not be made.</summary>
    bool RegisterClip(string name, byte[] wavBytes);
    void PlayOneShot(string clip, float volume = 1f);
    int Play(string clip, float volume, bool loop);
    void SetVolume(int handle, float volume);
    void Stop(int handle);
    bool IsPlaying(int handle);
}

/// <summary>Silence that keeps nothing: the desktop default until the host brings real audio, and headless
/// runs, which may play for hours.</summary>
public sealed class NullAudio : IAudio
{
    public bool AcceptsClips => false;
    public bool HasClip(string clip) => false;
    public bool RegisterClip(string name, byte[] wavBytes) => false;
    public void PlayOneShot(string clip, float volume = 1f) { }
    public int Play(string clip, float volume, bool loop) => 0;
    public void SetVolume(int handle, float volume) { }
    public void Stop(int handle) { }
    public bool IsPlaying(int handle) => false;
}

/// <summary>Silent audio that records every call (tests read it).</summary>
public sealed class SilentAudio : IAudio
{
    private readonly Dictionary<int, (string clip, float volume, bool loop)> _playing = new();
    private readonly List<(string clip, float volume)> _oneShots = new();
    private int _next;

    private readonly HashSet<string> _clips = new(StringComparer.Ordinal);

    public IReadOnlyList<(string clip, float volume)> OneShots => _oneShots;
    public int PlayingCount => _playing.Count;
    /// <summary>Off by default, so tests do not pay for making clips nobody hears.</summary>
    public bool AcceptsClips { get; set; }
    public IReadOnlyCollection<string> Clips => _clips;
    public bool HasClip(string clip) => _clips.Contains(clip);
    public bool RegisterClip(string name, byte[] wavBytes)
    {
        if (!AcceptsClips) return false;
        _clips.Add(name);
        return true;
    }

    public void PlayOneShot(string clip, float volume = 1f) => _oneShots.Add((clip, volume));

    public int Play(string clip, float volume, bool loop)
    {
        int h = ++_next;
        // a non-looping clip has no length here: it is over as soon as it started
        if (loop) _playing[h] = (clip, volume, loop);
        else _oneShots.Add((clip, volume));
        return h;
    }

    public void SetVolume(int handle, float volume)
    {
        if (_playing.TryGetValue(handle, out var p)) _playing[handle] = p with { volume = volume };
    }

    public void Stop(int handle) => _playing.Remove(handle);
    public bool IsPlaying(int handle) => _playing.ContainsKey(handle);

    public (string clip, float volume, bool loop)? Get(int handle) => _playing.TryGetValue(handle, out var p) ? p : null;
}
