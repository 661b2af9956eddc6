using SprigoRecycle.Engine;

namespace SprigoRecycle.Game.Presentation;

/// <summary>
/// Sprigo beside the basket, shown in one pose at a time: a reaction pose for a moment, then
/// back to waiting (or held, as the wilted pose at game over).
/// </summary>
public class SpritePoses : Component
{
    public enum Pose { Wait, Score, Miss, Win, Hello, Death }

    public SpriteRenderer? spriteRenderer;
    public string[] sprites = { "sprigo_wait", "sprigo_score", "sprigo_miss", "sprigo_win", "sprigo_hello", "sprigo_death" };
    public float reactionSeconds = 0.6f;

    private float left;
    private bool held;

    public override void Awake()
    {
        spriteRenderer ??= GetComponent<SpriteRenderer>();
        Set(Pose.Hello);
        left = 1.2f;
    }

    /// <summary>Shows a reaction for a moment; a miss is not replaced by a catch pose until it is over.</summary>
    public void Show(Pose pose)
    {
        if (held) return;
        if (pose == Pose.Score && left > 0f && spriteRenderer?.sprite == sprites[(int)Pose.Miss]) return;
        Set(pose);
        left = reactionSeconds;
    }

    public void Hold(Pose pose)
    {
        held = true;
        Set(pose);
    }

    public void Release(Pose pose)
    {
        held = false;
        Show(pose);
    }

    public override void Update()
    {
        if (held || left <= 0f) return;
        left -= Time.deltaTime;
        if (left <= 0f) Set(Pose.Wait);
    }

    private void Set(Pose pose)
    {
        if (spriteRenderer is not null) spriteRenderer.sprite = sprites[(int)pose];
    }
}
