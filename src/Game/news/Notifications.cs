using SprigoRecycle.Game.Backend;

namespace SprigoRecycle.Game.News;

/// <summary>
/// The process-wide registry of what the player hasn't looked at yet: one ordered list of
/// (key, flag) entries per kind, a few counters, and a refresh event per kind. Everything
/// runs on the main thread; refresh callbacks run inside the operation that raises them, after
/// the lists and counters are updated. Five lists are kept in files of the data folder.
/// Until <see cref="Configure"/> is called the registry works in memory only, against an
/// empty source.
/// </summary>
public static partial class Notifications
{
    public const string EventsFileName = "eventsNotifications.erd";
    public const string NewsFileName = "newsNotifications.erd";
    public const string ItemsFileName = "itemNotifications.erd";
    public const string StoreFileName = "storeNotifications.erd";
    public const string QuestsFileName = "questsNotifications.erd";

    private static readonly List<NotificationEntry> _events = new();
    private static readonly List<NotificationEntry> _eventPrizes = new();
    private static readonly List<NotificationEntry> _news = new();
    private static readonly List<NotificationEntry> _newItems = new();
    private static readonly List<NotificationEntry> _newStore = new();
    private static readonly List<NotificationEntry> _newQuest = new();

    private static string? _dataFolder;
    private static Action<string> _log = static _ => { };
    private static INotificationsSource _source = EmptyNotificationsSource.Instance;

    /// <summary>Game events not opened yet (flag true), keyed by code + version.</summary>
    public static IReadOnlyList<NotificationEntry> events => _events;
    /// <summary>Ended events whose prize waits to be claimed (flag true); kept in memory only.</summary>
    public static IReadOnlyList<NotificationEntry> eventPrizes => _eventPrizes;
    /// <summary>News items not seen yet (flag true), keyed by news id.</summary>
    public static IReadOnlyList<NotificationEntry> news => _news;
    /// <summary>Items received and not looked at yet, keyed by item id.</summary>
    public static IReadOnlyList<NotificationEntry> newItems => _newItems;
    /// <summary>One entry: the current store id, flag true once its page was visited.</summary>
    public static IReadOnlyList<NotificationEntry> newStore => _newStore;
    /// <summary>One entry: the day of the current quest set, flag true once its quests were seen.</summary>
    public static IReadOnlyList<NotificationEntry> newQuest => _newQuest;

    public static int newGameEvents { get; private set; }
    public static int newEventPrizes { get; private set; }
    public static int newNews { get; private set; }
    public static int newMedals { get; private set; }
    public static int newAvatar { get; private set; }
    public static int newSkins { get; private set; }

    public static event Action? refreshGameEventsNotifications;
    public static event Action? refreshPrizeNotifications;
    public static event Action? refreshNewsNotifications;
    public static event Action? refreshItemNotifications;
    public static event Action? refreshStoreNotiications;
    public static event Action? refreshQuestsNotifications;
    public static event Action? refreshQuizNotifications;

    /// <summary>Sets the data folder that holds the files, where problems are logged, and where the registry reads the game's state.</summary>
    public static void Configure(string dataFolder, Action<string>? log, INotificationsSource source)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataFolder);
        ArgumentNullException.ThrowIfNull(source);
        _dataFolder = dataFolder;
        _log = log ?? (static _ => { });
        _source = source;
    }

    /// <summary>Every start of the main scene: the file-backed lists are read again, the quiz badge refreshed and the prizes recounted.</summary>
    public static void LoadAtMainSceneStart()
    {
        LoadEvents();
        LoadQuestNotification();
        LoadNewItems();
        RefreshQuizNotifications();
        LoadStoreNotification();
        LoadNewPrizes();
    }

    /// <summary>The key of a game event in the event and prize lists: its code followed by its version.</summary>
    public static string EventKey(GameEvent gameEvent) => gameEvent.code + gameEvent.version;

    public static void RefreshEventsNotifications() => refreshGameEventsNotifications?.Invoke();
    public static void RefreshPrizeNotifications() => refreshPrizeNotifications?.Invoke();
    public static void RefreshNewsNotifications() => refreshNewsNotifications?.Invoke();
    public static void RefreshItemNotifications() => refreshItemNotifications?.Invoke();
    public static void RefreshStoreNotifications() => refreshStoreNotiications?.Invoke();
    public static void RefreshQuestNotifications() => refreshQuestsNotifications?.Invoke();
    public static void RefreshQuizNotifications() => refreshQuizNotifications?.Invoke();

    /// <summary>Back to the state of a fresh process: empty lists, zero counters, no subscribers, not configured.</summary>
    internal static void ResetForTests()
    {
        _events.Clear();
        _eventPrizes.Clear();
        _news.Clear();
        _newItems.Clear();
        _newStore.Clear();
        _newQuest.Clear();
        newGameEvents = newEventPrizes = newNews = newMedals = newAvatar = newSkins = 0;
        refreshGameEventsNotifications = null;
        refreshPrizeNotifications = null;
        refreshNewsNotifications = null;
        refreshItemNotifications = null;
        refreshStoreNotiications = null;
        refreshQuestsNotifications = null;
        refreshQuizNotifications = null;
        _dataFolder = null;
        _log = static _ => { };
        _source = EmptyNotificationsSource.Instance;
        NotificationFiles.BeforeReplaceForTests = null;
    }

    private static int IndexOf(List<NotificationEntry> list, string key)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (string.Equals(list[i].key, key, StringComparison.Ordinal))
                return i;
        }
        return -1;
    }

    /// <summary>Reads a file's list into <paramref name="into"/>; false when it's missing or unreadable (then <paramref name="into"/> is unchanged).</summary>
    private static bool TryLoad(string fileName, List<NotificationEntry> into)
    {
        if (_dataFolder is null)
            return false;
        if (!NotificationFiles.TryRead(Path.Combine(_dataFolder, fileName), _log, out var entries))
            return false;
        into.Clear();
        into.AddRange(entries);
        return true;
    }

    private static void Write(string fileName, List<NotificationEntry> list)
    {
        if (_dataFolder is null)
            return;
        NotificationFiles.TryWrite(Path.Combine(_dataFolder, fileName), list, _log);
    }
}
