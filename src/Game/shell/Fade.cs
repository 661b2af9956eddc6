using System.Collections;
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;

namespace SprigoRecycle.Game.Shell;

/// <summary>
/// A screen fade: moves an image's alpha and/or a canvas group's alpha towards a target in steps
/// of at most <see cref="fadeSpeed"/> every 0.05 s of game time (of real time while the game stands
/// still, so a fade from the pause card arrives).
/// </summary>
public class Fade : Component
{
    public const float StepSeconds = 0.05f;

    /// <summary>The current world's Fade.</summary>
    public static Fade? Instance { get => PerWorld<Fade>.Current; set => PerWorld<Fade>.Current = value; }

    public Image? img;
    public bool fadeImg;
    public CanvasGroup? canvas;
    public bool fadeCanvas;
    public bool fadeOnStart;
    public bool onStartFadeOut;
    public float fadeSpeed = 1f;

    private static readonly WaitForSeconds Step = new(StepSeconds);
    private static readonly WaitForSecondsRealtime RealStep = new(StepSeconds);
    private Coroutine? imageFade;
    private Coroutine? canvasFade;
    private float? imageTarget;
    private float? canvasTarget;

    public override void Awake()
    {
        Instance = this;
        if (fadeOnStart) FadeTo(onStartFadeOut ? 1f : 0f);
    }

    public override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void FadeTo(float towards)
    {
        if (fadeImg && img is not null)
        {
            if (imageFade is not null) StopCoroutine(imageFade);
            imageTarget = towards;
            imageFade = StartCoroutine(FadeImage(img, towards));
        }
        if (fadeCanvas && canvas is not null)
        {
            if (canvasFade is not null) StopCoroutine(canvasFade);
            canvasTarget = towards;
            canvasFade = StartCoroutine(FadeCanvas(canvas, towards));
        }
    }

    /// <summary>True while a fade started by <see cref="FadeTo"/> has not yet arrived.</summary>
    public bool isFading =>
        (imageTarget is { } it && img is not null && img.color.a != it) ||
        (canvasTarget is { } ct && canvas is not null && canvas.alpha != ct);

    /// <summary>
    /// Waits <paramref name="minimumSeconds"/> of game time and then until the screen fade has
    /// arrived, so a scene switch after it happens on a fully dark screen.
    /// </summary>
    public static IEnumerator WaitForFade(float minimumSeconds)
    {
        var fade = Instance;
        if (World.Current?.Time.timeScale == 0f) yield return new WaitForSecondsRealtime(minimumSeconds);
        else yield return new WaitForSeconds(minimumSeconds);
        while (fade is not null && fade.isFading) yield return null;
    }

    /// <summary>The next alpha on the way from <paramref name="alpha"/> to <paramref name="towards"/>.</summary>
    public static float StepTowards(float alpha, float towards, float speed)
    {
        if (alpha < towards) return Math.Min(alpha + speed, towards);
        if (alpha > towards) return Math.Max(alpha - speed, towards);
        return towards;
    }

    private IEnumerator FadeImage(Image image, float towards)
    {
        yield return null;
        float alpha = image.color.a;
        while (alpha != towards)
        {
            yield return Time.timeScale == 0f ? RealStep : Step;
            alpha = StepTowards(alpha, towards, fadeSpeed);
            image.color = image.color.WithAlpha(alpha);
        }
    }

    private IEnumerator FadeCanvas(CanvasGroup group, float towards)
    {
        yield return null;
        float alpha = group.alpha;
        while (alpha != towards)
        {
            yield return Time.timeScale == 0f ? RealStep : Step;
            alpha = StepTowards(alpha, towards, fadeSpeed);
            group.alpha = alpha;
        }
    }
}
