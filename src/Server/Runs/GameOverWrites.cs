using System.Data.Common;
using SprigoRecycle.Server.Economy;
using SprigoRecycle.Server.Stats;
using SprigoRecycle.Server.Storage;

namespace SprigoRecycle.Server.Runs;

/// <summary>
/// The writes that end a run, after its checks, as one command of several statements: "Score"
/// keeps the best (a replayed run), "TWR" grows by the score, the leaves are credited with their
/// ledger row, the run is closed with its record (a replayed run), and the player's run window
/// starts again. One execution on SQLite instead of five, one round trip on PostgreSQL instead of five.
/// </summary>
internal static class GameOverWrites
{
    /// <summary>A replayed run's close: its row, the replay and the record kept with it.</summary>
    public sealed record SavedRun(RunRow Run, ReplayedRun Replay, byte[] Record);

    /// <summary>What the writes did to the boards: the TWR entry, and the best "Score" when raised.</summary>
    public readonly record struct Outcome(BoardUpdate Twr, BoardUpdate? Best);

    // The command's text for each combination of its optional parts: kept, so each is one prepared statement.
    private static readonly string[] Texts = Enumerable.Range(0, 8).Select(k => Text((k & 1) != 0, (k & 2) != 0, (k & 4) != 0)).ToArray();

    private static string Text(bool best, bool leaves, bool run)
    {
        // The statements that answer rows come first, in a fixed order; the rest answer none.
        var parts = new List<string>();
        if (best) parts.Add(StatisticsStore.SetBestSql("b"));
        parts.Add(StatisticsStore.AddSql("t"));
        if (leaves) parts.Add(Wallet.CreditWithLedgerSql("w"));
        if (run) parts.Add(RunStore.SaveSql("r"));
        parts.Add("UPDATE players SET run_window_start = @now WHERE id = @p");
        return string.Join(";\n", parts);
    }

    public static async Task<Outcome> RunAsync(DbConnection c, DbTransaction tx, string player, int twrVersion, long score, long leaves,
        string leavesReason, long nowMs, int? scoreVersion = null, SavedRun? saved = null)
    {
        bool best = scoreVersion is not null, credit = leaves > 0, run = saved is not null;
        var args = new List<(string, object?)>(24) { ("@p", player), ("@now", nowMs) };
        if (best) args.AddRange(StatisticsStore.Arguments("b", RunFunctions.ScoreStatistic, scoreVersion!.Value, score));
        args.AddRange(StatisticsStore.Arguments("t", RunFunctions.TwrStatistic, twrVersion, score));
        if (credit) args.AddRange(Wallet.CreditArguments("w", Wallet.GoldenLeaves, leaves, leavesReason, nowMs));
        if (run) args.AddRange(RunStore.SaveArguments("r", saved!.Run, saved.Replay, saved.Record, nowMs));
        string sql = Texts[(best ? 1 : 0) | (credit ? 2 : 0) | (run ? 4 : 0)];
        return await c.ReadResultsAsync(tx, sql, async r =>
        {
            // Read every result in turn (PostgreSQL also answers one, without columns, for each
            // statement that returns no rows); running them all to the end runs every statement.
            BoardUpdate? raised = null;
            BoardUpdate? twr = null;
            int answered = 0;
            do
            {
                if (r.FieldCount == 0) continue;
                bool isBest = best && answered == 0, isTwr = answered == (best ? 1 : 0);
                while (await r.ReadAsync())
                {
                    if (isBest) raised = new BoardUpdate(RunFunctions.ScoreStatistic, scoreVersion!.Value, player, r.GetInt64(0), r.GetInt64(1));
                    else if (isTwr) twr = new BoardUpdate(RunFunctions.TwrStatistic, twrVersion, player, r.GetInt64(0), r.GetInt64(1));
                }
                answered++;
            } while (await r.NextResultAsync());
            return new Outcome(twr ?? throw new InvalidOperationException("the TWR upsert answered no row"), raised);
        }, [.. args]);
    }
}
