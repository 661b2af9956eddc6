/*
 * Plays planned runs in the full game and checks that each record, replayed without the game,
 * gives the same counts, state hash and canonical text. Plan turns an index into a run's settings,
 * PlayInTheGame steps that run to its game over, and RecordedAndReplayed decodes the record and
 * compares. The derived classes only choose indexes and, in one case, frame lengths. PlaybackTests
 * takes its records from PlayInTheGame as well, so a change to Plan changes those tests too.
 */
using SprigoRecycle.Backend.Client;
using SprigoRecycle.Engine;
using SprigoRecycle.Game.Gameplay;
using SprigoRecycle.Game.Shell;
using SprigoRecycle.Simulation;

namespace SprigoRecycle.Game.Tests.Gameplay;

/// <summary>
/// Runs played by the game (the bot on the on-screen controls, paid revives, pauses by key and by
/// focus loss, the tutorial now and then) are recorded as they play; the record, replayed by the
/// simulation alone, comes to exactly what the game's score manager counted.
/// </summary>
public abstract class RecordedRunTests
{
    /// <summary>Answers every revive payment; every other call fails as without a server.</summary>
    private sealed class PaysRevives : GameBackendStub
    {
        public override void CallCloudFunction(string functionName, object? functionParameter, bool generatePlayStreamEvent,
            Action<string> onSuccess, Action<BackendError> onFailure, string? idempotencyKey = null)
        {
            // The success callback runs inside the call, so a revive is paid for without waiting
            // for a later frame.
            if (functionName == "buyRetry") onSuccess("true");
            else base.CallCloudFunction(functionName, functionParameter, generatePlayStreamEvent, onSuccess, onFailure, idempotencyKey);
        }
    }

    /// <summary>Run <paramref name="index"/> of 50: its seed, catching time, revives, pauses and tutorial.</summary>
    public static (int seed, float catchSeconds, int revives, int pauseEvery, bool focusPauses, bool tutorial) Plan(int index) =>
        (1000 + index * 7, 1f + index % 10 * 2.5f, index % 4, index % 3 == 0 ? 0 : 240 + index * 13, index % 5 == 1, index % 6 == 2);

    /// <summary>Plays run <paramref name="index"/> in the game until its game over; returns the game's arcade.</summary>
    internal static Arcade PlayInTheGame(int index, Action<string>? trace = null, Func<float>? frameSeconds = null)
    {
        // Run 26, for example, gets seed 1182, 16 s of catching, two revives, a pause every 578
        // played frames, focus pauses and the tutorial.
        var (seed, catchSeconds, revives, pauseEvery, focusPauses, tutorial) = Plan(index);
        var arcade = Arcade.Start(bestScore: tutorial ? 0 : 5, seed: seed, autoplaySeconds: catchSeconds,
            backend: new PaysRevives(), tutorial: tutorial, leaves: 1_000_000);
        // The played counter moves only when the pause condition below gets as far as its last
        // term: time at full speed, basket alive and pauseEvery above 0, which also keeps the
        // remainder from dividing by zero.
        int revived = 0, focusLosses = 0, played = 0;
        for (int frame = 1; frame < 60 * 600 && !arcade.Score.gameOverStarted; frame++)
        {
            var offer = Managers.popUpManager!.retryPopUp!;
            // Once the planned revives are used up, the next offer is left unanswered so that the
            // run can end.
            if (offer.activeInHierarchy && revived < revives)
            {
                revived++;
                arcade.RetryOffer.RetryButton();
            }
            // Pauses come after so many frames of play (not of pause or countdown).
            else if (arcade.World.Time.timeScale == 1f && arcade.Basket.isAlive && pauseEvery > 0 && ++played % pauseEvery == 0)
            {
                // Focus pauses stop at two and the P key takes over, because a fourth focus loss
                // after three resumes restarts the game (see PauseRulesTests) and the run would
                // never reach its game over.
                if (focusPauses && focusLosses < 2)
                {
                    focusLosses++;
                    arcade.World.InputEvents.Focus(false);
                    arcade.World.InputEvents.Focus(true);
                }
                else
                {
                    // Nothing in this loop continues a paused run; the arcade has to do that
                    // itself, or the frame limit is reached and the assertion below fails.
                    arcade.World.InputEvents.KeyDown(Key.P);
                    arcade.World.InputEvents.KeyUp(Key.P);
                }
            }
            if (frameSeconds is null) arcade.Frames(1);
            else arcade.World.Step(frameSeconds());
            trace?.Invoke($"{frame}: paused {arcade.Basket.isPaused} card {arcade.PausePopUp.activeInHierarchy} cd {arcade.Basket.IsCountingDown} scale {arcade.World.Time.timeScale} alive {arcade.Basket.isAlive} lives {arcade.Basket.lives} score {arcade.Score.currentScore} offer {offer.activeInHierarchy}");
        }
        Assert.True(arcade.Score.gameOverStarted, $"run {index} did not end: alive {arcade.Basket.isAlive}, paused {arcade.Basket.isPaused}, counting down {arcade.Basket.IsCountingDown}, scale {arcade.World.Time.timeScale}, score {arcade.Score.currentScore}, revives {arcade.Basket.revivesCounter}, offer {Managers.popUpManager!.retryPopUp!.activeInHierarchy}, pause card {arcade.PausePopUp.activeInHierarchy}");
        // A run that ended before every planned revive was offered and taken fails here.
        Assert.Equal(revives, arcade.Basket.revivesCounter);
        return arcade;
    }

