/*
 * Brings each component's hooks in line with its object's active state and its own enabled flag.
 * RefreshHierarchy and SyncComponent lead to Sync, which compares the wanted state with the
 * recorded one and fires only the missing hooks; while a defer scope is open they queue the object
 * instead, and closing the outermost scope syncs the queue. Sync also fills _starts and
 * _behaviours, which Step then walks through RunStarts and RunUpdates. Hooks may re-enter this
 * code, so state is recorded before each hook runs.
 */
using System.Runtime.ExceptionServices;

namespace SprigoRecycle.Engine;

/// <summary>
/// The component lifecycle: Awake and OnEnable as objects become active (held while a build defers
/// them), Start before the first update, Update and LateUpdate, OnDisable, and hooks whose exceptions
/// are logged rather than ending the frame.
/// </summary>
public sealed partial class World
{
    private readonly List<Component?> _behaviours = new(256);
    private bool _behavioursHaveHoles;
    private readonly List<Component> _starts = new(64);
    private readonly List<GameObject> _deferred = new(64);
    /// <summary>
    /// Counts nested scopes: with two open, the first dispose leaves 1 and holds everything, the
    /// second reaches 0 and syncs.
    /// </summary>
    private int _deferDepth;
    private int _deferStamp = 1;

    /// <summary>
    /// Holds Awake/OnEnable of everything created or activated until the returned scope is disposed,
    /// so builder code can set every value first. Scene builds and template instantiation use it.
    /// </summary>
    public ActivationScope DeferActivation()
    {
        _deferDepth++;
        return new ActivationScope(this);
    }

    internal void EndDeferActivation()
    {
        if (_deferDepth == 0) return;
        if (--_deferDepth > 0) return;
        // A new stamp makes the queued objects look unqueued, so one deferred again by a hook
        // during this walk is appended and not mistaken for a duplicate.
        _deferStamp++;
        for (int i = 0; i < _deferred.Count; i++)
        {
            var g = _deferred[i];
            if (!g._destroyed) SyncSubtree(g);
        }
        _deferred.Clear();
    }

    internal void OnComponentAdded(Component c) { }

    internal void RefreshHierarchy(GameObject g)
    {
        // Flags change at once even while hooks are held, so builder code reads the current active
        // state.
        UpdateFlags(g);
        if (_deferDepth > 0) Defer(g);
        else SyncSubtree(g);
    }

    internal void SyncComponent(Component c)
    {
        if (_deferDepth > 0) Defer(c._go);
        else Sync(c);
    }

    private void Defer(GameObject g)
    {
        // A matching stamp means the object is already queued in this round, which avoids
        // searching the list.
        if (g._deferStamp == _deferStamp) return;
        g._deferStamp = _deferStamp;
        _deferred.Add(g);
    }

    private static void UpdateFlags(GameObject g)
    {
        g._activeInHierarchy = g.ComputeActiveInHierarchy();
        var children = g._children;
        for (int i = 0; i < children.Count; i++) UpdateFlags(children[i]);
    }

    internal void SyncSubtree(GameObject g)
    {
        // Components come before children, so a parent's Awake precedes its children's. Both
        // counts are reread, so additions made by hooks are reached.
        var comps = g._components;
        for (int i = 0; i < comps.Count; i++) Sync(comps[i]);
        var children = g._children;
        for (int i = 0; i < children.Count; i++) SyncSubtree(children[i]);
    }

    private void Sync(Component c)
    {
        if (!c.HasLifecycle || c._destroyed) return;
        var go = c._go;
        bool live = go._activeInHierarchy && !c._dying;
        if (live && !c._awoken)
        {
            c._awoken = true;
            Call(c, Hook.Awake);
            // Awake may have deactivated or destroyed its own object, in which case OnEnable must
            // not follow.
            live = go._activeInHierarchy && !c._dying && !c._destroyed;
        }
        bool shouldBeEnabled = live && c._enabled && c._awoken;
        if (shouldBeEnabled && !c._enabledState)
        {
            c._enabledState = true;
            c._updateIndex = _behaviours.Count;
            _behaviours.Add(c);
            c.EngineEnable();
            Call(c, Hook.OnEnable);
            // OnEnable may have disabled the component again, and _startQueued keeps a quick off
            // and on from queuing it twice.
            if (!c._started && !c._startQueued && c._enabledState)
            {
                c._startQueued = true;
                _starts.Add(c);
            }
        }
        else if (!shouldBeEnabled && c._enabledState)
        {
            c._enabledState = false;
            if (c._updateIndex >= 0)
            {
                // Blanking the slot keeps the other components' _updateIndex values valid and lets
                // a loop over the list carry on.
                _behaviours[c._updateIndex] = null;
                c._updateIndex = -1;
                _behavioursHaveHoles = true;
            }
            Call(c, Hook.OnDisable);
            c.EngineDisable();
        }
        // Clearing only the component's enabled flag leaves its routines running; an inactive
        // object or a dying component stops them.
        if ((!go._activeInHierarchy || c._dying) && c._routineCount > 0) Routines.StopAll(c);
    }

    private void RunStarts()
    {
        // The count is reread, so a component enabled by another's Start is started in this same
        // pass.
        for (int i = 0; i < _starts.Count; i++)
        {
            var c = _starts[i];
            // Cleared even when Start is skipped, so a component disabled before its Start can
            // queue again when next enabled.
            c._startQueued = false;
            if (c._destroyed || c._started || !c._enabledState) continue;
            c._started = true;
            Call(c, Hook.Start);
        }
        _starts.Clear();
    }

    private void RunUpdates(bool late)
    {
        int n = _behaviours.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _behaviours[i];
            // A component enabled during Update has not started yet, so it also misses this
            // frame's LateUpdate and begins after the next RunStarts.
            if (c is null || !c._started || !c._enabledState) continue;
            try
            {
                if (late) c.LateUpdate(); else c.Update();
            }
            catch (Exception ex)
            {
                ReportException(ex, c);
            }
        }
    }

    private enum Hook { Awake, OnEnable, Start, OnDisable, OnDestroy }

    private void Call(Component c, Hook hook)
    {
        try
        {
            switch (hook)
            {
                case Hook.Awake: c.Awake(); break;
                case Hook.OnEnable: c.OnEnable(); break;
                case Hook.Start: c.Start(); break;
                case Hook.OnDisable: c.OnDisable(); break;
                case Hook.OnDestroy: c.OnDestroy(); break;
            }
        }
        catch (Exception ex)
        {
            ReportException(ex, c);
        }
    }

    internal void ReportException(Exception ex, Component? c)
    {
        Services.Log.Error(ex, c is null ? "Unhandled exception" : $"Unhandled exception in {c.GetType().Name} on '{c.gameObject.name}'");
        // Rethrows with the original stack trace, which also ends the calling loop and skips its
        // remaining components.
        if (RethrowExceptions) ExceptionDispatchInfo.Capture(ex).Throw();
    }
}
