using System.Text.Json;
using SprigoRecycle.Server.Api;
using SprigoRecycle.Server.Content;
using SprigoRecycle.Server.Economy;
using SprigoRecycle.Server.Storage;

namespace SprigoRecycle.Server.Title;

/// <summary>The title data as one read: the values, their JSON as answers carry it, and the records the server reads from them.</summary>
public sealed class TitleSnapshot
{
    public TitleSnapshot(Dictionary<string, string> values)
    {
        Values = values;
        Json = new TitleDataJson(JsonSerializer.SerializeToUtf8Bytes(ForPlayers(values), Api.Json.Options));
        StatVersions = TitleDataStore.ParseStatVersions(values.GetValueOrDefault(TitleDataStore.StatsVersionsKey));
        LeaderboardEvents = TitleDataStore.ParseLeaderboardEvents(values.GetValueOrDefault(TitleDataStore.GameEventsKey));
    }

    /// <summary>The values as every login carries them: the quiz's questions stay on the server, served by "getQuestions" only.</summary>
    private static Dictionary<string, string> ForPlayers(Dictionary<string, string> values)
    {
        if (!values.TryGetValue(Quiz.QuizBook.TitleKey, out var quiz)) return values;
        return new Dictionary<string, string>(values, StringComparer.Ordinal) { [Quiz.QuizBook.TitleKey] = Quiz.QuizBook.WithoutQuestions(quiz) };
    }

    public IReadOnlyDictionary<string, string> Values { get; }
    public TitleDataJson Json { get; }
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

    public TitleCache(Database db)
    {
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

    public void InvalidateTitle() => _title.Invalidate();
    public void InvalidateCatalog() => _catalog.Invalidate();
    public void InvalidateStores() => _stores.Invalidate();
    public void InvalidateNews() => _news.Invalidate();

    public void InvalidateAll()
    {
        InvalidateTitle();
        InvalidateCatalog();
        InvalidateStores();
        InvalidateNews();
    }
}
