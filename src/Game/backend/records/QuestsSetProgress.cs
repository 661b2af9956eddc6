using System.Diagnostics.CodeAnalysis;

namespace SprigoRecycle.Game.Backend;

/// <summary>
/// The player's progress in a day's quest set (per-player data "QuestsSetProgress", written by
/// the server from what the game sends).
/// Start-up: a stored value that fails to parse, or whose day isn't "dd/MM/yyyy", is logged and
/// read as if the key were absent: the day's quests keep the title data's progress. Retrying
/// can't mend a stored value, and the previous value may be another account's.
/// </summary>
public sealed class QuestsSetProgress
{
    /// <summary>The day of the set this progress belongs to; empty when there was no set.</summary>
    public string setId = "";
    public bool claimed;
    public List<Quest> quests = new();
    public string prizeType = "";

    /// <summary>A quest's stored progress.</summary>
    public sealed class Quest
    {
        public int questId;
        public int progress;
    }

    /// <summary>The progress object of the current set, as sent to the server.</summary>
    public static QuestsSetProgress CreateCurrentProgress(QuestsSet currentSet, bool claimed, string prizeType = "")
    {
        var progress = new QuestsSetProgress
        {
            setId = currentSet.day,
            claimed = claimed,
            prizeType = prizeType,
            quests = new List<Quest>(currentSet.quests.Count),
        };
        foreach (var quest in currentSet.quests)
            progress.quests.Add(new Quest { questId = quest.questId, progress = quest.progress });
        return progress;
    }

    public static bool TryParse(string? storedValue, [NotNullWhen(true)] out QuestsSetProgress? record, out string error)
    {
        if (!RecordJson.TryRead(storedValue, out record, out error))
            return false;
        RecordJson.RemoveNulls(record.quests);
        if (record.setId.Length > 0 && !RecordDates.IsDay(record.setId))
        {
            error = $"its day \"{record.setId}\" must read as {RecordDates.DayFormat}";
            record = null;
            return false;
        }
        return true;
    }

    public string ToJson() => RecordJson.Write(this);
}
