using System.Text.Json;
using SprigoRecycle.Server.Api;
using SprigoRecycle.Server.Hosting;

namespace SprigoRecycle.Server.Runs;

/// <summary>
/// What a lost run did, as the game reports it with its "saveGameOverData": the catches of each
/// kind ("caught": {"can", "paper", "plastic", "organic"}), the bonus lives earned
/// ("addedLives"), the longest streak ("highestStreak"), besides the save's own "score" and
/// "time". The quests advance from these facts, and only once they agree with each other and
/// with the run's window.
/// </summary>
public sealed record RunFacts(long Score, long TimeSeconds, long Can, long Paper, long Plastic, long Organic, long AddedLives, long HighestStreak)
{
    public static readonly string[] Kinds = ["can", "paper", "plastic", "organic"];

    /// <summary>The facts of the save, or null when it carries none (such a save advances no quest).</summary>
    public static RunFacts? Read(RequestBody args, long score, long? time, ServerSettings settings)
    {
        var caught = args.Get("caught");
        long? lives = args.Long("addedLives", 0, settings.MaxStatisticValue);
        long? streak = args.Long("highestStreak", 0, settings.MaxStatisticValue);
        if (caught is null && lives is null && streak is null) return null;
        if (caught is not { ValueKind: JsonValueKind.Object } kinds || lives is null || streak is null || time is null)
            throw new ApiException(ApiError.Invalid("caught", "must come with addedLives, highestStreak and time"));
        var counts = new RequestBody(kinds);
        long Count(string kind) => counts.Long(kind, 0, settings.MaxStatisticValue) ?? 0;
        foreach (var p in kinds.EnumerateObject())
            if (Array.IndexOf(Kinds, p.Name) < 0) throw new ApiException(ApiError.Invalid("caught", $"has no kind {p.Name}"));
        return new RunFacts(score, time.Value, Count("can"), Count("paper"), Count("plastic"), Count("organic"), lives.Value, streak.Value);
    }

    /// <summary>
    /// Throws when the facts contradict each other or the window: every point is one catch of one
    /// kind, no streak is longer than the catches, no more lives than the streak bar gives for
    /// them, no longer play than the window has been open, and no more catches than that play
    /// time allows.
    /// </summary>
    public void Check(ServerSettings settings, double windowSeconds)
    {
        if (Can + Paper + Plastic + Organic != Score) throw Contradiction("caught", "must add up to the score");
        if (HighestStreak > Score) throw Contradiction("highestStreak", "cannot exceed the score");
        if (AddedLives > PlayLimits.MaxBonusLives(settings, Score, HighestStreak)) throw Contradiction("addedLives", "is more than the streak bar gives");
        double slack = settings.ScoreAllowance * settings.ScoreSecondsPerItem;
        if (TimeSeconds > windowSeconds + slack) throw Contradiction("time", "is longer than the run has been open");
        if (Score > PlayLimits.MaxScore(settings, TimeSeconds)) throw Contradiction("score", "is more than the time played allows");
    }

    private static ApiException Contradiction(string field, string problem) => new(new ApiError(400, "ScoreNotPossible", ErrorCodes.ScoreNotPossible,
        "The reported run is not possible.", new Dictionary<string, string[]> { [field] = [problem] }));
}
