using System.Numerics;

namespace BandanaTrail.Engine;

/// <summary>How a key's value moves on to the next key.</summary>
public enum Ease { Linear, Step, EaseIn, EaseOut, EaseInOut }

/// <summary>What a track drives on its part.</summary>
public enum AnimProperty
{
    /// <summary>Local x/y position (z kept).</summary>
    Position,
    /// <summary>Local z angle in degrees (x/y angles kept).</summary>
    Rotation,
    /// <summary>Local x/y scale (z kept).</summary>
    Scale,
    /// <summary>The sprite of the part's sprite renderer.</summary>
    Sprite,
    /// <summary>The alpha of the part's sprite renderer colour.</summary>
    Alpha,
    /// <summary>Whether the part's object is active.</summary>
    Active,
    /// <summary>Sorting order of the part's sprite renderer (arms in front of or behind the torso).</summary>
    Order,
}

/// <summary>One key of a continuous track; one- and two-number values share the vector.</summary>
public readonly record struct AnimKey(float Time, Vector2 Value, Ease Ease);

/// <summary>One key of a discrete track (sprite, active flag, sorting order): the value holds until the next key.</summary>
public readonly record struct AnimStepKey(float Time, object Value);

/// <summary>The keys of one property of one part in one clip.</summary>
public sealed class AnimTrack
{
    internal AnimTrack(string part, AnimProperty property, AnimKey[]? keys, AnimStepKey[]? steps)
    {
        Part = part;
        Property = property;
        Keys = keys ?? Array.Empty<AnimKey>();
        Steps = steps ?? Array.Empty<AnimStepKey>();
    }

    /// <summary>Path of the part below the animated object ("" for the object itself).</summary>
    public string Part { get; }

    public AnimProperty Property { get; }

    public IReadOnlyList<AnimKey> Keys { get; }

    public IReadOnlyList<AnimStepKey> Steps { get; }

    public bool IsDiscrete => IsDiscreteProperty(Property);

    internal static bool IsDiscreteProperty(AnimProperty p) => p is AnimProperty.Sprite or AnimProperty.Active or AnimProperty.Order;

    /// <summary>The value at a time inside the clip (before the first key: the first; after the last: the last).</summary>
    public Vector2 Sample(float time)
    {
        var keys = (AnimKey[])Keys;
        if (keys.Length == 1 || time <= keys[0].Time) return keys[0].Value;
        if (time >= keys[^1].Time) return keys[^1].Value;
        var i = FindSegment(keys, time);
        var a = keys[i];
        var b = keys[i + 1];
        var span = b.Time - a.Time;
        var t = span <= 0 ? 1f : (time - a.Time) / span;
        return Vector2.Lerp(a.Value, b.Value, Shape(a.Ease, t));
    }

    public object SampleStep(float time)
    {
        var steps = (AnimStepKey[])Steps;
        var value = steps[0].Value;
        foreach (var s in steps)
        {
            if (s.Time > time) break;
            value = s.Value;
        }
        return value;
    }

    private static int FindSegment(AnimKey[] keys, float time)
    {
        int lo = 0, hi = keys.Length - 2;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) >> 1;
            if (keys[mid].Time <= time) lo = mid;
            else hi = mid - 1;
        }
        return lo;
    }

    internal static float Shape(Ease ease, float t) => ease switch
    {
        Ease.Step => 0f,
        Ease.EaseIn => t * t,
        Ease.EaseOut => 1f - (1f - t) * (1f - t),
        Ease.EaseInOut => t * t * (3f - 2f * t),
        _ => t,
    };
}

/// <summary>An operation a clip calls at a time of each pass (footsteps, the hit window of an attack...).</summary>
public sealed record AnimEvent(float Time, OperationRef Operation, int Index);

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
