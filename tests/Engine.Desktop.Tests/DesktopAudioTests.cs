/*
 * Exercises the audio layer in three conditions: no device, a clip that cannot be decoded, and a
 * working backend. A missing device silences the whole object, while a bad clip only makes its own
 * registration fail. Playback is followed through the integer handles that Play returns, which
 * later calls use to set volume, query or stop one sound.
 */
using Microsoft.Xna.Framework.Audio;
using SprigoRecycle.Engine.Desktop.Audio;
using SprigoRecycle.Engine.Desktop.Tests.Support;

namespace SprigoRecycle.Engine.Desktop.Tests;

public class DesktopAudioTests
{
    [Fact]
    public void Without_an_audio_device_it_logs_once_and_goes_silent()
    {
        var log = new List<string>();
        int decodes = 0;
        // The injected decoder counts its calls and throws as if no hardware existed, so the test
        // needs no real device state.
        using var audio = new DesktopAudio(log.Add, _ => { decodes++; throw new NoAudioHardwareException("no device"); });

        Assert.False(audio.RegisterClip("catch", Wav.Tone()));
        Assert.False(audio.RegisterClip("miss", Wav.Tone()));
        audio.PlayOneShot("catch", 1f);
        // Handles obtained while silent must still be accepted by the calls below, without an
        // exception.
        int music = audio.Play("theme", 0.5f, loop: true);
        audio.SetVolume(music, 0.2f);
        Assert.False(audio.IsPlaying(music));
        audio.Stop(music);
        audio.SetPaused(true);

        Assert.True(audio.IsSilent);
        Assert.Equal(1, decodes);             // no second try at a device that is not there
        Assert.Single(log, l => l.Contains("no audio device", StringComparison.Ordinal));
        // Neither clip was registered, yet silent mode must not report them as missing; the device
        // message already covers it.
        Assert.DoesNotContain(log, l => l.Contains("no clip", StringComparison.Ordinal));
    }

    [Fact]
    public void A_broken_clip_is_logged_and_the_rest_still_plays()
    {
        var log = new List<string>();
        using var audio = new DesktopAudio(log.Add);
        Assert.False(audio.RegisterClip("junk", new byte[] { 1, 2, 3, 4 }));
        // A decoding failure belongs to one clip and must not switch the whole object to silence.
        Assert.False(audio.IsSilent);
        Assert.Contains(log, l => l.Contains("junk", StringComparison.Ordinal));
    }

    // Runs against OpenAL's null backend (ALSOFT_DRIVERS=null, set for the test process), or
    // against whatever device the machine has; either way no call may throw.
    [Fact]
    public void Plays_one_shots_and_loops_through_the_real_backend()
    {
        var log = new List<string>();
        using var audio = new DesktopAudio(log.Add);
        bool made = audio.RegisterClip("catch", Wav.Tone());
        // Registering a valid tone may fail only because the machine offers no device; the rest of
        // the test then has nothing to play.
        Assert.True(made || audio.IsSilent);
        if (!made) return;

        audio.RegisterClip("theme", Wav.Tone(0.2f, hz: 220f));
        audio.PlayOneShot("catch", 0.8f);
        // Looping keeps the clip from ending by itself, so IsPlaying can turn false only through
        // Stop.
        int music = audio.Play("theme", 0.5f, loop: true);
        int other = audio.Play("theme", 0.5f, loop: true);
        Assert.True(music > 0 && other != music);
        Assert.True(audio.IsPlaying(music));
        audio.SetVolume(music, 0.3f);
        audio.SetPaused(true);                      // focus lost: held, not ended
        Assert.True(audio.IsPlaying(music));
        audio.SetPaused(false);
        Assert.True(audio.IsPlaying(music));
        audio.Stop(music);
        Assert.False(audio.IsPlaying(music));
        // Both handles play the same clip, so stopping one must leave the other running.
        Assert.True(audio.IsPlaying(other));
        audio.Stop(other);

        audio.PlayOneShot("unknown", 1f);
        audio.PlayOneShot("unknown", 1f);
        // Two plays of the same unknown name may log one message only, so a repeated sound cannot
        // flood the log.
        Assert.Single(log, l => l.Contains("'unknown'", StringComparison.Ordinal));
    }
}
