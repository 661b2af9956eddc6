using SprigoRecycle.Engine.Services;

namespace SprigoRecycle.Game.Tests.Shell;

/// <summary>Audio that remembers every source with its clip and present volume, and every one-shot.</summary>
internal sealed class RecordingAudio : IAudio
{
    private readonly Dictionary<int, Source> sources = new();
    private int next;

    public sealed class Source
    {
        public required string Clip;
        public float Volume;
        public bool Loop;
    }

    public List<(string clip, float volume, int frame)> OneShots { get; } = new();
    public Func<int> Frame { get; set; } = () => 0;

    /// <summary>Off by default: most tests do not pay for making clips.</summary>
    public bool AcceptsClips { get; set; }
    public List<string> Registrations { get; } = new();
    public bool HasClip(string clip) => Registrations.Contains(clip);
    public bool RegisterClip(string name, byte[] wavBytes)
    {
        if (!AcceptsClips) return false;
        Registrations.Add(name);
        return true;
    }

    public void PlayOneShot(string clip, float volume = 1f) => OneShots.Add((clip, volume, Frame()));

    public int Play(string clip, float volume, bool loop)
    {
        int handle = ++next;
        sources[handle] = new Source { Clip = clip, Volume = volume, Loop = loop };
        return handle;
    }

    public void SetVolume(int handle, float volume)
    {
        if (sources.TryGetValue(handle, out var s)) s.Volume = volume;
    }

    public void Stop(int handle) => sources.Remove(handle);
    public bool IsPlaying(int handle) => sources.ContainsKey(handle);

    /// <summary>The playing source of a clip; fails unless exactly one plays it.</summary>
    public Source Playing(string clip) => Assert.Single(sources.Values, s => s.Clip == clip);
    public bool IsPlayingClip(string clip) => sources.Values.Any(s => s.Clip == clip);
}
