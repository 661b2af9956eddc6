using SprigoRecycle.Server.Runs;

namespace SprigoRecycle.Server.Quests;

/// <summary>
/// How a run advances each quest, by the quest's type: accumulating types add the run's value
/// (held within 0 and the goal), best-of types keep the better of the progress and the run's
/// value (never past the goal, never down). Other types are left as they are.
/// </summary>
public static class QuestRules
{
    public static void Apply(QuestSetDefinition set, QuestSetRecord record, RunFacts run)
    {
        foreach (var quest in set.Quests)
        {
            int now = record.ProgressOf(quest.QuestId);
            int next = quest.Type switch
            {
                "red" => Add(now, run.Can, quest.GoalValue),
                "blue" => Add(now, run.Paper, quest.GoalValue),
                "yellow" => Add(now, run.Plastic, quest.GoalValue),
                "green" => Add(now, run.Organic, quest.GoalValue),
                "time" => Add(now, run.TimeSeconds, quest.GoalValue),
                "addedLives" => Add(now, run.AddedLives, quest.GoalValue),
                "addedGames" => Add(now, 1, quest.GoalValue),
                "addedScore" => Add(now, run.Score, quest.GoalValue),
                "highStreak" => Best(now, run.HighestStreak, quest.GoalValue),
                "onePlayScore" => Best(now, run.Score, quest.GoalValue),
                "onePlayLives" => Best(now, run.AddedLives, quest.GoalValue),
                "onePlayTime" => Best(now, run.TimeSeconds, quest.GoalValue),
                _ => now,
            };
            record.Set(quest.QuestId, next);
        }
    }

    private static int Add(int progress, long value, int goal) => (int)Math.Clamp(progress + value, 0, Math.Max(0, goal));

    private static int Best(int progress, long value, int goal) => (int)Math.Clamp(value, progress, Math.Max(progress, goal));
}
