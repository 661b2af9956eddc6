/*
 * Pins the transform arithmetic with small worked positions: composing and inverting parent poses,
 * reparenting, Euler conversion, and the rectangles of UI elements. Tests set local values and
 * read back world or canvas values, and some also write the world side and read the local one, so
 * both directions must agree. One test steps a world to see how a 3D spin reaches the 2D draw
 * list. UI rectangles count y downwards from the top-left corner.
 */
using System.Numerics;

namespace SprigoRecycle.Engine.Tests;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void World_position_composes_parent_scale_rotation_and_position()
    {
        var w = TestWorld.Create();
        var parent = new GameObject(w, "p");
        parent.transform.localPosition = new Vector3(10, 0, 0);
        parent.transform.localScale = new Vector3(2, 2, 1);
        parent.transform.localEulerAngles = new Vector3(0, 0, 90); // counter-clockwise
        var child = new GameObject("c", parent);
        child.transform.localPosition = new Vector3(1, 0, 0);
        // Scale, then rotate, then move: (1, 0) becomes (2, 0), then (0, 2), then (10, 2).
        Near(new Vector3(10, 2, 0), child.transform.position);
        // The setter has to undo those steps in reverse: (10, -4) less the parent's position is
        // (0, -4), turned back it is (-4, 0), and halved (-2, 0).
        child.transform.position = new Vector3(10, -4, 0);
        Near(new Vector3(-2, 0, 0), child.transform.localPosition);
        Assert.Equal(new Vector3(2, 2, 1), child.transform.lossyScale);
    }

    [Fact]
    public void SetParent_keeps_the_world_pose_only_when_asked()
    {
        var w = TestWorld.Create();
        var a = new GameObject(w, "a");
        a.transform.localPosition = new Vector3(5, 5, 0);
        var b = new GameObject(w, "b");
        b.transform.localPosition = new Vector3(1, 2, 0);
        var item = new GameObject(w, "item");
        item.transform.localPosition = new Vector3(1, 1, 0);
        item.transform.SetParent(a.transform); // keeps world, as transforms do by default
        Near(new Vector3(1, 1, 0), item.transform.position);
        item.SetParent(b); // keeps local
        // The local offset under a was (1, 1) - (5, 5) = (-4, -4); carried over to b it gives (1,
        // 2) + (-4, -4).
        Near(new Vector3(-3, -2, 0), item.transform.position);
        Assert.Throws<InvalidOperationException>(() => b.SetParent(item)); // no cycles
    }

    [Theory]
    [InlineData(0, 0, 45)]
    [InlineData(30, 60, 10)]
    [InlineData(0, 270, 0)]
    [InlineData(350, 20, 300)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = Vector3Ext.Euler(x, y, z);
        var back = Vector3Ext.ToEulerAngles(q);
        var q2 = Vector3Ext.Euler(back);
        // Different angles can describe one rotation, so the quaternions are compared, not the
        // angles. The absolute value is needed because q and -q are the same rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(q, q2)) > 0.9999f, $"{back}");
    }

    /// <summary>
    /// A zero distance must return the start, 3 to 4 with step 2 stops at 4, and 0 to 10 with step
    /// 3 reaches 3.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 0f)]
    [InlineData(3f, 4f, 2f, 4f)]
    [InlineData(0f, 10f, 3f, 3f)]
    public void MoveTowards_moves_at_most_the_step(float fromY, float toY, float step, float expectedY)
    {
        var r = Vector3Ext.MoveTowards(new Vector3(0, fromY, 0), new Vector3(0, toY, 0), step);
        Assert.Equal(expectedY, r.Y, 4);
    }

    [Fact]
    public void Spinning_about_the_up_axis_draws_as_a_horizontal_squash()
    {
        var w = TestWorld.Create();
        new GameObject(w, "cam").AddComponent<Camera2D>();
        var item = new GameObject(w, "item");
        var sr = item.AddComponent<SpriteRenderer>();
        sr.sprite = "can";
        sr.size = new Vector2(2, 1);
        item.transform.Rotate(0, 60, 0);
        w.Step();
        var d = w.DrawList.Sprites[0];
        Assert.Equal(1f, d.Scale.X, 3); // 2 * cos 60
        Assert.Equal(1f, d.Scale.Y, 3);
        Assert.Equal(0f, d.Rotation, 3);
    }

    [Fact]
    public void Rect_follows_anchors_pivot_and_parent()
    {
        var w = TestWorld.Create();
        var canvas = TestWorld.Canvas(w);
        var panel = new GameObject("panel", canvas);
        var prt = (RectTransform)panel.transform;
        prt.Set(new Vector2(0, 0), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(-100, 0)); // top half, 50 px margins
        Assert.Equal(new RectF(50, 0, 980, 960), prt.canvasRect);
        var badge = new GameObject("badge", panel);
        var brt = (RectTransform)badge.transform;
        brt.Set(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-10, 10), new Vector2(40, 40), pivot: new Vector2(1, 0));
        // The anchor is the panel's top-right corner at x = 1030; the offset moves the pivot to
        // 1020, and a right-edge pivot puts the left side at 980.
        Assert.Equal(new RectF(50 + 980 - 10 - 40, 10, 40, 40), brt.canvasRect);
        int stamp = brt.geometryStamp;
        Assert.Equal(stamp, brt.geometryStamp); // nothing changed, nothing recomputed
        prt.anchoredPosition = new Vector2(0, 100);
        Assert.NotEqual(stamp, brt.geometryStamp);
        Assert.Equal(110, brt.canvasRect.y);
        brt.canvasPosition = new Vector2(500, 500);
        Assert.Equal(new Vector2(500, 500), brt.canvasPosition);
        // The position is that of the pivot, here the right edge, so the rect starts 40 to the
        // left of 500.
        Assert.Equal(new RectF(460, 500, 40, 40), brt.canvasRect);
        prt.localScale = new Vector3(0.5f, 0.5f, 1);
        Assert.Equal(new Vector2(0.5f, 0.5f), brt.canvasScale);
    }

    [Fact]
    public void Canvas_size_change_reaches_every_rect()
    {
        var w = TestWorld.Create();
        var canvas = TestWorld.Canvas(w);
        var full = new GameObject("full", canvas);
        ((RectTransform)full.transform).Stretch();
        Assert.Equal(new Vector2(1080, 1920), ((RectTransform)full.transform).size);
        // Only the world's canvas size is changed; the stretched rect must follow on the next
        // read, without a Step.
        w.CanvasSize = new Vector2(1080, 2340);
        Assert.Equal(new Vector2(1080, 2340), ((RectTransform)full.transform).size);
    }
}
