using System.Numerics;
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;

namespace SprigoRecycle.Game.Gameplay;

/// <summary>
/// The look of the tutorial's hand, driven by its animator: it taps (a small press and release)
/// while pointing, and fades out after the "Fade" trigger.
/// </summary>
public class TutorialHand : Component
{
    public const string MoveState = "Move";
    public const string PointState = "Point";
    public const string FadeState = "Fade";
    public const float FadeSeconds = 0.5f;

    public Animator? anim;
    public Image? image;
    public float tapPeriod = 0.8f;

    private float phase;

    public override void LateUpdate()
    {
        if (anim is null || image is null) return;
        var state = anim.GetCurrentAnimatorStateInfo();
        if (state.IsName(FadeState))
        {
            image.color = image.color.WithAlpha(Math.Clamp(1f - state.time / FadeSeconds, 0f, 1f));
            return;
        }
        float scale = 1f;
        if (state.IsName(PointState))
        {
            phase = (phase + Time.deltaTime / tapPeriod) % 1f;
            // A quick press in the first third of each period, then rest.
            scale = phase < 0.33f ? 1f - 0.12f * MathF.Sin(phase / 0.33f * MathF.PI) : 1f;
        }
        else
        {
            phase = 0f;
        }
        transform.localScale = new Vector3(scale, scale, 1f);
    }
}
