/*
 * Pins down when a component's hooks run and in which order, across activation, enabling,
 * destruction and errors. Most tests share one log list between a few Probe components, drive the
 * world by hand with Step, and compare the whole sequence. Two timings matter throughout: calls
 * made between steps act at once, while a Destroy made during a step waits for the end of that
 * frame. Awake and OnEnable run as soon as an object is active, but Start waits for a step.
 */
using SprigoRecycle.Engine.Services;

namespace SprigoRecycle.Engine.Tests;

public class LifecycleTests
{
    private static (World w, List<string> log) Setup() => (TestWorld.Create(), new List<string>());

    [Fact]
    public void Hooks_run_in_documented_order_over_a_life()
    {
        var (w, log) = Setup();
        var go = new GameObject(w, "a");
        // The probe is passed in ready-made so that its log is set before AddComponent runs Awake;
        // assigning the log afterwards would lose the first two entries.
        var p = go.AddComponent(new Probe { log = log });
        Assert.Equal(new[] { "p:Awake", "p:OnEnable" }, log); // at once on an active object
        w.Step();
        w.Step();
        go.SetActive(false);
        go.SetActive(true);
        w.Step();
        GameObject.Destroy(go);
        Assert.True(go.isDestroyed); // outside a frame there is no frame end to wait for
        Assert.Equal(new[]
        {
            "p:Awake", "p:OnEnable", "p:Start", "p:Update", "p:LateUpdate", "p:Update", "p:LateUpdate",
            "p:OnDisable", "p:OnEnable", "p:Update", "p:LateUpdate", "p:OnDisable", "p:OnDestroy",
        }, log);
        Assert.True(p.isDestroyed);
    }

    [Fact]
    public void Object_created_inactive_wakes_only_when_activated()
    {
        var (w, log) = Setup();
        var go = new GameObject(w, "a");
        // A new object starts out active, so it is deactivated before the probe is added;
        // otherwise Awake would run inside AddComponent.
        go.SetActive(false);
        go.AddComponent(new Probe { log = log });
        w.StepFrames(3);
        Assert.Empty(log);
        go.SetActive(true);
        Assert.Equal(new[] { "p:Awake", "p:OnEnable" }, log);
        w.Step();
        Assert.Equal(new[] { "p:Awake", "p:OnEnable", "p:Start", "p:Update", "p:LateUpdate" }, log);
    }

    [Fact]
    public void Child_of_inactive_parent_wakes_with_parent_and_is_visible_to_parent_awake()
    {
        var (w, log) = Setup();
        var parent = new GameObject(w, "parent");
        parent.SetActive(false);
        var child = new GameObject("child", parent);
        child.AddComponent(new Probe { log = log, label = "c" });
        int seen = 0;
        var found = new List<Probe>();
        // The parent's probe is added after the child's, yet it must wake first: activation runs
        // from parent to child, not in the order of adding.
        parent.AddComponent(new Probe { log = log, label = "p", onAwake = p => { p.gameObject.GetComponentsInChildren(found); seen = found.Count; } });
        Assert.Empty(log);
        parent.SetActive(true);
        Assert.Equal(new[] { "p:Awake", "p:OnEnable", "c:Awake", "c:OnEnable" }, log);
        Assert.Equal(2, seen); // the child was already active in the hierarchy during the parent's Awake
        Assert.True(child.activeInHierarchy);
    }

    [Fact]
    public void Disabled_component_wakes_but_does_not_start_until_enabled()
    {
        var (w, log) = Setup();
        var go = new GameObject(w, "a");
        var p = go.AddComponent(new Probe { log = log, enabled = false });
        w.StepFrames(2);
        Assert.Equal(new[] { "p:Awake" }, log);
        // Enabling runs OnEnable at once, and the next step runs Start. The second off-and-on pair
        // gives OnDisable and OnEnable but no second Start, because Start runs once in a
        // component's life.
        p.enabled = true;
        w.Step();
        p.enabled = false;
        p.enabled = true;
        w.Step();
        Assert.Equal(new[] { "p:Awake", "p:OnEnable", "p:Start", "p:Update", "p:LateUpdate", "p:OnDisable", "p:OnEnable", "p:Update", "p:LateUpdate" }, log);
    }

