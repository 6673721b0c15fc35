using System.Numerics;

namespace BandanaTrail.Engine.Animation;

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
