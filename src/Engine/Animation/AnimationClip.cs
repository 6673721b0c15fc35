using System.Numerics;

namespace BandanaTrail.Engine.Animation;

/// <summary>One animation state: its length, loop mode, playback rate and tracks.</summary>
public sealed class AnimationClip
{
    internal AnimationClip(string name, float length, bool loop, float speed, string? speedParameter, float blendIn,
        AnimTrack[] tracks, AnimEvent[] events)
    {
        Name = name;
        Length = length;
        Loop = loop;
        Speed = speed;
        SpeedParameter = speedParameter;
        BlendIn = blendIn;
        Tracks = tracks;
        Events = events;
    }

    public string Name { get; }

    /// <summary>Seconds of one pass at rate 1.</summary>
    public float Length { get; }

    /// <summary>True: starts again after its end; false: holds the last pose.</summary>
    public bool Loop { get; }

    /// <summary>The clip's own rate factor.</summary>
    public float Speed { get; }

    /// <summary>A float parameter that multiplies the rate (e.g. "Speed" for climbing up or down), or null.</summary>
    public string? SpeedParameter { get; }

    /// <summary>Seconds over which the pose blends in from the previous state's.</summary>
    public float BlendIn { get; }

    public IReadOnlyList<AnimTrack> Tracks { get; }

    /// <summary>Events sorted by time.</summary>
    public IReadOnlyList<AnimEvent> Events { get; }

    public override string ToString() => $"state '{Name}'";
}
