/*
 * Handles destroy requests in two stages: delayed ones wait in a list with their due game time,
 * and due ones enter a queue that is worked through in order. Separate flags mark an object as
 * queued, dying and destroyed, so a repeated request at any stage returns early. Tearing down an
 * object marks its whole subtree, syncs it, finishes components before children, and only then
 * unlinks the top object. The last method closes null gaps in the behaviour list.
 */
namespace SprigoRecycle.Engine;

/// <summary>Destroys: queued for the end of the frame (or after a delay in game time), then OnDisable,
/// OnDestroy and removal from the tree.</summary>
public sealed partial class World
{
    private readonly List<EngineObject> _destroyQueue = new(32);
    private readonly List<DelayedDestroy> _delayedDestroys = new(32);

    internal void QueueDestroy(EngineObject obj, float delaySeconds)
    {
        if (obj.isDestroyed) return;
        if (delaySeconds > 0f)
        {
            // The due time is in game time, so a timeScale of 0 holds the countdown. The object
            // isn't flagged here and can still be destroyed earlier.
            _delayedDestroys.Add(new DelayedDestroy(obj, Time.timeAsDouble + delaySeconds));
            return;
        }
        switch (obj)
        {
            case GameObject g when !g._destroyQueued: g._destroyQueued = true; break;
            case Component c when c is not Transform && !c._destroyQueued: c._destroyQueued = true; break;
            // A Transform can't be queued alone, and a second request for a queued object is
            // dropped.
            default: return;
        }
        _destroyQueue.Add(obj);
        // Outside a frame, the teardown happens within this call.
        if (!_inFrame) ProcessDestroyQueue();
    }


    private void QueueDueDelayedDestroys()
    {
        double now = Time.timeAsDouble;
        // Runs backwards so that RemoveAt shifts only entries already visited.
        for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
        {
            var d = _delayedDestroys[i];
            // The tolerance absorbs rounding in summed frame times: an entry due at 2.0 fires at
            // 1.9999995.
            if (now + 1e-6 >= d.at)
            {
                _delayedDestroys.RemoveAt(i);
                QueueDestroy(d.target, 0f);
            }
        }
    }

    private void ProcessDestroyQueue()
    {
        // Count is read again on each pass, so objects queued by an OnDestroy hook are handled
        // too.
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            switch (_destroyQueue[i])
            {
                case GameObject g: DestroyNow(g); break;
                case Component c: DestroyNow(c); break;
            }
        }
        _destroyQueue.Clear();
    }

    /// <summary>Destroys an object and its subtree at once: OnDisable, then OnDestroy, then it leaves the tree.</summary>
    internal void DestroyNow(GameObject g)
    {
        if (g._destroyed || g._dying) return;
        // Marking comes before any OnDestroy hook, so a hook that destroys a member of this
        // subtree returns early and leaves the lists being walked intact.
        MarkDying(g);
        UpdateFlags(g);
        SyncSubtree(g);
        FinishDestroy(g);
        if (g._parent is not null) g._parent._children.Remove(g);
        else g._scene?._roots.Remove(g);
    }

    private static void MarkDying(GameObject g)
    {
        g._dying = true;
        foreach (var c in g._components) c._dying = true;
        foreach (var child in g._children) MarkDying(child);
    }

    private void FinishDestroy(GameObject g)
    {
        var comps = g._components;
        for (int i = 0; i < comps.Count; i++) FinishDestroy(comps[i]);
        for (int i = 0; i < g._children.Count; i++) FinishDestroy(g._children[i]);
        g._destroyed = true;
        g._activeInHierarchy = false;
        g.transform._destroyed = true;
    }

    private void FinishDestroy(Component c)
    {
        if (c._destroyed) return;
        bool awoken = c._awoken;
        // Set before the hook so that re-entry stops above; OnDestroy goes only to components that
        // were awoken.
        c._destroyed = true;
        if (c._routineCount > 0) Routines.StopAll(c);
        if (awoken) Call(c, Hook.OnDestroy);
    }

    internal void DestroyNow(Component c)
    {
        if (c._destroyed || c._dying) return;
        c._dying = true;
        Sync(c);
        FinishDestroy(c);
        c._go._components.Remove(c);
    }

    /// <summary>
    /// Keeps the order and renumbers _updateIndex: [A, null, B] becomes [A, B], with B moving from
    /// 2 to 1.
    /// </summary>
    private void CompactBehaviours()
    {
        if (!_behavioursHaveHoles) return;
        _behavioursHaveHoles = false;
        int write = 0;
        for (int read = 0; read < _behaviours.Count; read++)
        {
            var c = _behaviours[read];
            if (c is null) continue;
            c._updateIndex = write;
            _behaviours[write++] = c;
        }
        _behaviours.RemoveRange(write, _behaviours.Count - write);
    }

    private readonly record struct DelayedDestroy(EngineObject target, double at);
}
