using SprigoRecycle.Engine;

namespace SprigoRecycle.Game.Shell;

/// <summary>
/// The game's effects channel. The clips are names the audio service knows; music, the
/// ambient loop and the volume settings join with the options panel.
/// </summary>
public class SoundManager : Component
{
    public string point = "point";
    public string pointFail = "pointFail";
    public string newHighscore = "newHighscore";
    public string lifeUp = "lifeUp";
    public string gameOver = "gameOver";
    public string buttonRegular = "buttonRegular";
    public string buttonPlay = "buttonPlay";

    public float soundFXVolume = 0.5f;

    public override void Awake()
    {
        Managers.soundManager = this;
    }

    public override void OnDestroy()
    {
        if (Managers.soundManager == this) Managers.soundManager = null;
    }

    /// <summary>Plays a clip once on the effects channel; several may overlap.</summary>
    public void PlaySound(string clip)
    {
        Services.Audio.PlayOneShot(clip, soundFXVolume);
    }
}
