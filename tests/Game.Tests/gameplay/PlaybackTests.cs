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
    [Theory]
    [InlineData(5)]   // revives and pauses
    [InlineData(8)]   // the tutorial
    public void A_played_back_record_comes_to_its_replay_whatever_the_player_presses(int index)
    {
        var recorded = RecordedRunTests.PlayInTheGame(index);
        Assert.True(RunRecordCodec.TryDecode(recorded.Score.RunRecordBytes, out var record, out _));
        var replayed = RunReplayer.Replay(record!);

        Statics.Reset();
        var app = GameApp.Create(new GameOptions { Headless = true, Seed = 99, Playback = record }, EngineServices.CreateForTests());
        var world = app.World;
        world.RethrowExceptions = true;
        world.StepUntil(() => basket.Instance is { } b && b.Run.Begun, 10f);
        var session = basket.Instance!.Session;
        Assert.Same(record, session.Playback);
        for (int frame = 0; frame < 60 * 600 && Managers.scoreManager is not { gameOverStarted: true }; frame++)
        {
            // Keys, pauses and focus losses of a player watching change nothing.
            if (frame % 37 == 0) { world.InputEvents.KeyDown(Key.Alpha1 + frame % 4); world.InputEvents.KeyUp(Key.Alpha1 + frame % 4); }
            if (frame % 301 == 0) { world.InputEvents.KeyDown(Key.P); world.InputEvents.KeyUp(Key.P); }
            if (frame % 503 == 0) { world.InputEvents.Focus(false); world.InputEvents.Focus(true); }
            world.Step();
        }

        var score = Managers.scoreManager!;
        Assert.True(score.gameOverStarted);
        Assert.Null(session.Run.Recorder);
        Assert.Equal(replayed.ToCanonicalText(), RunOutcome.Of(session.Run).ToCanonicalText());
        Assert.Equal(replayed.Score, score.currentScore);
        Assert.True(score.gameOverPopUp!.ButtonsShown);
        Assert.Contains(((MemoryLog)world.Services.Log).Entries, e => e.message.Contains("(the same as its replay)"));
    }
}

public class RecordFolderTests
{
    [Fact]
    public void Each_lost_run_s_record_is_written_to_the_record_folder_and_replays_to_its_log_line()
    {
        string folder = Path.Combine(Path.GetTempPath(), "sprigo-records-" + Guid.NewGuid().ToString("N"));
        try
        {
            Statics.Reset();
            var app = GameApp.Create(new GameOptions { Headless = true, Seed = 12, AutoplaySeconds = 3f, RecordDir = folder }, EngineServices.CreateForTests());
            app.World.RethrowExceptions = true;
            app.World.StepUntil(() => Directory.Exists(folder) && Directory.GetFiles(folder).Length >= 1, 120f);

            var file = Assert.Single(Directory.GetFiles(folder));
            Assert.True(RecordFile.TryRead(file, out var record, out var problem), problem);
            var outcome = RunReplayer.Replay(record!);
            Assert.True(outcome.Reproduced, outcome.Error);
            var lost = ((MemoryLog)app.World.Services.Log).Entries.Select(e => e.message).Single(m => m.StartsWith("Run 1 lost", StringComparison.Ordinal));
            Assert.StartsWith($"Run 1 lost: score {outcome.Score}, longest streak {outcome.HighestStreak}, bonus lives {outcome.AddedLives}, golden leaves {outcome.Leaves}, {outcome.TimePlayed} s played", lost);
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }
}
