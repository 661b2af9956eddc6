/*
 * Drives iterators by hand, keeping for each routine a stack of nested iterators and a record of
 * what it waits for. Start runs a routine through Advance until it must wait; later ResumeAll
 * calls check that wait with StillWaiting and advance the routine again. Normal ends, stops and
 * exceptions go through Finish, which also wakes a waiting routine. Finished routines are only
 * marked, and ResumeAll removes them after its pass, so indexes stay valid when game code starts
 * or stops routines in the middle of a loop.
 */
using System.Collections;

namespace SprigoRecycle.Engine;

/// <summary>
/// Runs the world's timed routines: C# iterators yielding wait requests — <c>null</c> (next frame),
/// <see cref="WaitForSeconds"/> (game time), <see cref="WaitForSecondsRealtime"/> (unscaled time),
/// <see cref="WaitUntil"/>/<see cref="WaitWhile"/>/<see cref="CustomYieldInstruction"/>, another
/// <see cref="Coroutine"/>, a nested <see cref="IEnumerator"/> (run inline), or a <see cref="Task"/>.
/// A routine runs at once up to its first yield when started, then resumes at most once per frame,
/// after the frame updates. The wait objects hold no state, so the game may reuse them.
/// </summary>
public sealed class RoutineRunner
{
    /// <summary>
    /// Tolerance in seconds for rounding in summed frame times. A wait due at 1.0 resumes at
    /// 0.9999995 instead of losing another frame.
    /// </summary>
    private const double Epsilon = 1e-6;
    private readonly World _world;
    private readonly List<Coroutine> _running = new(64);

    internal RoutineRunner(World world) => _world = world;

    /// <summary>
    /// Includes finished routines until the next ResumeAll removes them.
    /// </summary>
    public int Count => _running.Count;

    internal Coroutine Start(Component owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        // Marking the current frame as used keeps ResumeAll from advancing the new routine again
        // before the next frame.
        var co = new Coroutine { _owner = owner, _lastFrame = _world.Time.frameCount };
        if (owner.isDestroyed || !owner.gameObject.activeInHierarchy)
        {
            _world.Services.Log.Warn($"Routine not started: '{owner.gameObject.name}' is inactive.");
            // The iterator is never run. The returned routine is already done, so yielding it
            // continues at once.
            co.isDone = true;
            return co;
        }
        co._stack.Add(routine);
        // Count and list entry come before Advance, because the routine may end during that call
        // and Finish lowers the count.
        owner._routineCount++;
        _running.Add(co);
        Advance(co);
        return co;
    }

    internal void Stop(Coroutine? co)
    {
        if (co is null || co.isDone) return;
        Finish(co);
    }

    internal void Stop(Component owner, IEnumerator? routine)
    {
        if (routine is null) return;
        for (int i = 0; i < _running.Count; i++)
        {
            var co = _running[i];
            // Matches by reference the iterator given to Start, at the bottom of the stack; an
            // iterator nested inside a routine can't be stopped this way.
            if (!co.isDone && co._owner == owner && co._stack.Count > 0 && co._stack[0] == routine) Finish(co);
        }
    }

    internal void StopAll(Component owner)
    {
        if (owner._routineCount == 0) return;
        for (int i = 0; i < _running.Count; i++)
        {
            var co = _running[i];
            if (!co.isDone && co._owner == owner) Finish(co);
        }
    }

    /// <summary>
    /// Callers check isDone first, since a second call would lower the owner's routine count twice.
    /// </summary>
    private void Finish(Coroutine co)
    {
        co.isDone = true;
        // a routine waiting for this one goes on in the same frame
        var waiter = co._waiter;
        co._waiter = null;
        co._stack.Clear();
        co._custom = null;
        co._waitFor = null;
        co._task = null;
        if (co._owner is not null) co._owner._routineCount--;
        // The waiter may have been stopped or moved on to another wait, so it is advanced only if
        // it still waits for this routine.
        if (waiter is not null && !waiter.isDone && waiter._wait == Coroutine.WaitKind.Routine && waiter._waitFor == co) Advance(waiter);
    }