    [Fact]
    public void Component_added_during_update_starts_and_updates_from_the_next_frame()
    {
        var (w, log) = Setup();
        var go = new GameObject(w, "a");
        bool added = false;
        go.AddComponent(new Probe
        {
            log = log,
            label = "a",
            onUpdate = p =>
            {
                // Update runs again in the second step, so the flag keeps it from adding another
                // probe.
                if (added) return;
                added = true;
                p.gameObject.AddComponent(new Probe { log = log, label = "b" });
            },
        });
        w.Step();
        // The new probe wakes in the middle of a's Update but gets neither Update nor LateUpdate
        // in this frame.
        Assert.Equal(new[] { "a:Awake", "a:OnEnable", "a:Start", "a:Update", "b:Awake", "b:OnEnable", "a:LateUpdate" }, log);
        log.Clear();
        w.Step();
        // The late Start comes before any Update of the frame, even that of the older component.
        Assert.Equal(new[] { "b:Start", "a:Update", "b:Update", "a:LateUpdate", "b:LateUpdate" }, log);
    }

    [Fact]
    public void Destroy_during_update_takes_effect_at_the_end_of_the_frame()
    {
        var (w, log) = Setup();
        var victim = new GameObject(w, "victim");
        var child = new GameObject("child", victim);
        child.AddComponent(new Probe { log = log, label = "child" });
        var killer = new GameObject(w, "killer");
        killer.AddComponent(new Probe { log = log, label = "k", onUpdate = _ => GameObject.Destroy(victim) });
        victim.AddComponent(new Probe { log = log, label = "v" });
        w.Step();
        // the victim still updates in the frame it was destroyed in, then is disabled and destroyed
        Assert.Contains("v:Update", log);
        // LateUpdate is the telling entry: it follows the whole Update phase, so it must come
        // after the Destroy call whichever probe updates first.
        Assert.Contains("v:LateUpdate", log);
        Assert.True(log.IndexOf("v:OnDisable") > log.IndexOf("v:LateUpdate"));
        Assert.Contains("child:OnDestroy", log);
        Assert.True(victim.isDestroyed);
        Assert.True(child.isDestroyed);
        Assert.False(victim.activeInHierarchy);
        // Only the killer is left as a root. The child never counted as one, and it went together
        // with its parent.
        Assert.Equal(1, w.SceneManager.activeScene.rootCount);
        log.Clear();
        w.Step();
        Assert.DoesNotContain("v:Update", log);
    }

    [Fact]
    public void Delayed_destroy_waits_for_game_time()
    {
        var w = TestWorld.Create();
        var go = new GameObject(w, "a");
        // A step lasts 1/60 s, so 0.5 s takes 30 frames: the object is still alive after 29 and
        // gone after the next one.
        GameObject.Destroy(go, 0.5f);
        w.StepFrames(29);
        Assert.False(go.isDestroyed);
        w.StepFrames(1);
        Assert.True(go.isDestroyed);
    }

    [Fact]
    public void Destroying_a_component_leaves_the_object()
    {
        var (w, log) = Setup();
        var go = new GameObject(w, "a");
        var p = go.AddComponent(new Probe { log = log });
        w.Step();
        // Called between steps, so the component is gone at once and the lookup below already
        // returns null.
        EngineObject.Destroy(p);
        Assert.True(p.isDestroyed);
        Assert.Null(go.GetComponent<Probe>());
        Assert.False(go.isDestroyed);
        Assert.Equal("p:OnDestroy", log[^1]);
    }

