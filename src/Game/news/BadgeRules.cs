using SprigoRecycle.Game.Backend;

namespace SprigoRecycle.Game.News;

/// <summary>
/// When each badge of the menu shows, computed from the registry's lists and counters and the
/// server records. The server time is the one received at login, compared as a plain calendar
/// value (no time elapsed since, no time zone).
/// </summary>
public static class BadgeRules
{
    /// <summary>New events plus prizes waiting, never more than the events there are.</summary>
    public static int GameEvents(int newGameEvents, int newEventPrizes, int serverEvents) =>
        Math.Clamp(newGameEvents + newEventPrizes, 0, Math.Max(0, serverEvents));

    /// <summary>A number badge shows only for a positive count.</summary>
    public static bool ShowsNumber(int count) => count > 0;

    /// <summary>The store badge hides only once the current store was visited since it was restocked.</summary>
    public static bool Store(IReadOnlyList<NotificationEntry> newStore, string? currentStore) =>
        !(newStore.Count > 0 && newStore[0].key == currentStore && newStore[0].flag);

    /// <summary>"!" on a new day's quests not yet seen, or on a set whose quests are all done while its prize waits.</summary>
    public static bool Quests(QuestsSet? set, IReadOnlyList<NotificationEntry> newQuest, DateTime serverTimeAtLogin)
    {
        if (set is not null && RecordDates.TryParseDay(set.day, out var day) && newQuest.Count > 0
            && (newQuest[0].key != set.day || !newQuest[0].flag) && serverTimeAtLogin >= day)
            return true;
        if (set is null || set.IsEmpty || set.prizeClaimed || set.quests.Count == 0) return false;
        foreach (var quest in set.quests)
            if (quest.progress < quest.goalValue) return false;
        return true;
    }

    /// <summary>"!" when the quiz may be played again (its day has come), or when it is completed and its prize unclaimed.</summary>
    public static bool Quiz(QuizProgress? progress, DateTime serverTimeAtLogin)
    {
        if (progress is null) return false;
        if (RecordDates.TryParseDay(progress.currentProgress, out var day) && serverTimeAtLogin >= day) return true;
        return progress.currentProgress == QuizProgress.Completed && !progress.prizeClaimed;
    }
}
