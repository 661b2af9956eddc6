using Microsoft.Xna.Framework.Audio;

namespace SprigoRecycle.Engine.Desktop.Audio;

/// <summary>
/// Sound through MonoGame's OpenAL: clips registered by name, fire-and-forget one-shots and
/// named looping channels. A machine without an audio device turns this into silence after
/// one log line; every call keeps working and does nothing audible.
/// </summary>
public sealed partial class DesktopAudio : IDisposable
{
    private readonly Action<string> _log;
    private readonly Dictionary<string, SoundEffect> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SoundEffectInstance> _loops = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reportedMissing = new(StringComparer.Ordinal);

    private readonly Func<Stream, SoundEffect> _decode;

    public DesktopAudio(Action<string> log) : this(log, SoundEffect.FromStream) { }

    internal DesktopAudio(Action<string> log, Func<Stream, SoundEffect> decode)
    {
        _log = log;
        _decode = decode;
    }

    /// <summary>True once the machine turned out to have no audio output.</summary>
    public bool IsSilent { get; private set; }

    public int ClipCount => _clips.Count;

    /// <summary>Registers a clip from the bytes of a WAV file (PCM). Returns false when it could not be made.</summary>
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
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or NotSupportedException or IOException)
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

    /// <summary>Plays a clip once at a volume of 0..1.</summary>
    public void PlayOneShot(string clip, float volume)
    {
        if (IsSilent || !TryClip(clip, out var effect)) return;
        try { effect.Play(Math.Clamp(volume, 0f, 1f), 0f, 0f); }
        catch (NoAudioHardwareException ex) { GoSilent(ex); }
        catch (InstancePlayLimitException) { /* too many voices at once: drop this one */ }
    }

    /// <summary>Starts (or switches) a looping channel to a clip; the same clip already playing just takes the volume.</summary>
    public void PlayLoop(string channel, string clip, float volume)
    {
        if (IsSilent || !TryClip(clip, out var effect)) return;
        try
        {
            if (_loops.TryGetValue(channel, out var playing))
            {
                if (ReferenceEquals(LoopClip(playing), effect)) { playing.Volume = Math.Clamp(volume, 0f, 1f); if (playing.State != SoundState.Playing) playing.Play(); return; }
                playing.Stop();
                playing.Dispose();
            }
            var instance = effect.CreateInstance();
            _loopClips[instance] = effect;
            instance.IsLooped = true;
            instance.Volume = Math.Clamp(volume, 0f, 1f);
            instance.Play();
            _loops[channel] = instance;
        }
        catch (NoAudioHardwareException ex) { GoSilent(ex); }
        catch (InstancePlayLimitException) { }
    }

    public void SetLoopVolume(string channel, float volume)
    {
        if (_loops.TryGetValue(channel, out var instance)) instance.Volume = Math.Clamp(volume, 0f, 1f);
    }

    public void StopLoop(string channel)
    {
        if (_loops.Remove(channel, out var instance))
        {
            _loopClips.Remove(instance);
            instance.Stop();
            instance.Dispose();
        }
    }

    public bool IsLoopPlaying(string channel) =>
        _loops.TryGetValue(channel, out var i) && i.State == SoundState.Playing;

    /// <summary>Pauses or resumes every looping channel (the window lost or regained focus).</summary>
    public void SetPaused(bool paused)
    {
        foreach (var instance in _loops.Values)
        {
            if (paused && instance.State == SoundState.Playing) instance.Pause();
            else if (!paused && instance.State == SoundState.Paused) instance.Resume();
        }
    }

    private readonly Dictionary<SoundEffectInstance, SoundEffect> _loopClips = new();
    private SoundEffect? LoopClip(SoundEffectInstance instance) => _loopClips.TryGetValue(instance, out var e) ? e : null;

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
        foreach (var loop in _loops.Values) loop.Dispose();
        _loops.Clear();
        _loopClips.Clear();
    }

    public void Dispose()
    {
        foreach (var loop in _loops.Values) { loop.Stop(); loop.Dispose(); }
        _loops.Clear();
        _loopClips.Clear();
        foreach (var clip in _clips.Values) clip.Dispose();
        _clips.Clear();
    }
}
