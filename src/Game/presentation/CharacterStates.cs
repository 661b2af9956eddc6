using SprigoRecycle.Engine;

namespace SprigoRecycle.Game.Presentation;

/// <summary>
/// The state machine of the character beside the basket: waiting, a celebration that never
/// interrupts a shock or another celebration, a shock at a miss, the wilted pose held while
/// "Death" is set, standing up again when it clears, the greeting, and leaving when replaced.
/// </summary>
public static class CharacterStates
{
    public const string Idle = "Idle";
    public const string Celebrate = "Celebrate";
    public const string Hello = "Hello";
    public const string Shock = "Shock";
    public const string Death = "Death";
    public const string Revive = "Revive";
    public const string Leaving = "Leaving";
    public const string CelebrationTag = "Celebration";
    public const string LeavingTag = "Leaving";

    public const string CelebrateTrigger = "Celebrate";
    public const string ShockTrigger = "Shock";
    public const string LeavingTrigger = "Leaving";
    public const string DeathBool = "Death";

    /// <summary>Seconds of each timed state; the frame clips are drawn to fill them.</summary>
    public const float CelebrateSeconds = 10 / 12f, HelloSeconds = 9 / 10f, ShockSeconds = 6 / 8f, ReviveSeconds = 4 / 10f;

    public static void Build(Animator animator)
    {
        animator.AddState(Idle);
        animator.AddState(Celebrate, CelebrationTag, CelebrateSeconds, Idle);
        animator.AddState(Hello, "", HelloSeconds, Idle);
        animator.AddState(Shock, "", ShockSeconds, Idle);
        animator.AddState(Death);
        animator.AddState(Revive, "", ReviveSeconds, Idle);
        animator.AddState(Leaving, LeavingTag);

        // Leaving wins over everything; the wilted pose over the reactions.
        foreach (var from in new[] { Idle, Celebrate, Hello, Shock, Death, Revive })
            animator.AddTriggerTransition(from, Leaving, LeavingTrigger);
        foreach (var from in new[] { Idle, Celebrate, Hello, Shock, Revive })
            animator.AddBoolTransition(from, Death, DeathBool, true);
        animator.AddBoolTransition(Death, Revive, DeathBool, false);
        foreach (var from in new[] { Idle, Celebrate, Hello, Revive })
            animator.AddTriggerTransition(from, Shock, ShockTrigger);
        foreach (var from in new[] { Idle, Hello, Revive })
            animator.AddTriggerTransition(from, Celebrate, CelebrateTrigger);
    }
}
