/*
 * Checks that a recorded run, fed back into the game, ends as the simulation alone says it should,
 * and that a run lost in play is saved as a record. The playback tests share one path:
 * RecordedRunTests.PlayInTheGame makes the record, RunReplayer gives the expected outcome, and a
 * second game started with that record as Playback is stepped to its game over. The basket and the
 * managers are reached through statics, so Statics.Reset comes before each new GameApp.
 */
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.Services;
using SprigoRecycle.Game.App;
using SprigoRecycle.Game.Gameplay;
using SprigoRecycle.Game.Shell;
using SprigoRecycle.Simulation;

namespace SprigoRecycle.Game.Tests.Gameplay;

/// <summary><c>--replay FILE</c> in the window: the record plays the field, and the player cannot interfere.</summary>
public class PlaybackTests
{
    /// <summary>
    /// Plan gives run 5 one revive and a pause every 305 played frames, and run 8 the tutorial, no
    /// revive and a pause every 344.
    /// </summary>
    [Theory]
    [InlineData(5)]   // revives and pauses
    [InlineData(8)]   // the tutorial
    public void A_played_back_record_comes_to_its_replay_whatever_the_player_presses(int index)
    {
        var recorded = RecordedRunTests.PlayInTheGame(index);
        Assert.True(RunRecordCodec.TryDecode(recorded.Score.RunRecordBytes, out var record, out _));
        var replayed = RunReplayer.Replay(record!);

        Statics.Reset();
        // Seed 99 is not the recorded seed (1035 for run 5, 1056 for run 8), so an equal outcome
        // has to come from the record and not from the options.
        var app = GameApp.Create(new GameOptions { Headless = true, Seed = 99, Playback = record }, EngineServices.CreateForTests());
        var world = app.World;
        world.RethrowExceptions = true;
        world.StepUntil(() => basket.Instance is { } b && b.Run.Begun, 10f);
        var session = basket.Instance!.Session;
        Assert.Same(record, session.Playback);
        // Stops after 36,000 frames, ten minutes at 60 a second. A missing score manager also
        // keeps the loop going, and the assertion after it tells a real game over from the limit.
        for (int frame = 0; frame < 60 * 600 && Managers.scoreManager is not { gameOverStarted: true }; frame++)
        {
            // Keys, pauses and focus losses of a player watching change nothing.
            if (frame % 37 == 0) { world.InputEvents.KeyDown(Key.Alpha1 + frame % 4); world.InputEvents.KeyUp(Key.Alpha1 + frame % 4); }
            // Keys, pause and focus loss all fall on frame 0, then drift apart with their
            // different intervals. The basket key changes as well: frame 37 gives 37 % 4 = 1,
            // frame 74 gives 2.
            if (frame % 301 == 0) { world.InputEvents.KeyDown(Key.P); world.InputEvents.KeyUp(Key.P); }
            if (frame % 503 == 0) { world.InputEvents.Focus(false); world.InputEvents.Focus(true); }
            world.Step();
        }

        var score = Managers.scoreManager!;
        Assert.True(score.gameOverStarted);
        Assert.Null(session.Run.Recorder);
        // Takes the run inside the game's session and holds its whole canonical text against the
        // simulation's replay, so more than the score has to agree.
        Assert.Equal(replayed.ToCanonicalText(), RunOutcome.Of(session.Run).ToCanonicalText());
        Assert.Equal(replayed.Score, score.currentScore);
        Assert.True(score.gameOverPopUp!.ButtonsShown);
        Assert.Contains(((MemoryLog)world.Services.Log).Entries, e => e.message.Contains("(the same as its replay)"));
    }

    /// <summary>Notes every cloud function the game sends (and fails them, as a lost connection would).</summary>
    private sealed class NotingBackend : GameBackendStub
    {
        public List<string> Functions { get; } = new();

        public override void CallCloudFunction(string functionName, object? functionParameter, bool generatePlayStreamEvent,
            Action<string> onSuccess, Action<SprigoRecycle.Backend.Client.BackendError> onFailure, string? idempotencyKey = null)
        {
            // Noted before the base call, so the name is kept however the call then fails.
            Functions.Add(functionName);
            base.CallCloudFunction(functionName, functionParameter, generatePlayStreamEvent, onSuccess, onFailure, idempotencyKey);
        }
    }

    /// <summary>
    /// Managers must already hold the run being watched: a score manager left at an earlier game
    /// over would end the wait at once.
    /// </summary>
    private static GameOverPopUp PlayBackToItsEnd(World world)
    {
        world.StepUntil(() => Managers.scoreManager is { gameOverStarted: true }, 600f);
        world.StepFrames(2);
        return Managers.popUpManager!.gameOverPopUp!;
    }

