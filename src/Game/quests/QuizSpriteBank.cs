using SprigoRecycle.Engine;

namespace SprigoRecycle.Game.DailyQuests;

/// <summary>The quiz's pictures, set in the scene: check balls (a sprite and its tint) and Sprigo's faces.</summary>
public class QuizSpriteBank : Component
{
    public string ball_correct = "ui_round";
    public string ball_fail = "ui_round";
    public string ball_empty = "ui_round";
    public Color ball_correctTint = new(0.43f, 0.67f, 0.18f);
    public Color ball_failTint = new(0.91f, 0.3f, 0.24f);
    public Color ball_emptyTint = new(0.82f, 0.85f, 0.8f);
    public string sprigo_miss = "sprigo_miss";
    public string sprigo_score = "sprigo_score";
    public string sprigo_win = "sprigo_win";
    public string sprigo_wait = "sprigo_wait";
}
