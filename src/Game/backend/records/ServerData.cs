using System.Diagnostics.CodeAnalysis;
using SprigoRecycle.Backend.Client;

namespace SprigoRecycle.Game.Backend;

/// <summary>
/// The result of "getServerData" and the moment it arrived.
/// Start-up: a result that fails to parse, or whose server time is not a time the game can
/// count from, stops the start-up with the connection-error pop-up (retry: the server-data
/// request). The server time and the catalogue underlie the quest day, every countdown and
/// the store, there is no earlier value on a first start, and a new request may well succeed.
/// </summary>
public sealed class ServerData
{
    public const string BundleItemClass = "Bundle";

    /// <summary>The server's time when it answered, in seconds since 1970-01-01 00:00:00.</summary>
    public double serverDateTime;
    public List<CatalogEntry> allItems = new();
    /// <summary>Filled by the game: the entries of <see cref="allItems"/> whose item class is "Bundle".</summary>
    public List<CatalogEntry> bundles = new();
    /// <summary>Filled by the game: the real-time clock (seconds since the application started) at arrival.</summary>
    public float timeInit;

    private Func<double>? _realtimeClock;

    /// <summary>Notes the arrival: <see cref="timeInit"/> is the clock now, and the clock is kept for <see cref="CurrentServerTime()"/>.</summary>
    public void SetArrival(Func<double> realtimeClock)
    {
        _realtimeClock = realtimeClock;
        timeInit = (float)realtimeClock();
    }

    /// <summary>The server time received plus the real time elapsed since it arrived.</summary>
    public DateTime CurrentServerTime() => CurrentServerTime(_realtimeClock?.Invoke() ?? timeInit);

    /// <summary>The server time received plus the real time elapsed up to <paramref name="realtimeNow"/>.</summary>
    public DateTime CurrentServerTime(double realtimeNow)
    {
        float elapsed = (float)realtimeNow - timeInit;
        return RecordDates.FromServerSeconds(serverDateTime + elapsed) ?? RecordDates.FromServerSeconds(serverDateTime) ?? RecordDates.Epoch;
    }

    /// <summary>
    /// Keeps in <paramref name="gameEvents"/> the events the player may see: live events, and
    /// test events for testers; none at all while <paramref name="canPlayEvents"/> is clear.
    /// </summary>
    public void RemoveInactiveGameEvents(GameEvents gameEvents, bool canPlayEvents, IReadOnlyDictionary<string, DataRecord>? userData)
    {
        var kept = new List<GameEvent>(gameEvents.gameEvents.Count);
        foreach (var gameEvent in gameEvents.gameEvents)
        {
            if (!gameEvent.active && !CheckTestEvent(gameEvent, userData))
                continue;
            if (!canPlayEvents)
                continue;
            kept.Add(gameEvent);
        }
        gameEvents.gameEvents = kept;
    }

    /// <summary>A test event shown to this player: the event is marked test and the player's "Tester" reads true.</summary>
    public bool CheckTestEvent(GameEvent gameEvent, IReadOnlyDictionary<string, DataRecord>? userData)
    {
        if (!gameEvent.test || userData is null)
            return false;
        return userData.TryGetValue(RecordKeys.Tester, out var tester)
               && string.Equals(tester?.Value, "True", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary><see cref="bundles"/> = a new list of the catalogue's "Bundle" entries, in catalogue order.</summary>
    public void FillBundleList()
    {
        var list = new List<CatalogEntry>();
        foreach (var entry in allItems)
        {
            if (string.Equals(entry.ItemClass, BundleItemClass, StringComparison.Ordinal))
                list.Add(entry);
        }
        bundles = list;
    }

    /// <summary>Parses the function result. <see cref="bundles"/> and <see cref="timeInit"/> are the game's and start empty.</summary>
    public static bool TryParse(string? functionResult, [NotNullWhen(true)] out ServerData? record, out string error)
    {
        if (!RecordJson.TryRead(functionResult, out record, out error))
            return false;
        if (RecordDates.FromServerSeconds(record.serverDateTime) is null)
        {
            error = $"its server time {record.serverDateTime} is out of range";
            record = null;
            return false;
        }
        RecordJson.RemoveNulls(record.allItems);
        record.bundles = new List<CatalogEntry>();
        record.timeInit = 0;
        return true;
    }
}
