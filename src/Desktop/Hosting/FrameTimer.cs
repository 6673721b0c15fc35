/*
 * Gathers millisecond samples from one running stopwatch and turns them into a text report. The
 * host brackets its engine step with BeginUpdate and EndUpdate, then its rendering with BeginDraw
 * and EndDraw. EndDraw advances the frame count that decides whether warm-up is over.
 */
using System.Diagnostics;

namespace BandanaTrail.Desktop.Hosting;

/// <summary>Collects per-frame update, draw and whole-frame times for the benchmark flags.</summary>
internal sealed class FrameTimer
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    private readonly List<double> _update = new(4096);
    private readonly List<double> _draw = new(4096);
    private readonly List<double> _frame = new(4096);
    private double _u0, _d0, _lastFrameStart = -1;
    private readonly int _skip;
    private int _frames;

    public FrameTimer(int warmupFrames = 30) => _skip = warmupFrames;

    public int DrawCalls { get; private set; }

    private double Now => _watch.Elapsed.TotalMilliseconds;

    public void BeginUpdate()
    {
        _u0 = Now;
        // A whole frame runs from one update's start to the next, so the first call has nothing to
        // measure.
        if (_lastFrameStart >= 0 && _frames > _skip) _frame.Add(_u0 - _lastFrameStart);
        _lastFrameStart = _u0;
    }

    public void EndUpdate()
    {
        if (_frames > _skip) _update.Add(Now - _u0);
    }

    public void BeginDraw() => _d0 = Now;

    public void EndDraw(int drawCalls)
    {
        _frames++;
        // Counting comes first: with a warm-up of 30, the 31st draw is the first one kept.
        if (_frames > _skip) _draw.Add(Now - _d0);
        DrawCalls = drawCalls;
    }

    public string Report()
    {
        static string Stat(string name, List<double> v)
        {
            if (v.Count == 0) return $"{name}: no samples";
            var s = v.OrderBy(x => x).ToArray();
            // Indexes truncate: 200 sorted samples give s[100] as median and s[190] as 95%.
            return $"{name}: mean {v.Average():0.00} ms, median {s[s.Length / 2]:0.00} ms, 95% {s[(int)(s.Length * 0.95)]:0.00} ms";
        }
        // Zip pairs by index and stops at the shorter list.
        var cpu = _update.Zip(_draw, (a, b) => a + b).ToList();
        return string.Join(Environment.NewLine,
            Stat("update (engine frame)", _update),
            Stat("draw (renderer, CPU side)", _draw),
            Stat("update + draw", cpu),
            Stat("whole frame incl. present", _frame),
            $"draw calls per frame: {DrawCalls}, frames measured: {_draw.Count}");
    }
}