    [Fact]
    public void A_replay_ends_on_its_own_card_that_watches_it_again_or_quits_and_sends_nothing()
    {
        var recorded = RecordedRunTests.PlayInTheGame(5);
        Assert.True(RunRecordCodec.TryDecode(recorded.Score.RunRecordBytes, out var record, out _));
        var replayed = RunReplayer.Replay(record!);

        Statics.Reset();
        var backend = new NotingBackend();
        var app = GameApp.Create(new GameOptions { Headless = true, Seed = 3, Playback = record }, EngineServices.CreateForTests(), backend);
        var world = app.World;
        world.RethrowExceptions = true;

        var card = PlayBackToItsEnd(world);
        Assert.True(card.ButtonsShown);
        Assert.Equal(GameOverPopUp.ReplayTitle, card.titleText!.text);
        Assert.True(card.replayNote!.gameObject.activeSelf);
        Assert.All(card.bestLine, part => Assert.False(part.activeSelf));
        Assert.False(card.newScoreText!.activeSelf);
        Assert.False(card.positionBadge!.activeSelf);
        Assert.Equal((GameOverPopUp.WatchAgainCaption, GameOverPopUp.QuitCaption), (card.replayCaption!.text, card.menuCaption!.text));
        Assert.Equal(replayed.Score.ToString(System.Globalization.CultureInfo.InvariantCulture), card.scoreText!.text);

        // Watch again: the same record plays once more, from its start, to the same card.
        var first = basket.Instance!;
        world.TapCentreOf(card.replayButton!.gameObject);
        world.StepFrames(1);
        world.LetTapAct(card.replayButton.gameObject);
        // The first basket has begun its run too, so the wait asks for a different instance;
        // otherwise PlayBackToItsEnd could return on the game over of the first replay.
        world.StepUntil(() => basket.Instance is { } b && b != first && b.Run.Begun, 10f);
        Assert.Same(record, basket.Instance!.Session.Playback);
        card = PlayBackToItsEnd(world);
        Assert.Equal(GameOverPopUp.ReplayTitle, card.titleText!.text);
        Assert.Equal(replayed.ToCanonicalText(), RunOutcome.Of(basket.Instance!.Run).ToCanonicalText());

        // Quit closes the game; nothing of either replay went to the server.
        Assert.False(world.QuitRequested);
        world.TapCentreOf(card.menuButton!.gameObject);
        world.StepFrames(1);
        world.LetTapAct(card.menuButton.gameObject);
        Assert.True(world.QuitRequested);
        // The list is never cleared, so its being empty covers both replays.
        Assert.Empty(backend.Functions);
    }
}

public class RecordFolderTests
{
    [Fact]
    public void Each_lost_run_s_record_is_written_to_the_record_folder_and_replays_to_its_log_line()
    {
        // The GUID gives each test run a folder of its own, which the single-file check below
        // relies on.
        string folder = Path.Combine(Path.GetTempPath(), "sprigo-records-" + Guid.NewGuid().ToString("N"));
        try
        {
            Statics.Reset();
            var app = GameApp.Create(new GameOptions { Headless = true, Seed = 12, AutoplaySeconds = 3f, RecordDir = folder }, EngineServices.CreateForTests());
            app.World.RethrowExceptions = true;
            // The test does not create the folder and GetFiles throws on a missing one, so
            // existence is asked first.
            app.World.StepUntil(() => Directory.Exists(folder) && Directory.GetFiles(folder).Length >= 1, 120f);

            var file = Assert.Single(Directory.GetFiles(folder));
            Assert.True(RecordFile.TryRead(file, out var record, out var problem), problem);
            var outcome = RunReplayer.Replay(record!);
            Assert.True(outcome.Reproduced, outcome.Error);
            var lost = ((MemoryLog)app.World.Services.Log).Entries.Select(e => e.message).Single(m => m.StartsWith("Run 1 lost", StringComparison.Ordinal));
            // Only the start of the line is compared; its figures come from replaying the file,
            // which ties the log to the record.
            Assert.StartsWith($"Run 1 lost: score {outcome.Score}, longest streak {outcome.HighestStreak}, bonus lives {outcome.AddedLives}, golden leaves {outcome.Leaves}, {outcome.TimePlayed} s played", lost);
        }
        finally
        {
            // The folder is missing if the test failed before a record was written, and deleting
            // it then would throw and hide that failure.
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }
}
