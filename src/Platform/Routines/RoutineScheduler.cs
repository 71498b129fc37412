/*
 * Steps iterators until they end, fail or are stopped. Start and Run go through Begin, which lists
 * the routine and runs Advance at once; Advance calls MoveNext and lets SetWait turn the yielded
 * value into a wait on the record. Three resume passes walk the shared list and advance what is
 * ready, while a finished child wakes its parent directly. Ending a routine only marks it: Sweep
 * alone removes entries, so it has to run outside those passes, whose indexes would otherwise
 * shift.
 */
using System.Collections;

namespace BattleKit.Platform;

/// <summary>Runs the timed routines of one runtime, in the order they were started.</summary>
public sealed class RoutineScheduler
{
    /// <summary>
    /// Slack for rounding in the clock, so a wait that misses its deadline by a millionth of a
    /// second or less still ends in this frame.
    /// </summary>
    private const double Epsilon = 1e-6;
    private readonly Runtime _runtime;
    private readonly List<Routine> _all = [];
    private readonly Stack<Routine> _spare = new();
    private bool _needsSweep;
    private long _fixedSteps;

    internal RoutineScheduler(Runtime runtime) => _runtime = runtime;

    /// <summary>Routines started and not yet swept (finished ones leave at the end of the frame).</summary>
    public int Count => _all.Count;

    /// <summary>Records of ended routines started without a handle, waiting to be reused.</summary>
    internal int Spare => _spare.Count;

