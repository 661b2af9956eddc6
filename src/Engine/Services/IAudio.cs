namespace SprigoRecycle.Engine.Services;

/// <summary>
/// Sound output. Clips are names the host resolves. One-shots fire and forget; sources return a
/// handle (above 0) for volume changes and stopping.
/// </summary>
public interface IAudio
{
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

    public IReadOnlyList<(string clip, float volume)> OneShots => _oneShots;
    public int PlayingCount => _playing.Count;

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
