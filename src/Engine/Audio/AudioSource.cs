namespace SprigoRecycle.Engine;

/// <summary>
/// A sound source forwarding to the world's audio service: <see cref="Play"/> starts
/// <see cref="clip"/> (looping when <see cref="loop"/>), <see cref="Stop"/> ends it, and volume changes
/// reach a playing sound at once. Stops when its object is disabled.
/// </summary>
public class AudioSource : Component
{
    private float _volume = 1f;
    private int _handle;

    public string? clip;
    public bool loop;
    public bool playOnAwake;
    public bool mute;

    public float volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            if (_handle != 0) World.Services.Audio.SetVolume(_handle, EffectiveVolume);
        }
    }

    private float EffectiveVolume => mute ? 0f : _volume;

    public bool isPlaying => _handle != 0 && World.Services.Audio.IsPlaying(_handle);

    public void Play()
    {
        Stop();
        if (string.IsNullOrEmpty(clip)) return;
        _handle = World.Services.Audio.Play(clip, EffectiveVolume, loop);
    }

    public void Stop()
    {
        if (_handle == 0) return;
        World.Services.Audio.Stop(_handle);
        _handle = 0;
    }

    /// <summary>Plays a clip once at this source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(string oneShotClip, float volumeScale = 1f) =>
        World.Services.Audio.PlayOneShot(oneShotClip, EffectiveVolume * volumeScale);

    public override void OnEnable()
    {
        if (playOnAwake && !isPlaying) Play();
    }

    public override void OnDisable() => Stop();
}
