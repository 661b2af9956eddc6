/*
 * Checks loading and swapping of scenes, and that values set by a builder are in place before
 * Awake. Scenes are registered as delegates that create their objects; a load outside a frame acts
 * at once, one requested during a frame waits for its end, and an asynchronous one is built over
 * several steps and can be held before activation. Marker copies its value in Awake, which lets a
 * test see what had been set by then. Templates follow the same rule for single objects.
 */
namespace SprigoRecycle.Engine.Tests;

public class SceneTests
{
    private sealed class Marker : Component
    {
        public static int CreatedCount(World w) => w.SceneManager.activeScene.rootCount;
        public string value = "";
        /// <summary>
        /// Differs from the empty default of value, so a test can tell an Awake that never ran from
        /// one that ran too early.
        /// </summary>
        public string awakeSaw = "<none>";
        public override void Awake() => awakeSaw = value;
    }

    private static World WorldWithScenes(List<string> loaded)
    {
        var w = TestWorld.Create();
        w.SceneManager.Register("Loading", s =>
        {
            var go = s.CreateObject("loader");
            go.AddComponent<Marker>().value = "loading";
        });
        w.SceneManager.Register("Main", s =>
        {
            var go = s.CreateObject("menu");
            go.AddComponent<Marker>().value = "main";
            s.CreateObject("child", go);
        });
        // Records each finished load by name, so tests can check the order and that no load is
        // reported twice.
        w.SceneManager.sceneLoaded += sc => loaded.Add(sc.name);
        return w;
    }

    [Fact]
    public void Loading_a_scene_replaces_objects_and_keeps_persistent_ones()
    {
        var loaded = new List<string>();
        var w = WorldWithScenes(loaded);
        w.SceneManager.LoadScene("Loading");
        var loader = w.Find("loader")!;
        var manager = new GameObject(w, "manager");
        // Takes the manager out of the fate of the active scene; the loader, which lacks this
        // call, is destroyed by the next load.
        GameObject.DontDestroyOnLoad(manager);
        Assert.Equal("loading", loader.GetComponent<Marker>()!.awakeSaw); // scene values were set before Awake
        w.SceneManager.LoadScene("Main");
        Assert.True(loader.isDestroyed);
        Assert.False(manager.isDestroyed);
        Assert.Same(manager, w.Find("manager"));
        Assert.Equal("Main", w.SceneManager.activeScene.name);
        Assert.Equal(new[] { "Loading", "Main" }, loaded);
        Assert.NotNull(w.Find("child"));
    }

    [Fact]
    public void Load_requested_inside_a_frame_happens_at_its_end()
    {
        var loaded = new List<string>();
        var w = WorldWithScenes(loaded);
        w.SceneManager.LoadScene("Loading");
        var log = new List<string>();
        var requester = new GameObject(w, "req");
        // The requester belongs to the scene being replaced, so an immediate swap would destroy it
        // in the middle of its own Update.
        requester.AddComponent(new Probe { log = log, onUpdate = p => p.SceneManager.LoadScene("Main") });
        w.Step();
        Assert.Contains("p:LateUpdate", log); // the frame finished before the swap
        Assert.Equal("Main", w.SceneManager.activeScene.name);
        Assert.True(requester.isDestroyed);
    }

    [Fact]
    public void Async_load_builds_hidden_and_holds_at_ninety_percent_until_allowed()
    {
        var loaded = new List<string>();
        var w = WorldWithScenes(loaded);
        w.SceneManager.LoadScene("Loading");
        var op = w.SceneManager.LoadSceneAsync("Main");
        op.allowSceneActivation = false;
        var progress = new List<float>();
        // Six steps are enough for the build to reach the 0.9 limit, where it stays while
        // activation is not allowed.
        for (int i = 0; i < 6; i++)
        {
            w.Step();
            progress.Add(op.progress);
        }
        // Comparing the list with its sorted copy allows equal neighbours, so progress may pause
        // but not go back.
        Assert.Equal(progress.OrderBy(x => x), progress); // never falls
        Assert.True(progress[0] < 0.9f);
        Assert.Equal(0.9f, progress[^1]);
        Assert.False(op.isDone);
        Assert.Equal("Loading", w.SceneManager.activeScene.name);
        Assert.Null(w.Find("menu")); // built but not part of the live world
        Assert.NotNull(w.Find("loader"));
        bool completed = false;
        op.completed += _ => completed = true;
        // Setting the flag swaps nothing by itself; the next Step does the activation and raises
        // completed.
        op.allowSceneActivation = true;
        w.Step();
        Assert.True(op.isDone);
        Assert.True(completed);
        Assert.Equal(1f, op.progress);
        Assert.Equal("Main", w.SceneManager.activeScene.name);
        var menu = w.Find("menu")!;
        Assert.True(menu.activeInHierarchy);
        Assert.Equal("main", menu.GetComponent<Marker>()!.awakeSaw);
        Assert.Null(w.Find("loader"));
        Assert.Equal(new[] { "Loading", "Main" }, loaded);
    }

    [Fact]
    public void Objects_of_a_hidden_scene_do_not_wake_before_activation()
    {
        var w = TestWorld.Create();
        var log = new List<string>();
        w.SceneManager.Register("Main", s => s.CreateObject("m").AddComponent(new Probe { log = log }));
        var op = w.SceneManager.LoadSceneAsync("Main");
        op.allowSceneActivation = false;
        w.StepFrames(5);
        // The objects have been built by now, so the empty log shows that building alone does not
        // wake them.
        Assert.Empty(log);
        op.allowSceneActivation = true;
        w.Step();
        // Activation comes too late in the frame for Start, which therefore follows in the next
        // step.
        Assert.Equal(new[] { "p:Awake", "p:OnEnable" }, log);
        w.Step();
        Assert.Equal("p:Start", log[2]);
    }

    [Fact]
    public void Unknown_scene_name_is_refused()
    {
        var w = TestWorld.Create();
        Assert.Throws<ArgumentException>(() => w.SceneManager.LoadScene("Nope"));
    }

    [Fact]
    public void Template_builds_fresh_copies_that_wake_after_the_build()
    {
        var w = TestWorld.Create();
        var parent = new GameObject(w, "rows");
        var template = new Template(p =>
        {
            var row = new GameObject("row", p);
            var m = row.AddComponent<Marker>();
            // The parent is active, so without deferral AddComponent would already have run Awake
            // and awakeSaw would be empty. Seeing this value there shows that Awake waits until
            // the delegate has returned.
            m.value = "set-by-template";
            return row;
        });
        var a = EngineObject.Instantiate(template, parent);
        var b = EngineObject.Instantiate(template, parent);
        // The delegate runs once per Instantiate call, so each call gives a separate row under the
        // same parent.
        Assert.NotSame(a, b);
        Assert.Equal(2, parent.childCount);
        Assert.Equal("set-by-template", a.GetComponent<Marker>()!.awakeSaw);
    }
}
