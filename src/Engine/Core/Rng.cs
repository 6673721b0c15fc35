namespace BandanaTrail.Engine.Core;

/// <summary>
/// The run's seed, and a stream for code outside any scene object. Components draw through their own
/// object's stream (<see cref="Component.Rng"/>), which is derived from this seed and the object's path.
/// </summary>
public static class Rng
{
    private static RandomStream _loose = new(0);

    /// <summary>The seed this run was started with; tests and replays set it.</summary>
    public static int RunSeed { get; private set; }

    /// <summary>Starts a run: every stream made from now on derives from seed.</summary>
    public static void Seed(int seed)
    {
        RunSeed = seed;
        _loose = new RandomStream(seed);
    }

    /// <summary>An integer from [min, maxExclusive) from the stream outside scene objects.</summary>
    public static int Range(int min, int maxExclusive) => _loose.Range(min, maxExclusive);

    /// <summary>A float from [min, max] from the stream outside scene objects.</summary>
    public static float Range(float min, float max) => _loose.Range(min, max);

    public static float Value => _loose.Value;
}
