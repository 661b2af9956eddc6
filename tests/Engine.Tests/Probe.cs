/*
 * Turns the engine hooks it overrides into log entries and, for some of them, then calls an
 * optional delegate, so a test can check order and also act in the middle of a frame. Probes given
 * the same list show how their hooks interleave.
 */
namespace SprigoRecycle.Engine.Tests;

/// <summary>Records the hooks it receives into a shared list, as "name:Hook".</summary>
internal sealed class Probe : Component
{
    public List<string> log = new();
    public string label = "p";
    public Action<Probe>? onUpdate = null;
    public Action<Probe>? onAwake = null;
    public Action<Probe>? onStart = null;

    private void Add(string hook) => log.Add($"{label}:{hook}");
    /// <summary>
    /// The entry is written before the delegate runs, so whatever the delegate causes is logged
    /// after it.
    /// </summary>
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
