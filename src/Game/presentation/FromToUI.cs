using System.Numerics;
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;

namespace SprigoRecycle.Game.Presentation;

/// <summary>
/// One flying icon: it appears where the reward is (growing in from 1.5 times its size), then
/// glides into its target, fading over the last half second, and hides.
/// </summary>
public class FromToUI : Component
{
    public const float AppearSeconds = 0.5f, FlySeconds = 1f;

    public RectTransform? startingParent;
    public RectTransform? target;
    public Image? image;
    public RectTransform? rTransform;
    /// <summary>Played when the icon starts to fly (the controller's sound).</summary>
    public Action? onFlyStart;

    private float timer;
    private bool flying;
    private bool launched;

    public bool isFlying => launched;

    public override void Awake()
    {
        rTransform ??= transform as RectTransform;
        image ??= GetComponent<Image>();
        gameObject.SetActive(false);
    }

    /// <summary>Starts the flight from the start; an icon that is hidden does nothing.</summary>
    public void Launch()
    {
        if (!gameObject.activeInHierarchy || rTransform is null || startingParent is null || target is null) return;
        rTransform.SetParent(startingParent, false);
        rTransform.anchorMin = rTransform.anchorMax = new Vector2(0.5f, 0.5f);
        rTransform.anchoredPosition = Vector2.Zero;
        var onScreen = rTransform.canvasPosition;
        rTransform.SetParent(target, false);
        rTransform.canvasPosition = onScreen;
        if (image is not null) image.color = new Color(1f, 1f, 1f, 0f);
        timer = 0f;
        flying = false;
        launched = true;
    }

    public override void Update()
    {
        if (!launched || rTransform is null) return;
        float dt = Time.unscaledDeltaTime;
        if (!flying)
        {
            if (timer <= AppearSeconds)
            {
                float t = Math.Clamp(timer * 2f, 0f, 1f);
                if (image is not null) image.color = new Color(1f, 1f, 1f, t);
                float s = 1.5f + (1f - 1.5f) * t;
                rTransform.localScale = new Vector3(s, s, 1f);
                timer += dt;
                return;
            }
            rTransform.localScale = Vector3.One;
            if (image is not null) image.color = Color.white;
            onFlyStart?.Invoke();
            timer = 0f;
            flying = true;
        }
        if (timer <= FlySeconds)
        {
            rTransform.anchoredPosition = Vector2.Lerp(rTransform.anchoredPosition, Vector2.Zero, timer);
            if (image is not null) image.color = new Color(1f, 1f, 1f, 1f - Math.Clamp((timer - 0.5f) * 2f, 0f, 1f));
            timer += dt;
            return;
        }
        launched = false;
        gameObject.SetActive(false);
    }
}
