using System.Diagnostics.CodeAnalysis;

namespace SprigoRecycle.Game.Backend;

/// <summary>
/// The player's progress in every event (per-player data "GameEventsProgress"), written back
/// as the JSON of this record.
/// Start-up: a stored value that fails to parse is logged and read as if the key were absent
/// (no progress). Retrying can't mend a stored value, so stopping would lock the player out;
/// and the previous value may be another account's after a restart.
/// </summary>
public sealed class GameEventsProgress
{
    public List<GameEventProgress> gameEventProgress = new();

    public static bool TryParse(string? storedValue, [NotNullWhen(true)] out GameEventsProgress? record, out string error)
    {
        if (!RecordJson.TryRead(storedValue, out record, out error))
            return false;
        RecordJson.RemoveNulls(record.gameEventProgress);
        return true;
    }

    public string ToJson() => RecordJson.Write(this);
}

public sealed class GameEventProgress
{
    public string type = "";
    public string code = "";
    public string version = "";
    public int stage;
    public bool claimed;
    public int attempts;

    public bool IsFor(GameEvent gameEvent) =>
        string.Equals(code, gameEvent.code, StringComparison.Ordinal) && string.Equals(version, gameEvent.version, StringComparison.Ordinal);
}
