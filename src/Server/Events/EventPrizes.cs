namespace SprigoRecycle.Server.Events;

/// <summary>Which prize step a result earns.</summary>
public static class EventPrizes
{
    /// <summary>
    /// The steps are walked in order while a step's goal (a place) is at or above the place
    /// reached; the last such step is the prize. -1 for no place (off the board) or no step reached.
    /// </summary>
    public static int ForPlace(GameEventDefinition ev, int place)
    {
        if (place < 1) return -1;
        int found = -1;
        for (int i = 0; i < ev.Steps.Count; i++)
        {
            if (ev.Steps[i].Goal < place) break;
            found = i;
        }
        return found;
    }

    /// <summary>The step of the highest stage won, -1 when none was won.</summary>
    public static int ForStage(GameEventDefinition ev, int stagesWon) =>
        stagesWon <= 0 || ev.Steps.Count == 0 ? -1 : Math.Min(stagesWon, ev.Steps.Count) - 1;
}