    [Fact]
    public void Deferred_activation_lets_a_builder_set_values_before_awake()
    {
        var w = TestWorld.Create();
        var seen = new List<string>();
        // Activation is held back until the using block ends. Without it Awake would run inside
        // AddComponent and see the default label "p" instead of "configured".
        using (w.DeferActivation())
        {
            var go = new GameObject(w, "a");
            var p = go.AddComponent(new Probe { onAwake = x => seen.Add(x.label) });
            p.label = "configured";
            Assert.Empty(seen);
        }
        Assert.Equal(new[] { "configured" }, seen);
    }

    [Fact]
    public void Exception_in_a_hook_is_logged_and_other_components_keep_running()
    {
        // The services are created here so that the test can read their log after the run.
        var services = EngineServices.CreateForTests();
        var w = new World(services);
        var log = new List<string>();
        new GameObject(w, "bad").AddComponent(new Probe { label = "bad", onUpdate = _ => throw new InvalidOperationException("boom") });
        new GameObject(w, "good").AddComponent(new Probe { log = log, label = "good" });
        // The bad probe throws in both frames, giving two errors. One failure therefore neither
        // disables the component nor ends the frame for the others.
        w.StepFrames(2);
        Assert.Equal(2, log.Count(x => x == "good:Update"));
        var memory = (MemoryLog)services.Log;
        Assert.Equal(2, memory.ErrorCount);
        Assert.Contains("boom", memory.Entries[0].message);
    }

    [Fact]
    public void Focus_change_reaches_every_enabled_component()
    {
        var (w, log) = Setup();
        new GameObject(w, "a").AddComponent(new Probe { log = log, label = "a" });
        var b = new GameObject(w, "b");
        b.AddComponent(new Probe { log = log, label = "b" });
        var off = new GameObject(w, "off");
        off.AddComponent(new Probe { log = log, label = "off" });
        // This probe has already woken, so its missing entry below is due to the inactive object
        // and not to a component that never ran.
        off.SetActive(false);
        log.Clear();
        // The focus change is only queued here; the hooks see it during the next Step.
        w.InputEvents.Focus(false);
        w.Step();
        Assert.Contains("a:Focus:False", log);
        Assert.Contains("b:Focus:False", log);
        Assert.DoesNotContain("off:Focus:False", log);
        Assert.True(log.IndexOf("a:Focus:False") < log.IndexOf("a:Update")); // input comes first in the frame
        Assert.False(w.HasFocus);
    }

    [Fact]
    public void Hierarchy_queries_follow_sibling_order_and_skip_inactive()
    {
        var w = TestWorld.Create();
        var root = new GameObject(w, "root");
        var a = new GameObject("a", root);
        var b = new GameObject("b", root);
        var c = new GameObject("c", b);
        a.AddComponent<Probe>().label = "a";
        c.AddComponent<Probe>().label = "c";
        // Moves b ahead of a. The query goes depth first, so c, which sits under b, is then found
        // before a.
        b.SetAsFirstSibling();
        Assert.Equal(new[] { "b", "a" }, new[] { root.GetChild(0).name, root.GetChild(1).name });
        var found = new List<Probe>();
        root.GetComponentsInChildren(found);
        Assert.Equal(new[] { "c", "a" }, found.Select(p => p.label));
        b.SetActive(false);
        // The same list is passed again and ends with one entry, so a query replaces the old
        // contents instead of adding to them.
        root.GetComponentsInChildren(found);
        Assert.Equal(new[] { "a" }, found.Select(p => p.label));
        root.GetComponentsInChildren(found, includeInactive: true);
        Assert.Equal(2, found.Count);
        // Find follows a path of child names from the object, so "a/c" fails because c is under b.
        // FindInChildren needs only the name and searches at any depth.
        Assert.Same(c, root.Find("b/c"));
        Assert.Null(root.Find("a/c"));
        Assert.Same(c, root.FindInChildren("c"));
        Assert.Same(c, w.Find("c"));
    }
}
