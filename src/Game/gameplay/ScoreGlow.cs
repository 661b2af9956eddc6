using SprigoRecycle.Engine.UI;
using SprigoRecycle.Engine;
using SprigoRecycle.Game.Scenes;

namespace SprigoRecycle.Game.Gameplay;

/// <summary>Shows the score display's celebration states (a new best, a reached goal) as golden digits.</summary>
public class ScoreGlow : Component
{
    public Animator? animator;
    public Text? label;
    public Color celebrationColor = UiFactory.CounterDigits;

    private Color restColor = Color.white;

    public override void Awake()
    {
        if (label is not null) restColor = label.color;
    }

    public override void LateUpdate()
    {
        if (animator is null || label is null) return;
        label.color = animator.IsTag("Celebration") ? celebrationColor : restColor;
    }
}
