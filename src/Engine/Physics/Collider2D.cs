using System.Numerics;

namespace SprigoRecycle.Engine;

/// <summary>
/// A 2D zone in world units: a box (<see cref="size"/>, <see cref="offset"/>) or, when
/// <see cref="radius"/> is above 0, a circle. Scaled by the object's lossy scale; rotation is ignored.
/// Pairs where at least one collider is a trigger report OnTriggerEnter2D once per entry.
/// </summary>
public class Collider2D : Component
{
    internal int _id;
    internal int _index = -1;

    public Vector2 size = Vector2.One;
    public Vector2 offset;
    /// <summary>Circle radius; 0 means the collider is a box.</summary>
    public float radius;
    public bool isTrigger = true;

    /// <summary>World-space centre of the zone.</summary>
    public Vector2 worldCenter
    {
        get
        {
            var p = transform.position;
            var s = transform.lossyScale;
            return new Vector2(p.X + offset.X * s.X, p.Y + offset.Y * s.Y);
        }
    }

    /// <summary>World-space bounds (for a circle, its bounding square).</summary>
    public RectF bounds
    {
        get
        {
            var c = worldCenter;
            var s = transform.lossyScale;
            if (radius > 0f)
            {
                float r = WorldRadius(s);
                return new RectF(c.X - r, c.Y - r, 2 * r, 2 * r);
            }
            float w = MathF.Abs(size.X * s.X), h = MathF.Abs(size.Y * s.Y);
            return new RectF(c.X - w / 2, c.Y - h / 2, w, h);
        }
    }

    internal float WorldRadius(Vector3 s) => radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));

    public bool Overlaps(Collider2D other)
    {
        if (radius > 0f && other.radius > 0f)
        {
            float r = WorldRadius(transform.lossyScale) + other.WorldRadius(other.transform.lossyScale);
            return Vector2.DistanceSquared(worldCenter, other.worldCenter) <= r * r;
        }
        if (radius > 0f) return CircleBox(worldCenter, WorldRadius(transform.lossyScale), other.bounds);
        if (other.radius > 0f) return CircleBox(other.worldCenter, other.WorldRadius(other.transform.lossyScale), bounds);
        var a = bounds;
        var b = other.bounds;
        return a.x <= b.xMax && b.x <= a.xMax && a.y <= b.yMax && b.y <= a.yMax;
    }

    private static bool CircleBox(Vector2 c, float r, RectF box)
    {
        float nx = Math.Clamp(c.X, box.x, box.xMax);
        float ny = Math.Clamp(c.Y, box.y, box.yMax);
        float dx = c.X - nx, dy = c.Y - ny;
        return dx * dx + dy * dy <= r * r;
    }

    internal override void EngineEnable() => World.Triggers.Add(this);
    internal override void EngineDisable() => World.Triggers.Remove(this);
}

/// <summary>A box zone (the plain <see cref="Collider2D"/> with its default shape).</summary>
public class BoxCollider2D : Collider2D { }

/// <summary>A circle zone.</summary>
public class CircleCollider2D : Collider2D
{
    public CircleCollider2D() => radius = 0.5f;
}
