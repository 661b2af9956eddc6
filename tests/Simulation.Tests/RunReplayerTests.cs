/*
 * Checks that a recorded run can be played again to the same result. A RunBot plays live, its
 * Recorder yields a RunRecord, and the outcome of RunReplayer.Replay must match that of the live
 * run in canonical text. Forged records, made from a genuine one with With and Set, must come back
 * as not reproduced and carry an error. The last two classes drive RunSimulation directly, setting
 * the Recorder before Begin and then calling Step, to check when a seed may be replaced and that
 * recording does not allocate.
 */
namespace SprigoRecycle.Simulation.Tests;

public class RunReplayerTests
{
    [Theory]
    [InlineData(1UL, 10f, 0, 0, false)]
    [InlineData(2UL, 45f, 1, 700, false)]
    [InlineData(3UL, 120f, 3, 1500, true)]
    [InlineData(99UL, 0f, 2, 0, true)]
    public void A_bot_run_replays_to_the_same_outcome_and_state(ulong seed, float catchSeconds, int revives, int pauseEvery, bool tutorial)
    {
        var bot = new RunBot { catchSeconds = catchSeconds, revives = revives, pauseEvery = pauseEvery, tutorial = tutorial };
        var live = bot.Play(seed);
        Assert.True(live.RunEnded);
        var played = RunOutcome.Of(live);

        var replayed = RunReplayer.Replay(live.Recorder!.ToRecord());

        Assert.True(replayed.Reproduced, replayed.Error);
        Assert.Equal(played.ToCanonicalText(), replayed.ToCanonicalText());
        Assert.Equal(revives, replayed.Revives.Count);
        // Places count from 1 in order: three revives give 1, 2, 3, and none gives two empty
        // sequences.
        Assert.Equal(Enumerable.Range(1, revives), replayed.Revives.Select(r => r.Place));
        Assert.Equal(RunSimulation.GoldLeavesFor(replayed.HighestStreak, replayed.Score), replayed.Leaves);
        // The score is the sum of the four kinds, so a point counted under no kind would show
        // here.
        Assert.Equal(replayed.Score, replayed.Can + replayed.Paper + replayed.Plastic + replayed.Organic);
        // Two runs that scored nothing would also agree, so the longer runs must prove that items
        // were really caught.
        if (catchSeconds >= 45f) Assert.True(replayed.Score > 50);
    }

    [Fact]
    public void Another_seed_gives_another_run()
    {
        var bot = new RunBot { catchSeconds = 20f };
        var record = bot.Play(5).Recorder!.ToRecord();
        // Only the seed moves, by one; frames and inputs stay as they were played.
        var other = new RunRecord(record.Version, record.Seed + 1, record.Tutorial, record.FrameMilliseconds, record.Inputs);
        var outcome = RunReplayer.Replay(other);
        // The inputs no longer fit the items: the run either differs or cannot be played at all.
        Assert.NotEqual(RunReplayer.Replay(record).ToCanonicalText(), outcome.ToCanonicalText());
    }

    /// <summary>
    /// Each case is a function and not a finished record, so the test can check the genuine record
    /// before forging it. The edits at frames 3 and 10 need a run of at least 11 frames.
    /// </summary>
    public static TheoryData<string, Func<RunRecord, RunRecord>> Impossible() => new()
    {
        { "an unknown version", r => With(r, version: 999) },
        { "a frame of 101 ms", r => With(r, frames: Set(r.FrameMilliseconds, 10, 101)) },
        { "a negative frame", r => With(r, frames: Set(r.FrameMilliseconds, 3, -1)) },
        { "a revive while alive", r => With(r, inputs: [new RunInput(30, RunInputKind.Revive), .. r.Inputs]) },
        { "an end while alive", r => With(r, inputs: [new RunInput(30, RunInputKind.End), .. r.Inputs]) },
        { "a resume without a pause", r => With(r, inputs: [new RunInput(30, RunInputKind.Resume), .. r.Inputs]) },
        { "two switches within the cool-down", r => With(r, inputs: [new RunInput(30, RunInputKind.Switch, 0), new RunInput(31, RunInputKind.Switch, 1), .. r.Inputs]) },
        { "an input after the end", r => With(r, inputs: [.. r.Inputs, new RunInput(r.FrameCount, RunInputKind.Switch, 1)]) },
        { "frames after the end", r => With(r, frames: [.. r.FrameMilliseconds, 17, 17]) },
        { "inputs out of order", r => With(r, inputs: [.. r.Inputs[1..], r.Inputs[0]]) },
        { "an input beyond the last frame", r => With(r, inputs: [.. r.Inputs[..^1], new RunInput(r.FrameCount + 5, RunInputKind.End)]) },
    };

    [Theory]
    [MemberData(nameof(Impossible))]
    public void A_record_no_game_can_produce_is_not_reproducible(string what, Func<RunRecord, RunRecord> forge)
    {
        var record = new RunBot { catchSeconds = 8f, revives = 1 }.Play(21).Recorder!.ToRecord();
        // Without this check, a refusal below could come from the genuine record and not from the
        // forgery.
        Assert.True(RunReplayer.Replay(record).Reproduced);

        var outcome = RunReplayer.Replay(forge(record));

        Assert.False(outcome.Reproduced, what);
        Assert.False(string.IsNullOrWhiteSpace(outcome.Error));
    }

