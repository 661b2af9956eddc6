/*
 * Gives each registry test a game state it can change at will and a registry of its own over an
 * empty folder. TestSource answers the registry's questions from plain fields, and
 * NotificationsTestBase wires it to Notifications and counts every refresh by name. Order matters:
 * a reset drops the subscribers, so Subscribe must follow each reset, both in the constructor and
 * in RestartProcess. Dispose resets the registry again and deletes the folder.
 */
using SprigoRecycle.Backend.Client;
using SprigoRecycle.Engine;
using SprigoRecycle.Game.Backend;
using SprigoRecycle.Game.News;

namespace SprigoRecycle.Game.Tests.News;

/// <summary>The game's state as the registry sees it, set by each test.</summary>
public sealed class TestSource : INotificationsSource
{
    public List<GameEvent> events = new();
    public List<NewsItem> newsItems = new();
    public List<InventoryItem> inventory = new();
    public string storeId = "store_main";
    /// <summary>
    /// Written day first, like the events' end times: this is 5 January, the same day as now.
    /// </summary>
    public string questDay = "05/01/2027";
    public DateTime now = new(2027, 1, 5, 12, 0, 0);

    /// <summary>
    /// Hands out the list held in the field at the time of the call, so a test may change or
    /// replace it between loads.
    /// </summary>
    public IReadOnlyList<GameEvent> ServerGameEvents => events;
    public IReadOnlyList<NewsItem> ReceivedNews => newsItems;
    public IReadOnlyList<InventoryItem> Inventory => inventory;
    public string CurrentStoreId => storeId;
    public string CurrentQuestDay => questDay;
    public DateTime CurrentServerTime() => now;

    /// <summary>
    /// With the default version, code "Rush" gives the key "Rush1" in the lists, the code followed
    /// by the version.
    /// </summary>
    public static GameEvent Event(string code, string version = "1", string endTime = "10/01/2027 23:59:59") =>
        new() { code = code, version = version, endTime = endTime, active = true };

    public static NewsItem Story(string id) => new() { NewsId = id };

    public static InventoryItem Item(string id, string itemClass) => new() { ItemId = id, ItemClass = itemClass };
}

/// <summary>A fresh registry over an empty data folder for each test; counts the refreshes raised.</summary>
public abstract class NotificationsTestBase : IDisposable
{
    // The registry is the current world's: each test has its own.
    protected readonly World world = new();
    /// <summary>
    /// The random part keeps tests running at the same time out of each other's files.
    /// </summary>
    protected readonly string folder = Path.Combine(Path.GetTempPath(), "sprigo-tests", "notifications-" + Guid.NewGuid().ToString("N"));
    protected readonly TestSource source = new();
    protected readonly List<string> log = new();
    protected readonly Dictionary<string, int> raised = new();

    protected NotificationsTestBase()
    {
        Notifications.ResetForTests();
        Directory.CreateDirectory(folder);
        Notifications.Configure(folder, log.Add, source);
        Subscribe();
    }

    private void Subscribe()
    {
        Notifications.refreshGameEventsNotifications += () => Count("events");
        Notifications.refreshPrizeNotifications += () => Count("prizes");
        Notifications.refreshNewsNotifications += () => Count("news");
        Notifications.refreshItemNotifications += () => Count("items");
        Notifications.refreshStoreNotiications += () => Count("store");
        Notifications.refreshQuestsNotifications += () => Count("quests");
        Notifications.refreshQuizNotifications += () => Count("quiz");
    }

    /// <summary>
    /// Raised gives 0 for a name not seen yet, so the first refresh stores 1.
    /// </summary>
    private void Count(string name) => raised[name] = Raised(name) + 1;

    protected int Raised(string name) => raised.GetValueOrDefault(name);

    protected string FilePath(string fileName) => Path.Combine(folder, fileName);

    protected static List<(string, bool)> Entries(IReadOnlyList<NotificationEntry> list) => list.Select(e => (e.key, e.flag)).ToList();

    protected List<(string, bool)> FileEntries(string fileName)
    {
        // Fails the test when the file is missing or damaged, rather than handing back an empty
        // list.
        Assert.True(NotificationFiles.TryRead(FilePath(fileName), log.Add, out var entries), "the file should be readable");
        return entries.Select(e => (e.key, e.flag)).ToList();
    }

    /// <summary>A process restart: memory is gone, the files stay.</summary>
    protected void RestartProcess()
    {
        // The raised counts and the log belong to the test object and aren't cleared, so they go
        // on across a restart.
        Notifications.ResetForTests();
        Notifications.Configure(folder, log.Add, source);
        Subscribe();
    }

    public void Dispose()
    {
        Notifications.ResetForTests();
        // A folder that can't be deleted because of an I/O error doesn't fail the test.
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
