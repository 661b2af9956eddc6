using SprigoRecycle.Engine;

namespace SprigoRecycle.Game.Shell;

/// <summary>Names the three canvases of the main scene.</summary>
public class CanvasManager : Component
{
    public GameObject? mainMenuCanvas;
    public GameObject? popUpsCanvas;
    public GameObject? gameplayCanvas;
    /// <summary>The menu's pages; null while the menu has a single page.</summary>
    public IMenuPages? menuPages;

    public override void Awake()
    {
        Managers.canvasManager = this;
    }

    public override void OnDestroy()
    {
        if (Managers.canvasManager == this) Managers.canvasManager = null;
    }
}

/// <summary>The paged scroller of the main menu, as the game manager's back key sees it (pages from 1).</summary>
public interface IMenuPages
{
    int CurrentPage { get; }
    void GoToPage(int page);
    /// <summary>Tells the menu which page is now current.</summary>
    void SetCurrentMenu(int page);
}
