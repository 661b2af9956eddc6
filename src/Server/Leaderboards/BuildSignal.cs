namespace SprigoRecycle.Server.Leaderboards;

/// <summary>The task a rank index's readers wait on while a build runs (<see cref="ILeaderboardIndex.Built"/>).</summary>
internal static class BuildSignal
{
    /// <summary>A build under way: completed when it ends; its waiters do not run on the builder's thread.</summary>
    public static TaskCompletionSource Pending() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>No build under way.</summary>
    public static TaskCompletionSource Done()
    {
        var done = Pending();
        done.SetResult();
        return done;
    }
}
