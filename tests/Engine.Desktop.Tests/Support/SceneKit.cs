using System.Numerics;
using SprigoRecycle.Engine.Services;

namespace SprigoRecycle.Engine.Desktop.Tests.Support;

/// <summary>Small helpers to build engine scenes in code for the drawing tests.</summary>
internal static class SceneKit
{
    public static World NewWorld() => new(EngineServices.CreateForTests(), 1) { RethrowExceptions = true };

    /// <summary>A UI child at a pixel rectangle (top-left corner and size) of its parent.</summary>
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

    public static GameObject Canvas(World w, int order = 0)
    {
        var go = new GameObject(w, "Canvas" + order, ui: true);
        go.AddComponent<SprigoRecycle.Engine.UI.Canvas>().sortingOrder = order;
        return go;
    }
}
