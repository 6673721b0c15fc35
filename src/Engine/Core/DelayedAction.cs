using System.Collections;

namespace BandanaTrail.Engine.Core;

/// <summary>
/// A routine of an action, a wait of scaled seconds and another action, made once and run again each time its
/// last run is over, so a component that starts the same short routine over and over makes no garbage. Run
/// with <see cref="Component.RunRoutine"/>, it starts, waits and ends on exactly the frames the same iterator
/// would. While a run is under way (not finished, not stopped) <see cref="Begin"/> gives null: start a fresh
/// iterator then.
/// </summary>
public sealed class DelayedAction(Action? first, Action? then) : IEnumerator
{
    private float _seconds;
    private int _step = 2;

    /// <summary>A run was begun and has neither finished nor been stopped.</summary>
    public bool Busy { get; private set; }

    public object? Current { get; private set; }

    /// <summary>This routine ready for a new run waiting the given seconds; null while the last run is under way.</summary>
    public IEnumerator? Begin(float seconds)
    {
        if (Busy) return null;
        Busy = true;
        _step = 0;
        _seconds = seconds;
        Current = null;
        return this;
    }

    public bool MoveNext()
    {
        switch (_step)
        {
            case 0:
                _step = 1;
                first?.Invoke();
                Current = WaitSeconds.For(_seconds);
                return true;
            case 1:
                _step = 2;
                Current = null;
                try
                {
                    then?.Invoke();
                }
                finally
                {
                    // Free only once the last step is over: a run begun from inside it gets a fresh iterator.
                    Busy = false;
                }
                return false;
            default:
                return false;
        }
    }

    /// <summary>Its routine was stopped (its object switched off, the scene gone): the run is over.</summary>
    internal void Abandon()
    {
        _step = 2;
        Current = null;
        Busy = false;
    }

    public void Reset() => throw new NotSupportedException();
}
