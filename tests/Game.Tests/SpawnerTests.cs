/*
 * Checks when the spawner drops items, how its difficulty rises to a ceiling, and how it picks the
 * next kind. A BareSpawner runs the spawner in a small world and records the kind and time of each
 * spawn. The timing tests step that world frame by frame and allow up to one frame of lateness,
 * because a timer can fire only on a frame. RunSteps gathers the difficulty steps for several of
 * them, and the tests of kinds call SpawnItem directly, without letting time pass.
 */
using SprigoRecycle.Engine;

namespace SprigoRecycle.Game.Tests;

public class SpawnerTests
{
    private const float Frame = GameTime.FixedFrame;

    [Fact]
    public void The_first_item_comes_0_8_s_after_play_starts()
    {
        var bare = new BareSpawner().Started();
        const float start = 0f; // play started in the world's first frame
        while (bare.Spawned.Count == 0) bare.World.Step();

        float after = bare.SpawnTimes[0] - start;
        // The item comes on the first frame at or after 0.8 s, so it may be nearly a frame late;
        // 1e-4 covers rounding.
        Assert.InRange(after, 0.8f - 1e-4f, 0.8f + Frame + 1e-4f);
    }

    /// <summary>Game time of each difficulty step (seen as the change of the speed given to new items).</summary>
    private static List<(float time, float speed, float rate, float interval, bool stopped)> RunSteps(BareSpawner bare, float seconds)
    {
        var steps = new List<(float, float, float, float, bool)>();
        // Play started in the world's first frame, at game time 0.
        const float start = 0f;
        // The starting speed is the baseline, so the first entry in the list is the first real
        // step.
        float speed = bare.Spawner.currentSpeed;
        int frames = (int)(seconds * 60f);
        for (int i = 0; i < frames; i++)
        {
            bare.World.Step();
            var s = bare.Spawner;
            // A step is noticed by its change of speed alone, so once the speed has reached its
            // ceiling nothing more is recorded.
            if (s.currentSpeed != speed)
            {
                speed = s.currentSpeed;
                steps.Add((bare.World.Time.time - start, s.currentSpeed, s.currentSpawnRate, s.currentDifficultyTime, s.stopTimer));
            }
        }
        return steps;
    }

