using System.Numerics;
using System.Text.Json;

namespace BandanaTrail.Engine.Timeline;

/// <summary>Moves an object along keyed positions (x/y; z kept).</summary>
public sealed class MoveTrack(int index, string path, AnimTrack keys, bool local, bool relative) : TimelineTrack(index, path)
{
    public AnimTrack Keys { get; } = keys;
    public bool Local { get; } = local;
    /// <summary>Keys are offsets from where the object stands when the timeline starts.</summary>
    public bool Relative { get; } = relative;
    public float Start => Keys.Keys[0].Time;
    public override float End => Keys.Keys[^1].Time;
}
