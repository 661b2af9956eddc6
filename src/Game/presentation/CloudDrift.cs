using System.Numerics;
using SprigoRecycle.Engine;

namespace SprigoRecycle.Game.Presentation;

/// <summary>A cloud drifting sideways across the sky; past <see cref="maxX"/> it comes back in at <see cref="minX"/>.</summary>
public class CloudDrift : Component
{
    /// <summary>World units a second.</summary>
    public float speed = 0.12f;
    public float minX = -7f;
    public float maxX = 7f;

    public override void Update()
    {
        var p = transform.localPosition;
        p.X += speed * Time.deltaTime;
        if (p.X > maxX) p.X = minX + (p.X - maxX);
        transform.localPosition = p;
    }
}
