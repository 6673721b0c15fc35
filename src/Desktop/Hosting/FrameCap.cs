using System.Diagnostics;

namespace BandanaTrail.Desktop.Hosting;

/// <summary>
/// Keeps the window from making frames faster than the display shows them. Where vsync paces the frames it
/// does nothing; where vsync is off or has no effect (a virtual screen, some drivers) each frame waits out the
/// rest of the display's period, so the title screen does not spin a core for frames nobody sees.
/// </summary>
internal sealed class FrameCap
{
    /// <summary>How long frames are watched before deciding that vsync does nothing.</summary>
    private const double WatchSeconds = 0.5;

    /// <summary>Frames this much faster than the display rate mean vsync is not pacing them.</summary>
    private const double TooFast = 1.15;

    /// <summary>Below this much time left, spin instead of sleeping (sleeps overshoot by about a millisecond).</summary>
    private static readonly TimeSpan SpinBelow = TimeSpan.FromMilliseconds(1.5);

    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly TimeSpan _period;
    private readonly double _hz;
    private TimeSpan _next;
    private TimeSpan _watchStart;
    private int _watched;

    /// <param name="hz">The display's rate.</param>
    /// <param name="vsync">Whether vsync was asked for; without it the cap is on from the start.</param>
    public FrameCap(double hz, bool vsync)
    {
        _hz = hz;
        _period = TimeSpan.FromSeconds(1.0 / hz);
        Capping = !vsync;
    }

    /// <summary>True once frames are paced here rather than by vsync.</summary>
    public bool Capping { get; private set; }

    /// <summary>Call at the start of every frame: returns once it is time for the frame.</summary>
    public void Wait()
    {
        var now = _clock.Elapsed;
        if (!Capping)
        {
            Watch(now);
            return;
        }
        var left = _next - now;
        if (left > SpinBelow) Thread.Sleep(left - SpinBelow + TimeSpan.FromMilliseconds(0.5));
        while (_clock.Elapsed < _next) Thread.SpinWait(64);
        now = _clock.Elapsed;
        // A frame that ran long starts the schedule again from now instead of hurrying to catch up.
        _next = now - _next > _period ? now + _period : _next + _period;
    }

    private void Watch(TimeSpan now)
    {
        if (_watched == 0) _watchStart = now;
        _watched++;
        var seconds = (now - _watchStart).TotalSeconds;
        if (seconds < WatchSeconds) return;
        if ((_watched - 1) / seconds > _hz * TooFast)
        {
            Capping = true;
            _next = now + _period;
        }
        _watched = 0;
    }
}