    /// <summary>
    /// The first step runs inside this call, so the returned routine may already be done.
    /// </summary>
    public Routine Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(body);
        return Begin(new Routine(owner, body));
    }

    /// <summary>
    /// Starts a routine nobody waits for or stops by its handle (it still ends with its object). Its record is
    /// reused by a later such start once it has ended, so a routine started many times a second makes no garbage
    /// when its body is a reused enumerator too.
    /// </summary>
    public void Run(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(body);
        Routine routine;
        if (_spare.Count > 0)
        {
            routine = _spare.Pop();
            routine.Reuse(owner, body);
        }
        else
        {
            routine = new Routine(owner, body) { _reusable = true };
        }
        Begin(routine);
    }

    /// <summary>Makes room for that many routines of the owner at once (a component that starts them all the time).</summary>
    public void Reserve(Component owner, int count)
    {
        ArgumentNullException.ThrowIfNull(owner);
        (owner._routines ??= new List<Routine>(count)).EnsureCapacity(count);
    }

    private Routine Begin(Routine routine)
    {
        var owner = routine.Owner;
        if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
        {
            _runtime.Log.Warning(Runtime.LogCategory, $"Routine not started: {owner.Name} is inactive or destroyed.");
            routine.IsDone = true;
            // The routine never entered the list, so Sweep won't meet it and its record has to be
            // given back here.
            Recycle(routine);
            return routine;
        }
        (owner._routines ??= []).Add(routine);
        _all.Add(routine);
        Advance(routine);
        return routine;
    }

    /// <summary>
    /// Ends the chain below the routine too: if A waits for B and B for C, each as the first
    /// waiter, stopping A ends all three.
    /// </summary>
    public void Stop(Routine routine)
    {
        if (routine.IsDone)
        {
            return;
        }
        routine.IsDone = true;
        routine.Owner._routines?.Remove(routine);
        _needsSweep = true;
        var child = routine._child;
        routine._child = null;
        // A second waiter isn't the child's parent, so stopping it leaves the child running for
        // the first.
        if (child is not null && child._parent == routine)
        {
            child._parent = null;
            Stop(child);
        }
        // The waiting parent isn't stopped; it resumes in a later pass, so no iterator code runs
        // inside Stop.
        WakeParent(routine, immediately: false);
    }

    public void StopAll(Component owner)
    {
        var list = owner._routines;
        if (list is null || list.Count == 0)
        {
            return;
        }
        for (var i = list.Count - 1; i >= 0; i--)
        {
            // One Stop can remove several entries, since a child may share the owner: with B
            // listed, then A waiting for B, stopping A empties the list and index 0 is gone.
            if (i < list.Count)
            {
                Stop(list[i]);
            }
        }
    }

    /// <summary>Stops the routines of every component of an object and its descendants (a closing popup).</summary>
    public void StopAllIn(GameObject root)
    {
        foreach (var c in root._components)
        {
            StopAll(c);
        }
        foreach (var child in root.Transform._children)
        {
            StopAllIn(child.GameObject);
        }
    }

    internal void AfterFixedStep()
    {
        _fixedSteps++;
        var count = _all.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _all[i];
            // Strictly greater: a wait begun after 5 steps resumes when the counter reaches 6, and
            // one renewed in this pass records 6 and waits for 7.
            if (!r.IsDone && r._wait == Routine.WaitKind.FixedStep && _fixedSteps > r._fixedStep)
            {
                Advance(r);
            }
        }
    }

    internal void ResumeFrame()
    {
        var time = _runtime.Time;
        var frame = time.FrameCount;
        var count = _all.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _all[i];
            if (r.IsDone || r._running || frame < r._frame)
            {
                continue;
            }
            bool ready;
            switch (r._wait)
            {
                case Routine.WaitKind.NextFrame:
                    ready = true;
                    break;
                case Routine.WaitKind.ScaledTime:
                    ready = time.Time + Epsilon >= r._deadline;
                    break;
                case Routine.WaitKind.RealTime:
                    ready = time.UnscaledTime + Epsilon >= r._deadline;
                    break;
                case Routine.WaitKind.Until:
                case Routine.WaitKind.While:
                    if (!TryCondition(r, out ready))
                    {
                        continue;
                    }
                    break;
                case Routine.WaitKind.Routine:
                case Routine.WaitKind.Operation:
                    ready = r._operation!.IsDone;
                    break;
                default:
                    ready = false;
                    break;
            }
            if (ready)
            {
                Advance(r);
            }
        }
    }

    internal void ResumeEndOfFrame()
    {
        var frame = _runtime.Time.FrameCount;
        var count = _all.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _all[i];
            // The frame test holds back a wait that SetWait put off to the next frame, so a loop
            // of such waits steps once per frame.
            if (!r.IsDone && r._wait == Routine.WaitKind.EndOfFrame && frame >= r._frame && !r._running)
            {
                Advance(r);
            }
        }
    }

    internal void Sweep()
    {
        if (!_needsSweep)
        {
            return;
        }
        _needsSweep = false;
        var kept = 0;
        for (var i = 0; i < _all.Count; i++)
        {
            var r = _all[i];
            if (!r.IsDone)
            {
                // Survivors move forward in place and keep their start order: A, done B, C becomes
                // A, C, C with kept at 2, and the tail is cut afterwards.
                _all[kept++] = r;
            }
            else
            {
                Recycle(r);
            }
        }
        _all.RemoveRange(kept, _all.Count - kept);
    }

    private void Recycle(Routine r)
    {
        // A record from Start may still be held by its caller, who reads IsDone, so only those
        // made by Run are reused.
        if (r._reusable)
        {
            r.Release();
            _spare.Push(r);
        }
    }

    /// <summary>
    /// Evaluates the wait condition. A throw ends the routine and wakes its parent, and the false
    /// result tells the caller to skip it.
    /// </summary>
    private bool TryCondition(Routine r, out bool ready)
    {
        try
        {
            var value = r._condition!();
            ready = r._wait == Routine.WaitKind.Until ? value : !value;
            return true;
        }
        catch (Exception ex)
        {
            _runtime.ReportError($"A wait condition of a routine on {r.Owner.Name} failed", ex);
            Finish(r);
            ready = false;
            return false;
        }
    }

    /// <summary>
    /// Runs the iterator until it has to wait, ends, throws or is stopped. An exception is reported
    /// and ends the routine; a parent waiting for it goes on as after a normal end.
    /// </summary>
    private void Advance(Routine r)
    {
        // A routine continues at once when it yields a routine that is already over.
        for (var guard = 0; guard < 10_000; guard++)
        {
            bool moved;
            // Marks the step in progress, so ResumeFrame and WakeParent don't enter the iterator
            // again from inside its own MoveNext.
            r._running = true;
            var previous = Runtime.EnterFrameScope(_runtime);
            try
            {
                moved = r._body.MoveNext();
            }
            catch (Exception ex)
            {
                r._running = false;
                _runtime.ReportError($"A routine on {r.Owner.Name} failed", ex);
                Finish(r);
                return;
            }
            finally
            {
                Runtime.ExitFrameScope(previous);
            }
            r._running = false;
            if (r.IsDone)
            {
                return; // stopped from inside its own step
            }
            if (!moved)
            {
                Finish(r);
                return;
            }
            if (!SetWait(r, r._body.Current))
            {
                return;
            }
        }
        _runtime.ReportError($"A routine on {r.Owner.Name} kept yielding finished routines", null);
        Finish(r);
    }

    /// <summary>Records what the routine waits for; false when it must wait, true when it may go on at once.</summary>
    private bool SetWait(Routine r, object? current)
    {
        var time = _runtime.Time;
        var nextFrame = time.FrameCount + 1;
        r._condition = null;
        r._operation = null;
        r._child = null;
        switch (current)
        {
            case null:
                r._wait = Routine.WaitKind.NextFrame;
                r._frame = nextFrame;
                return false;
            case WaitForEndOfFrame:
                r._wait = Routine.WaitKind.EndOfFrame;
                // Outside a frame, or once the end-of-frame phase has come, the wait moves to the
                // next frame; from an earlier phase it ends in the current one.
                r._frame = _runtime.Phase is FramePhase.Idle or FramePhase.EndOfFrame or FramePhase.Cleanup
                    ? nextFrame
                    : time.FrameCount;
                return false;
            case WaitForFixedStep:
                r._wait = Routine.WaitKind.FixedStep;
                r._fixedStep = _fixedSteps;
                return false;
            case WaitForSeconds s:
                r._wait = Routine.WaitKind.ScaledTime;
                r._deadline = time.Time + s.Seconds;
                // This lower bound makes even a wait of 0 seconds last until the next frame.
                r._frame = nextFrame;
                return false;
            case WaitForRealSeconds s:
                r._wait = Routine.WaitKind.RealTime;
                r._deadline = time.UnscaledTime + s.Seconds;
                r._frame = nextFrame;
                return false;
            case WaitUntil u:
                r._wait = Routine.WaitKind.Until;
                r._condition = u.Condition;
                r._frame = nextFrame;
                return false;
            case WaitWhile w:
                r._wait = Routine.WaitKind.While;
                r._condition = w.Condition;
                r._frame = nextFrame;
                return false;
            // Tested before IAsyncOperation, which Routine also implements, so that parent and
            // child are linked and a stop reaches the child.
            case Routine other:
                return WaitFor(r, other);
            case IEnumerator nested:
                // Start runs the nested iterator's first step now. If it ends without yielding, or
                // is refused because the owner is inactive, WaitFor returns true and the parent
                // goes on in the same frame.
                return WaitFor(r, Start(r.Owner, nested));
            case IAsyncOperation op:
                r._wait = Routine.WaitKind.Operation;
                r._operation = op;
                r._frame = nextFrame;
                return false;
            default:
                r._wait = Routine.WaitKind.NextFrame;
                r._frame = nextFrame;
                return false;
        }
    }

    private static bool WaitFor(Routine r, Routine other)
    {
        if (other.IsDone)
        {
            return true;
        }
        r._wait = Routine.WaitKind.Routine;
        r._operation = other;
        r._child = other;
        r._frame = long.MaxValue; // woken by the child's end
        // A child holds a single parent: the first waiter is woken directly, while later ones get
        // frame 0 and check IsDone in each ResumeFrame.
        if (other._parent is null)
        {
            other._parent = r;
        }
        else
        {
            r._frame = 0; // a second waiter polls
        }
        return false;
    }

    /// <summary>
    /// Handles a natural or failed end. Unlike Stop, it advances the parent within this call, so a
    /// chain of ending routines can unwind in one frame.
    /// </summary>
    private void Finish(Routine r)
    {
        if (r.IsDone)
        {
            return;
        }
        r.IsDone = true;
        r.Owner._routines?.Remove(r);
        _needsSweep = true;
        WakeParent(r, immediately: true);
    }

    private void WakeParent(Routine r, bool immediately)
    {
        var parent = r._parent;
        r._parent = null;
        // The parent may have been stopped or have turned to another wait, which waking it would
        // cut short.
        if (parent is null || parent.IsDone || parent._child != r)
        {
            return;
        }
        parent._child = null;
        if (immediately && !parent._running)
        {
            Advance(parent);
        }
        else
        {
            parent._wait = Routine.WaitKind.NextFrame;
            // During a frame the parent can still resume in that frame if ResumeFrame has yet to
            // reach it; when idle it waits for the next one.
            parent._frame = _runtime.Phase is FramePhase.Idle ? _runtime.Time.FrameCount + 1 : _runtime.Time.FrameCount;
        }
    }
}
