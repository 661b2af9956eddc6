using SprigoRecycle.Engine;
using SprigoRecycle.Game.Shell.Audio;

namespace SprigoRecycle.Game.Shell;

/// <summary>
/// The game's audio in three channels: the menu music, the looping waterfall and one-shot effects.
/// The music follows the "Music" setting, the waterfall and the effects the "SoundFX" setting.
/// </summary>
public class SoundManager : Component
{
    public const string MusicKey = "Music";
    public const string SoundFXKey = "SoundFX";
    public const float DefaultVolume = 0.5f;

    public string mainMusic = "mainMusic";
    public string waterfall = "waterfall";
    public string point = "point";
    /// <summary>The catch sound climbing a scale: step n plays after n × <see cref="catchesPerStep"/> catches in a row.</summary>
    public string[] pointSteps = { "point", "point_1", "point_2", "point_3", "point_4", "point_5", "point_6", "point_7" };
    public int catchesPerStep = 5;
    public string pointFail = "pointFail";
    public string newHighscore = "newHighscore";
    public string lifeUp = "lifeUp";
    public string gameOver = "gameOver";
    public string buttonRegular = "buttonRegular";
    public string buttonPlay = "buttonPlay";

    public AudioSource soundMusic = null!;
    public AudioSource soundWaterfall = null!;
    public AudioSource soundFX = null!;

    public override void Awake()
    {
        Managers.soundManager = this;
        if (GameSounds.EnsureRegistered(Services.Audio) is { } milliseconds)
            Log.Info($"Sounds synthesised in {milliseconds:0} ms");
        // Everything is set up here rather than in Start, so that the game manager's start (which
        // may stop the music at once for a run) always comes after the music began.
        soundMusic = AddComponent<AudioSource>();
        soundWaterfall = AddComponent<AudioSource>();
        soundFX = AddComponent<AudioSource>();

        var prefs = Services.Preferences;
        soundMusic.volume = prefs.GetFloat(MusicKey, DefaultVolume);
        soundWaterfall.volume = prefs.GetFloat(SoundFXKey, DefaultVolume);
        soundFX.volume = prefs.GetFloat(SoundFXKey, DefaultVolume);
        soundFX.playOnAwake = false;

        soundMusic.clip = mainMusic;
        soundMusic.loop = true;
        soundMusic.Play();
        soundWaterfall.clip = waterfall;
        soundWaterfall.loop = true;
        soundWaterfall.Play();
    }

    public override void OnDestroy()
    {
        if (Managers.soundManager == this) Managers.soundManager = null;
    }

    /// <summary>True starts the menu music from the beginning, false stops it.</summary>
    public void PlayMainMenuMusic(bool value)
    {
        if (value) soundMusic.Play();
        else soundMusic.Stop();
    }

    /// <summary>Plays a clip once on the effects channel; several may overlap.</summary>
    /// <summary>The catch sound for a streak of <paramref name="streak"/> catches: higher the longer it runs.</summary>
    public string PointFor(int streak)
    {
        if (pointSteps.Length == 0) return point;
        int step = catchesPerStep > 0 ? Math.Max(0, streak - 1) / catchesPerStep : 0;
        return pointSteps[Math.Min(step, pointSteps.Length - 1)];
    }

    public void PlaySound(string clip)
    {
        soundFX.PlayOneShot(clip);
    }

    public void SetMusicVolume(float volume) => soundMusic.volume = volume;

    /// <summary>The effects volume also governs the waterfall.</summary>
    public void SetSoundFXVolume(float volume)
    {
        soundFX.volume = volume;
        soundWaterfall.volume = volume;
    }
}
