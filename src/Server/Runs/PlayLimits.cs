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

    /// <summary>
    /// The most bonus lives <paramref name="catches"/> catches can earn when no streak is longer
    /// than <paramref name="longestStreak"/>. Within one streak the bar needs
    /// <c>Scores:BonusLifeStreak</c> catches, then one fewer for each life, down to
    /// <c>Scores:MinBonusLifeStreak</c>; a miss starts it over, so longer streaks never earn
    /// less, and the most comes from as many longest streaks as the catches make.
    /// </summary>
    public static long MaxBonusLives(ServerSettings s, long catches, long longestStreak)
    {
        if (longestStreak <= 0) return 0;
        return catches / longestStreak * LivesInOneStreak(s, longestStreak) + LivesInOneStreak(s, catches % longestStreak);
    }

    public static long LivesInOneStreak(ServerSettings s, long catches)
    {
        long bar = Math.Max(1, s.BonusLifeStreak), floor = Math.Max(1, Math.Min(s.MinBonusLifeStreak, bar));
        long lives = 0;
        while (catches >= bar)
        {
            catches -= bar;
            lives++;
            if (bar > floor) bar--;
            else return lives + catches / bar;
        }
        return lives;
    }

    public const long MinRevivePrice = 300;

    /// <summary>The price of a run's revive after <paramref name="earlierRevives"/> others: 300, 600, 900...</summary>
    public static long RevivePrice(long earlierRevives) => MinRevivePrice * (earlierRevives + 1);
}
