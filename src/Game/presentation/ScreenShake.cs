using System.Numerics;
using SprigoRecycle.Engine;
using SprigoRecycle.Game.Scenes;

namespace SprigoRecycle.Game.Presentation;

/// <summary>Shakes the camera a few pixels for a moment (a miss). The pattern is fixed, not random,
/// so presentation never draws from the game's random source.</summary>
public class ScreenShake : Component
{
    public float duration = 0.15f;
    /// <summary>Amplitude in world units (4 canvas pixels).</summary>
    public float amplitude = 4f / FieldLayout.PixelsPerUnit;

    private float elapsed = float.MaxValue;
    private Vector3 restPosition;

    public override void Awake() => restPosition = transform.localPosition;

    public void Shake() => elapsed = 0f;

    public override void Update()
    {
        if (elapsed >= duration) return;
        elapsed += Time.deltaTime;
        if (elapsed >= duration)
        {
            transform.localPosition = restPosition;
            return;
        }
        float phase = elapsed * 90f;
        transform.localPosition = restPosition + new Vector3(MathF.Sin(phase) * amplitude, MathF.Cos(phase * 1.3f) * amplitude, 0f);
    }
}
