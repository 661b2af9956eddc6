using SprigoRecycle.Server.Leaderboards;
using SprigoRecycle.Server.Storage;

namespace SprigoRecycle.Server.Observability;

/// <summary>What /health/ready reports: ready once the database answers and the rank index has been built.</summary>
public sealed class Readiness(Database db, ILeaderboardIndex boards)
{
    /// <summary>The parts that are failing, each with its reason; empty when ready.</summary>
    public async Task<List<string>> FailingAsync()
    {
        var failing = new List<string>();
        try
        {
            await db.ReadAsync(c => c.LongAsync(null, "SELECT 1"));
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            failing.Add("database: " + e.GetType().Name + ": " + FirstLine(e.Message));
        }
        if (!boards.IsReady) failing.Add("rank index: not built yet (ranks are read from the database meanwhile)");
        return failing;
    }

    private static string FirstLine(string s)
    {
        int end = s.IndexOfAny(['\r', '\n']);
        return end < 0 ? s : s[..end];
    }
}
