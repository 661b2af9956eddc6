using System.Numerics;
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;

namespace SprigoRecycle.Game.Presentation;

/// <summary>
/// A button that squashes while pressed (wider and flatter) and springs back with a little wobble
/// when released. Runs in real time so it also works on the pause card.
/// </summary>
public class PressSquash : Component, IPointerDownHandler, IPointerUpHandler
{
    public Vector2 pressedScale = new(1.08f, 0.88f);
    public float speed = 22f;

    private Vector3 rest = Vector3.One;
    private Vector2 current = Vector2.One;
    private Vector2 velocity;
    private bool held;

    public override void Awake()
    {
        rest = transform.localScale;
        // The button's own uniform press scale would fight this one.
        if (GetComponent<Button>() is { } button) button.pressedScale = 1f;
    }

    public override void OnDisable()
    {
        held = false;
        current = Vector2.One;
        velocity = Vector2.Zero;
        transform.localScale = rest;
    }

    public void OnPointerDown(PointerEventData eventData) => held = true;
    public void OnPointerUp(PointerEventData eventData) => held = false;

    public override void Update()
    {
        var target = held ? pressedScale : Vector2.One;
        float dt = Math.Min(Time.unscaledDeltaTime, 0.05f);
        // A lightly damped spring towards the target.
        var accel = (target - current) * (speed * speed) - velocity * (speed * 0.9f);
        velocity += accel * dt;
        current += velocity * dt;
        if (!held && Vector2.DistanceSquared(current, Vector2.One) < 1e-6f && velocity.LengthSquared() < 1e-4f)
        {
            current = Vector2.One;
            velocity = Vector2.Zero;
        }
        transform.localScale = new Vector3(rest.X * current.X, rest.Y * current.Y, rest.Z);
    }
}
