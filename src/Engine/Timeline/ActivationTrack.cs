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
        foreach (var (from, to) in Ranges)
            if (t >= from && (t < to || (atEnd && t <= to))) return true;
        return false;
    }
}
