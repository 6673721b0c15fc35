using System.Collections;

namespace BandanaTrail.Engine.Core;

/// <summary>
/// A timed routine started by a component. Yield null for one frame, or a <see cref="WaitSeconds"/>,
/// <see cref="WaitRealSeconds"/>, <see cref="WaitEndOfFrame"/>, <see cref="WaitUntil"/> or another routine.
/// </summary>
public sealed class Routine
{
    internal enum WaitKind { None, Frame, Scaled, Real, EndOfFrame, Other, Until }

    // The body running now; the routines it yielded into sit above the ones that yielded them (made only
    // when a routine nests another, so a plain routine is one object).
    private IEnumerator? _top;
    private Stack<IEnumerator>? _outer;
    internal WaitKind Kind;
    internal double WakeAt;
    internal long WaitFrame;
    internal Routine? WaitingFor;
    internal Func<bool>? Until;
    internal readonly Scheduler Scheduler;

    internal Routine(Component owner, IEnumerator body, Scheduler scheduler)
    {
        Owner = owner;
        Scheduler = scheduler;
        _top = body;
    }

    public Component Owner { get; private set; }

    public bool IsDone { get; private set; }

    /// <summary>Handed out by the scheduler for a routine nobody holds; given back to it once done.</summary>
    internal bool Reusable;

    /// <summary>A finished handle starts again on another body (its old waits forgotten).</summary>
    internal void Reuse(Component owner, IEnumerator body)
    {
        Owner = owner;
        _top = body;
        IsDone = false;
        Kind = WaitKind.None;
        WakeAt = 0;
        WaitFrame = 0;
        WaitingFor = null;
        Until = null;
    }

    /// <summary>Lets go of what a finished handle still points at, so a reusable one in the pool holds nothing alive.</summary>
    internal void Release()
    {
        WaitingFor = null;
        Until = null;
        // A done routine never looks at its owner again (Stop returns at once); the pool must not keep it alive.
        Owner = null!;
    }

    /// <summary>Ends the routine; it never resumes again.</summary>
    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        // A reusable body left half way is free for its next run.
        if (_top is DelayedAction d) d.Abandon();
        _top = null;
        if (_outer is { Count: > 0 })
        {
            foreach (var e in _outer)
                if (e is DelayedAction outer) outer.Abandon();
            _outer.Clear();
        }
        LeaveOwner();
    }

    // The owner's routines, newest last.
    private Routine? _ownerPrev, _ownerNext;

    internal void JoinOwner()
    {
        _ownerPrev = Owner.LastRoutine;
        if (_ownerPrev is not null) _ownerPrev._ownerNext = this;
        Owner.LastRoutine = this;
    }

    private void LeaveOwner()
    {
        if (_ownerNext is not null) _ownerNext._ownerPrev = _ownerPrev;
        else if (Owner.LastRoutine == this) Owner.LastRoutine = _ownerPrev;
        if (_ownerPrev is not null) _ownerPrev._ownerNext = _ownerNext;
        _ownerPrev = _ownerNext = null;
    }

    /// <summary>Runs the routine until its next wait. Returns false once it has finished.</summary>
    internal void Advance()
    {
        while (!IsDone)
        {
            var top = _top;
            if (top is null)
            {
                Stop();
                return;
            }
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Scene.ReportException(Owner, e);
                Stop();
                return;
            }
            if (IsDone) return; // stopped itself, or its object went away
            if (!moved)
            {
                _top = _outer is { Count: > 0 } ? _outer.Pop() : null;
                continue;
            }
            switch (top.Current)
            {
                case null:
                    Kind = WaitKind.Frame;
                    WaitFrame = Clock.FrameCount;
                    return;
                case WaitSeconds w:
                    Kind = WaitKind.Scaled;
                    WakeAt = Clock.Time + w.Seconds;
                    return;
                case WaitRealSeconds r:
                    Kind = WaitKind.Real;
                    WakeAt = Clock.RealTime + r.Seconds;
                    return;
                case WaitEndOfFrame:
                    Kind = WaitKind.EndOfFrame;
                    WaitFrame = Clock.FrameCount;
                    return;
                case WaitUntil u:
                    Kind = WaitKind.Until;
                    Until = u.Condition;
                    return;
                case Routine other:
                    Kind = WaitKind.Other;
                    WaitingFor = other;
                    return;
                case IEnumerator nested:
                    (_outer ??= new Stack<IEnumerator>()).Push(top);
                    _top = nested;
                    continue;
                default:
                    Kind = WaitKind.Frame;
                    WaitFrame = Clock.FrameCount;
                    return;
            }
        }
    }

    internal bool Ready()
    {
        switch (Kind)
        {
            case WaitKind.Frame: return Clock.FrameCount > WaitFrame;
            case WaitKind.Scaled: return Clock.Time >= WakeAt - 1e-9;
            case WaitKind.Real: return Clock.RealTime >= WakeAt - 1e-9;
            case WaitKind.Other: return WaitingFor is null || WaitingFor.IsDone;
            case WaitKind.Until:
                try
                {
                    return Until is null || Until();
                }
                catch (Exception e)
                {
                    Scene.ReportException(Owner, e);
                    Stop();
                    return false;
                }
            default: return false;
        }
    }
}
