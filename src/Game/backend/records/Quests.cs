using System.Diagnostics.CodeAnalysis;

namespace SprigoRecycle.Game.Backend;

/// <summary>
/// Every daily quest set (title data "Quests").
/// Start-up: a value that fails to parse, or a set whose day isn't "dd/MM/yyyy", is logged and
/// the previous value kept (on a first start: no quests today). The arcade game and the rest
/// of the menu work without the day's quests.
/// </summary>
public sealed class Quests
{
    public List<QuestsSet> questsSets = new();

    /// <summary>The calendar day of the server time as received at start-up (no time elapsed since).</summary>
    public static DateTime GetCurrentDay(ServerData serverData) => GetCurrentDay(serverData.serverDateTime);

    public static DateTime GetCurrentDay(double serverDateTime) =>
        (RecordDates.FromServerSeconds(serverDateTime) ?? RecordDates.Epoch).Date;

    /// <summary>The first set whose day is <paramref name="currentDay"/>; an empty set when none is.</summary>
    public QuestsSet GetDayQuestSet(DateTime currentDay)
    {
        foreach (var set in questsSets)
        {
            if (RecordDates.TryParseDay(set.day, out var day) && day == currentDay.Date)
                return set;
        }
        return new QuestsSet();
    }

    public QuestsSet GetDayQuestSet(ServerData serverData) => GetDayQuestSet(GetCurrentDay(serverData));

    /// <summary>Parses the title-data value (a JSON array of sets).</summary>
    public static bool TryParse(string? titleValue, [NotNullWhen(true)] out Quests? record, out string error)
    {
        if (!RecordJson.TryRead(titleValue is null ? null : RecordKeys.Wrap("questsSets", titleValue), out record, out error))
            return false;
        RecordJson.RemoveNulls(record.questsSets);
        for (int i = 0; i < record.questsSets.Count; i++)
        {
            var set = record.questsSets[i];
            RecordJson.RemoveNulls(set.quests);
            if (!RecordDates.IsDay(set.day))
            {
                error = $"quest set {i + 1}: its day \"{set.day}\" must read as {RecordDates.DayFormat}";
                record = null;
                return false;
            }
        }
        return true;
    }
}

/// <summary>The quests of one day; the day is also the set's identifier.</summary>
public sealed class QuestsSet
{
    public string day = "";
    public string prizeType = "";
    public string prizeId = "";
    public List<Quest> quests = new();
    public bool notificationOn;
    public bool prizeClaimed;

    /// <summary>The set given when no set belongs to today.</summary>
    public bool IsEmpty => day.Length == 0;

    /// <summary>
    /// Merges the player's stored progress into this set (the day's current set). Progress of
    /// another day, or with an unreadable day, is ignored; a quest without stored progress keeps
    /// the title data's values; for a quest listed twice the first entry counts.
    /// </summary>
    public void LoadProgress(QuestsSetProgress stored, DateTime currentDay)
    {
        if (!RecordDates.TryParseDay(stored.setId, out var storedDay) || storedDay != currentDay.Date)
            return;
        if (IsEmpty)
            return;
        prizeClaimed = stored.claimed;
        foreach (var quest in quests)
        {
            foreach (var entry in stored.quests)
            {
                if (entry.questId != quest.questId)
                    continue;
                quest.progress = entry.progress;
                quest.previousProgress = entry.progress;
                break;
            }
        }
    }
}

/// <summary>One quest of a day's set.</summary>
public sealed class Quest
{
    public int questId;
    public string title = "";
    public string type = "";
    public string description = "";
    public int goalValue;
    public int previousProgress;
    public int progress;
}
