/*
 * Checks how coroutines advance with the frame loop: what they may yield, which clock a wait
 * follows, and what stops them. A Host component supplies the routines and collects marks, and the
 * tests count those marks after a known number of steps. A plain step lasts 1/60 s, so a
 * one-second wait takes 60 frames at normal speed. Starting a routine runs it at once up to its
 * first yield, so a mark made there exists before any step.
 */
using System.Collections;

namespace SprigoRecycle.Engine.Tests;

public class RoutineTests
{
    private sealed class Host : Component
    {
        public readonly List<string> marks = new();
        /// <summary>
        /// A single wait object shared by the routines, so reuse must not carry time over from an
        /// earlier yield.
        /// </summary>
        public readonly WaitForSeconds second = new(1f);

        public IEnumerator GameSecondThenMark(string mark)
        {
            yield return second;
            marks.Add(mark);
        }

        public IEnumerator RealSecondThenMark(string mark)
        {
            yield return new WaitForSecondsRealtime(1f);
            marks.Add(mark);
        }

        public IEnumerator EveryFrame(string mark)
        {
            while (true)
            {
                // Marks before it yields, so a run of n steps leaves n + 1 marks, counting the one
                // made at the start.
                marks.Add(mark);
                yield return null;
            }
        }

        public IEnumerator Outer()
        {
            marks.Add("outer-start");
            // Yielding an enumerator runs it as a part of this routine, whereas the yield further
            // down waits for a routine that was started on its own.
            yield return Inner();
            marks.Add("outer-after-inner");
            var other = StartCoroutine(GameSecondThenMark("other"));
            yield return other;
            marks.Add("outer-after-other");
        }

        private IEnumerator Inner()
        {
            marks.Add("inner");
            yield return null;
            marks.Add("inner-end");
        }
    }

    private static (World w, Host h) Setup()
    {
        var w = TestWorld.Create();
        return (w, new GameObject(w, "host").AddComponent<Host>());
    }

    [Theory]
    [InlineData(1f, true, 60)]  // game time, normal speed: after 60 frames of 1/60 s
    [InlineData(0f, true, -1)]  // game time, stopped clock: never
    [InlineData(0f, false, 60)] // real time ignores the time scale
    [InlineData(0.5f, true, 120)]
    public void Waits_count_the_right_clock(float timeScale, bool gameTime, int expectedFrame)
    {
        var (w, h) = Setup();
        // At scale 0.5 a frame adds 1/120 s of game time, so one second takes 120 frames.
        w.Time.timeScale = timeScale;
        h.StartCoroutine(gameTime ? h.GameSecondThenMark("done") : h.RealSecondThenMark("done"));
        int doneAt = -1;
        // The cap of 200 frames ends the stopped-clock case, where doneAt stays at -1 as expected.
        for (int f = 1; f <= 200 && doneAt < 0; f++)
        {
            w.Step();
            if (h.marks.Count > 0) doneAt = f;
        }
        Assert.Equal(expectedFrame, doneAt);
    }

    [Fact]
    public void Time_scale_zero_stops_game_time_but_not_unscaled_time()
    {
        var w = TestWorld.Create();
        w.Time.timeScale = 0f;
        w.StepFrames(60);
        Assert.Equal(0f, w.Time.time);
        Assert.Equal(0f, w.Time.deltaTime);
        Assert.Equal(1f, w.Time.unscaledTime, 4);
        Assert.Equal(GameTime.FixedFrame, w.Time.unscaledDeltaTime);
        Assert.Equal(60, w.Time.frameCount);
    }

    [Fact]
    public void Long_frames_are_clamped_for_the_game_but_counted_in_real_time()
    {
        var w = TestWorld.Create();
        w.Step(2f);
        // The two-second step reaches the game as 0.1 s, while the real-time clock takes all of
        // it.
        Assert.Equal(0.1f, w.Time.deltaTime);
        Assert.Equal(2f, w.Time.realtimeSinceStartup);
    }

    [Fact]
    public void A_routine_runs_to_its_first_yield_at_once_then_once_per_frame()
    {
        var (w, h) = Setup();
        h.StartCoroutine(h.EveryFrame("tick"));
        Assert.Single(h.marks);
        w.StepFrames(3);
        Assert.Equal(4, h.marks.Count);
    }

    [Fact]
    public void Nested_routines_and_waiting_for_another_routine()
    {
        var (w, h) = Setup();
        h.StartCoroutine(h.Outer());
        // The nested routine also runs to its first yield inside StartCoroutine, before any step.
        Assert.Equal(new[] { "outer-start", "inner" }, h.marks);
        w.Step();
        // One step ends Inner and lets Outer go on in the same frame, as far as its wait for the
        // "other" routine.
        Assert.Equal(new[] { "outer-start", "inner", "inner-end", "outer-after-inner" }, h.marks);
        w.StepFrames(60);
        // Outer resumes in the same step in which "other" finishes, so the two marks are adjacent
        // and no extra frame is needed.
        Assert.Equal("outer-after-other", h.marks[^1]);
        Assert.Equal("other", h.marks[^2]);
    }

