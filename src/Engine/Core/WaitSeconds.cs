using System.Collections;
using System.Collections.Concurrent;

namespace BandanaTrail.Engine.Core;

/// <summary>Wait this many seconds of scaled time (stands still at time scale 0).</summary>
public sealed class WaitSeconds(float seconds)
{
    // A routine reads the length the moment it is yielded, so one instance per length serves every routine.
    private static readonly ConcurrentDictionary<float, WaitSeconds> Shared = new();
    private const int MostShared = 1024;

    public float Seconds { get; } = seconds;

    /// <summary>
    /// The same wait as <c>new WaitSeconds(seconds)</c> without making one each time: lengths a game uses over
    /// and over share one instance (a length never seen before, past the first thousand, gets a fresh one).
    /// </summary>
    public static WaitSeconds For(float seconds)
    {
        if (Shared.TryGetValue(seconds, out var w)) return w;
        if (Shared.Count >= MostShared) return new WaitSeconds(seconds);
        return Shared.GetOrAdd(seconds, static s => new WaitSeconds(s));
    }
}
