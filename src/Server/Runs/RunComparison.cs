namespace SprigoRecycle.Server.Runs;

/// <summary>Holds the numbers a save claims against the ones its replay found.</summary>
public static class RunComparison
{
    /// <summary>The field, what the answer says of it, and what the operator's log says (both numbers).</summary>
    public readonly record struct Difference(string Field, string Problem, string Detail);

    /// <summary>The first claimed number the replay does not reproduce, or null when they all agree.</summary>
    public static Difference? FirstDifference(ReplayedRun replay, RunFacts claim, long claimedLeaves, ulong? claimedState = null)
    {
        if (claim.Score != replay.Score) return Differs("score", claim.Score, replay.Score);
        if (claim.Can != replay.Can) return Differs("caught.can", claim.Can, replay.Can);
        if (claim.Paper != replay.Paper) return Differs("caught.paper", claim.Paper, replay.Paper);
        if (claim.Plastic != replay.Plastic) return Differs("caught.plastic", claim.Plastic, replay.Plastic);
        if (claim.Organic != replay.Organic) return Differs("caught.organic", claim.Organic, replay.Organic);
        if (claim.HighestStreak != replay.HighestStreak) return Differs("highestStreak", claim.HighestStreak, replay.HighestStreak);
        if (claim.AddedLives != replay.AddedLives) return Differs("addedLives", claim.AddedLives, replay.AddedLives);
        if (claim.TimeSeconds != replay.TimePlayedSeconds) return Differs("time", claim.TimeSeconds, replay.TimePlayedSeconds);
        if (claimedLeaves != replay.Leaves) return Differs("goldLeaves", claimedLeaves, replay.Leaves);
        // The fingerprint of the whole final state: a record that differs from the one played in
        // any way that matters to the run (an input moved by a frame, a frame of another length)
        // does not end in the same state, even where the numbers happen to agree.
        if (claimedState is { } state && state != replay.StateHash)
            return new("stateHash", "is not what the record reproduces", $"claimed {state:x16}, replayed {replay.StateHash:x16}");
        return null;
    }

    /// <summary>The run's facts as the quests read them, from the replay.</summary>
    public static RunFacts Facts(this ReplayedRun r) =>
        new(r.Score, r.TimePlayedSeconds, r.Can, r.Paper, r.Plastic, r.Organic, r.AddedLives, r.HighestStreak);

    private static Difference Differs(string field, long claimed, long replayed) =>
        new(field, "is not what the record reproduces", $"claimed {claimed}, replayed {replayed}");
}