    [Fact]
    public void WaitUntil_and_WaitWhile_poll_each_frame()
    {
        var (w, h) = Setup();
        bool flag = false;
        IEnumerator Until() { yield return new WaitUntil(() => flag); h.marks.Add("until"); }
        IEnumerator While() { yield return new WaitWhile(() => !flag); h.marks.Add("while"); }
        h.StartCoroutine(Until());
        h.StartCoroutine(While());
        w.StepFrames(5);
        Assert.Empty(h.marks);
        flag = true;
        w.Step();
        // Both conditions turn true together, and the routines resume in the order in which they
        // were started.
        Assert.Equal(new[] { "until", "while" }, h.marks);
    }

    [Fact]
    public void Stop_one_stops_only_that_routine()
    {
        var (w, h) = Setup();
        var a = h.StartCoroutine(h.EveryFrame("a"));
        h.StartCoroutine(h.EveryFrame("b"));
        h.StopCoroutine(a);
        // Drops the marks that both routines made when they were started, so only those from the
        // steps are counted.
        h.marks.Clear();
        w.StepFrames(2);
        Assert.Equal(new[] { "b", "b" }, h.marks);
        Assert.True(a.isDone);
    }

    [Fact]
    public void Stop_all_stops_only_this_components_routines()
    {
        var (w, h) = Setup();
        var other = new GameObject(w, "other").AddComponent<Host>();
        h.StartCoroutine(h.EveryFrame("a"));
        h.StartCoroutine(h.GameSecondThenMark("late"));
        other.StartCoroutine(other.EveryFrame("o"));
        h.StopAllCoroutines();
        h.marks.Clear();
        // 70 frames are more than the 60 the "late" routine needs, so it would have left a mark
        // had it survived. The other host makes 1 + 70 = 71 marks.
        w.StepFrames(70);
        Assert.Empty(h.marks);
        Assert.Equal(71, other.marks.Count);
    }

    [Fact]
    public void Deactivating_the_object_stops_routines_but_disabling_the_component_does_not()
    {
        var (w, h) = Setup();
        h.StartCoroutine(h.EveryFrame("a"));
        h.enabled = false;
        w.Step();
        // One mark from the start and one from the step taken while the component was disabled.
        Assert.Equal(2, h.marks.Count);
        h.enabled = true;
        h.gameObject.SetActive(false);
        // Activating the object again does not bring the stopped routine back, so the count stays
        // at 2.
        h.gameObject.SetActive(true);
        w.StepFrames(3);
        Assert.Equal(2, h.marks.Count);
    }

    [Fact]
    public void Destroying_the_object_stops_its_routines()
    {
        var (w, h) = Setup();
        h.StartCoroutine(h.EveryFrame("a"));
        GameObject.Destroy(h.gameObject);
        w.StepFrames(3);
        Assert.Single(h.marks);
        // The routine is also removed from the world's list and not merely skipped.
        Assert.Equal(0, w.Routines.Count);
    }

    [Fact]
    public void A_reused_wait_object_times_each_yield_afresh()
    {
        var (w, h) = Setup();
        IEnumerator Twice()
        {
            yield return h.second;
            h.marks.Add("1");
            yield return h.second;
            h.marks.Add("2");
        }
        h.StartCoroutine(Twice());
        // The second yield of the same object begins in frame 60. Had it kept its first start
        // time, "2" would appear too early.
        w.StepFrames(60);
        Assert.Equal(new[] { "1" }, h.marks);
        w.StepFrames(60);
        Assert.Equal(new[] { "1", "2" }, h.marks);
    }

    [Fact]
    public void Awaiting_a_task_continues_on_the_frame_loop()
    {
        var (w, h) = Setup();
        // The option keeps SetResult from running continuations inline on the calling thread.
        var tcs = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        IEnumerator WaitTask() { yield return tcs.Task; h.marks.Add("task:" + tcs.Task.IsCompletedSuccessfully); }
        h.StartCoroutine(WaitTask());
        w.StepFrames(2);
        Assert.Empty(h.marks);
        tcs.SetResult(7);
        w.Step();
        Assert.Equal(new[] { "task:True" }, h.marks);
    }

    private sealed class SelfHider : Component
    {
        public IEnumerator HideAfterASecond()
        {
            yield return new WaitForSeconds(1f);
            // Deactivating the object stops its routines while this one is still executing, so the
            // stop arrives from inside the routine's own last step.
            gameObject.SetActive(false);
        }
    }

    [Fact]
    public void A_routine_whose_last_step_hides_its_own_object_ends_cleanly()
    {
        // Exceptions are rethrown rather than just logged, so an error while the routine is ending
        // fails the test.
        var world = new World { RethrowExceptions = true };
        var go = new GameObject(world, "Hider");
        var hider = go.AddComponent<SelfHider>();
        var routine = hider.StartCoroutine(hider.HideAfterASecond());
        world.StepFrames(70);
        Assert.False(go.activeSelf);
        Assert.True(routine.isDone);
        // Activates the object and steps again to show that nothing left over from the ended
        // routine throws.
        go.SetActive(true);
        world.StepFrames(2);
    }
}
