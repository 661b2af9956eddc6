/*
 * Eases the object's scale to full size in real time whenever its animator changes state: Awake
 * registers the states and subscribes Enter, which picks the starting scale and restarts the clock
 * that Update runs on.
 */
using System.Numerics;
using SprigoRecycle.Engine;

namespace SprigoRecycle.Game.Presentation;

/// <summary>A mark's appearance when its animator enters "Pop" (grows in) or "Stamp" (lands from large).</summary>
public class MarkPop : Component
{
    public const string Pop = "Pop";
    public const string Stamp = "Stamp";
    public float seconds = 0.25f;

    /// <summary>
    /// Starts out as finished, so Update leaves the scale alone until a state change.
    /// </summary>
    private float elapsed = float.MaxValue;
    private float from = 1f;
    private Action<string>? onState;

    public override void Awake()
    {
        onState = Enter;
        var animator = GetComponent<Animator>();
        if (animator is null) return;
        animator.AddState("Idle");
        animator.AddState(Pop);
        animator.AddState(Stamp);
        animator.stateChanged += onState;
    }

    private void Enter(string state)
    {
        from = state == Stamp ? 1.7f : state == Pop ? 0.4f : 1f;
        elapsed = 0f;
    }

    public override void Update()
    {
        if (elapsed >= seconds) return;
        elapsed += Time.unscaledDeltaTime;
        float t = Math.Clamp(elapsed / seconds, 0f, 1f);
        // Fast first, then slowing: halfway through a stamp the scale is 1.7 - 0.7 × 0.75 = 1.175.
        float s = from + (1f - from) * (1f - (1f - t) * (1f - t));
        transform.localScale = new Vector3(s, s, 1f);
    }
}
