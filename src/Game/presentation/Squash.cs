using System.Numerics;
using SprigoRecycle.Engine;

namespace SprigoRecycle.Game.Presentation;

/// <summary>A short squash-and-stretch of the object's scale, e.g. the basket on a catch.</summary>
public class Squash : Component
{
    public float duration = 0.18f;
    public Vector2 squashedScale = new(1.12f, 0.88f);

    private float elapsed = float.MaxValue;
    private Vector3 restScale = Vector3.One;

    public override void Awake() => restScale = transform.localScale;

    public void Play() => elapsed = 0f;

    public override void Update()
    {
        if (elapsed >= duration) return;
        elapsed += Time.deltaTime;
        float t = Math.Clamp(elapsed / duration, 0f, 1f);
        // Out and back: strongest at the start, springing back to rest.
        float k = (1f - t) * (1f - t);
        transform.localScale = new Vector3(
            restScale.X * (1f + (squashedScale.X - 1f) * k),
            restScale.Y * (1f + (squashedScale.Y - 1f) * k),
            restScale.Z);
    }
}
