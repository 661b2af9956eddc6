using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;

namespace SprigoRecycle.Game.Presentation;

/// <summary>
/// Scrolls a raw image's texture: its offset is <see cref="directionalSpeed"/> × the time since the
/// start, kept within the repeating part of the picture (a picture holding its pattern twice shows
/// half of itself, so the offset wraps at one half).
/// </summary>
public class MovingTexture : Component
{
    public RawImage? m_material;
    /// <summary>Texture units a second.</summary>
    public System.Numerics.Vector2 directionalSpeed;
    /// <summary>The width and height of the repeating part in texture units.</summary>
    public float repeat = 0.5f;

    public override void Awake() => m_material ??= GetComponent<RawImage>();

    public override void LateUpdate()
    {
        if (m_material is null) return;
        float t = (float)Time.time;
        var uv = m_material.uvRect;
        m_material.uvRect = new RectF(Wrap(directionalSpeed.X * t), Wrap(directionalSpeed.Y * t), uv.width, uv.height);
    }

    private float Wrap(float offset)
    {
        if (repeat <= 0f) return offset;
        offset %= repeat;
        return offset < 0f ? offset + repeat : offset;
    }
}
