using System.Numerics;
using BandanaTrail.Engine.Core;

namespace BandanaTrail.Engine.Rendering;

/// <summary>
/// The debug outlines of one frame in world units: lines, boxes, circles and filled boxes, gathered by
/// <see cref="Outlines.Collect"/> and drawn by the window over everything else.
/// </summary>
public sealed class OutlineCanvas
{
    // Circles are drawn as this many straight pieces.
    private const int CircleSegments = 24;

    private readonly List<OutlineShape> _shapes = new();

    public IReadOnlyList<OutlineShape> Shapes => _shapes;

    public void Clear() => _shapes.Clear();

    public void Line(Vector2 a, Vector2 b, Color color) => _shapes.Add(new OutlineShape(a, b, default, color, false));

    /// <summary>A closed chain through the points.</summary>
    public void Loop(ReadOnlySpan<Vector2> points, Color color)
    {
        for (var i = 0; i < points.Length; i++) Line(points[i], points[(i + 1) % points.Length], color);
    }

    /// <summary>A box of <paramref name="size"/> around <paramref name="centre"/> in an object's space, placed by its matrix.</summary>
    public void Box(Vector2 centre, Vector2 size, in Matrix4x4 localToWorld, Color color, bool filled = false)
    {
        var h = size * 0.5f;
        Span<Vector2> c = stackalloc Vector2[4];
        c[0] = Apply(localToWorld, centre + new Vector2(-h.X, -h.Y));
        c[1] = Apply(localToWorld, centre + new Vector2(h.X, -h.Y));
        c[2] = Apply(localToWorld, centre + new Vector2(h.X, h.Y));
        c[3] = Apply(localToWorld, centre + new Vector2(-h.X, h.Y));
        if (filled)
        {
            _shapes.Add(new OutlineShape(c[0], c[1], c[2], color, true));
            _shapes.Add(new OutlineShape(c[0], c[2], c[3], color, true));
        }
        else Loop(c, color);
    }

    public void Circle(Vector2 centre, float radius, Color color)
    {
        var prev = centre + new Vector2(radius, 0);
        for (var i = 1; i <= CircleSegments; i++)
        {
            var (s, k) = MathF.SinCos(MathF.Tau * i / CircleSegments);
            var next = centre + new Vector2(k, s) * radius;
            Line(prev, next, color);
            prev = next;
        }
    }

    public static Vector2 Apply(in Matrix4x4 m, Vector2 p) => new(p.X * m.M11 + p.Y * m.M21 + m.M41, p.X * m.M12 + p.Y * m.M22 + m.M42);
}
