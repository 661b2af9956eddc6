/*
 * Slides a strip of pages to the chosen one and can switch a background along with it. Awake picks
 * the starting page, and each enable returns to the current one through GoToPage.
 */
using System.Numerics;
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;

namespace SprigoRecycle.Game.Presentation;

/// <summary>Shows one page of a set of pages laid side by side by sliding the set, and lights its tab.</summary>
public class TabControl : Component
{
    public int startingPage;
    public RectTransform[] pages = Array.Empty<RectTransform>();
    public ScrollRect? scroll;
    public bool hasBackground;
    public GameObject[] backgrounds = Array.Empty<GameObject>();

    public RectTransform? rTransform;
    public int currentPage;

    public override void Awake()
    {
        rTransform ??= transform as RectTransform;
        currentPage = startingPage;
    }

    public override void OnEnable()
    {
        // GoToPage turns off only the current page's background, so any others left on are cleared
        // here.
        if (hasBackground) foreach (var b in backgrounds) b.SetActive(false);
        GoToPage(currentPage);
    }

    public void GoToPage(int i)
    {
        if (pages.Length == 0) return;
        i = Math.Clamp(i, 0, pages.Length - 1);
        if (hasBackground)
        {
            // Has to run before currentPage is reassigned, while it still names the page being
            // left.
            if (currentPage >= 0 && currentPage < backgrounds.Length) backgrounds[currentPage].SetActive(false);
            if (i < backgrounds.Length) backgrounds[i].SetActive(true);
        }
        currentPage = i;
        // Cancels the page's own offset: a page at x = 1080 puts the strip at -1080.
        if (rTransform is not null) rTransform.anchoredPosition = new Vector2(-pages[i].anchoredPosition.X, 0f);
        if (scroll is not null) scroll.content = pages[i];
    }
}
