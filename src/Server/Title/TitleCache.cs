using System.Text.Json;
using SprigoRecycle.Server.Api;
using SprigoRecycle.Server.Content;
using SprigoRecycle.Server.Economy;
using SprigoRecycle.Server.Events;
using SprigoRecycle.Server.Storage;

namespace SprigoRecycle.Server.Title;

/// <summary>The title data as one read: the values, their JSON as answers carry it, and the records the server reads from them.</summary>
public sealed class TitleSnapshot
{
    private sealed record DayView(DateOnly Day, ServedTitleData Served);
    private DayView? _forLogin; // replaced whole, so readers on other threads see one day's pair or the other's

    public TitleSnapshot(Dictionary<string, string> values)
    {
        Values = values;
        QuestSets = new QuestSetWindow(values.GetValueOrDefault(QuestSetWindow.QuestsKey));
        StatVersions = TitleDataStore.ParseStatVersions(values.GetValueOrDefault(TitleDataStore.StatsVersionsKey));
        LeaderboardEvents = TitleDataStore.ParseLeaderboardEvents(values.GetValueOrDefault(TitleDataStore.GameEventsKey));
        Events = GameEventDefinition.ParseAll(values.GetValueOrDefault(TitleDataStore.GameEventsKey));
        CanPlayEvents = EventsSwitch.IsOn(values.GetValueOrDefault(EventsSwitch.Key));
    }

    public IReadOnlyList<GameEventDefinition> Events { get; }

    /// <summary>The operator's switch: events can be joined and played only while it is on.</summary>
    public bool CanPlayEvents { get; }

    public IReadOnlyDictionary<string, string> Values { get; }
    public QuestSetWindow QuestSets { get; }

    /// <summary>
    /// The title data a login carries at <paramref name="now"/>: every value as stored but
    /// "Quests", which holds only the sets around the server's day, "Quiz", without its
    /// questions (served by "getQuestions" only), and the game events, whose "active" flags
    /// follow their dates. Made again when the day or a flag changes.
    /// </summary>
    public TitleDataJson ForLogin(DateTimeOffset now)
    {
        var day = TitleDay.Of(now);
        var view = Volatile.Read(ref _forLogin);
        if (view is null || view.Day != day)
        {
            var values = new Dictionary<string, string>(Values, StringComparer.Ordinal);
            if (values.ContainsKey(QuestSetWindow.QuestsKey) && !QuestSets.Unreadable)
                values[QuestSetWindow.QuestsKey] = QuestSets.AroundDay(day);
            if (values.TryGetValue(Quiz.QuizBook.TitleKey, out var quiz))
                values[Quiz.QuizBook.TitleKey] = Quiz.QuizBook.WithoutQuestions(quiz);
            var json = new TitleDataJson(JsonSerializer.SerializeToUtf8Bytes(values, Api.Json.Options));
            view = new DayView(day, new ServedTitleData(values, json));
            Volatile.Write(ref _forLogin, view);
        }
        return view.Served.At(now);
    }

    public IReadOnlyDictionary<string, int> StatVersions { get; }
    public IReadOnlyDictionary<string, int> LeaderboardEvents { get; }
}

/// <summary>The catalogue as stored: entry JSON texts in order and by item id.</summary>
public sealed class CatalogSnapshot(List<(string ItemId, string Json)> entries)
{
    public IReadOnlyList<(string ItemId, string Json)> Entries { get; } = entries;
    public IReadOnlyDictionary<string, string> ById { get; } = ToMap(entries);

    private static Dictionary<string, string> ToMap(List<(string ItemId, string Json)> entries)
    {
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (id, json) in entries) d[id] = json;
        return d;
    }
}

/// <summary>
/// The rarely changing reads every player makes (title data, catalogue, stores, news), kept in
/// this process. Every write path that changes them (admin actions, seeding) calls the matching
/// Invalidate after its commit; a change made to the database by other means is seen after a
/// restart.
/// </summary>
public sealed class TitleCache
{
    /// <summary>The most news items one read answers.</summary>
    public const int MaxNews = 100;

    private readonly CachedValue<TitleSnapshot> _title;
    private readonly CachedValue<CatalogSnapshot> _catalog;
    private readonly CachedValue<Dictionary<string, (string StoreJson, string MarketingJson)>> _stores;
    private readonly CachedValue<List<NewsItem>> _news;

    private readonly SharedState.ICacheBus _bus;

    public TitleCache(Database db, SharedState.ICacheBus bus)
    {
        _bus = bus;
        bus.Subscribe(OnRemoteChange);
        _title = new(async () => new TitleSnapshot(await db.ReadAsync(c => TitleDataStore.AllAsync(c, null))));
        _catalog = new(async () => new CatalogSnapshot(await db.ReadAsync(c => CatalogStore.EntriesAsync(c))));
        _stores = new(() => db.ReadAsync(CatalogStore.AllStoresAsync));
        _news = new(() => db.ReadAsync(c => NewsStore.NewestAsync(c, MaxNews)));
    }

    public ValueTask<TitleSnapshot> TitleAsync() => _title.GetAsync();
    public ValueTask<CatalogSnapshot> CatalogAsync() => _catalog.GetAsync();

    public async ValueTask<(string StoreJson, string MarketingJson)?> StoreAsync(string storeId) =>
        (await _stores.GetAsync()).TryGetValue(storeId, out var s) ? s : null;

    public async ValueTask<List<NewsItem>> NewestNewsAsync(int count)
    {
        var all = await _news.GetAsync();
        return all.GetRange(0, Math.Min(count, all.Count));
    }

    // Each change is forgotten here and told to the other server processes.
    public void InvalidateTitle() { _title.Invalidate(); _bus.Publish("title"); }
    public void InvalidateCatalog() { _catalog.Invalidate(); _bus.Publish("catalog"); }
    public void InvalidateStores() { _stores.Invalidate(); _bus.Publish("stores"); }
    public void InvalidateNews() { _news.Invalidate(); _bus.Publish("news"); }

    public void InvalidateAll()
    {
        InvalidateTitle();
        InvalidateCatalog();
        InvalidateStores();
        InvalidateNews();
    }

    private void OnRemoteChange(string kind, string argument)
    {
        if (kind is "title" or SharedState.RedisCacheBus.Everything) _title.Invalidate();
        if (kind is "catalog" or SharedState.RedisCacheBus.Everything) _catalog.Invalidate();
        if (kind is "stores" or SharedState.RedisCacheBus.Everything) _stores.Invalidate();
        if (kind is "news" or SharedState.RedisCacheBus.Everything) _news.Invalidate();
    }
}
