using SprigoRecycle.Server.Hosting;

namespace SprigoRecycle.Server.Runs;

/// <summary>
/// What a run can honestly reach. Items arrive no faster than one per <c>Scores:SecondsPerItem</c>
/// (0.4 s, the game's shortest spawn interval; runs start slower), so a score above
/// <c>Scores:Allowance</c> + elapsed / 0.4 is not possible in the time since the run window opened.
/// </summary>
public static class PlayLimits
{
    public static long MaxScore(ServerSettings s, double elapsedSeconds) =>
        s.ScoreAllowance + (long)Math.Floor(Math.Max(0, elapsedSeconds) / s.ScoreSecondsPerItem);

    /// <summary>The game pays 50 leaves per full 50 of the best streak and 15 per full 25 points; the streak cannot exceed the score.</summary>
    public static long MaxLeaves(long score) => score / 50 * 50 + score / 25 * 15;

    public const long MinRevivePrice = 300;

    /// <summary>The price of a run's revive after <paramref name="earlierRevives"/> others: 300, 600, 900...</summary>
    public static long RevivePrice(long earlierRevives) => MinRevivePrice * (earlierRevives + 1);
}
