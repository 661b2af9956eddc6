namespace SprigoRecycle.Engine;

public enum AnimatorCompare { Equals, NotEquals, Greater, Less }
public enum AnimatorUpdateMode { Normal, UnscaledTime }

/// <summary>A state of an <see cref="Animator"/>: a name the presentation reads, a tag, an optional length and follow-up.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, string tag, float duration, string? next)
    {
        this.name = name;
        this.tag = tag;
        this.duration = duration;
        this.next = next;
    }

    public string name { get; }
    public string tag { get; }
    /// <summary>Seconds after which the state moves to <see cref="next"/> by itself (0: never).</summary>
    public float duration { get; }
    public string? next { get; }
}

/// <summary>What the state machine says about the current state.</summary>
public readonly record struct AnimatorStateInfo(string name, string tag, float time, float duration)
{
    public bool IsName(string n) => name == n;
    public bool IsTag(string t) => tag == t;
    /// <summary>Time in the state divided by its duration (the plain time when the state has no duration).</summary>
    public float normalizedTime => duration > 0f ? time / duration : time;
}

/// <summary>
/// Animation parameters (triggers, bools, ints, floats) and an optional tiny state machine. The host or
/// presentation code reads the current state's name or tag to pick a pose. Each frame, in LateUpdate,
/// transitions are tested in the order added (from the current state, or from any state when their
/// source is null); the first that matches is taken and consumes its trigger. Then a state with a
/// duration that has run out moves to its next state. Triggers no transition used are cleared at the
/// end of that LateUpdate.
/// </summary>
public class Animator : Component
{
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly HashSet<string> _triggers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AnimatorState> _states = new(StringComparer.Ordinal);
    private readonly List<Transition> _transitions = new();
    private AnimatorState? _current;
    private AnimatorState? _default;
    private float _stateTime;

    public float speed = 1f;
    public AnimatorUpdateMode updateMode = AnimatorUpdateMode.Normal;

    /// <summary>Raised with the new state's name whenever the state changes.</summary>
    public event Action<string>? stateChanged;

    public void SetTrigger(string name) => _triggers.Add(name);
    public void ResetTrigger(string name) => _triggers.Remove(name);
    public bool IsTriggerSet(string name) => _triggers.Contains(name);
    public void SetBool(string name, bool value) => _bools[name] = value;
    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;
    public void SetInteger(string name, int value) => _ints[name] = value;
    public int GetInteger(string name) => _ints.TryGetValue(name, out var v) ? v : 0;
    public void SetFloat(string name, float value) => _floats[name] = value;
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;

    /// <summary>Adds a state; the first one added is where the machine starts.</summary>
    public AnimatorState AddState(string name, string tag = "", float duration = 0f, string? next = null)
    {
        var s = new AnimatorState(name, tag, duration, next);
        _states[name] = s;
        if (_default is null) { _default = s; _current = s; _stateTime = 0f; }
        return s;
    }

    /// <summary>A transition fired by a trigger.</summary>
    public void AddTriggerTransition(string? from, string to, string trigger) =>
        _transitions.Add(new Transition(from, to, trigger, null, false, null, 0, AnimatorCompare.Equals));

    /// <summary>A transition taken while a bool parameter has the given value.</summary>
    public void AddBoolTransition(string? from, string to, string parameter, bool value = true) =>
        _transitions.Add(new Transition(from, to, null, parameter, value, null, 0, AnimatorCompare.Equals));

    /// <summary>A transition taken while an int parameter compares to a value.</summary>
    public void AddIntTransition(string? from, string to, string parameter, AnimatorCompare compare, int value) =>
        _transitions.Add(new Transition(from, to, null, null, false, parameter, value, compare));

    public string GetCurrentStateName() => _current?.name ?? string.Empty;
    public bool IsTag(string tag) => _current is not null && _current.tag == tag;
    public bool IsName(string name) => _current is not null && _current.name == name;
    public float stateTime => _stateTime;

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer = 0) =>
        _current is null ? new AnimatorStateInfo(string.Empty, string.Empty, _stateTime, 0f) : new AnimatorStateInfo(_current.name, _current.tag, _stateTime, _current.duration);

    /// <summary>Jumps to a state at once.</summary>
    public void Play(string stateName)
    {
        if (!_states.TryGetValue(stateName, out var s)) throw new ArgumentException($"No state '{stateName}'.", nameof(stateName));
        Enter(s);
    }

    /// <summary>Back to the first state with all parameters cleared.</summary>
    public void Rebind()
    {
        _bools.Clear(); _ints.Clear(); _floats.Clear(); _triggers.Clear();
        if (_default is not null) Enter(_default);
    }

    public override void LateUpdate()
    {
        float dt = (updateMode == AnimatorUpdateMode.UnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime) * speed;
        _stateTime += dt;
        if (_current is not null)
        {
            for (int i = 0; i < _transitions.Count; i++)
            {
                var t = _transitions[i];
                if (t.from is not null && t.from != _current.name) continue;
                if (t.to == _current.name && t.from is null && t.trigger is null) continue; // any-state condition already met
                if (!Matches(t)) continue;
                if (t.trigger is not null) _triggers.Remove(t.trigger);
                if (_states.TryGetValue(t.to, out var target)) Enter(target);
                break;
            }
            if (_current.duration > 0f && _stateTime >= _current.duration && _current.next is not null && _states.TryGetValue(_current.next, out var next))
                Enter(next);
        }
        _triggers.Clear();
    }

    private bool Matches(in Transition t)
    {
        if (t.trigger is not null) return _triggers.Contains(t.trigger);
        if (t.boolName is not null) return GetBool(t.boolName) == t.boolValue;
        if (t.intName is not null)
        {
            int v = GetInteger(t.intName);
            return t.compare switch
            {
                AnimatorCompare.Equals => v == t.intValue,
                AnimatorCompare.NotEquals => v != t.intValue,
                AnimatorCompare.Greater => v > t.intValue,
                _ => v < t.intValue,
            };
        }
        return false;
    }

    private void Enter(AnimatorState s)
    {
        bool changed = _current != s;
        _current = s;
        _stateTime = 0f;
        if (changed) stateChanged?.Invoke(s.name);
    }

    private readonly record struct Transition(string? from, string to, string? trigger, string? boolName, bool boolValue, string? intName, int intValue, AnimatorCompare compare);
}
