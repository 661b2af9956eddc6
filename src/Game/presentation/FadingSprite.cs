/*
 * The sprite stays hidden until Play restarts the clock, after which Update fades it and hides it
 * at the end of the duration.
 */
using SprigoRecycle.Engine;

namespace SprigoRecycle.Game.Presentation;

/// <summary>A world sprite that appears and fades out (the splat of a missed item).</summary>
public class FadingSprite : Component
{
    public SpriteRenderer? spriteRenderer;
    public float duration = 0.5f;

    /// <summary>
    /// Starting at the maximum keeps Update idle until the first Play.
    /// </summary>
    private float elapsed = float.MaxValue;

    public override void Awake()
    {
        spriteRenderer ??= GetComponent<SpriteRenderer>();
        if (spriteRenderer is not null) spriteRenderer.visible = false;
    }

    public void Play()
    {
        elapsed = 0f;
        if (spriteRenderer is not null) spriteRenderer.visible = true;
    }

    public override void Update()
    {
        if (elapsed >= duration || spriteRenderer is null) return;
        elapsed += Time.deltaTime;
        float t = Math.Clamp(elapsed / duration, 0f, 1f);
        // The squared time holds the sprite visible early and drops it late: halfway through,
        // opacity is still 0.75.
        spriteRenderer.color = spriteRenderer.color.WithAlpha(1f - t * t);
        if (t >= 1f) spriteRenderer.visible = false;
    }
}
