using SprigoRecycle.Game.Backend;

namespace SprigoRecycle.Game.News;

public static partial class Notifications
{
    /// <summary>Main-scene start: reads the events file and merges the server's events into it.</summary>
    public static void LoadEvents()
    {
        if (TryLoad(EventsFileName, _events))
        {
            MergeEvents();
            return;
        }
        // No readable file: every server event not listed yet counts as new, and the file is made.
        // (Events already in memory keep their flags, so an opened event doesn't turn new again
        // when its file was lost.)
        AppendMissingEvents();
        SaveEvents();
    }

    /// <summary>Adds the server events without an entry as new; saves when there were any, else counts.</summary>
    public static void MergeEvents()
    {
        if (AppendMissingEvents())
            SaveEvents();
        else
            ReadNewEvents();
    }

    /// <summary>Drops entries of events the server no longer has, counts the unopened ones, and raises the refresh.</summary>
    public static void ReadNewEvents()
    {
        newGameEvents = 0;
        var serverEvents = _source.ServerGameEvents;
        for (int i = 0; i < _events.Count;)
        {
            if (!HasServerEvent(serverEvents, _events[i].key))
            {
                _events.RemoveAt(i);
                continue;
            }
            if (_events[i].flag)
                newGameEvents++;
            i++;
        }
        RefreshEventsNotifications();
    }

    public static void SaveEvents()
    {
        Write(EventsFileName, _events);
        ReadNewEvents();
    }

    /// <summary>The event was shown to the player: it is no longer new.</summary>
    public static void RemoveEvent(GameEvent gameEvent)
    {
        int index = IndexOf(_events, EventKey(gameEvent));
        if (index < 0 || !_events[index].flag)
            return;
        _events[index].flag = false;
        SaveEvents();
    }

    private static bool AppendMissingEvents()
    {
        bool added = false;
        foreach (var gameEvent in _source.ServerGameEvents)
        {
            var key = EventKey(gameEvent);
            if (IndexOf(_events, key) >= 0)
                continue;
            _events.Add(new NotificationEntry(key, true));
            added = true;
        }
        return added;
    }

    private static bool HasServerEvent(IReadOnlyList<GameEvent> serverEvents, string key)
    {
        foreach (var gameEvent in serverEvents)
        {
            if (string.Equals(EventKey(gameEvent), key, StringComparison.Ordinal))
                return true;
        }
        return false;
    }
}
