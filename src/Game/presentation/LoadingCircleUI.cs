using SprigoRecycle.Engine;

namespace SprigoRecycle.Game.Presentation;

/// <summary>A waiting mark: turns about the axis out of the screen at <see cref="rotateSpeed"/> degrees a second.</summary>
public class LoadingCircleUI : Component
{
    public float rotateSpeed = -200f;

    public override void Update() => transform.Rotate(0f, 0f, rotateSpeed * Time.unscaledDeltaTime);
}
