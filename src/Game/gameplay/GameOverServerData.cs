using System.Text.Json;

namespace SprigoRecycle.Game.Gameplay;

/// <summary>
/// What "saveGameOverData" answers: the player's place on the best-score board, counted from 1
/// (0: not on it), and for a run the server counted for an event, that event's progress.
/// </summary>
public sealed class GameOverServerData
{
    public int leaderboardPosition;
    public EventRunProgress? eventProgress;

    public static EventRunProgress? EventProgressOf(JsonElement root)
    {
        if (!root.TryGetProperty("gameEventProgress", out var p) || p.ValueKind != JsonValueKind.Object) return null;
        return new EventRunProgress
        {
            code = p.TryGetProperty("code", out var c) && c.ValueKind == JsonValueKind.String ? c.GetString() ?? "" : "",
            version = p.TryGetProperty("version", out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "",
            stage = p.TryGetProperty("stage", out var s) && s.TryGetInt32(out int stage) ? stage : 0,
            attempts = p.TryGetProperty("attempts", out var a) && a.TryGetInt32(out int attempts) ? attempts : 0,
            counted = p.TryGetProperty("counted", out var k) && k.ValueKind == JsonValueKind.True,
            stageWon = p.TryGetProperty("stageWon", out var w) && w.ValueKind == JsonValueKind.True,
        };
    }
}

/// <summary>An event's progress as the server counted it after a run.</summary>
public sealed class EventRunProgress
{
    public string code = "";
    public string version = "";
    public int stage;
    public int attempts;
    public bool counted;
    public bool stageWon;
}
