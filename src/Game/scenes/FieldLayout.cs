using System.Numerics;

namespace SprigoRecycle.Game.Scenes;

/// <summary>
/// Where things stand on the play field. The camera shows 9 x 16 world units (120 canvas pixels
/// per unit on the 1080 x 1920 canvas), centred so that the basket sits just above height 0 and
/// the items' resting height (-2) lies below the fail zone, behind the kind controls.
/// </summary>
public static class FieldLayout
{
    public const float PixelsPerUnit = 120f;
    public const float CanvasWidth = 1080f;
    public const float CanvasHeight = 1920f;
    public static readonly Vector2 CameraCenter = new(0f, 4f);
    public const float CameraHalfHeight = 8f;

    public static readonly Vector3 BasketPosition = new(0f, 0.5f, 0f);
    public static readonly Vector2 BasketSize = new(300f / 120f, 250f / 120f);
    /// <summary>The catch zone, relative to the basket: the basket's mouth.</summary>
    public static readonly Vector2 CatchZoneOffset = new(0f, 0.5f);
    public static readonly Vector2 CatchZoneSize = new(2.0f, 0.6f);
    /// <summary>The fail zone: a strip under the basket, wholly above the resting height -2.</summary>
    public static readonly Vector3 FailZonePosition = new(0f, -0.9f, 0f);
    public static readonly Vector2 FailZoneSize = new(9f, 0.4f);
    /// <summary>New items appear just under the streak bar, never on it (the bar's lower edge is at canvas y 251).</summary>
    public static readonly Vector3 SpawnerPosition = new(0f, 9.0f, 0f);
    public static readonly Vector2 ItemSize = new(160f / 120f, 160f / 120f);
    public static readonly Vector2 ItemZoneSize = new(0.9f, 0.9f);

    /// <summary>Canvas pixels (top-left origin, y down) of a world point.</summary>
    public static Vector2 WorldToCanvas(Vector3 world) => new(
        (world.X - CameraCenter.X) * PixelsPerUnit + CanvasWidth / 2f,
        (CameraCenter.Y - world.Y) * PixelsPerUnit + CanvasHeight / 2f);
}