    [Fact]
    public void Difficulty_steps_come_at_3_6_8_11_4_s_and_rise_by_their_changes()
    {
        var bare = new BareSpawner().Started();
        var steps = RunSteps(bare, 20f);

        // The interval grows by 0.8 s at each step: 3, then 3.8, 4.6 and 5.4 add up to 6.8, 11.4
        // and 16.8. The fifth would come at 23 s, after the 20 s that are run.
        float[] expected = { 3f, 6.8f, 11.4f, 16.8f };
        Assert.Equal(expected.Length, steps.Count);
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.InRange(steps[i].time, expected[i] - 1e-3f, expected[i] + Frame + 1e-3f);
            Assert.Equal(55f + 1.2f * (i + 1), steps[i].speed, 1e-3f);
            Assert.Equal(0.8f - 0.02f * (i + 1), steps[i].rate, 1e-5f);
            Assert.Equal(3f + 0.8f * (i + 1), steps[i].interval, 1e-4f);
        }
    }

    // Single-precision sums sit a hair off the exact values, so a clamp can land one step later
    // than exact arithmetic says; values are compared with a tolerance.
    [Theory]
    [InlineData(15, 129f)]  // the interval between steps reaches 15 s
    [InlineData(20, 204f)]  // the spawn interval reaches 0.4 s
    [InlineData(34, 414f)]  // the speed reaches 95
    public void The_ceiling_is_reached_at_the_known_steps(int step, float atSeconds)
    {
        var bare = new BareSpawner().Started();
        var steps = RunSteps(bare, 440f);
        // Steps are numbered from 1 and the list from 0. Step 15 comes at 15 × 3 + 0.8 × (0 + 1 +
        // … + 14) = 129 s; from then on steps are 15 s apart, giving 204 s for step 20 and 414 s
        // for step 34.
        var s = steps[step - 1];

        Assert.InRange(s.time, atSeconds - 0.01f, atSeconds + Frame + 0.01f);
        // Later rows check the earlier ceilings again, so a value that moved on after reaching its
        // limit would be found.
        if (step >= 15) Assert.Equal(15f, s.interval, 1e-4f);
        if (step >= 20) Assert.Equal(0.4f, s.rate, 1e-5f);
        if (step >= 34) Assert.Equal(95f, s.speed, 1e-3f);
    }

    [Fact]
    public void After_the_ceiling_no_step_changes_anything()
    {
        var bare = new BareSpawner().Started();
        var steps = RunSteps(bare, 600f);

        Assert.True(bare.Spawner.stopTimer);
        // 33 steps of 1.2 bring the speed from 55 to 94.6, and the 34th is cut off at 95. One
        // extra is allowed for rounding.
        Assert.InRange(steps.Count, 34, 35);
        Assert.Equal(95f, bare.Spawner.currentSpeed);
        Assert.Equal(0.4f, bare.Spawner.currentSpawnRate);
        Assert.Equal(15f, bare.Spawner.currentDifficultyTime);
        float timer = bare.Spawner.timer;
        // 1000 frames are about 16.7 s, longer than the last interval of 15 s, so a timer still
        // running would be seen.
        bare.World.StepFrames(1000);
        Assert.Equal(timer, bare.Spawner.timer);
    }

    [Fact]
    public void Nothing_spawns_and_no_step_is_taken_while_time_stands_still()
    {
        var bare = new BareSpawner().Started();
        // Half a second brings both timers partway, short of the first spawn at 0.8 s, so the
        // check covers values other than 0.
        bare.World.StepFrames(30);
        bare.World.Time.timeScale = 0f;
        int spawned = bare.Spawned.Count;
        float timer = bare.Spawner.timer, spawnTime = bare.Spawner.spawnTime;

        bare.World.StepFrames(600);

        Assert.Equal(spawned, bare.Spawned.Count);
        Assert.Equal(timer, bare.Spawner.timer);
        Assert.Equal(spawnTime, bare.Spawner.spawnTime);
    }

    [Fact]
    public void With_spawning_off_as_after_game_over_no_item_and_no_step_come()
    {
        var bare = new BareSpawner().Started();
        bare.World.StepFrames(30);
        bare.Spawner.SetSpawTimer(false);
        int spawned = bare.Spawned.Count;
        float speed = bare.Spawner.currentSpeed;

        // 20 s would normally hold four difficulty steps and many spawns.
        bare.World.StepFrames(60 * 20);

        Assert.Equal(spawned, bare.Spawned.Count);
        Assert.Equal(speed, bare.Spawner.currentSpeed);
    }

    [Fact]
    public void A_long_frame_spawns_one_item_and_carries_the_rest_over()
    {
        var bare = new BareSpawner().Started();
        // Raised so that the 2 s frame below is not cut down to the usual limit.
        bare.World.Time.maximumDeltaTime = 5f;
        float before = bare.Spawner.spawnTime;
        bare.World.Step(2f);
        Assert.Single(bare.Spawned);
        // One interval of 0.8 s is subtracted, not the whole timer. The 1.2 s or more left over
        // exceeds another interval, so even the 1 ms frame that follows spawns the second item.
        Assert.Equal(before + 2f - 0.8f, bare.Spawner.spawnTime, 1e-4f);

        bare.World.Step(0.001f);
        Assert.Equal(2, bare.Spawned.Count);
        Assert.Equal(before + 2.001f - 1.6f, bare.Spawner.spawnTime, 1e-4f);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(99)]
    public void Two_items_in_a_row_never_share_a_kind_and_the_others_are_equally_likely(int seed)
    {
        var bare = new BareSpawner(seed).Started();
        for (int i = 0; i < 3000; i++) bare.Spawner.SpawnItem();
        var kinds = bare.Spawned;

        // Counts transitions: the row is the previous kind, the column the one that followed.
        var next = new int[4, 4];
        for (int i = 1; i < kinds.Count; i++)
        {
            Assert.NotEqual(kinds[i - 1], kinds[i]);
            next[kinds[i - 1], kinds[i]]++;
        }
        for (int from = 0; from < 4; from++)
        {
            int total = next[from, 0] + next[from, 1] + next[from, 2] + next[from, 3];
            for (int to = 0; to < 4; to++)
            {
                if (to == from) continue;
                // Three kinds remain after each draw, so each should follow about a third of the
                // time. With some 750 draws per row, 0.27 to 0.40 leaves room for chance but not
                // for a clear bias.
                Assert.InRange(next[from, to] / (double)total, 0.27, 0.40);
            }
        }
    }

    [Fact]
    public void The_first_kind_differs_from_the_random_last_kind_drawn_at_start()
    {
        var bare = new BareSpawner(seed: 5).Started();
        // Has to be read before SpawnItem, which replaces it with the kind it has just dropped.
        int last = bare.Spawner.lastItem;
        Assert.InRange(last, 0, 3);
        bare.Spawner.SpawnItem();
        Assert.NotEqual(last, bare.Spawned[0]);
    }

    [Fact]
    public void A_spawner_with_a_single_kind_drops_it_again_instead_of_drawing_forever()
    {
        var bare = new BareSpawner().Started();
        bare.Spawner.itemType = new[] { "organic" };
        // Index 0 is now the sole choice and also the last one, so redrawing until the kind
        // differs would never end.
        bare.Spawner.lastItem = 0;

        bare.Spawner.SpawnItem();
        bare.Spawner.SpawnItem();

        // Both entries are 3, the place of "organic" among the four kinds, not its index 0 in the
        // shortened array.
        Assert.Equal(new[] { 3, 3 }, bare.Spawned);
    }
}
