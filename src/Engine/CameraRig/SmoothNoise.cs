/*
 * Repeatable noise without stored state: Sample adds a half-strength second Octave, and Octave
 * blends slopes that Gradient hashes from seed and cell index.
 */
using System.Numerics;

namespace BandanaTrail.Engine.CameraRig;

/// <summary>Smooth, seeded 1D gradient noise in -1..1 (two octaves), for camera drift and flicker.</summary>
public static class SmoothNoise
{
    public static float Sample(int seed, double x)
    {
        var v = Octave(seed, x) + 0.5f * Octave(seed ^ 0x5bd1e995, x * 2.0 + 17.3);
        return Math.Clamp(v / 1.5f, -1f, 1f);
    }

    private static float Octave(int seed, double x)
    {
        var i = Math.Floor(x);
        var f = (float)(x - i);
        var k = (long)i;
        var g0 = Gradient(seed, k);
        var g1 = Gradient(seed, k + 1);
        // Each slope's line is zero at its own lattice point, so an octave is 0 at whole x.
        var n0 = g0 * f;
        var n1 = g1 * (f - 1f);
        var u = f * f * f * (f * (f * 6f - 15f) + 10f);
        return 2f * (n0 + u * (n1 - n0)); // 1D gradient noise peaks at 0.5
    }

    private static float Gradient(int seed, long i)
    {
        unchecked
        {
            var h = (ulong)i * 0x9E3779B97F4A7C15UL ^ (ulong)(uint)seed * 0xC2B2AE3D27D4EB4FUL;
            h ^= h >> 31;
            h *= 0xBF58476D1CE4E5B9UL;
            h ^= h >> 29;
            // The top 24 bits, 0 to 16777215, over 2^23 give 0 to just under 2, so slopes lie in
            // [-1, 1).
            return (h >> 40) / (float)(1UL << 23) - 1f;
        }
    }
}
