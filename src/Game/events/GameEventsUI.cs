using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;
using SprigoRecycle.Game.Backend;
using SprigoRecycle.Game.Shell;

namespace SprigoRecycle.Game.Events;

/// <summary>The menu's list of the game events: one block per event with readable times, or one empty block.</summary>
public class GameEventsUI : Component
{
    public GameObject? container;
    public Func<GameObject, GameEventBlock>? blockTemplate;
    public System.Numerics.Vector2 blockSize = new(900f, 300f);
    public int gameEventCount;
    public float padding = 50f;

    private bool stale;
    private Action? onNotificationsChanged;

    public override void Awake()
    {
        onNotificationsChanged = MarkStale;
        News.Notifications.refreshGameEventsNotifications += onNotificationsChanged;
        News.Notifications.refreshPrizeNotifications += onNotificationsChanged;
    }

    public override void OnDestroy()
    {
        News.Notifications.refreshGameEventsNotifications -= onNotificationsChanged;
        News.Notifications.refreshPrizeNotifications -= onNotificationsChanged;
    }

    // Built each time the list is shown, so an event that started or ended since shows as it is now.
    public override void OnEnable() => Build();

    private void MarkStale() => stale = true;

    /// <summary>
    /// For a list that is shown again without being enabled again (a menu page coming back into
    /// view): built afresh when the events' new or prize marks changed since it was built.
    /// </summary>
    public void RefreshIfStale()
    {
        if (stale) Build();
    }

    public void Build()
    {
        if (container is null || blockTemplate is null) return;
        stale = false;
        for (int i = container.childCount - 1; i >= 0; i--) Destroy(container.GetChild(i));
        gameEventCount = 0;
        foreach (var gameEvent in Managers.dataManager?.gameEvents?.gameEvents ?? new List<GameEvent>())
        {
            if (!RecordDates.IsTime(gameEvent.startTime) || !RecordDates.IsTime(gameEvent.endTime)) continue;
            blockTemplate(container).SetData(gameEvent);
            gameEventCount++;
        }
        if (gameEventCount == 0)
        {
            blockTemplate(container).SetEmptyEventNotice();
            gameEventCount = 1;
        }
        if (container.GetComponent<GridLayoutGroup>() is { } grid)
        {
            grid.cellSize = blockSize;
            grid.spacing = new System.Numerics.Vector2(0f, padding);
        }
        if (container.transform is RectTransform rect)
            rect.sizeDelta = new System.Numerics.Vector2(rect.sizeDelta.X, blockSize.Y * gameEventCount + padding * (gameEventCount - 1));
    }
}
