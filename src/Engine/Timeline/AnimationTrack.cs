using System.Numerics;
using System.Text.Json;

namespace BandanaTrail.Engine.Timeline;

/// <summary>Plays animation states on an object's animation player at times.</summary>
public sealed class AnimationTrack(int index, string path, (float Time, string State, int Layer)[] keys) : TimelineTrack(index, path)
{
    public IReadOnlyList<(float Time, string State, int Layer)> Keys { get; } = keys;
    public override float End => Keys.Count == 0 ? 0 : Keys[^1].Time;
}
