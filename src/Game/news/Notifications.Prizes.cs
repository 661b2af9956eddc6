using SprigoRecycle.Game.Backend;

namespace SprigoRecycle.Game.News;

public static partial class Notifications
{
    /// <summary>Notes a joined event whose prize may still be claimed; it counts once the event has ended.</summary>
    public static void AddNewPrize(GameEvent gameEvent)
    {
        var key = EventKey(gameEvent);
        if (IndexOf(_eventPrizes, key) >= 0)
            return;
        _eventPrizes.Add(new NotificationEntry(key, false));
        CompareEventsDates();
    }

    /// <summary>Counts the prize entries whose event has ended by the current server time, marking them. Raises nothing.</summary>
    public static void CompareEventsDates()
    {
        newEventPrizes = 0;
        var now = _source.CurrentServerTime();
        foreach (var gameEvent in _source.ServerGameEvents)
        {
            int index = IndexOf(_eventPrizes, EventKey(gameEvent));
            if (index < 0)
                continue;
            if (!RecordDates.TryParseTime(gameEvent.endTime, out var end))
            {
                _log($"Notifications: event \"{gameEvent.code}\" has an end time that can't be read: \"{gameEvent.endTime}\"");
                continue;
            }
            if (now < end)
                continue;
            _eventPrizes[index].flag = true;
            newEventPrizes++;
        }
    }

    /// <summary>Drops prizes of events the server no longer has, counts again, and raises the prize refresh.</summary>
    public static void LoadNewPrizes()
    {
        newEventPrizes = 0;
        var serverEvents = _source.ServerGameEvents;
        _eventPrizes.RemoveAll(entry => !HasServerEvent(serverEvents, entry.key));
        CompareEventsDates();
        RefreshPrizeNotifications();
    }

    /// <summary>The event's prize was granted: its entry goes.</summary>
    public static void RemovePrizeNotification(GameEvent gameEvent)
    {
        int index = IndexOf(_eventPrizes, EventKey(gameEvent));
        if (index < 0)
            return;
        _eventPrizes.RemoveAt(index);
        // Counted again before the refresh, so subscribers never see a count off by the removed entry.
        CompareEventsDates();
        RefreshPrizeNotifications();
    }
}
