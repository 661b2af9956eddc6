using System.Numerics;
using SprigoRecycle.Engine.UI;
using SprigoRecycle.Engine;
using SprigoRecycle.Game.Presentation;

namespace SprigoRecycle.Game.Gameplay;

/// <summary>
/// What the player sees and feels at the moments of a run: the basket squashes and a "+1" rises
/// on a catch, the item splats, the screen shakes and the life icon cracks on a miss. The scene
/// binds these to the basket's hooks; the game logic does not know they exist.
/// </summary>
public class FieldFeedback : Component
{
    public Squash? basketSquash;
    public Squash? scoreBump;
    public FloatingTexts? floatingTexts;
    public FadingSprite? splat;
    public ScreenShake? shake;
    public LifeIcon? lifeIcon;
    public Banner? banner;
    /// <summary>The announcement of a reached event stage goal, apart from the best-score banner.</summary>
    public Banner? goalBanner;
    public friendSpawner? friends;
    public SpritePoses? character;
    /// <summary>Whether a catch counts now (the tutorial's catches do not): the "+1" shows only then.</summary>
    public ScoreManager? score;
    /// <summary>Where the "+1" starts, in the canvas's anchored pixels.</summary>
    public Vector2 plusOnePosition;

    public void OnCatch()
    {
        basketSquash?.Play();
        if (score is null || score.canScore)
        {
            scoreBump?.Play();
            floatingTexts?.Show("+1", plusOnePosition);
        }
        character?.Show(SpritePoses.Pose.Score);
    }

    public void OnMiss()
    {
        splat?.Play();
        shake?.Shake();
        lifeIcon?.Crack();
        character?.Show(SpritePoses.Pose.Miss);
    }

    public void OnBonusLife()
    {
        lifeIcon?.Bump();
        character?.Show(SpritePoses.Pose.Win);
    }

    public void OnHighscore()
    {
        banner?.Show("NEW BEST!");
        // A friend comes to cheer a new best score (once a run, so play itself makes nothing new).
        friends?.SpawnFriend();
        character?.Show(SpritePoses.Pose.Win);
    }

    public void OnGoal()
    {
        goalBanner?.Show("STAGE GOAL REACHED!");
        character?.Show(SpritePoses.Pose.Win);
    }

    public void OnGameOver() => character?.Hold(SpritePoses.Pose.Death);

    public void OnRevive() => character?.Release(SpritePoses.Pose.Hello);
}