    internal void ResumeAll()
    {
        int frame = _world.Time.frameCount;
        // The count is fixed up front, so routines started during the pass are left for a later
        // frame.
        int n = _running.Count;
        for (int i = 0; i < n; i++)
        {
            var co = _running[i];
            if (co.isDone || co._lastFrame == frame) continue;
            co._lastFrame = frame;
            if (StillWaiting(co)) continue;
            Advance(co);
        }
        // Moves the unfinished routines to the front in their existing order, including those
        // added during the pass, then cuts off the tail.
        int write = 0;
        for (int read = 0; read < _running.Count; read++)
        {
            var co = _running[read];
            if (!co.isDone) _running[write++] = co;
        }
        if (write < _running.Count) _running.RemoveRange(write, _running.Count - write);
    }

    private bool StillWaiting(Coroutine co)
    {
        var time = _world.Time;
        try
        {
            switch (co._wait)
            {
                case Coroutine.WaitKind.GameTime: return time.timeAsDouble + Epsilon < co._resumeAt;
                case Coroutine.WaitKind.RealTime: return time.unscaledTimeAsDouble + Epsilon < co._resumeAt;
                case Coroutine.WaitKind.Custom: return co._custom!.keepWaiting;
                case Coroutine.WaitKind.Routine: return !co._waitFor!.isDone;
                // Faulted and cancelled tasks also count as completed; the routine goes on and the
                // exception isn't rethrown here.
                case Coroutine.WaitKind.Task: return !co._task!.IsCompleted;
                default: return false;
            }
        }
        catch (Exception ex)
        {
            Fail(co, ex);
            // Reports the failed routine as waiting so that ResumeAll doesn't advance it after
            // Finish emptied its stack.
            return true;
        }
    }

    private void Advance(Coroutine co)
    {
        co._wait = Coroutine.WaitKind.None;
        co._custom = null;
        co._waitFor = null;
        co._task = null;
        var time = _world.Time;
        try
        {
            // Loops within one frame while nested iterators begin or end and while yielded waits
            // are already satisfied.
            while (!co.isDone)
            {
                var top = co._stack[^1];
                if (!top.MoveNext())
                {
                    // its last step may have stopped it (hiding its own object, for one)
                    if (co.isDone || co._stack.Count == 0) return;
                    co._stack.RemoveAt(co._stack.Count - 1);
                    if (co._stack.Count == 0) { Finish(co); return; }
                    continue;
                }
                if (co.isDone) return; // stopped from inside the routine
                switch (top.Current)
                {
                    case null:
                        return;
                    case WaitForSeconds w:
                        co._wait = Coroutine.WaitKind.GameTime;
                        // At time 2.0 a wait of 0.5 is due at 2.5. Zero seconds still gives up the
                        // frame, because the deadline is only tested in ResumeAll.
                        co._resumeAt = time.timeAsDouble + w.seconds;
                        return;
                    case WaitForSecondsRealtime r:
                        co._wait = Coroutine.WaitKind.RealTime;
                        co._resumeAt = time.unscaledTimeAsDouble + r.seconds;
                        return;
                    case CustomYieldInstruction c:
                        if (!c.keepWaiting) continue;
                        co._wait = Coroutine.WaitKind.Custom;
                        co._custom = c;
                        return;
                    case Coroutine other:
                        // Waiting for itself would never end, so that request is ignored like a
                        // finished routine.
                        if (other.isDone || other == co) continue;
                        co._wait = Coroutine.WaitKind.Routine;
                        co._waitFor = other;
                        // There is one waiter slot. A later waiter replaces an earlier one, which
                        // then resumes when StillWaiting sees this routine done.
                        other._waiter = co;
                        return;
                    case IEnumerator nested:
                        co._stack.Add(nested);
                        continue;
                    case Task task:
                        if (task.IsCompleted) continue;
                        co._wait = Coroutine.WaitKind.Task;
                        co._task = task;
                        return;
                    default:
                        return; // anything else waits one frame
                }
            }
        }
        catch (Exception ex)
        {
            Fail(co, ex);
        }
    }

    private void Fail(Coroutine co, Exception ex)
    {
        var owner = co._owner;
        // The routine may have stopped itself before throwing. Finishing it before the report lets
        // its waiter continue.
        if (!co.isDone) Finish(co);
        _world.ReportException(ex, owner);
    }
}
