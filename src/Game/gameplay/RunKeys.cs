namespace SprigoRecycle.Game.Gameplay;

/// <summary>
/// Idempotency keys of a run's granting and charging calls. Each run has its own id, and each
/// call its own name within the run, so sending the same call again (after a lost answer)
/// reuses its key and the server applies it once, while a different call never shares one.
/// </summary>
public static class RunKeys
{
    public static string NewRunId() => Guid.NewGuid().ToString("N");

    public static string SaveGameOverData(string runId) => "run-" + runId + "-saveGameOverData";

    /// <summary>"setPlayerScore" for one statistic ("Score" or an event's code).</summary>
    public static string SetPlayerScore(string runId, string stat) => "run-" + runId + "-setPlayerScore-" + stat;

    /// <summary>The revive bought with <paramref name="revivesUsed"/> revives already used in the run.</summary>
    public static string BuyRetry(string runId, int revivesUsed) =>
        "run-" + runId + "-buyRetry-" + (revivesUsed + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
}
