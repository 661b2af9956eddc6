using System.Numerics;

namespace SprigoRecycle.Engine;

/// <summary>
/// A world-space sprite: the host resolves <see cref="sprite"/> (a name) to a texture and draws it
/// centred on the object, <see cref="size"/> world units large before the object's scale.
/// Drawn in order of <see cref="sortingOrder"/>, then z (larger z further back, drawn first), then hierarchy.
/// </summary>
public class SpriteRenderer : Component
{
    public string? sprite;
    public Color color = Color.white;
    public Vector2 size = Vector2.One;
    public bool flipX;
    public bool flipY;
    public int sortingOrder;
    /// <summary>Hidden without disabling the component.</summary>
    public bool visible = true;
}

/// <summary>
/// The orthographic 2D camera: it looks at its object's x/y, <see cref="orthographicSize"/> world
/// units from the centre to the top edge. The first enabled camera becomes the world's main camera.
/// </summary>
public class Camera2D : Component
{
    public float orthographicSize = 5f;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f);

    public Vector2 center => new(transform.position.X, transform.position.Y);

    /// <summary>Maps a world point to normalised viewport coordinates (0..1, y down) for a screen of the given aspect (width / height).</summary>
    public Vector2 WorldToViewport(Vector3 world, float aspect)
    {
        var c = center;
        float halfW = orthographicSize * aspect;
        return new Vector2((world.X - c.X) / (2 * halfW) + 0.5f, 0.5f - (world.Y - c.Y) / (2 * orthographicSize));
    }

    internal override void EngineEnable()
    {
        World.MainCamera ??= this;
    }

    internal override void EngineDisable()
    {
        if (World.MainCamera == this) World.MainCamera = null;
    }
}
