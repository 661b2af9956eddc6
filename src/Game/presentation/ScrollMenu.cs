using SprigoRecycle.Engine;
using SprigoRecycle.Game.News;

namespace SprigoRecycle.Game.Presentation;

/// <summary>
/// The main menu's pages: tells the page buttons which page is current (its button drawn on top)
/// and, on entering the store page (page 0), raises <see cref="onStoreEnterEvent"/> and marks the
/// store as visited.
/// </summary>
public class ScrollMenu : Component
{
    public int StartingPage = 1;
    public MenuNavButton[] NavButtonPages = Array.Empty<MenuNavButton>();
    public int currentPage;
    public event Action? onStoreEnterEvent;

    public override void Awake() => currentPage = StartingPage;

    public override void Start() => SetCurrentMenu(StartingPage);

    public void SetCurrentMenu(int menu)
    {
        for (int i = 0; i < NavButtonPages.Length; i++)
        {
            var button = NavButtonPages[i];
            if (button is null) continue;
            button.SetActiveButton(i == menu);
            if (i == menu) button.transform.SetAsLastSibling();
        }
        if (menu == currentPage) return;
        currentPage = menu;
        if (menu == 0)
        {
            onStoreEnterEvent?.Invoke();
            Notifications.ReadStoreNotification();
        }
    }
}
