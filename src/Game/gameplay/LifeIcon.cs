/*
 * Runs two independent timed animations on the lives icon: a sideways tremble with a cracked
 * sprite, and a scale pulse. Crack and Bump rewind an elapsed-time counter, and Update advances it
 * and draws until its duration is reached, so both can overlap.
 */
using System.Numerics;
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;

namespace SprigoRecycle.Game.Gameplay;

/// <summary>The lives icon of the HUD: it cracks and trembles on a lost life and bumps on a bonus life.</summary>
public class LifeIcon : Component
{
    public Image? image;
    public string wholeSprite = "icon_life";
    public string crackedSprite = "icon_life_cracked";
    public float crackDuration = 0.6f;
    public float bumpDuration = 0.3f;

    /// <summary>
    /// The maximum value keeps both animations idle until a counter is set to 0.
    /// </summary>
    private float crackElapsed = float.MaxValue;
    private float bumpElapsed = float.MaxValue;
    private Vector2 restPosition;

    public override void Awake()
    {
        image ??= GetComponent<Image>();
        if (rectTransform is { } rt) restPosition = rt.anchoredPosition;
    }

    public void Crack()
    {
        crackElapsed = 0f;
        if (image is not null) image.sprite = crackedSprite;
    }

    public void Bump() => bumpElapsed = 0f;

    public override void Update()
    {
        var rt = rectTransform;
        if (crackElapsed < crackDuration)
        {
            crackElapsed += Time.deltaTime;
            float left = 1f - Math.Clamp(crackElapsed / crackDuration, 0f, 1f);
            // The swing fades linearly around the rest position: 0.3 s into 0.6, left is 0.5, so
            // the offset stays within 4.
            if (rt is not null) rt.anchoredPosition = restPosition + new Vector2(MathF.Sin(crackElapsed * 70f) * 8f * left, 0f);
            if (crackElapsed >= crackDuration)
            {
                if (image is not null) image.sprite = wholeSprite;
                if (rt is not null) rt.anchoredPosition = restPosition;
            }
        }
        if (bumpElapsed < bumpDuration)
        {
            bumpElapsed += Time.deltaTime;
            // The clamp ends the last frame at k = 1, where the scale is back to about 1 after
            // peaking at 1.35 halfway.
            float k = Math.Clamp(bumpElapsed / bumpDuration, 0f, 1f);
            float s = 1f + 0.35f * MathF.Sin(k * MathF.PI);
            transform.localScale = new Vector3(s, s, 1f);
        }
    }
}
