/*
 * Checks the contents and order of the draw list that a world rebuilds when it is stepped. Each
 * test builds a small scene, steps once and reads the list, so no real drawing takes place. World
 * sprites and UI items are read separately, and UI items are reached through the canvas they
 * belong to.
 */
using System.Numerics;
using SprigoRecycle.Engine.Rendering;
using SprigoRecycle.Engine.UI;

namespace SprigoRecycle.Engine.Tests;

public class DrawListTests
{
    [Fact]
    public void Sprites_sort_by_order_then_depth_then_hierarchy()
    {
        var w = TestWorld.Create();
        new GameObject(w, "cam").AddComponent<Camera2D>();
        void Sprite(string name, int order, float z)
        {
            var go = new GameObject(w, name);
            go.transform.localPosition = new Vector3(0, 0, z);
            var sr = go.AddComponent<SpriteRenderer>();
            sr.sprite = name;
            sr.sortingOrder = order;
        }
        Sprite("front", 5, 0);
        Sprite("far", 0, 10);
        Sprite("near-first", 0, 0);
        Sprite("near-second", 0, 0);
        // Order decides first: -1, then the three at 0, then 5. Within 0 the larger z comes first,
        // so 10 precedes 0, and the two equal entries keep their creation order.
        Sprite("back", -1, 0);
        var hidden = new GameObject(w, "hidden");
        hidden.AddComponent<SpriteRenderer>().sprite = "hidden";
        hidden.SetActive(false);
        w.Step();
        var names = w.DrawList.SpriteSpan.ToArray().Select(s => s.Sprite);
        Assert.Equal(new[] { "back", "far", "near-first", "near-second", "front" }, names);
    }

    [Fact]
    public void Canvases_draw_in_order_with_group_alpha_multiplied_down()
    {
        var w = TestWorld.Create();
        // The canvas with the higher order is created first, so creation order alone would give
        // the wrong result.
        var top = TestWorld.Canvas(w, order: 10);
        TestWorld.Box(top, "popup", 0, 0, 10, 10).AddComponent<Image>().sprite = "popup";
        var main = TestWorld.Canvas(w, order: 0);
        var outer = TestWorld.Box(main, "outer", 0, 0, 10, 10);
        outer.AddComponent<CanvasGroup>().alpha = 0.5f;
        var inner = TestWorld.Box(outer, "inner", 0, 0, 10, 10);
        inner.AddComponent<CanvasGroup>().alpha = 0.5f;
        var img = inner.AddComponent<Image>();
        img.sprite = "dim";
        // The expected alpha is the product down the hierarchy: 0.5 * 0.5 * 0.8 = 0.2.
        img.color = new Color(1, 1, 1, 0.8f);
        var text = TestWorld.Box(inner, "label", 0, 0, 10, 10).AddComponent<Text>();
        text.text = "hi";
        // A group with alpha 0 adds nothing to the list, which is why only the image and the text
        // are expected below.
        var gone = TestWorld.Box(main, "invisible", 0, 0, 10, 10);
        gone.AddComponent<CanvasGroup>().alpha = 0f;
        gone.AddComponent<Image>();
        w.Step();
        var list = w.DrawList;
        Assert.Equal(2, list.CanvasCount);
        Assert.Same(main.GetComponent<Canvas>(), list.Canvases[0].Canvas);
        var mainItems = list.ItemsOf(list.Canvases[0]).ToArray();
        Assert.Equal(new[] { UIDrawKind.Image, UIDrawKind.Text }, mainItems.Select(i => i.Kind));
        Assert.Equal(0.2f, mainItems[0].Color.a, 4);
        Assert.Same(text, mainItems[1].Source);
        Assert.Equal("popup", list.ItemsOf(list.Canvases[1])[0].Sprite);
    }

    [Fact]
    public void Arrays_grow_when_a_frame_has_more_items()
    {
        var w = TestWorld.Create();
        var canvas = TestWorld.Canvas(w);
        // Each box uses its index as x, so item 599 at x 599 shows that growth kept both data and
        // order.
        for (int i = 0; i < 600; i++) TestWorld.Box(canvas, "i", i, 0, 1, 1).AddComponent<Image>();
        w.Step();
        Assert.Equal(600, w.DrawList.UIItemCount);
        Assert.Equal(599, w.DrawList.UIItems[599].Position.X, 3);
    }
}
