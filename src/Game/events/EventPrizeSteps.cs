using System.Globalization;
using SprigoRecycle.Game.Backend;

namespace SprigoRecycle.Game.Events;

/// <summary>Reading an event's prize steps: goals, stage ends and the step a result earns (as the server decides it).</summary>
public static class EventPrizeSteps
{
    public static int Goal(Medals step) =>
        int.TryParse(step.goal, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int g) ? g : 0;

    /// <summary>The end of stage <paramref name="index"/>: its own end time, else the event's end.</summary>
    public static DateTime StageEnd(GameEvent gameEvent, int index)
    {
        if (RecordDates.TryParseTime(gameEvent.medals[index].endTime, out var own)) return own;
        return RecordDates.TryParseTime(gameEvent.endTime, out var end) ? end : DateTime.MaxValue;
    }

    /// <summary>The last step, in order, whose place threshold is at or above <paramref name="place"/> (from 1); -1 for none.</summary>
    public static int ForPlace(GameEvent gameEvent, int place)
    {
        if (place < 1) return -1;
        int found = -1;
        for (int i = 0; i < gameEvent.medals.Count; i++)
        {
            if (Goal(gameEvent.medals[i]) < place) break;
            found = i;
        }
        return found;
    }
}
