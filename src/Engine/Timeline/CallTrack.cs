using System.Numerics;
using System.Text.Json;

namespace BandanaTrail.Engine.Timeline;

/// <summary>Calls operations on components at times.</summary>
public sealed class CallTrack(int index, string path, (float Time, string? Path, OperationRef Op)[] calls) : TimelineTrack(index, path)
{
    /// <summary>Each call may name its own object; null uses the track's.</summary>
    public IReadOnlyList<(float Time, string? Path, OperationRef Op)> Calls { get; } = calls;
    public override float End => Calls.Count == 0 ? 0 : Calls.Max(c => c.Time);
}
