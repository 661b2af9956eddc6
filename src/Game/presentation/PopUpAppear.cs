using System.Numerics;
using SprigoRecycle.Engine;

namespace SprigoRecycle.Game.Presentation;

/// <summary>
/// Each time the dialog is shown it scales in from <see cref="startScale"/> with a slight
/// overshoot, in real time (dialogs also open while the game is paused).
/// </summary>
public class PopUpAppear : Component
{
    public float duration = 0.2f;
    public float startScale = 0.8f;
    /// <summary>How far past full size the dialog swings before it settles (a back-out curve).</summary>
    public float overshoot = 1.70158f;

    private float elapsed;

    public bool Playing => elapsed < duration;

    public override void OnEnable()
    {
        elapsed = 0f;
        Apply(0f);
    }

    public override void Update()
    {
        if (elapsed >= duration) return;
        elapsed += Time.unscaledDeltaTime;
        Apply(Math.Clamp(elapsed / duration, 0f, 1f));
    }

    /// <summary>The scale at progress <paramref name="t"/> (0..1): starts at the start scale, ends at 1.</summary>
    public float ScaleAt(float t)
    {
        float u = t - 1f;
        float backOut = 1f + u * u * ((overshoot + 1f) * u + overshoot);
        return startScale + (1f - startScale) * backOut;
    }

    private void Apply(float t)
    {
        float s = ScaleAt(t);
        transform.localScale = new Vector3(s, s, 1f);
    }
}
