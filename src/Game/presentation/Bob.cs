/*
 * Awake records the resting position and scale, and Update sets both afresh from one sine wave
 * around them, so the offsets never add up over time.
 */
using System.Numerics;
using SprigoRecycle.Engine;

namespace SprigoRecycle.Game.Presentation;

/// <summary>A gentle up-and-down float and breathing scale of a menu picture (real time).</summary>
public class Bob : Component
{
    public float height = 14f;
    public float period = 2.4f;
    public float breathe = 0.02f;
    public float phase;

    private Vector2 rest;
    private Vector3 restScale;
    private float age;

    public override void Awake()
    {
        if (transform is RectTransform rect) rest = rect.anchoredPosition;
        restScale = transform.localScale;
    }

    public override void Update()
    {
        age += Time.unscaledDeltaTime;
        // Phase counts in whole cycles, so 0.25 starts a quarter turn ahead. With the defaults,
        // age 0.6 gives w = 1: y moves by -14 and the scale is 1.02.
        float w = MathF.Sin((age / period + phase) * 2f * MathF.PI);
        if (transform is RectTransform rect) rect.anchoredPosition = rest + new Vector2(0f, -height * w);
        float s = 1f + breathe * w;
        transform.localScale = new Vector3(restScale.X * s, restScale.Y * s, restScale.Z);
    }
}