    [Fact]
    public void A_record_without_its_end_replays_but_has_not_reached_game_over()
    {
        var record = new RunBot { catchSeconds = 8f }.Play(22).Recorder!.ToRecord();
        // Drops the last input, the End, and keeps all frames. Reproduced and ReachedGameOver are
        // thus separate answers: a record can replay without error and still not be a finished
        // run.
        var cut = With(record, inputs: record.Inputs[..^1]);
        var outcome = RunReplayer.Replay(cut);
        Assert.True(outcome.Reproduced, outcome.Error);
        Assert.False(outcome.ReachedGameOver);
    }

    [Fact]
    public void Replaying_allocates_nothing_per_frame()
    {
        var record = new RunBot { catchSeconds = 120f, revives = 1, pauseEvery = 2000 }.Play(8).Recorder!.ToRecord();
        // A first replay takes the one-time allocations, such as static set-up, out of the
        // measurements.
        RunReplayer.Replay(record);
        // Inputs from frame 600 on must go as well, or they would lie beyond the last frame and
        // the replay would be refused. It is built before the first reading, so its arrays are not
        // counted.
        var shortRecord = With(record, frames: record.FrameMilliseconds[..600], inputs: record.Inputs.Where(i => i.Frame < 600).ToArray());
        long before = GC.GetAllocatedBytesForCurrentThread();
        RunReplayer.Replay(shortRecord);
        long small = GC.GetAllocatedBytesForCurrentThread() - before;
        before = GC.GetAllocatedBytesForCurrentThread();
        RunReplayer.Replay(record);
        // Subtracting the short run cancels the set-up both share. Even 24 bytes per frame would
        // leave the 1,024-byte band after 43 extra frames.
        long large = GC.GetAllocatedBytesForCurrentThread() - before;
        // The same set-up either way: a run many times longer costs no more than its extra revive list.
        Assert.InRange(large - small, -1024, 1024);
    }

    /// <summary>
    /// Works on a clone, because the array belongs to the genuine record.
    /// </summary>
    private static int[] Set(int[] frames, int index, int value)
    {
        var copy = (int[])frames.Clone();
        copy[index] = value;
        return copy;
    }

    /// <summary>
    /// An argument left null keeps that part of the record; the seed and the tutorial flag are
    /// carried over in any case.
    /// </summary>
    private static RunRecord With(RunRecord r, int? version = null, int[]? frames = null, RunInput[]? inputs = null) =>
        new(version ?? r.Version, r.Seed, r.Tutorial, frames ?? r.FrameMilliseconds, inputs ?? r.Inputs);
}

public class ReseedTests
{
    [Fact]
    public void A_seed_taken_before_the_first_item_replays_as_if_the_run_began_with_it()
    {
        var run = new RunSimulation(1, RunSettings.Default) { Recorder = new RunRecorder(1, false) };
        run.Begin(false);
        // 20 steps of 17 ms are 340 ms, still before the first item. These frames stay in the
        // record and are replayed under the new seed, which works only because nothing was drawn
        // from the old one.
        for (int i = 0; i < 20; i++) run.Step(17);
        Assert.True(run.TryReseed(777));
        for (int i = 0; i < 600 && run.Basket.isAlive; i++) run.Step(17);
        while (run.Basket.isAlive) run.Step(17);
        // Nobody plays, so the loops above run until the basket is no longer alive, and only then
        // is the end asked for.
        Assert.True(run.End());

        var record = run.Recorder!.ToRecord();
        Assert.Equal(777UL, record.Seed);
        Assert.Equal(RunOutcome.Of(run).ToCanonicalText(), RunReplayer.Replay(record).ToCanonicalText());
    }

    [Fact]
    public void No_seed_is_taken_once_an_item_was_drawn()
    {
        var run = new RunSimulation(1, RunSettings.Default);
        run.Begin(false);
        // 60 steps make 1,020 ms, by which time the first item has been drawn.
        for (int i = 0; i < 60; i++) run.Step(17);
        Assert.False(run.TryReseed(777));
        // A refused seed must leave the old one in place.
        Assert.Equal(1UL, run.Seed);
    }
}

public class RecordingTests
{
    [Fact]
    public void Recording_a_run_allocates_nothing_per_frame()
    {
        var run = new RunSimulation(3, RunSettings.Default) { Recorder = new RunRecorder(3, false) };
        run.Begin(false);
        // Enough lives to keep the run from ending during the 20,600 steps.
        run.Basket.lives = 1_000_000;
        // Warm-up: one-time allocations happen here, before the counter is read.
        for (int i = 0; i < 600; i++) { run.SwitchKind(i % 4); run.Step(17); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20_000; i++)
        {
            // Switches and changing frame lengths give the recorder both kinds of data to store
            // while it is measured.
            if (i % 7 == 0) run.SwitchKind(i % 4);
            run.Step(i % 3 == 0 ? 16 : 17);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 600 warm-up frames plus 20,000 measured ones. A recorder that had stopped recording
        // would allocate nothing either, and this rules it out.
        Assert.Equal(20_600, run.Recorder!.FrameCount);
    }
}
