using System.Numerics;
using System.Text.Json;

namespace BandanaTrail.Engine.Timeline;

/// <summary>Switches an object on for a set of time ranges and off outside them.</summary>
public sealed class ActivationTrack(int index, string path, (float From, float To)[] ranges, ActivationAfter after)
    : TimelineTrack(index, path)
{
    public IReadOnlyList<(float From, float To)> Ranges { get; } = ranges;
    public ActivationAfter After { get; } = after;
    public override float End => Ranges.Max(r => r.To);

    /// <summary>Active at t: within [from, to); at the very end of the timeline the end counts as inside.</summary>
    public bool ActiveAt(float t, bool atEnd)
    {
        // By index: asked every frame, and a foreach over the interface makes an enumerator each time.
        var ranges = Ranges;
        for (var i = 0; i < ranges.Count; i++)
        {
            var (from, to) = ranges[i];
            if (t >= from && (t < to || (atEnd && t <= to))) return true;
        }
        return false;
    }
}
