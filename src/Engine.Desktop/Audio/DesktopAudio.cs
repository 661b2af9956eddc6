using Microsoft.Xna.Framework.Audio;
using SprigoRecycle.Engine.Services;

namespace SprigoRecycle.Engine.Desktop.Audio;

/// <summary>
/// Sound through MonoGame's OpenAL: clips registered by name (WAV bytes or files), fire-and-forget
/// one-shots, and sources with a handle for volume and stopping (looping or not). A machine
/// without an audio device turns this into silence after one log line; every call keeps
/// working and does nothing audible.
/// </summary>
public sealed class DesktopAudio : IAudio, IDisposable
{
    private readonly Action<string> _log;
    private readonly Func<Stream, SoundEffect> _decode;
    private readonly Dictionary<string, SoundEffect> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<int, SoundEffectInstance> _sources = new();
    private readonly List<int> _finished = new();
    private readonly HashSet<string> _reportedMissing = new(StringComparer.Ordinal);
    private int _nextHandle;
    private bool _paused;

    public DesktopAudio(Action<string> log) : this(log, SoundEffect.FromStream) { }

    internal DesktopAudio(Action<string> log, Func<Stream, SoundEffect> decode)
    {
        _log = log;
        _decode = decode;
    }

    /// <summary>True once the machine turned out to have no audio output.</summary>
    public bool IsSilent { get; private set; }

    public int ClipCount => _clips.Count;

    public bool AcceptsClips => !IsSilent;

    public bool HasClip(string clip) => _clips.ContainsKey(clip);

    /// <summary>Registers a clip from the bytes of a WAV file (PCM). False when it could not be made.</summary>
    public bool RegisterClip(string name, byte[] wavBytes)
    {
        if (IsSilent) return false;
        try
        {
            using var stream = new MemoryStream(wavBytes, writable: false);
            var effect = _decode(stream);
            if (_clips.Remove(name, out var old)) old.Dispose();
            _clips[name] = effect;
            return true;
        }
        catch (NoAudioHardwareException ex) { GoSilent(ex); }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or NotSupportedException or IOException or IndexOutOfRangeException)
        {
            _log($"Audio: cannot read clip '{name}': {ex.Message}");
        }
        return false;
    }

    public bool RegisterClipFile(string name, string path)
    {
        if (!File.Exists(path)) { _log($"Audio: clip file not found: {path}"); return false; }
        return RegisterClip(name, File.ReadAllBytes(path));
    }

    /// <summary>Registers every .wav file of a folder under its file name without the extension.</summary>
    public int RegisterFolder(string folder)
    {
        if (!Directory.Exists(folder)) return 0;
        int n = 0;
        foreach (var file in Directory.EnumerateFiles(folder, "*.wav"))
            if (RegisterClipFile(Path.GetFileNameWithoutExtension(file), file)) n++;
        return n;
    }

    /// <summary>
    /// The output gain of a volume setting of 0..1. Loudness follows amplitude far less than
    /// linearly, so a linear slider is near silent over its lower half and the default (0.5) is
    /// 6 dB down; the square root keeps 0 silent and 1 at full scale with the middle 3 dB down.
    /// </summary>
    public static float OutputGain(float volume) => MathF.Sqrt(Math.Clamp(volume, 0f, 1f));

    /// <summary>Plays a clip once at a volume of 0..1.</summary>
    public void PlayOneShot(string clip, float volume = 1f)
    {
        if (IsSilent || _paused || !TryClip(clip, out var effect)) return;
        try { effect.Play(OutputGain(volume), 0f, 0f); }
        catch (NoAudioHardwareException ex) { GoSilent(ex); }
        catch (InstancePlayLimitException) { /* too many voices at once: drop this one */ }
    }

    /// <summary>Starts a source; the handle (above 0) stays valid for SetVolume/Stop even when silent.</summary>
    public int Play(string clip, float volume, bool loop)
    {
        int handle = ++_nextHandle;
        SweepFinished();
        if (IsSilent || !TryClip(clip, out var effect)) return handle;
        try
        {
            var instance = effect.CreateInstance();
            instance.IsLooped = loop;
            instance.Volume = OutputGain(volume);
            if (!_paused) instance.Play();
            _sources[handle] = instance;
        }
        catch (NoAudioHardwareException ex) { GoSilent(ex); }
        catch (InstancePlayLimitException) { }
        return handle;
    }

    public void SetVolume(int handle, float volume)
    {
        if (_sources.TryGetValue(handle, out var instance)) instance.Volume = OutputGain(volume);
    }

    public void Stop(int handle)
    {
        if (_sources.Remove(handle, out var instance))
        {
            instance.Stop();
            instance.Dispose();
        }
    }

    /// <summary>True while the source plays (or is held by a pause of the whole game).</summary>
    public bool IsPlaying(int handle) =>
        _sources.TryGetValue(handle, out var i) && (i.State == SoundState.Playing || i.State == SoundState.Paused);

    /// <summary>Holds or resumes every source (the window lost or regained focus).</summary>
    public void SetPaused(bool paused)
    {
        if (_paused == paused) return;
        _paused = paused;
        foreach (var instance in _sources.Values)
        {
            if (paused && instance.State == SoundState.Playing) instance.Pause();
            else if (!paused && instance.State == SoundState.Paused) instance.Resume();
        }
    }

    private void SweepFinished()
    {
        if (_sources.Count == 0 || _paused) return;
        foreach (var (handle, instance) in _sources)
            if (!instance.IsLooped && instance.State == SoundState.Stopped) _finished.Add(handle);
        foreach (var handle in _finished) Stop(handle);
        _finished.Clear();
    }

    private bool TryClip(string clip, out SoundEffect effect)
    {
        if (_clips.TryGetValue(clip, out effect!)) return true;
        if (_reportedMissing.Add(clip)) _log($"Audio: no clip named '{clip}'");
        return false;
    }

    private void GoSilent(NoAudioHardwareException ex)
    {
        if (IsSilent) return;
        IsSilent = true;
        _log($"Audio: no audio device ({ex.Message}); the game runs silent");
        foreach (var instance in _sources.Values) instance.Dispose();
        _sources.Clear();
    }

    public void Dispose()
    {
        foreach (var instance in _sources.Values) { instance.Stop(); instance.Dispose(); }
        _sources.Clear();
        foreach (var clip in _clips.Values) clip.Dispose();
        _clips.Clear();
    }
}
