using SprigoRecycle.Engine;
using SprigoRecycle.Game.Backend;

namespace SprigoRecycle.Game.News;

/// <summary>
/// The registry of what the player hasn't looked at yet: one ordered list of
/// (key, flag) entries per kind, kept per world, a few counters, and a refresh event per kind. Everything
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

    // The registry is kept per world; these members reach the current world's registry.
    private static NotificationsState S => World.CurrentState<NotificationsState>();

    private static List<NotificationEntry> _events => S.events;
    private static List<NotificationEntry> _eventPrizes => S.eventPrizes;
    private static List<NotificationEntry> _news => S.news;
    private static List<NotificationEntry> _newItems => S.newItems;
    private static List<NotificationEntry> _newStore => S.newStore;
    private static List<NotificationEntry> _newQuest => S.newQuest;

    private static string? _dataFolder => S.dataFolder;
    private static Action<string> _log => S.log;
    private static INotificationsSource _source => S.source;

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

    public static int newGameEvents { get => S.newGameEvents; private set => S.newGameEvents = value; }
    public static int newEventPrizes { get => S.newEventPrizes; private set => S.newEventPrizes = value; }
    public static int newNews { get => S.newNews; private set => S.newNews = value; }
    public static int newMedals { get => S.newMedals; private set => S.newMedals = value; }
    public static int newAvatar { get => S.newAvatar; private set => S.newAvatar = value; }
    public static int newSkins { get => S.newSkins; private set => S.newSkins = value; }

    public static event Action? refreshGameEventsNotifications { add => S.refreshGameEvents += value; remove => S.refreshGameEvents -= value; }
    public static event Action? refreshPrizeNotifications { add => S.refreshPrizes += value; remove => S.refreshPrizes -= value; }
    public static event Action? refreshNewsNotifications { add => S.refreshNews += value; remove => S.refreshNews -= value; }
    public static event Action? refreshItemNotifications { add => S.refreshItems += value; remove => S.refreshItems -= value; }
    public static event Action? refreshStoreNotiications { add => S.refreshStore += value; remove => S.refreshStore -= value; }
    public static event Action? refreshQuestsNotifications { add => S.refreshQuests += value; remove => S.refreshQuests -= value; }
    public static event Action? refreshQuizNotifications { add => S.refreshQuiz += value; remove => S.refreshQuiz -= value; }

    /// <summary>Sets the data folder that holds the files, where problems are logged, and where the registry reads the game's state.</summary>
    public static void Configure(string dataFolder, Action<string>? log, INotificationsSource source)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataFolder);
        ArgumentNullException.ThrowIfNull(source);
        var state = S;
        state.dataFolder = dataFolder;
        state.log = log ?? (static _ => { });
        state.source = source;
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

    public static void RefreshEventsNotifications() => S.refreshGameEvents?.Invoke();
    public static void RefreshPrizeNotifications() => S.refreshPrizes?.Invoke();
    public static void RefreshNewsNotifications() => S.refreshNews?.Invoke();
    public static void RefreshItemNotifications() => S.refreshItems?.Invoke();
    public static void RefreshStoreNotifications() => S.refreshStore?.Invoke();
    public static void RefreshQuestNotifications() => S.refreshQuests?.Invoke();
    public static void RefreshQuizNotifications() => S.refreshQuiz?.Invoke();

    /// <summary>Back to the state of a fresh process: empty lists, zero counters, no subscribers, not configured.</summary>
    internal static void ResetForTests()
    {
        World.Current?.State<NotificationsState>().Reset();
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
