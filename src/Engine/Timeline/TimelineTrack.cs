using System.Numerics;
using System.Text.Json;

namespace BandanaTrail.Engine.Timeline;

/// <summary>One track of a timeline; its object path is resolved against the scene at play.</summary>
public abstract class TimelineTrack
{
    protected TimelineTrack(int index, string path)
    {
        Index = index;
        Path = path;
    }

    /// <summary>Position in the file (0-based), for messages.</summary>
    public int Index { get; }

    /// <summary>Object path: top-level object names from the scene down ("Cutscene/Antagonist"), or "./Child" from the director's object.</summary>
    public string Path { get; }

    public abstract float End { get; }
}
