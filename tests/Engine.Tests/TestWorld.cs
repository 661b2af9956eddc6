using System.Numerics;
using SprigoRecycle.Engine.Services;
using SprigoRecycle.Engine.UI;

namespace SprigoRecycle.Engine.Tests;

/// <summary>Helpers shared by the engine tests: a world whose hook exceptions fail the test.</summary>
internal static class TestWorld
{
    public static World Create(int seed = 1)
    {
        var w = new World(EngineServices.CreateForTests(), seed) { RethrowExceptions = true };
        return w;
    }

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

/// <summary>Records the hooks it receives into a shared list, as "name:Hook".</summary>
internal sealed class Probe : Component
{
    public List<string> log = new();
    public string label = "p";
    public Action<Probe>? onUpdate = null;
    public Action<Probe>? onAwake = null;
    public Action<Probe>? onStart = null;

    private void Add(string hook) => log.Add($"{label}:{hook}");
    public override void Awake() { Add("Awake"); onAwake?.Invoke(this); }
    public override void OnEnable() => Add("OnEnable");
    public override void Start() { Add("Start"); onStart?.Invoke(this); }
    public override void Update() { Add("Update"); onUpdate?.Invoke(this); }
    public override void LateUpdate() => Add("LateUpdate");
    public override void OnDisable() => Add("OnDisable");
    public override void OnDestroy() => Add("OnDestroy");
    public override void OnTriggerEnter2D(Collider2D other) => Add("Trigger:" + other.gameObject.name);
    public override void OnApplicationFocus(bool hasFocus) => Add("Focus:" + hasFocus);
}
