using System.Numerics;

namespace BandanaTrail.Desktop.Graphics;

/// <summary>
/// A pie-shaped fill of a rectangle, as triangles from its centre in a 0..1 square (y down). It starts at
/// the origin's edge (0 bottom, 1 right, 2 top, 3 left) and runs clockwise on screen.
/// </summary>
internal static class RadialFill
{
    public static List<(Vector2 A, Vector2 B)> Triangles(int origin, float amount)
    {
        var result = new List<(Vector2, Vector2)>();
        Triangles(origin, amount, result);
        return result;
    }

    /// <summary>The same into a list the caller keeps (cleared first), so drawing allocates nothing.</summary>
    public static void Triangles(int origin, float amount, List<(Vector2, Vector2)> result)
    {
        result.Clear();
        amount = Math.Clamp(amount, 0f, 1f);
        if (amount <= 0f) return;
        // Angles in degrees with y up; clockwise on screen is decreasing angle.
        var start = (origin & 3) switch { 0 => 270f, 1 => 0f, 2 => 90f, _ => 180f };
        var end = start - amount * 360f;
        var a = start;
        while (a > end + 1e-4f)
        {
            // Next corner (45° + k·90°) strictly below a, or the end.
            var next = MathF.Floor((a - 45f - 1e-4f) / 90f) * 90f + 45f;
            if (next < end) next = end;
            result.Add((Edge(a), Edge(next)));
            a = next;
        }
    }

    /// <summary>Where a ray from the centre at this angle leaves the square.</summary>
    public static Vector2 Edge(float degrees)
    {
        var r = degrees * MathF.PI / 180f;
        var (s, c) = MathF.SinCos(r);
        var k = 0.5f / MathF.Max(MathF.Abs(c), MathF.Abs(s));
        return new Vector2(0.5f + c * k, 1f - (0.5f + s * k));
    }
}
