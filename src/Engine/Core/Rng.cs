namespace BandanaTrail.Engine;

/// <summary>The game's one random source; tests and replays seed it.</summary>
public static class Rng
{
    private static Random _random = new();

    public static void Seed(int seed) => _random = new Random(seed);

    /// <summary>An integer from the half-open range [min, maxExclusive); min when the range is empty.</summary>
    public static int Range(int min, int maxExclusive) => maxExclusive <= min ? min : _random.Next(min, maxExclusive);

    /// <summary>A float from the closed range [min, max].</summary>
    public static float Range(float min, float max)
    {
        if (max < min) (min, max) = (max, min);
        // NextDouble is [0,1); stretching by 1 + ulp makes max reachable.
        var t = (float)(_random.NextInt64(0, (1L << 24) + 1) / (double)(1 << 24));
        return min + (max - min) * t;
    }

    public static float Value => Range(0f, 1f);
}
