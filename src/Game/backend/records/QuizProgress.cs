using System.Diagnostics.CodeAnalysis;

namespace SprigoRecycle.Game.Backend;

/// <summary>
/// The player's quiz state (per-player data "QuizSetProgress", written by the server).
/// Start-up: a stored value that fails to parse, or whose <see cref="currentProgress"/> is
/// neither "Completed" nor a "dd/MM/yyyy" day, is logged and read as if the key were absent
/// (progress from the quiz's start day). The server keeps the quiz's own rules, so the worst
/// case is a quiz offered again; stopping would lock the player out for good.
/// </summary>
public sealed class QuizProgress
{
    public const string Completed = "Completed";

    public string currentProgress = "";
    public int lastVersionPlayed;
    public bool prizeClaimed;

    public static bool TryParse(string? storedValue, [NotNullWhen(true)] out QuizProgress? record, out string error)
    {
        if (!RecordJson.TryRead(storedValue, out record, out error))
            return false;
        if (record.currentProgress != Completed && !RecordDates.IsDay(record.currentProgress))
        {
            error = $"its progress \"{record.currentProgress}\" must be \"{Completed}\" or a day read as {RecordDates.DayFormat}";
            record = null;
            return false;
        }
        return true;
    }
}
