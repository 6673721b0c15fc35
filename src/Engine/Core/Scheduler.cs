using System.Collections;

namespace BandanaTrail.Engine.Core;

/// <summary>Keeps a scene's routines and resumes them at their place in the frame.</summary>
internal sealed class Scheduler
{
    private readonly List<Routine> _routines = new();
    // Finished handles of routines started without one (nobody else can still look at them).
    private readonly Stack<Routine> _spare = new();

    public int Count => _routines.Count;

    public Routine Start(Component owner, IEnumerator body) => Start(owner, body, reusable: false);

    /// <summary>Starts a routine; a reusable one's handle goes back to the scheduler when it is done, so its starter must not keep it.</summary>
    public Routine Start(Component owner, IEnumerator body, bool reusable)
    {
        ArgumentNullException.ThrowIfNull(body);
        Routine r;
        if (reusable && _spare.TryPop(out var spare))
        {
            r = spare;
            r.Reuse(owner, body);
        }
        else r = new Routine(owner, body, this) { Reusable = reusable };
        if (owner.Object is null || !owner.Object.ActiveInHierarchy)
        {
            // A routine on an inactive object never starts.
            Scene.ReportException(owner, new InvalidOperationException($"routine started on inactive object '{owner.Object?.Name}'"));
            r.Stop();
            if (reusable) Recycle(r);
            return r;
        }
        r.JoinOwner();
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
            else if (r.Reusable) Recycle(r);
        }
        if (w < _routines.Count) _routines.RemoveRange(w, _routines.Count - w);
    }

    private void Recycle(Routine r)
    {
        r.Release();
        _spare.Push(r);
    }

    public void Clear()
    {
        foreach (var r in _routines.ToArray()) r.Stop();
        _routines.Clear();
    }
}
