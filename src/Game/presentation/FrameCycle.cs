/*
 * Update keeps a clock within one pass through the frames and turns it into an index.
 */
using SprigoRecycle.Engine;

namespace SprigoRecycle.Game.Presentation;

/// <summary>Cycles a sprite through a set of frames at a steady rate (the waterfall's shimmer).</summary>
public class FrameCycle : Component
{
    public string[] frames = Array.Empty<string>();
    public float framesPerSecond = 8f;
    public SpriteRenderer? spriteRenderer;

    private float clock;

    public override void Awake() => spriteRenderer ??= GetComponent<SpriteRenderer>();

    public override void Update()
    {
        if (spriteRenderer is null || frames.Length == 0) return;
        clock += Time.deltaTime;
        float cycle = frames.Length / framesPerSecond;
        // Subtracting whole cycles keeps the remainder after a long step: 4 frames at 8 a second
        // last 0.5 s, so 1.3 becomes 0.3 and shows frame 2.
        if (clock >= cycle) clock -= cycle * MathF.Floor(clock / cycle);
        // The cap covers rounding at the very end of a cycle.
        var frame = frames[Math.Min(frames.Length - 1, (int)(clock * framesPerSecond))];
        if (!ReferenceEquals(spriteRenderer.sprite, frame)) spriteRenderer.sprite = frame;
    }
}
