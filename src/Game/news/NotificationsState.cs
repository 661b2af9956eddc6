namespace SprigoRecycle.Game.News;

/// <summary>One world's notification registry: the lists, the counters, the refresh subscribers and where it keeps its files.</summary>
internal sealed class NotificationsState
{
    public readonly List<NotificationEntry> events = new();
    public readonly List<NotificationEntry> eventPrizes = new();
    public readonly List<NotificationEntry> news = new();
    public readonly List<NotificationEntry> newItems = new();
    public readonly List<NotificationEntry> newStore = new();
    public readonly List<NotificationEntry> newQuest = new();

    public string? dataFolder;
    public Action<string> log = static _ => { };
    public INotificationsSource source = EmptyNotificationsSource.Instance;

    public int newGameEvents, newEventPrizes, newNews, newMedals, newAvatar, newSkins;

    public Action? refreshGameEvents, refreshPrizes, refreshNews, refreshItems, refreshStore, refreshQuests, refreshQuiz;

    /// <summary>Back to a fresh start: empty lists, zero counters, no subscribers, not configured.</summary>
    public void Reset()
    {
        events.Clear();
        eventPrizes.Clear();
        news.Clear();
        newItems.Clear();
        newStore.Clear();
        newQuest.Clear();
        newGameEvents = newEventPrizes = newNews = newMedals = newAvatar = newSkins = 0;
        refreshGameEvents = refreshPrizes = refreshNews = refreshItems = refreshStore = refreshQuests = refreshQuiz = null;
        dataFolder = null;
        log = static _ => { };
        source = EmptyNotificationsSource.Instance;
    }
}
