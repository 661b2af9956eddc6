using SprigoRecycle.Engine;

namespace SprigoRecycle.Game.Store;

/// <summary>Turns its object at −200 degrees a second while shown (a wait for the backend).</summary>
public class Spinner : Component
{
    public float rotateSpeed = -200f;

    public override void Update() => transform.Rotate(0f, 0f, rotateSpeed * Time.unscaledDeltaTime);
}
