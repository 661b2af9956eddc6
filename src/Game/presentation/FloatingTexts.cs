/*
 * Awake hides the texts and sizes the parallel arrays that hold each one's clock, origin and
 * colour under the same index. Show takes the next text in turn and restarts its clock, and Update
 * moves and fades those whose clock is still running.
 */
using System.Numerics;
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;

namespace SprigoRecycle.Game.Presentation;

/// <summary>A few reusable texts that float up and fade ("+1" over the basket on a catch).</summary>
public class FloatingTexts : Component
{
    public Text[] texts = Array.Empty<Text>();
    public float duration = 0.7f;
    public float rise = 150f;

    private float[] elapsed = Array.Empty<float>();
    private Vector2[] origins = Array.Empty<Vector2>();
    private Color[] colors = Array.Empty<Color>();
    private int next;

    public override void Awake()
    {
        // The arrays get their length here, so texts must be filled before Awake and not grow
        // later.
        elapsed = new float[texts.Length];
        origins = new Vector2[texts.Length];
        colors = new Color[texts.Length];
        for (int i = 0; i < texts.Length; i++)
        {
            elapsed[i] = float.MaxValue;
            colors[i] = texts[i].color;
            texts[i].gameObject.SetActive(false);
        }
    }

    /// <summary>Shows <paramref name="text"/> rising from <paramref name="anchoredPosition"/>.</summary>
    public void Show(string text, Vector2 anchoredPosition)
    {
        if (texts.Length == 0) return;
        // Slots are reused in rotation, so when all are busy the one shown longest ago is cut
        // short.
        int i = next;
        next = (next + 1) % texts.Length;
        var t = texts[i];
        t.text = text;
        t.color = colors[i];
        origins[i] = anchoredPosition;
        elapsed[i] = 0f;
        if (t.rectTransform is { } rt) rt.anchoredPosition = anchoredPosition;
        t.gameObject.SetActive(true);
    }

    public override void Update()
    {
        for (int i = 0; i < texts.Length; i++)
        {
            if (elapsed[i] >= duration) continue;
            elapsed[i] += Time.deltaTime;
            float k = Math.Clamp(elapsed[i] / duration, 0f, 1f);
            var t = texts[i];
            // The rise slows towards the end and goes to negative y: at k = 0.5 it has covered
            // 0.75 of the way, 112.5 of 150.
            if (t.rectTransform is { } rt) rt.anchoredPosition = origins[i] - new Vector2(0f, rise * (1f - (1f - k) * (1f - k)));
            t.color = colors[i].WithAlpha(1f - k * k);
            if (k >= 1f) t.gameObject.SetActive(false);
        }
    }
}
