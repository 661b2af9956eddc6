using System.Numerics;
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;
using SprigoRecycle.Game.Shell;

namespace SprigoRecycle.Game.Presentation;

/// <summary>
/// The main menu's pages side by side in a horizontal scroll view that snaps to a page: the pages
/// follow a drag, and the release settles on the nearest page, or on the next one the way a quick
/// swipe went. A page chosen by the drag, a navigation button or a key is told to the scroll menu
/// at once; the strip then glides there. Only the pages in view are shown and take touches; a page
/// is first activated when it first comes into view (what is built into it wakes then), and after
/// that hidden through a canvas group rather than deactivated, so turning pages wakes nothing again.
/// </summary>
public class MenuScroller : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IMenuPages
{
    /// <summary>A release faster than this (canvas pixels a second) turns the page the swipe's way.</summary>
    public const float SwipeSpeed = 700f;
    /// <summary>A drag shorter than this never turns the page, however quick.</summary>
    public const float SwipeDistance = 40f;
    /// <summary>Beyond the first and last page the strip follows the drag this much.</summary>
    public const float EdgeResistance = 0.35f;

    public RectTransform? content;
    public GameObject[] pages = Array.Empty<GameObject>();
    public float pageWidth = 1080f;
    public int startingPage = 1;
    public ScrollMenu? scrollMenu;
    /// <summary>How quickly the strip glides to its page (a spring's time, seconds).</summary>
    public float snapSeconds = 0.12f;

    private int targetPage;
    private float position;
    private float speed;
    private bool dragging;
    private int dragStartPage;
    // the drag's recent positions, to read the release's speed from
    private readonly float[] sampleTimes = new float[8];
    private readonly float[] samplePositions = new float[8];
    private int samples;
    private CanvasGroup?[] groups = Array.Empty<CanvasGroup?>();

    public int CurrentPage => targetPage;
    /// <summary>How far the strip is scrolled, in pixels (the page times its width once settled).</summary>
    public float Position => position;
    public bool Settled => !dragging && position == targetPage * pageWidth;

    public override void Awake()
    {
        groups = new CanvasGroup?[pages.Length];
        targetPage = Math.Clamp(startingPage, 0, Math.Max(0, pages.Length - 1));
        position = targetPage * pageWidth;
        Apply();
        // at once: what is built into a page out of view wakes when the page first comes into view
        ShowPagesInView();
    }

    public void GoToPage(int page)
    {
        targetPage = Math.Clamp(page, 0, Math.Max(0, pages.Length - 1));
        SetCurrentMenu(targetPage);
    }

    public void SetCurrentMenu(int page) => scrollMenu?.SetCurrentMenu(page);

    public void OnBeginDrag(PointerEventData eventData)
    {
        dragging = true;
        dragStartPage = targetPage;
        samples = 0;
        speed = 0f;
        Sample();
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!dragging) return;
        float delta = -eventData.delta.X;
        float max = (pages.Length - 1) * pageWidth;
        float next = position + delta;
        // the part of the move beyond the first or last page is resisted
        if (delta < 0f && next < 0f) { float edge = Math.Min(position, 0f); next = edge + (next - edge) * EdgeResistance; }
        else if (delta > 0f && next > max) { float edge = Math.Max(position, max); next = edge + (next - edge) * EdgeResistance; }
        position = next;
        Sample();
        Apply();
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (!dragging) return;
        dragging = false;
        float offset = position - dragStartPage * pageWidth;
        GoToPage(PageAfterDrag(dragStartPage, offset, ReleaseSpeed(), pageWidth, pages.Length));
    }

    /// <summary>
    /// The page a drag settles on: the next page the way of a quick swipe (one page at most), else
    /// the page nearest to where the strip was let go.
    /// </summary>
    /// <param name="offset">How far the strip moved from the drag's first page (positive: towards later pages).</param>
    /// <param name="releaseSpeed">The strip's speed at the release (positive: towards later pages).</param>
    public static int PageAfterDrag(int fromPage, float offset, float releaseSpeed, float pageWidth, int pageCount)
    {
        int page;
        if (MathF.Abs(releaseSpeed) >= SwipeSpeed && MathF.Abs(offset) >= SwipeDistance && MathF.Sign(releaseSpeed) == MathF.Sign(offset))
            page = fromPage + MathF.Sign(offset);
        else
            page = (int)MathF.Round(fromPage + offset / pageWidth, MidpointRounding.AwayFromZero);
        return Math.Clamp(page, 0, Math.Max(0, pageCount - 1));
    }

    public override void Update()
    {
        if (!dragging)
        {
            float goal = targetPage * pageWidth;
            if (position != goal)
            {
                // a critically damped spring: quick, with no overshoot past the page
                float dt = Math.Min(Time.unscaledDeltaTime, 0.05f);
                float omega = 2f / Math.Max(snapSeconds, 0.01f);
                float x = position - goal;
                float exp = MathF.Exp(-omega * dt);
                float temp = (speed + omega * x) * dt;
                speed = (speed - omega * temp) * exp;
                x = (x + temp) * exp;
                if (MathF.Abs(x) < 0.5f && MathF.Abs(speed) < 30f) { x = 0f; speed = 0f; }
                position = goal + x;
                Apply();
            }
        }
        ShowPagesInView();
    }

    private void Sample()
    {
        if (samples == sampleTimes.Length)
        {
            Array.Copy(sampleTimes, 1, sampleTimes, 0, samples - 1);
            Array.Copy(samplePositions, 1, samplePositions, 0, samples - 1);
            samples--;
        }
        sampleTimes[samples] = Time.unscaledTime;
        samplePositions[samples] = position;
        samples++;
    }

    /// <summary>The strip's speed over the drag's last tenth of a second; none when it stood still that long before the release.</summary>
    private float ReleaseSpeed()
    {
        if (samples < 2 || Time.unscaledTime - sampleTimes[samples - 1] > 0.1f) return 0f;
        float now = sampleTimes[samples - 1];
        int first = samples - 1;
        while (first > 0 && now - sampleTimes[first - 1] <= 0.1f) first--;
        if (first == samples - 1) first = samples - 2;
        float dt = now - sampleTimes[first];
        // moves within one frame: a tenth of a second's speed is the best guess
        if (dt <= 0f) dt = 1f / 60f;
        return (samplePositions[samples - 1] - samplePositions[first]) / dt;
    }

    private void Apply()
    {
        if (content is null) return;
        var at = new Vector2(-position, content.anchoredPosition.Y);
        if (content.anchoredPosition != at) content.anchoredPosition = at;
    }

    /// <summary>Whether a page is in view and shown.</summary>
    public bool IsShown(int page) =>
        page >= 0 && page < pages.Length && pages[page] is { activeSelf: true } && (groups[page] is not { } g || g.alpha > 0f);

    private void ShowPagesInView()
    {
        for (int i = 0; i < pages.Length; i++)
        {
            var page = pages[i];
            if (page is null) continue;
            bool inView = MathF.Abs(i * pageWidth - position) < pageWidth - 0.5f;
            var group = groups[i];
            if (group is null)
            {
                if (!inView) { if (page.activeSelf) page.SetActive(false); continue; }
                if (!page.activeSelf) page.SetActive(true);
                group = groups[i] = page.GetComponent<CanvasGroup>() ?? page.AddComponent<CanvasGroup>();
            }
            float alpha = inView ? 1f : 0f;
            if (group.alpha == alpha) continue;
            group.alpha = alpha;
            group.blocksRaycasts = group.interactable = inView;
        }
    }
}
