namespace SprigoRecycle.Server.Leaderboards;

/// <summary>Where an around-player window of rows starts on a board.</summary>
public static class AroundWindow
{
    /// <summary>
    /// The first rank of <paramref name="count"/> rows with <paramref name="rank"/> in the
    /// middle (one more row below than above when the count is even), shifted down at the top
    /// and up at the bottom so the window stays full wherever the board has enough rows.
    /// </summary>
    public static int Start(int rank, int count, int total)
    {
        var start = rank - (count - 1) / 2;
        start = Math.Min(start, total - count);
        return Math.Max(start, 0);
    }
}
