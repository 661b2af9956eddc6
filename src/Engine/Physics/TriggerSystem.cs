namespace SprigoRecycle.Engine;

/// <summary>
/// Tests the overlaps of enabled colliders once per frame, after the routines, and calls
/// OnTriggerEnter2D(other) on the enabled components of both objects for each pair that was not
/// overlapping on the previous test. A pair that stays overlapping reports nothing more; leaving and
/// re-entering, or disabling and re-enabling a collider, reports again. Pair state lives in two
/// preallocated sets, so steady play does not allocate.
/// </summary>
public sealed class TriggerSystem
{
    private readonly World _world;
    private readonly List<Collider2D?> _colliders = new(64);
    private HashSet<long> _previous = new(256);
    private HashSet<long> _current = new(256);
    private readonly List<(Collider2D a, Collider2D b)> _entries = new(32);
    private int _nextId = 1;
    private bool _holes;

    internal TriggerSystem(World world) => _world = world;

    public int ColliderCount => _colliders.Count;

    internal void Add(Collider2D c)
    {
        if (c._id == 0) c._id = _nextId++;
        c._index = _colliders.Count;
        _colliders.Add(c);
    }

    internal void Remove(Collider2D c)
    {
        if (c._index < 0) return;
        _colliders[c._index] = null;
        c._index = -1;
        _holes = true;
    }

    internal void Run()
    {
        Compact();
        _current.Clear();
        _entries.Clear();
        int n = _colliders.Count;
        for (int i = 0; i < n; i++)
        {
            var a = _colliders[i]!;
            for (int j = i + 1; j < n; j++)
            {
                var b = _colliders[j]!;
                if (!a.isTrigger && !b.isTrigger) continue;
                if (a.gameObject == b.gameObject) continue;
                if (!a.Overlaps(b)) continue;
                long key = a._id < b._id ? ((long)a._id << 32) | (uint)b._id : ((long)b._id << 32) | (uint)a._id;
                _current.Add(key);
                if (!_previous.Contains(key)) _entries.Add((a, b));
            }
        }
        (_previous, _current) = (_current, _previous);
        for (int i = 0; i < _entries.Count; i++)
        {
            var (a, b) = _entries[i];
            Notify(a.gameObject, b);
            Notify(b.gameObject, a);
        }
        _entries.Clear();
    }

    private void Notify(GameObject target, Collider2D other)
    {
        var comps = target._components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c._enabledState) continue;
            try { c.OnTriggerEnter2D(other); }
            catch (Exception ex) { _world.ReportException(ex, c); }
        }
    }

    private void Compact()
    {
        if (!_holes) return;
        _holes = false;
        int write = 0;
        for (int read = 0; read < _colliders.Count; read++)
        {
            var c = _colliders[read];
            if (c is null) continue;
            c._index = write;
            _colliders[write++] = c;
        }
        _colliders.RemoveRange(write, _colliders.Count - write);
    }
}
