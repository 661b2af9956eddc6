using System.Diagnostics.CodeAnalysis;

namespace SprigoRecycle.Game.Backend;

/// <summary>
/// The current version of each player statistic (title data "StatsVersions").
/// Start-up: a value that fails to parse is logged and the previous value kept. The game only
/// passes these versions along with a score; the server ranks by its own current version.
/// </summary>
public sealed class StatsVersions
{
    public List<Stat> statsVersions = new();

    public sealed class Stat
    {
        public string name = "";
        public string version = "";
    }

    /// <summary>The version of the first statistic with this exact name; null when none has it.</summary>
    public string? GetVersion(string name)
    {
        foreach (var stat in statsVersions)
        {
            if (string.Equals(stat.name, name, StringComparison.Ordinal))
                return stat.version;
        }
        return null;
    }

    /// <summary>Parses the title-data value (a JSON array of statistics).</summary>
    public static bool TryParse(string? titleValue, [NotNullWhen(true)] out StatsVersions? record, out string error)
    {
        if (!RecordJson.TryRead(titleValue is null ? null : RecordKeys.Wrap("statsVersions", titleValue), out record, out error))
            return false;
        RecordJson.RemoveNulls(record.statsVersions);
        return true;
    }
}
