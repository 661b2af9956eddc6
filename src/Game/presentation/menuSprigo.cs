using SprigoRecycle.Engine;

namespace SprigoRecycle.Game.Presentation;

/// <summary>The menu's Sprigo: one of its celebrations every few seconds, never over another one.</summary>
public class menuSprigo : Component
{
    public const string CelebrateTrigger = "Celebrate", CelebrationInt = "Celebration", CelebrationTag = "celebration";

    public Animator? sprigo;
    public int celebrationsAmount = 2;
    public float celebrateEverySeconds = 5f;
    public float timer;

    public override void Awake() => sprigo ??= GetComponent<Animator>();

    public override void Update()
    {
        timer += Time.deltaTime;
        if (timer < celebrateEverySeconds) return;
        timer = 0f;
        if (sprigo is null || sprigo.GetCurrentAnimatorStateInfo(0).IsTag(CelebrationTag)) return;
        sprigo.SetInteger(CelebrationInt, Random.Range(0, celebrationsAmount));
        sprigo.SetTrigger(CelebrateTrigger);
    }

    /// <summary>
    /// The menu Sprigo's states: waiting, and its celebrations (a cheer and a wave) chosen by
    /// "Celebration" when "Celebrate" fires; a celebration plays once and Sprigo waits again.
    /// </summary>
    public static void BuildStates(Animator animator)
    {
        animator.AddState(CharacterStates.Idle);
        animator.AddState("Celebrate", CelebrationTag);
        animator.AddState("Celebrate0", CelebrationTag, CharacterStates.CelebrateSeconds, CharacterStates.Idle);
        animator.AddState("Celebrate1", CelebrationTag, CharacterStates.HelloSeconds, CharacterStates.Idle);
        animator.AddTriggerTransition(CharacterStates.Idle, "Celebrate", CelebrateTrigger);
        animator.AddIntTransition("Celebrate", "Celebrate1", CelebrationInt, AnimatorCompare.Equals, 1);
        animator.AddIntTransition("Celebrate", "Celebrate0", CelebrationInt, AnimatorCompare.NotEquals, 1);
    }

    /// <summary>The frames of the menu Sprigo's states.</summary>
    public static readonly CharacterClip[] Clips =
    {
        new(CharacterStates.Idle, "idle", 4, 4f, true),
        new("Celebrate", "idle", 4, 4f, true),
        new("Celebrate0", "celebrate", 10, 12f, false),
        new("Celebrate1", "hello", 9, 10f, false),
    };
}
