using System.Text.Json;
using SprigoRecycle.Game.Backend;
using SprigoRecycle.Game.Shell;

namespace SprigoRecycle.Game.Gameplay;

/// <summary>The day's quests at the end of a run: each quest type adds the run's value or keeps the best one.</summary>
public partial class ScoreManager
{
    /// <summary>Today's quest set, or null when there is none.</summary>
    private static QuestsSet? TodaysQuests()
    {
        var set = Managers.dataManager?.questsSet;
        return set is null || set.IsEmpty ? null : set;
    }

    private void AdvanceQuests()
    {
        var set = TodaysQuests();
        if (set is null) return;
        newProgressMade = false;
        foreach (var quest in set.quests)
        {
            quest.previousProgress = quest.progress;
            if (quest.progress != quest.goalValue) newProgressMade = true;
            if (ApplyQuestRule(quest)) newProgressMade = true;
        }
    }

    /// <summary>Applies the rule of the quest's type; true when a best-of rule went past the goal.</summary>
    public bool ApplyQuestRule(Quest quest)
    {
        switch (quest.type)
        {
            case "red": AddQuestProgress(quest, red); return false;
            case "blue": AddQuestProgress(quest, blue); return false;
            case "yellow": AddQuestProgress(quest, yellow); return false;
            case "green": AddQuestProgress(quest, green); return false;
            case "time": AddQuestProgress(quest, localTimePlayed); return false;
            case "addedLives": AddQuestProgress(quest, livesCount); return false;
            case "addedGames": AddQuestProgress(quest, 1); return false;
            case "addedScore": AddQuestProgress(quest, currentScore); return false;
            case "highStreak": return SetNewQuestProgress(quest, highestStreak);
            case "onePlayScore": return SetNewQuestProgress(quest, currentScore);
            case "onePlayLives": return SetNewQuestProgress(quest, livesCount);
            case "onePlayTime": return SetNewQuestProgress(quest, localTimePlayed);
            default: return false;
        }
    }

    /// <summary>Adds to the progress, held within 0 and the goal.</summary>
    public static void AddQuestProgress(Quest quest, int progress)
    {
        quest.progress = Math.Clamp(quest.progress + progress, 0, Math.Max(0, quest.goalValue));
    }

    /// <summary>Keeps the better of the progress and <paramref name="progress"/>, never past the goal; true when it exceeds the goal.</summary>
    public static bool SetNewQuestProgress(Quest quest, int progress)
    {
        int low = quest.progress;
        int high = Math.Max(low, quest.goalValue);
        quest.progress = Math.Clamp(progress, low, high);
        return progress > quest.goalValue;
    }

    /// <summary>
    /// The save's answer carries the day's quest record as the server derived it from the run's
    /// facts; the local set takes its progress (the gain since the last look still animates
    /// from <c>previousProgress</c>). An answer without it, or for another day, changes nothing.
    /// </summary>
    private static void MirrorServerQuests(string result)
    {
        var set = TodaysQuests();
        if (set is null) return;
        QuestsSetProgress? stored = null;
        try
        {
            using var doc = JsonDocument.Parse(result);
            var root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.String) return;
            if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("questsSetProgress", out var record)
                && QuestsSetProgress.TryParse(record.GetRawText(), out var parsed, out _))
                stored = parsed;
        }
        catch (JsonException)
        {
            return;
        }
        if (stored is null || stored.setId != set.day) return;
        set.prizeClaimed = stored.claimed;
        foreach (var quest in set.quests)
            foreach (var entry in stored.quests)
                if (entry.questId == quest.questId)
                {
                    quest.progress = entry.progress;
                    break;
                }
    }
}
