using SprigoRecycle.Engine.Services;

namespace SprigoRecycle.Game.App;

/// <summary>Silence that keeps nothing: for headless runs, which may play for hours.</summary>
public sealed class NoAudio : IAudio
{
    public void PlayOneShot(string clip, float volume = 1f) { }
    public int Play(string clip, float volume, bool loop) => 0;
    public void SetVolume(int handle, float volume) { }
    public void Stop(int handle) { }
    public bool IsPlaying(int handle) => false;
}
