using System.Data.Common;
using System.Text.Json;
using System.Text.Json.Nodes;
using SprigoRecycle.Server.Accounts;
using SprigoRecycle.Server.Title;

namespace SprigoRecycle.Server.Quiz;

/// <summary>
/// The player's quiz state, per-player data "QuizSetProgress", written by the server only:
/// currentProgress ("Completed", or the day from which the next attempt may start),
/// lastVersionPlayed (the quiz version it belongs to) and prizeClaimed.
/// </summary>
public sealed record QuizProgressRecord(string CurrentProgress, int LastVersionPlayed, bool PrizeClaimed)
{
    public const string PlayerDataKey = "QuizSetProgress";
    public const string Completed = "Completed";

    public bool IsCompleted => CurrentProgress == Completed;

    /// <summary>The first day of another attempt; the quiz's start for progress that names no day.</summary>
    public DateOnly NextAttemptDay(QuizBook quiz) => TitleDay.TryParse(CurrentProgress, out var day) ? day : quiz.StartDay;

    public static QuizProgressRecord Fresh(QuizBook quiz) => new(TitleDay.Text(quiz.StartDay), quiz.Version, false);

    public JsonObject ToJson() => new() { ["currentProgress"] = CurrentProgress, ["lastVersionPlayed"] = LastVersionPlayed, ["prizeClaimed"] = PrizeClaimed };

    /// <summary>The stored record, or null when there is none that reads.</summary>
    public static async Task<QuizProgressRecord?> StoredAsync(DbConnection c, DbTransaction tx, string playerId)
    {
        string? text = await PlayerDataStore.GetAsync(c, tx, playerId, PlayerDataKey);
        if (text is null) return null;
        try
        {
            using var doc = JsonDocument.Parse(text);
            var r = doc.RootElement;
            return new QuizProgressRecord(r.GetProperty("currentProgress").GetString() ?? "", r.GetProperty("lastVersionPlayed").GetInt32(),
                r.GetProperty("prizeClaimed").GetBoolean());
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            return null;
        }
    }

    /// <summary>The progress in the current quiz: a record of another version (or none) counts as a fresh start.</summary>
    public static async Task<QuizProgressRecord> CurrentAsync(DbConnection c, DbTransaction tx, string playerId, QuizBook quiz) =>
        await StoredAsync(c, tx, playerId) is { } stored && stored.LastVersionPlayed == quiz.Version ? stored : Fresh(quiz);

    public async Task SaveAsync(DbConnection c, DbTransaction tx, string playerId) =>
        await PlayerDataStore.WriteAsync(c, tx, playerId, [new(PlayerDataKey, ToJson().ToJsonString())]);
}
