using System.Collections;

namespace BandanaTrail.Engine;

/// <summary>Wait this many seconds of scaled time (stands still at time scale 0).</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Wait this many seconds of real time (runs while the game is paused).</summary>
public sealed class WaitRealSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Wait until the frame has been drawn.</summary>
public sealed class WaitEndOfFrame
{
    public static readonly WaitEndOfFrame Instance = new();
}

/// <summary>Wait until a condition holds, checked once per frame.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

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

/// <summary>Keeps a scene's routines and resumes them at their place in the frame.</summary>
internal sealed class Scheduler
{
    private readonly List<Routine> _routines = new();

    public int Count => _routines.Count;

    public Routine Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var r = new Routine(owner, body, this);
        if (owner.Object is null || !owner.Object.ActiveInHierarchy)
        {
            // A routine on an inactive object never starts.
            Scene.ReportException(owner, new InvalidOperationException($"routine started on inactive object '{owner.Object?.Name}'"));
            r.Stop();
            return r;
        }
        (owner.Routines ??= new List<Routine>()).Add(r);
        _routines.Add(r);
        r.Advance();
        return r;
    }

    /// <summary>Step 4 of the frame: resume every routine whose wait is over.</summary>
    public void ResumeDue()
    {
        var n = _routines.Count;
        for (var i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (r.IsDone) continue;
            if (r.Kind != Routine.WaitKind.EndOfFrame && r.Ready()) r.Advance();
        }
        Compact();
    }

    /// <summary>After drawing: resume the end-of-frame waits.</summary>
    public void ResumeEndOfFrame()
    {
        var n = _routines.Count;
        for (var i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (!r.IsDone && r.Kind == Routine.WaitKind.EndOfFrame) r.Advance();
        }
        Compact();
    }

    private void Compact()
    {
        var w = 0;
        for (var i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (!r.IsDone) _routines[w++] = r;
        }
        if (w < _routines.Count) _routines.RemoveRange(w, _routines.Count - w);
    }

    public void Clear()
    {
        foreach (var r in _routines.ToArray()) r.Stop();
        _routines.Clear();
    }
}
