using SprigoRecycle.Game.News;

namespace SprigoRecycle.Game.Backend;

/// <summary>
/// The game-event bookkeeping: the stored progress merged into the event list, and the progress
/// object sent back to the backend. An event is matched by code and version together.
/// </summary>
public partial class PlayerData
{
    /// <summary>
    /// Copies the stored progress into the events of the title data and rebuilds the progress
    /// with exactly one entry per listed event, in event order (entries of events that are
    /// gone are dropped). Joined events whose prize may still be claimed are noted.
    /// </summary>
    public void SetGameEventsProgress()
    {
        var fresh = new List<GameEventProgress>();
        var events = context.gameEvents?.gameEvents;
        if (events is not null)
        {
            foreach (var gameEvent in events)
            {
                gameEvent.stage = GameEvent.NotJoined;
                gameEvent.prizeClaimed = false;
                gameEvent.attempts = 0;
                var stored = FindProgress(gameEvent);
                if (stored is not null)
                {
                    gameEvent.stage = stored.stage;
                    gameEvent.prizeClaimed = stored.claimed;
                    gameEvent.attempts = stored.attempts;
                    bool sequentialJustJoined = gameEvent.type == GameEvent.SequentialType && stored.stage == 0;
                    if (stored.stage >= 0 && !stored.claimed && !sequentialJustJoined)
                        Notifications.AddNewPrize(gameEvent);
                }
                fresh.Add(new GameEventProgress
                {
                    type = gameEvent.type,
                    code = gameEvent.code,
                    version = gameEvent.version,
                    stage = stored?.stage ?? GameEvent.NotJoined,
                    claimed = stored?.claimed ?? false,
                    attempts = stored?.attempts ?? 0,
                });
            }
        }
        gameEventsProgress = new GameEventsProgress { gameEventProgress = fresh };
    }

    /// <summary>The progress with the event joined (stage 0, the event's type).</summary>
    public GameEventsProgress GetProgressObjRegistered(GameEvent gameEvent)
    {
        var entry = FindProgress(gameEvent);
        if (entry is not null)
        {
            entry.type = gameEvent.type;
            entry.stage = 0;
        }
        return gameEventsProgress;
    }

    /// <summary>The progress with one more attempt than the event holds.</summary>
    public GameEventsProgress GetProgressObjAddedAttempt(GameEvent gameEvent)
    {
        var entry = FindProgress(gameEvent);
        if (entry is not null) entry.attempts = gameEvent.attempts + 1;
        return gameEventsProgress;
    }

    public GameEventsProgress GetProgressObjResetAttempts(GameEvent gameEvent)
    {
        var entry = FindProgress(gameEvent);
        if (entry is not null) entry.attempts = 0;
        return gameEventsProgress;
    }

    public GameEventsProgress GetProgressObjWithClaimedPrize(GameEvent gameEvent)
    {
        var entry = FindProgress(gameEvent);
        if (entry is not null) entry.claimed = true;
        return gameEventsProgress;
    }

    /// <summary>The progress with one more stage in the event being played.</summary>
    public GameEventsProgress GetGameEventProgressObjWithAddedStage()
    {
        var playing = context.currentGameEvent;
        var entry = playing is null ? null : FindProgress(playing);
        if (entry is not null) entry.stage++;
        return gameEventsProgress;
    }

    public void RegisterOnGameEvent(GameEvent gameEvent)
    {
        foreach (var listed in ListedEvents())
            if (listed.IsSameEvent(gameEvent)) listed.stage = 0;
    }

    public void SetClaimedPrize(GameEvent gameEvent)
    {
        foreach (var listed in ListedEvents())
            if (listed.IsSameEvent(gameEvent)) listed.prizeClaimed = true;
    }

    /// <summary>One more stage in the listed event; returns a copy of it, or the argument when it isn't listed.</summary>
    public GameEvent AddStageToSequentialGameEvent(GameEvent gameEvent) => ChangeListed(gameEvent, static e => e.stage++);

    public GameEvent AddAttemptToGameEvent(GameEvent gameEvent) => ChangeListed(gameEvent, static e => e.attempts++);

    public GameEvent ResetAttemptsToGameEvent(GameEvent gameEvent) => ChangeListed(gameEvent, static e => e.attempts = 0);

    /// <summary>The server's count of an event's stages and attempts, into the listed event and the progress; returns a copy.</summary>
    public GameEvent ApplyServerProgress(GameEvent gameEvent, int stage, int attempts)
    {
        if (FindProgress(gameEvent) is { } entry)
        {
            entry.stage = stage;
            entry.attempts = attempts;
        }
        var listed = ChangeListed(gameEvent, e =>
        {
            e.stage = stage;
            e.attempts = attempts;
        });
        if (listed == gameEvent)
        {
            listed = gameEvent.Copy();
            listed.stage = stage;
            listed.attempts = attempts;
        }
        return listed;
    }

    private GameEvent ChangeListed(GameEvent gameEvent, Action<GameEvent> change)
    {
        foreach (var listed in ListedEvents())
        {
            if (!listed.IsSameEvent(gameEvent)) continue;
            change(listed);
            return listed.Copy();
        }
        return gameEvent;
    }

    private IReadOnlyList<GameEvent> ListedEvents() =>
        (IReadOnlyList<GameEvent>?)context.gameEvents?.gameEvents ?? Array.Empty<GameEvent>();

    private GameEventProgress? FindProgress(GameEvent gameEvent)
    {
        var list = gameEventsProgress?.gameEventProgress;
        if (list is null) return null;
        foreach (var entry in list)
            if (entry.IsFor(gameEvent)) return entry;
        return null;
    }
}
