namespace BandanaTrail.Engine.Core;

/// <summary>
/// One seeded sequence of random draws. Every scene object owns one (see <see cref="SceneObject.Random"/>),
/// so draws added on one object leave every other object's draws as they were.
/// </summary>
public sealed class RandomStream
{
    private readonly Random _random;

    public RandomStream(int seed) => _random = new Random(seed);

    /// <summary>An integer from the half-open range [min, maxExclusive); min when the range is empty.</summary>
    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : _random.Next(min, maxExclusive);

    /// <summary>A float from the closed range [min, max].</summary>
    public float Range(float min, float max)
    {
        if (max < min) (min, max) = (max, min);
        // NextDouble is [0,1); stretching by 1 + ulp makes max reachable.
        var t = (float)(_random.NextInt64(0, (1L << 24) + 1) / (double)(1 << 24));
        return min + (max - min) * t;
    }

    /// <summary>A float from [0, 1].</summary>
    public float Value => Range(0f, 1f);

    /// <summary>The stream the object at stablePath in the named scene starts with in a run seeded with runSeed.</summary>
    public static RandomStream ForObject(int runSeed, string sceneName, string stablePath) =>
        new(SeedFor(runSeed, $"{sceneName}:{stablePath}"));

    /// <summary>The seed of the stream named key in a run seeded with runSeed (stable across processes).</summary>
    public static int SeedFor(int runSeed, string key)
    {
        // FNV-1a over the key, then the run seed mixed in: string.GetHashCode differs per process.
        var h = 14695981039346656037UL;
        foreach (var ch in key)
        {
            h ^= ch;
            h *= 1099511628211UL;
        }
        h ^= (uint)runSeed;
        h *= 1099511628211UL;
        h ^= h >> 29;
        return (int)(h ^ (h >> 32));
    }
}
