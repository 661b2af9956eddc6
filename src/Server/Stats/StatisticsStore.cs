using System.Data.Common;
using SprigoRecycle.Server.Storage;

namespace SprigoRecycle.Server.Stats;

public readonly record struct StatRow(string Name, long Value, int Version);

/// <summary>The statistics table: one value per player, statistic and version.</summary>
public static class StatisticsStore
{
    /// <summary>
    /// The upsert that keeps the larger of the stored and the given value, returning the new value
    /// and sequence (no row when the stored one is not raised). The player is @p; the name, version,
    /// value and sequence are @{prefix}n, v, x and s, so several can share one command.
    /// </summary>
    public static string SetBestSql(string prefix) => $"""
        INSERT INTO statistics (player_id, name, version, value, reached_seq) VALUES (@p, @{prefix}n, @{prefix}v, @{prefix}x, @{prefix}s)
        ON CONFLICT (player_id, name, version) DO UPDATE SET value = excluded.value, reached_seq = excluded.reached_seq
        WHERE excluded.value > statistics.value
        RETURNING value, reached_seq
        """;

    /// <summary>The upsert that adds to the stored value, returning the new value and sequence (parameters as <see cref="SetBestSql"/>).</summary>
    public static string AddSql(string prefix) => $"""
        INSERT INTO statistics (player_id, name, version, value, reached_seq) VALUES (@p, @{prefix}n, @{prefix}v, @{prefix}x, @{prefix}s)
        ON CONFLICT (player_id, name, version) DO UPDATE SET value = statistics.value + excluded.value, reached_seq = excluded.reached_seq
        RETURNING value, reached_seq
        """;

    private static readonly string SetBestText = SetBestSql("");
    private static readonly string AddText = AddSql("");

    /// <summary>The parameters of <see cref="SetBestSql"/> or <see cref="AddSql"/> but the player's, under <paramref name="prefix"/>.</summary>
    public static (string, object?)[] Arguments(string prefix, string name, int version, long value) =>
        [("@" + prefix + "n", name), ("@" + prefix + "v", (long)version), ("@" + prefix + "x", value), ("@" + prefix + "s", ReachedSequence.Next())];

    /// <summary>Keeps the larger of the stored and the given value (creating the entry when absent).</summary>
    public static async Task<BoardUpdate?> SetBestAsync(DbConnection c, DbTransaction tx, string playerId, string name, int version, long value)
    {
        var rows = await c.ListAsync(tx, SetBestText, r => new BoardUpdate(name, version, playerId, r.GetInt64(0), r.GetInt64(1)),
            ("@p", playerId), ("@n", name), ("@v", (long)version), ("@x", value), ("@s", ReachedSequence.Next()));
        return rows.Count == 0 ? null : rows[0];
    }

    /// <summary>Adds to the stored value (creating the entry when absent).</summary>
    public static async Task<BoardUpdate> AddAsync(DbConnection c, DbTransaction tx, string playerId, string name, int version, long amount)
    {
        var rows = await c.ListAsync(tx, AddText, r => new BoardUpdate(name, version, playerId, r.GetInt64(0), r.GetInt64(1)),
            ("@p", playerId), ("@n", name), ("@v", (long)version), ("@x", amount), ("@s", ReachedSequence.Next()));
        return rows[0];
    }

    /// <summary>The player's statistics as a login shows them: for a statistic with a current
    /// version in the title data that version only, otherwise the newest version held.</summary>
    public static async Task<List<StatRow>> CurrentForPlayerAsync(DbConnection c, DbTransaction? tx, string playerId, IReadOnlyDictionary<string, int> currentVersions) =>
        Current(await c.ListAsync(tx, ForPlayerSql, ReadRow, ("@p", playerId)), currentVersions);

    /// <summary>Every statistic of the player <c>@p</c>, each name's newest version first, read with <see cref="ReadRow"/>.</summary>
    public const string ForPlayerSql = "SELECT name, value, version FROM statistics WHERE player_id = @p ORDER BY name, version DESC";

    public static StatRow ReadRow(DbDataReader r) => new(r.GetString(0), r.GetInt64(1), (int)r.GetInt64(2));

    /// <summary>Of <see cref="ForPlayerSql"/>'s rows, those a login shows (see <see cref="CurrentForPlayerAsync"/>).</summary>
    public static List<StatRow> Current(List<StatRow> all, IReadOnlyDictionary<string, int> currentVersions)
    {
        var result = new List<StatRow>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var row in all)
        {
            if (currentVersions.TryGetValue(row.Name, out int current))
            {
                if (row.Version == current) result.Add(row);
            }
            else if (seen.Add(row.Name)) result.Add(row);
        }
        return result;
    }
}
