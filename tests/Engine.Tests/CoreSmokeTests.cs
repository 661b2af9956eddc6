/*
 * Checks the basic engine loop: component life cycle, input reaching a button, and coroutines
 * waiting on game time. Each test builds its own world, steps it by hand and inspects the outcome,
 * so nothing depends on the real clock.
 */
using System.Collections;
using System.Numerics;
using SprigoRecycle.Engine.UI;

namespace SprigoRecycle.Engine.Tests;

public class CoreSmokeTests
{
    [Fact]
    public void Component_on_active_object_wakes_starts_and_updates()
    {
        var w = TestWorld.Create();
        var log = new List<string>();
        var go = new GameObject(w, "a");
        go.AddComponent(new Probe { log = log });
        w.Step();
        // Compares the whole list, so a wrong order, a missing call or a repeated call within the
        // single step would fail.
        Assert.Equal(new[] { "p:Awake", "p:OnEnable", "p:Start", "p:Update", "p:LateUpdate" }, log);
    }

    [Fact]
    public void Tap_on_button_clicks()
    {
        var w = TestWorld.Create();
        var canvas = TestWorld.Canvas(w);
        var box = TestWorld.Box(canvas, "b", 100, 100, 200, 100);
        box.AddComponent<Image>();
        int clicks = 0;
        box.AddComponent<Button>().onClick.AddListener(() => clicks++);
        w.InputEvents.Tap(new Vector2(150, 150));
        w.Step();
        Assert.Equal(1, clicks);
        Assert.Equal(1, w.DrawList.CanvasCount);
        Assert.Equal(1, w.DrawList.UIItemCount);
    }

    private sealed class Waiter : Component
    {
        public int steps;
        public IEnumerator Run()
        {
            yield return new WaitForSeconds(1f);
            steps++;
        }
    }

    [Fact]
    public void Routine_waits_game_seconds()
    {
        var w = TestWorld.Create();
        var c = new GameObject(w, "a").AddComponent<Waiter>();
        c.StartCoroutine(c.Run());
        // At 1/60 s a frame, 59 frames make about 0.98 s, just short of the wait; one more frame
        // completes it.
        w.StepFrames(59);
        Assert.Equal(0, c.steps);
        w.StepFrames(1);
        Assert.Equal(1, c.steps);
    }
}
