/*
 * Show restarts a clock and activates the object, and Update derives scale and opacity from that
 * clock until the time is up and the object is hidden again.
 */
using System.Numerics;
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;

namespace SprigoRecycle.Game.Presentation;

/// <summary>A short announcement across the field ("NEW BEST!"), popping in and fading out.</summary>
public class Banner : Component
{
    public Text? label;
    public float duration = 1.6f;

    private float elapsed = float.MaxValue;
    private Color color = Color.white;

    public override void Awake()
    {
        label ??= GetComponent<Text>();
        if (label is not null) color = label.color;
        gameObject.SetActive(false);
    }

    public void Show(string text)
    {
        if (label is not null) label.text = text;
        elapsed = 0f;
        gameObject.SetActive(true);
    }

    public override void Update()
    {
        if (elapsed >= duration) return;
        elapsed += Time.deltaTime;
        float k = Math.Clamp(elapsed / duration, 0f, 1f);
        float grow = Math.Min(1f, k * 8f);
        // The sine term lifts the scale slightly past 1 before it settles there at k = 1/8, which
        // is 0.2 s of the default 1.6 s.
        float s = 0.8f + 0.2f * grow + 0.08f * MathF.Sin(grow * MathF.PI);
        transform.localScale = new Vector3(s, s, 1f);
        // Opaque for three quarters of the duration, then linear: k = 0.875 gives half opacity.
        if (label is not null) label.color = color.WithAlpha(k < 0.75f ? 1f : 1f - (k - 0.75f) * 4f);
        if (k >= 1f) gameObject.SetActive(false);
    }
}
