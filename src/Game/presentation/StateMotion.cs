using System.Numerics;
using SprigoRecycle.Engine;

namespace SprigoRecycle.Game.Presentation;

/// <summary>
/// Moves a sprite while its animator is in one state: a drift (world units a second), a spin
/// (degrees a second) and a fade (alpha a second); outside it, a gentle bob. How the menu's
/// rocks roll away and Smogglor drifts off.
/// </summary>
public class StateMotion : Component
{
    public Animator? anim;
    public SpriteRenderer? sprite;
    public string state = "";
    public Vector2 velocity;
    public float spin;
    public float fade;
    public float bobHeight;
    public float bobPeriod = 2.5f;

    private Vector3 home;
    private float clock;

    public override void Awake()
    {
        anim ??= GetComponent<Animator>();
        sprite ??= GetComponent<SpriteRenderer>();
        home = transform.localPosition;
    }

    public override void Update()
    {
        if (anim is null) return;
        float dt = Time.deltaTime;
        clock += dt;
        if (anim.IsName(state))
        {
            transform.localPosition += new Vector3(velocity * dt, 0f);
            if (spin != 0f) transform.localEulerAngles += new Vector3(0f, 0f, spin * dt);
            if (fade != 0f && sprite is not null) sprite.color = sprite.color.WithAlpha(Math.Clamp(sprite.color.a - fade * dt, 0f, 1f));
            return;
        }
        if (bobHeight > 0f)
            transform.localPosition = home + new Vector3(0f, MathF.Sin(clock / bobPeriod * MathF.Tau) * bobHeight, 0f);
    }
}
