/*
 * Drives an Animator through a small state graph and checks which state it is in after a known
 * number of frames. Setup builds a fresh world and graph for each test, so no state is shared.
 * Each test sets triggers or parameters first and then steps the world, because the transitions
 * are observed only after a step.
 */
namespace SprigoRecycle.Engine.Tests;

public class AnimatorTests
{
    private static (World w, Animator a) Setup()
    {
        var w = TestWorld.Create();
        var a = new GameObject(w, "score").AddComponent<Animator>();
        a.AddState("Idle", tag: "idle");
        a.AddState("NewScore", tag: "celebrate", duration: 0.5f, next: "Idle");
        a.AddState("Walk");
        a.AddTriggerTransition("Idle", "NewScore", "OnNewscore");
        a.AddBoolTransition(null, "Walk", "walking");
        a.AddIntTransition("Walk", "Idle", "speed", AnimatorCompare.Less, 1);
        return (w, a);
    }

    [Fact]
    public void Trigger_fires_its_transition_and_a_timed_state_moves_on()
    {
        var (w, a) = Setup();
        a.SetTrigger("OnNewscore");
        w.Step();
        Assert.Equal("NewScore", a.GetCurrentStateName());
        Assert.True(a.IsTag("celebrate"));
        Assert.False(a.IsTriggerSet("OnNewscore"));
        // At 60 frames a second the 0.5 s state lasts 30 frames, so 29 more frames stay inside it
        // and 31 are past its end.
        w.StepFrames(29);
        Assert.Equal("NewScore", a.GetCurrentStateName());
        w.StepFrames(2);
        Assert.Equal("Idle", a.GetCurrentStateName());
    }

    [Fact]
    public void Unused_trigger_is_dropped_at_the_end_of_the_frame()
    {
        var (w, a) = Setup();
        a.SetBool("walking", true);
        w.Step();
        Assert.Equal("Walk", a.GetCurrentStateName());
        a.SetTrigger("OnNewscore"); // no transition from Walk uses it
        w.Step();
        // Clearing the bool first matters: the null-source transition to Walk would otherwise
        // still have its condition met.
        a.SetBool("walking", false);
        a.SetInteger("speed", 0);
        w.Step();
        Assert.Equal("Idle", a.GetCurrentStateName());
        w.Step();
        Assert.Equal("Idle", a.GetCurrentStateName()); // the old trigger did not linger
    }

    [Fact]
    public void Unscaled_animator_runs_while_time_is_stopped()
    {
        var (w, a) = Setup();
        a.updateMode = AnimatorUpdateMode.UnscaledTime;
        w.Time.timeScale = 0f;
        a.Play("NewScore");
        w.StepFrames(31);
        Assert.Equal("Idle", a.GetCurrentStateName());
    }
}
