/*
 * Checks the sound manager's two volume channels, its music control and the synthesised clips.
 * Most tests start the whole game with a RecordingAudio in place of an output, then read what is
 * playing and which one-shots were sent. The Music setting drives "mainMusic", while SoundFX
 * drives the looping "waterfall" and the one-shot effects. The last two tests need no game and
 * examine the output of GameSounds directly.
 */
using SprigoRecycle.Game.Shell;
using SprigoRecycle.Game.Shell.Audio;

namespace SprigoRecycle.Game.Tests.Shell;

public class SoundTests
{
    [Fact]
    public void A_fresh_installation_creates_both_settings_at_half_and_plays_at_half_volume()
    {
        var game = ShellGame.Start();
        // The fallback of -1 differs from the expected values, so these lines pass only if the
        // start really stored the keys.
        Assert.Equal(0.5f, game.Services.Preferences.GetFloat("Music", -1f));
        Assert.Equal(0.5f, game.Services.Preferences.GetFloat("SoundFX", -1f));
        Assert.Equal(0, game.Services.Preferences.GetInt("ChangeYourName", -1));
        Assert.Equal(0.5f, game.Audio.Playing("mainMusic").Volume);
        Assert.Equal(0.5f, game.Audio.Playing("waterfall").Volume);
        Assert.True(game.Audio.Playing("waterfall").Loop);
        game.Sound.PlaySound(game.Sound.point);
        Assert.Equal(0.5f, game.Audio.OneShots[^1].volume);
    }

    [Fact]
    public void Stored_settings_reach_their_channels()
    {
        // The prepare callback runs before the world and its scenes exist, so the sound manager
        // finds these values already stored when it starts.
        var game = ShellGame.Start(prepare: s =>
        {
            s.Preferences.SetFloat("Music", 0.2f);
            s.Preferences.SetFloat("SoundFX", 0.8f);
        });
        Assert.Equal(0.2f, game.Audio.Playing("mainMusic").Volume);
        Assert.Equal(0.8f, game.Audio.Playing("waterfall").Volume);
        game.Sound.PlaySound(game.Sound.lifeUp);
        Assert.Equal(("lifeUp", 0.8f), (game.Audio.OneShots[^1].clip, game.Audio.OneShots[^1].volume));
        Assert.Equal(0.2f, game.Services.Preferences.GetFloat("Music"));
    }

    /// <summary>
    /// The two channels are moved separately: music at 0 leaves the waterfall at 0.5, and effects
    /// at 0 leave the music at 0.7. An effect played at zero is still sent to the output, with
    /// volume 0.
    /// </summary>
    [Fact]
    public void Effects_at_zero_silence_the_waterfall_and_music_at_zero_leaves_it()
    {
        var game = ShellGame.Start();
        game.Sound.SetMusicVolume(0f);
        Assert.Equal(0f, game.Audio.Playing("mainMusic").Volume);
        Assert.Equal(0.5f, game.Audio.Playing("waterfall").Volume);

        game.Sound.SetMusicVolume(0.7f);
        game.Sound.SetSoundFXVolume(0f);
        Assert.Equal(0f, game.Audio.Playing("waterfall").Volume);
        Assert.Equal(0.7f, game.Audio.Playing("mainMusic").Volume);
        game.Sound.PlaySound(game.Sound.point);
        Assert.Equal(0f, game.Audio.OneShots[^1].volume);
        // Moving a slider is heard at once; the stored setting changes only when saved.
        Assert.Equal(0.5f, game.Services.Preferences.GetFloat("SoundFX"));
    }

    [Fact]
    public void Several_effects_in_one_frame_all_sound()
    {
        var game = ShellGame.Start();
        // Starting the game may already have played effects, so only the entries after this count
        // are compared, in order of play.
        int before = game.Audio.OneShots.Count;
        game.Sound.PlaySound(game.Sound.point);
        game.Sound.PlaySound(game.Sound.lifeUp);
        game.Sound.PlaySound(game.Sound.newHighscore);
        Assert.Equal(new[] { "point", "lifeUp", "newHighscore" }, game.Audio.OneShots.Skip(before).Select(s => s.clip));
    }

    [Fact]
    public void The_menu_music_restarts_from_the_beginning_and_stops_on_request()
    {
        var game = ShellGame.Start();
        var first = game.Audio.Playing("mainMusic");
        game.Sound.PlayMainMenuMusic(true);
        // A restart shows as a new playing entry; the same entry would mean that the music had
        // simply carried on.
        Assert.NotSame(first, game.Audio.Playing("mainMusic"));
        game.Sound.PlayMainMenuMusic(false);
        Assert.False(game.Audio.IsPlayingClip("mainMusic"));
    }

    /// <summary>
    /// Both lists are sorted, so order does not matter, but a clip registered twice would make the
    /// lists differ. Reloading the main scene builds a new sound manager and must add no
    /// registrations.
    /// </summary>
    [Fact]
    public void The_clips_are_made_once_for_an_output_that_plays_them_and_never_for_a_silent_one()
    {
        var game = ShellGame.Start(prepare: s => ((RecordingAudio)s.Audio).AcceptsClips = true);
        Assert.Equal(GameSounds.ClipNames.OrderBy(n => n), game.Audio.Registrations.OrderBy(n => n));
        game.World.SceneManager.LoadScene(GameManager.MainScene);
        game.World.StepFrames(3);
        Assert.Equal(GameSounds.ClipNames.Length, game.Audio.Registrations.Count);

        var silent = ShellGame.Start();
        Assert.Empty(silent.Audio.Registrations);
    }

    [Fact]
    public void Every_clip_the_game_names_is_synthesised_as_a_readable_wav()
    {
        var clips = GameSounds.Build();
        var sound = new[] { "mainMusic", "waterfall", "point", "pointFail", "newHighscore", "lifeUp", "gameOver", "buttonRegular", "buttonPlay" }
            .Union(new SoundManager().pointSteps);
        // The names are compared in both directions: a named clip that is not built fails, and so
        // does a built clip that is not named. Union drops any step name that is already in the
        // list.
        Assert.Equal(sound.OrderBy(s => s), clips.Keys.OrderBy(s => s));
        foreach (var (name, wav) in clips)
        {
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
            // In a WAV file with a plain 44-byte header, the four bytes at offset 40 give the size
            // of the sample data, which must equal the rest of the file.
            int dataBytes = BitConverter.ToInt32(wav, 40);
            Assert.Equal(wav.Length - 44, dataBytes);
            Assert.True(dataBytes > 0, name);
        }
        // The effects are short; the loops are long enough not to drone.
        Assert.True(Seconds(clips["point"]) < 0.3);
        Assert.True(Seconds(clips["mainMusic"]) > 5);
        Assert.True(Seconds(clips["waterfall"]) > 2);
    }

    [Fact]
    public void The_looping_clips_join_without_a_click()
    {
        // When a clip loops, its last sample is followed by its first, so a large jump between
        // these two would be heard as a click.
        foreach (var synth in new[] { GameSounds.MainMusic(), GameSounds.Waterfall() })
        {
            var s = synth.Samples;
            Assert.True(MathF.Abs(s[^1] - s[0]) < 0.05f, $"seam jump {s[^1] - s[0]}");
        }
    }

    /// <summary>
    /// Counts two bytes per sample after the 44-byte header, so a file of 44 + 2 × SampleRate bytes
    /// lasts one second.
    /// </summary>
    private static double Seconds(byte[] wav) => (wav.Length - 44) / 2.0 / Synth.SampleRate;
}
