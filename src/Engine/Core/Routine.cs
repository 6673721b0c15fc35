using System.Collections;

namespace BandanaTrail.Engine.Core;

/// <summary>
/// A timed routine started by a component. Yield null for one frame, or a <see cref="WaitSeconds"/>,
/// <see cref="WaitRealSeconds"/>, <see cref="WaitEndOfFrame"/>, <see cref="WaitUntil"/> or another routine.
/// </summary>
public sealed class Routine
{
    internal enum WaitKind { None, Frame, Scaled, Real, EndOfFrame, Other, Until }

    private readonly Stack<IEnumerator> _stack = new();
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
        _stack.Push(body);
    }

    public Component Owner { get; }

    public bool IsDone { get; private set; }

    /// <summary>Ends the routine; it never resumes again.</summary>
    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        _stack.Clear();
        Owner.Routines?.Remove(this);
    }

    /// <summary>Runs the routine until its next wait. Returns false once it has finished.</summary>
    internal void Advance()
    {
        while (!IsDone)
        {
            if (_stack.Count == 0)
            {
                Stop();
                return;
            }
            var top = _stack.Peek();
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
                _stack.Pop();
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
                    _stack.Push(nested);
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
