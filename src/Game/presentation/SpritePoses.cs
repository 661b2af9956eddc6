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

    /// <summary>Wears another character: its poses are <paramref name="model"/> + "_wait", "_score" and so on.</summary>
    public void SetCharacter(string model)
    {
        if (string.IsNullOrEmpty(model)) return;
        string[] names = { "wait", "score", "miss", "win", "hello", "death" };
        var worn = new string[names.Length];
        for (int i = 0; i < names.Length; i++) worn[i] = model + "_" + names[i];
        int shown = spriteRenderer is null ? -1 : Array.IndexOf(sprites, spriteRenderer.sprite);
        sprites = worn;
        if (shown >= 0 && spriteRenderer is not null) spriteRenderer.sprite = sprites[shown];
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
