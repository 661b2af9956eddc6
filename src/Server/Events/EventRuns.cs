using System.Data.Common;
using System.Text.Json.Nodes;
using SprigoRecycle.Server.Api;
using SprigoRecycle.Server.Hosting;
using SprigoRecycle.Server.Stats;
using SprigoRecycle.Server.Storage;
using SprigoRecycle.Server.Title;

namespace SprigoRecycle.Server.Events;

/// <summary>
/// What a run of the arcade means for the events: the event scores it may put on a board and
/// the attempts and stages it counts. Called by the run's own functions inside their transaction.
/// </summary>
public static class EventRuns
{
    /// <summary>
    /// Checks an event score that would raise the player's value on the event's board: the
    /// player joined, events are on, the event runs and the run began inside it, and an attempt
    /// is left (the run is counted when it is saved). A score that raises nothing needs no check.
    /// </summary>
    public static async Task CheckRaisingScoreAsync(DbConnection c, DbTransaction tx, TitleSnapshot title, GameEventDefinition ev,
        string player, DateTimeOffset now, long runStartMs)
    {
        var progress = await EventProgressStore.GetAsync(c, tx, player, ev) ?? throw EventErrors.NotJoined();
        if (!title.CanPlayEvents) throw EventErrors.EventsOff();
        if (!RunsInside(ev, now, runStartMs)) throw EventErrors.NotRunning();
        if (!ev.DisableAttempts && progress.Attempts >= GameEventDefinition.AttemptsPerPurchase) throw EventErrors.NoAttemptsLeft();
    }

    /// <summary>The first "Leaderboard" event whose code is the statistic's name, or null.</summary>
    public static GameEventDefinition? LeaderboardEvent(TitleSnapshot title, string statistic)
    {
        foreach (var e in title.Events)
            if (e.IsLeaderboard && e.Code == statistic) return e;
        return null;
    }

    /// <summary>
    /// A saved run that names an event the player joined and that ran for the whole run counts
    /// as one attempt while attempts are left: its score goes to a "Leaderboard" event's board,
    /// and in a "Sequential" event it wins the stage it was played in when every earlier stage
    /// was won and the score reached the stage's goal. Answers the event's progress, or null when
    /// the run was not an event run.
    /// </summary>
    public static async Task<JsonObject?> RecordRunAsync(DbConnection c, DbTransaction tx, ApiCall call, TitleSnapshot title,
        RequestBody args, long score, long runStartMs)
    {
        var ev = EventLookup.Find(title.Events, args, "gameEventCode", "gameEventVersion");
        if (ev is null || !title.CanPlayEvents) return null;
        string player = call.PlayerId;
        var progress = await EventProgressStore.GetAsync(c, tx, player, ev);
        if (progress is null || !RunsInside(ev, call.Now, runStartMs)) return null;

        bool counted = ev.DisableAttempts || progress.Attempts < GameEventDefinition.AttemptsPerPurchase;
        bool stageWon = false;
        if (counted)
        {
            int stage = progress.Stage;
            if (ev.IsLeaderboard)
            {
                if (await StatisticsStore.SetBestAsync(c, tx, player, ev.Code, ev.StatisticVersion, score) is { } u) call.BoardUpdates.Add(u);
            }
            else if (ev.IsSequential)
            {
                int playing = ev.StageAt(GameEventDefinition.ToCalendar(call.Now));
                int begun = ev.StageAt(GameEventDefinition.ToCalendar(DateTimeOffset.FromUnixTimeMilliseconds(runStartMs)));
                if (playing >= 0 && playing == begun && playing == stage && score >= ev.Steps[playing].Goal)
                {
                    stage = playing + 1;
                    stageWon = true;
                }
            }
            progress = progress with { Stage = stage, Attempts = progress.Attempts + 1, Runs = progress.Runs + 1 };
            await EventProgressStore.SaveAsync(c, tx, player, progress);
            await EventProgressStore.WriteMirrorAsync(c, tx, player, title.Events);
        }
        var answer = EventProgressStore.Entry(ev, progress);
        answer["counted"] = counted;
        answer["stageWon"] = stageWon;
        return answer;
    }

    private static bool RunsInside(GameEventDefinition ev, DateTimeOffset now, long runStartMs) =>
        ev.IsRunning(GameEventDefinition.ToCalendar(now))
        && GameEventDefinition.ToCalendar(DateTimeOffset.FromUnixTimeMilliseconds(runStartMs)) >= ev.Start;
}
