using System.Numerics;
using SprigoRecycle.Engine.Services;
using SprigoRecycle.Engine.UI;

namespace SprigoRecycle.Engine.Tests;

/// <summary>
/// Helpers shared by the engine tests and the desktop host's tests (which compile this file too):
/// a world whose hook exceptions fail the test, canvases and pixel-placed UI boxes.
/// </summary>
internal static class TestWorld
{
    public static World Create(int seed = 1) => new(EngineServices.CreateForTests(), seed) { RethrowExceptions = true };

    public static GameObject Canvas(World w, int order = 0)
    {
        var go = new GameObject(w, "Canvas" + order, ui: true);
        go.AddComponent<Canvas>().sortingOrder = order;
        return go;
    }

    /// <summary>A UI child at a pixel rectangle (top-left corner, size) of its parent.</summary>
    public static GameObject Box(GameObject parent, string name, float x, float y, float w, float h)
    {
        var go = new GameObject(name, parent);
        var rt = (RectTransform)go.transform;
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.Zero;
        rt.pivot = Vector2.Zero;
        rt.anchoredPosition = new Vector2(x, y);
        rt.sizeDelta = new Vector2(w, h);
        return go;
    }
}
