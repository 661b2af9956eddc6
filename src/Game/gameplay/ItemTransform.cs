using System.Numerics;
using SprigoRecycle.Engine;

namespace SprigoRecycle.Game.Gameplay;

/// <summary>
/// The visible part of an item: one of several models chosen once, a random starting tilt, a
/// spin and a shrink as the item sinks into the basket. The spin turns the picture in the screen's
/// plane (a flat picture turned about its up axis goes edge-on into a thin sliver) and follows game
/// time, so it stands still while the game is paused or counting down.
/// </summary>
public class ItemTransform : Component
{
    public GameObject[] models = Array.Empty<GameObject>();
    public Vector3 minRange;
    public Vector3 maxRange;
    /// <summary>Spin in degrees per 60th of a second of game time.</summary>
    public float degrees;
    public float maxPosY;
    public float minPosY;
    public float minSize = 1f;

    private Quaternion randomRotation = Quaternion.Identity;
    private float spun;
    private Transform? itemTransform;
    private bool lookChosen;

    public override void OnEnable()
    {
        if (lookChosen) return;
        lookChosen = true;
        itemTransform = transform.parent;
        if (models.Length > 1)
        {
            foreach (var model in models) model.SetActive(false);
            models[Random.Range(0, models.Length)].SetActive(true);
        }
        var euler = new Vector3(
            Random.Range(minRange.X, maxRange.X),
            Random.Range(minRange.Y, maxRange.Y),
            Random.Range(minRange.Z, maxRange.Z));
        randomRotation = Vector3Ext.Euler(euler);
        transform.localRotation = randomRotation;
    }

    public override void LateUpdate()
    {
        spun = (spun + degrees * 60f * Time.deltaTime) % 360f;
        transform.localRotation = Quaternion.Concatenate(randomRotation, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, spun * MathF.PI / 180f));
        if (itemTransform is null || maxPosY <= minPosY) return;
        if (itemTransform.position.Y < maxPosY)
        {
            float fraction = Math.Clamp(Math.Abs(transform.position.Y - maxPosY) / (maxPosY - minPosY), 0f, 1f);
            float size = 1f + (minSize - 1f) * fraction;
            transform.localScale = new Vector3(size, size, size);
        }
    }
}
