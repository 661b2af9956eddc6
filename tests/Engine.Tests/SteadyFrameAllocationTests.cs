/*
 * Builds a small scene with falling sprites, a trigger basket, a laid-out canvas, an animator and
 * running coroutines, then measures how many bytes the thread allocates over 600 frames. Faller
 * keeps movement and trigger entries going, while Ticker does the same for timers, text changes
 * and animator triggers. A warm-up comes first, so that one-time allocations fall outside the
 * measured span. The closing asserts on ticks, entries and draw counts show that the scene was
 * really busy.
 */
using System.Collections;
using System.Numerics;
using SprigoRecycle.Engine.UI;

namespace SprigoRecycle.Engine.Tests;

/// <summary>A steady frame of a small scene must not allocate: no GC pauses in play.</summary>
public class SteadyFrameAllocationTests
{
    private sealed class Faller : Component
    {
        public float speed = 3f;
        public int entries;

        public override void Update()
        {
            var p = transform.localPosition;
            // MoveTowards stops exactly at -2 instead of passing it, so the check below catches
            // the landing and sends the item back up to 5. This loop keeps new basket entries
            // coming.
            var next = Vector3Ext.MoveTowards(p, new Vector3(p.X, -2f, p.Z), speed * Time.deltaTime);
            if (next.Y <= -2f) next.Y = 5f;
            transform.localPosition = next;
            transform.Rotate(0f, 4f, 0f);
        }

        public override void OnTriggerEnter2D(Collider2D other)
        {
            if (other.CompareTag("Basket")) entries++;
        }
    }

    private sealed class Ticker : Component
    {
        /// <summary>
        /// Fixed strings and reused wait objects: building either inside the loop would allocate on
        /// each tick and fail the test.
        /// </summary>
        private static readonly string[] Labels = { "1", "2", "3" };
        private readonly WaitForSeconds _wait = new(0.25f);
        private readonly WaitForSecondsRealtime _real = new(0.1f);
        public Text? label;
        public Animator? animator;
        public int ticks;

        public override void Start()
        {
            StartCoroutine(Tick());
            StartCoroutine(Frames());
        }

        private IEnumerator Tick()
        {
            while (true)
            {
                yield return _wait;
                ticks++;
                // ticks is raised first, so the labels run 2, 3, 1: tick 1 picks index 1, tick 3
                // wraps to index 0.
                label!.text = Labels[ticks % Labels.Length];
                animator!.SetTrigger("OnGoal");
                yield return _real;
            }
        }

        private IEnumerator Frames()
        {
            while (true) yield return null;
        }
    }

    [Fact]
    public void Six_hundred_steady_frames_allocate_nothing()
    {
        var w = TestWorld.Create();
        var cam = new GameObject(w, "camera").AddComponent<Camera2D>();
        cam.orthographicSize = 8f;
        var basket = new GameObject(w, "basket") { tag = "Basket" };
        basket.AddComponent<Collider2D>().size = new Vector2(3, 1);
        basket.AddComponent<SpriteRenderer>().sprite = "basket";
        var items = new List<Faller>();
        for (int i = 0; i < 12; i++)
        {
            var item = new GameObject(w, "item" + i);
            // Items sit in columns x = -1, 0 and 1, all within the basket's half width of 1.5, at
            // heights from 5 down to -1.6 (i = 11), so their falls are staggered.
            item.transform.localPosition = new Vector3(i % 3 - 1, 5f - i * 0.6f, i * 0.1f);
            item.AddComponent<SpriteRenderer>().sprite = "can";
            item.AddComponent<Collider2D>().size = new Vector2(0.5f, 0.5f);
            items.Add(item.AddComponent<Faller>());
        }
        var canvas = TestWorld.Canvas(w);
        var panel = TestWorld.Box(canvas, "panel", 0, 0, 1080, 300);
        panel.AddComponent<CanvasGroup>().alpha = 0.8f;
        panel.AddComponent<Image>().sprite = "panel";
        var list = TestWorld.Box(canvas, "list", 0, 400, 500, 800);
        list.AddComponent<VerticalLayoutGroup>().spacing = 5;
        for (int i = 0; i < 4; i++) TestWorld.Box(list, "row", 0, 0, 100, 50).AddComponent<Image>();
        var score = TestWorld.Box(panel, "score", 10, 10, 300, 100).AddComponent<Text>();
        score.text = "<color=#FFFFFF>0</color>";
        var button = TestWorld.Box(canvas, "button", 400, 1500, 200, 100);
        button.AddComponent<Image>();
        button.AddComponent<Button>();
        var animator = panel.AddComponent<Animator>();
        animator.AddState("Idle");
        animator.AddState("Goal", duration: 0.5f, next: "Idle");
        animator.AddTriggerTransition(null, "Goal", "OnGoal");
        var ticker = panel.AddComponent<Ticker>();
        ticker.label = score;
        ticker.animator = animator;
        w.InputEvents.PointerDown(new Vector2(450, 1550)); // a held button is part of steady play too

        w.StepFrames(120); // warm-up: first-use allocations, list growth
        // The counter covers the current thread only, so work on other threads does not disturb
        // the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        w.StepFrames(600);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(ticker.ticks > 10);
        Assert.True(items.Sum(f => f.entries) > 0);
        // Twelve cans plus the basket.
        Assert.Equal(13, w.DrawList.SpriteCount);
        // The panel, four row and button images plus the score text; the list has no graphic of
        // its own.
        Assert.Equal(7, w.DrawList.UIItemCount);
    }
}
