using System.Numerics;
using SprigoRecycle.Engine;

namespace SprigoRecycle.Game.Presentation;

/// <summary>A visiting critter: drifts towards the middle of the field and bobs up and down.</summary>
public class Drift : Component
{
    public float speed = 0.8f;
    public float bobHeight = 0.25f;

    private Vector3 start;
    private float age;
    private float direction = 1f;

    public override void Start()
    {
        start = transform.position;
        direction = start.X > 0f ? -1f : 1f;
        if (GetComponent<SpriteRenderer>() is { } sprite) sprite.flipX = direction < 0f;
    }

    public override void Update()
    {
        age += Time.deltaTime;
        transform.position = start + new Vector3(direction * speed * age, MathF.Sin(age * 5f) * bobHeight, 0f);
    }
}
