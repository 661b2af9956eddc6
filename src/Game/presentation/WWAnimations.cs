using System.Numerics;
using SprigoRecycle.Engine;

namespace SprigoRecycle.Game.Presentation;

/// <summary>
/// One walking waste villain: waddles in from the side to its spot, stands grumbling, and waddles
/// off the other way after its "Exit". Its animator's states say which.
/// </summary>
public class WWAnimations : Component
{
    public const string Walk = "Walk", Stand = "Stand", Leaving = "Exit";

    public Animator? anim;
    /// <summary>How far beside its spot (world units) it comes from and walks off to.</summary>
    public float walkIn = -3f, walkOut = 6f;
    public float speed = 2.4f;

    private Vector3 home;
    private bool placed;

    public override void Awake()
    {
        anim ??= GetComponentInChildren<Animator>();
        home = transform.localPosition;
    }

    public override void OnEnable()
    {
        if (anim is null || anim.IsName(Leaving)) return;
        transform.localPosition = home + new Vector3(walkIn, 0f, 0f);
        anim.Play(Walk);
        placed = true;
    }

    public void Exit() => anim?.SetTrigger(Leaving);

    public override void Update()
    {
        if (anim is null || !placed) return;
        var p = transform.localPosition;
        float dt = Time.deltaTime;
        if (anim.IsName(Walk))
        {
            p.X = MathF.Min(home.X, p.X + speed * dt);
            if (p.X >= home.X) anim.Play(Stand);
        }
        else if (anim.IsName(Leaving)) p.X += speed * 1.3f * dt;
        // a waddle: a small hop while walking, a slow sway while standing
        float t = (float)Time.time;
        bool walking = !anim.IsName(Stand);
        p.Y = home.Y + (walking ? MathF.Abs(MathF.Sin(t * 9f)) * 0.12f : 0f);
        transform.localPosition = p;
        transform.localEulerAngles = new Vector3(0f, 0f, walking ? MathF.Sin(t * 9f) * 6f : MathF.Sin(t * 1.7f) * 2f);
    }

    /// <summary>The villain's three states: walking in, standing, walking off.</summary>
    public static void BuildStates(Animator animator)
    {
        animator.AddState(Stand);
        animator.AddState(Walk);
        animator.AddState(Leaving);
        animator.AddTriggerTransition(Stand, Leaving, Leaving);
        animator.AddTriggerTransition(Walk, Leaving, Leaving);
    }
}