    protected static void RecordedAndReplayed(int index, Func<float>? frameSeconds = null)
    {
        var arcade = PlayInTheGame(index, frameSeconds: frameSeconds);
        var score = arcade.Score;
        var run = arcade.Basket.Run;
        Assert.Null(run.OutsideChange);

        Assert.True(RunRecordCodec.TryDecode(score.RunRecordBytes, out var record, out var error), error);
        var outcome = RunReplayer.Replay(record!);

        Assert.True(outcome.Reproduced, outcome.Error);
        Assert.True(outcome.ReachedGameOver);
        var plan = Plan(index);
        Assert.Equal(plan.tutorial, record!.Tutorial);
        // A short run may end before its first pause, so one is expected only after more than
        // twice the interval. With 305 frames the bound is 610, so 11 s played (660) is checked
        // and 10 s (600) is not.
        if (plan.pauseEvery > 0 && outcome.TimePlayed * 60 > plan.pauseEvery * 2)
            Assert.Contains(record.Inputs, i => i.Kind == RunInputKind.Pause);
        // Compared by position, so both tuples must keep the same order: red is Can, blue Paper,
        // yellow Plastic, green Organic.
        Assert.Equal(
            (score.currentScore, score.red, score.blue, score.yellow, score.green, score.highestStreak, score.livesCount, score.localTimePlayed, score.goldLeaves),
            (outcome.Score, outcome.Can, outcome.Paper, outcome.Plastic, outcome.Organic, outcome.HighestStreak, outcome.AddedLives, outcome.TimePlayed, outcome.Leaves));
        Assert.Equal(arcade.Basket.revivesCounter, outcome.Revives.Count);
        Assert.Equal(run.StateHash(), outcome.StateHash);
        Assert.Equal(RunOutcome.Of(run).ToCanonicalText(), outcome.ToCanonicalText());
    }
}

/// <summary>As a window measures them: frames of uneven length, now and then a stall longer than the clock's 0.1 s cap.</summary>
public sealed class RecordedRunsOfUnevenFrames : RecordedRunTests
{
    /// <summary>
    /// Run 3 has three revives and no pauses, 17 one revive and pauses, 26 two revives with the
    /// tutorial and focus pauses, 44 the tutorial and no revive.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(17)]
    [InlineData(26)]
    [InlineData(44)]
    public void A_run_of_uneven_frames_replays_to_what_the_game_counted(int index)
    {
        // Seeded with the index, so a failing case meets the same frame lengths when run again.
        var clock = new Random(index);
        // One frame in 50 on average is a 0.25 s stall; the others lie within 4 ms of 1/60 s,
        // about 12.7 to 20.7 ms.
        RecordedAndReplayed(index, () => clock.Next(50) == 0 ? 0.25f : (float)(1.0 / 60 + (clock.NextDouble() - 0.5) * 0.008));
    }
}

// Five classes of ten runs, so the runs play in parallel.
public sealed class RecordedRunsA : RecordedRunTests
{
    [Theory, MemberData(nameof(Runs))]
    public void A_recorded_run_replays_to_what_the_game_counted(int index) => RecordedAndReplayed(index);
    /// <summary>
    /// Range takes a start and a count, so these are runs 0 to 9.
    /// </summary>
    public static TheoryData<int> Runs() => new(Enumerable.Range(0, 10));
}

public sealed class RecordedRunsB : RecordedRunTests
{
    [Theory, MemberData(nameof(Runs))]
    public void A_recorded_run_replays_to_what_the_game_counted(int index) => RecordedAndReplayed(index);
    public static TheoryData<int> Runs() => new(Enumerable.Range(10, 10));
}

public sealed class RecordedRunsC : RecordedRunTests
{
    [Theory, MemberData(nameof(Runs))]
    public void A_recorded_run_replays_to_what_the_game_counted(int index) => RecordedAndReplayed(index);
    /// <summary>
    /// Run 21 is planned with focus pauses but has a pause interval of 0, so it never pauses; in
    /// this class 26 is the one that loses focus.
    /// </summary>
    public static TheoryData<int> Runs() => new(Enumerable.Range(20, 10));
}

public sealed class RecordedRunsD : RecordedRunTests
{
    [Theory, MemberData(nameof(Runs))]
    public void A_recorded_run_replays_to_what_the_game_counted(int index) => RecordedAndReplayed(index);
    public static TheoryData<int> Runs() => new(Enumerable.Range(30, 10));
}

public sealed class RecordedRunsE : RecordedRunTests
{
    [Theory, MemberData(nameof(Runs))]
    public void A_recorded_run_replays_to_what_the_game_counted(int index) => RecordedAndReplayed(index);
    /// <summary>
    /// Ends at run 49; the five ranges must stay adjacent for all fifty to be played once.
    /// </summary>
    public static TheoryData<int> Runs() => new(Enumerable.Range(40, 10));
}
