using SprigoRecycle.Engine;

namespace SprigoRecycle.Game.Presentation;

/// <summary>A gentle rocking about the object's pivot (a tree in the breeze).</summary>
public class Sway : Component
{
    public float degrees = 2f;
    public float periodSeconds = 3.2f;
    /// <summary>Where in the period it starts (0..1), so neighbours do not rock in step.</summary>
    public float phase;

    private float clock;

    public override void Update()
    {
        clock += Time.deltaTime;
        if (clock > periodSeconds) clock -= periodSeconds;
        float angle = degrees * MathF.Sin((clock / periodSeconds + phase) * MathF.Tau);
        transform.localEulerAngles = new System.Numerics.Vector3(0f, 0f, angle);
    }
}
