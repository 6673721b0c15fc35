/*
 * Decides whether two convex pieces, or a piece and a point, overlap once their poses are applied.
 * Overlap and the public variants sort out circles first: those go to distance tests, while
 * polygons and segments go to a separating axis test built from Separated, Disjoint and Project.
 * Mere touching does not count as overlap on any of these paths. Vertices are moved to world space
 * in stack buffers of 8, the size of ShapePart.Verts.
 */
using System.Numerics;

namespace BandanaTrail.Engine;

/// <summary>Exact overlap tests between shape parts in world space (no allocations).</summary>
internal static class ShapeOverlap
{
    /// <summary>
    /// Returns how many vertices were written; the span must have room for them, and callers slice
    /// to this number.
    /// </summary>
    public static int ToWorld(ShapePart part, in Pose2 pose, Span<Vector2> into)
    {
        // A segment keeps its neighbours in slots 2 and 3; they are not part of its shape.
        var n = part.Kind == PartKind.Segment ? 2 : part.Count;
        for (var i = 0; i < n; i++) into[i] = pose.Apply(part.Verts[i]);
        return n;
    }

    public static bool Overlap(ShapePart a, in Pose2 pa, ShapePart b, in Pose2 pb)
    {
        // A pose only turns and shifts, so the radius needs no scaling.
        if (a.Kind == PartKind.Circle) return CircleVsPart(pa.Apply(a.Center), a.Radius, b, pb);
        Span<Vector2> va = stackalloc Vector2[8];
        var na = ToWorld(a, pa, va);
        return PolygonVsPart(va[..na], a.Parallel, b, pb);
    }

    /// <summary>A polygon already in world space (parallel: a parallelogram, whose opposite edges share axes).</summary>
    public static bool PolygonVsPart(ReadOnlySpan<Vector2> poly, bool parallel, ShapePart b, in Pose2 pb)
    {
        if (b.Kind == PartKind.Circle) return CirclePolygon(pb.Apply(b.Center), b.Radius, poly);
        Span<Vector2> vb = stackalloc Vector2[8];
        var nb = ToWorld(b, pb, vb);
        var other = vb[..nb];
        // Convex shapes are apart if a normal of either one's edges separates them, so both sets
        // of edges must be tried.
        if (Separated(poly, parallel, poly, other) || Separated(other, b.Parallel, poly, other)) return false;
        // Two segments on one line share their only normal; their direction decides then.
        if (poly.Length == 2 && other.Length == 2 && Disjoint(poly[1] - poly[0], poly, other)) return false;
        return true;
    }

    public static bool CircleVsPart(Vector2 center, float radius, ShapePart part, in Pose2 pose)
    {
        if (part.Kind == PartKind.Circle) return CircleCircle(center, radius, pose.Apply(part.Center), part.Radius);
        Span<Vector2> v = stackalloc Vector2[8];
        var n = ToWorld(part, pose, v);
        return CirclePolygon(center, radius, v[..n]);
    }

    /// <summary>
    /// Segments have no inside, so they never contain a point.
    /// </summary>
    public static bool ContainsPoint(ShapePart part, in Pose2 pose, Vector2 p)
    {
        switch (part.Kind)
        {
            case PartKind.Circle:
                return Vector2.DistanceSquared(pose.Apply(part.Center), p) < part.Radius * part.Radius;
            case PartKind.Polygon:
                Span<Vector2> v = stackalloc Vector2[8];
                var n = ToWorld(part, pose, v);
                return Inside(v[..n], p);
            default:
                return false;
        }
    }

    private static bool CircleCircle(Vector2 a, float ra, Vector2 b, float rb)
    {
        var r = ra + rb;
        return Vector2.DistanceSquared(a, b) < r * r;
    }

    private static bool CirclePolygon(Vector2 c, float r, ReadOnlySpan<Vector2> poly)
    {
        // A small circle deep inside the polygon reaches no edge, so the edge distances alone
        // would miss it.
        if (poly.Length >= 3 && Inside(poly, c)) return true;
        var r2 = r * r;
        // The closing edge of a two-point shape would be the same segment backwards.
        var edges = poly.Length == 2 ? 1 : poly.Length;
        var a = poly[0];
        for (var i = 0; i < edges; i++)
        {
            var b = i + 1 < poly.Length ? poly[i + 1] : poly[0];
            if (SegmentDistanceSquared(c, a, b) < r2) return true;
            a = b;
        }
        return false;
    }

    private static float SegmentDistanceSquared(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        // Clamping keeps the nearest point on the segment: from (3, 1) to the segment (0, 0)-(2,
        // 0), t is 1.5, becomes 1, and the squared distance is 2. A zero-length segment is
        // measured from a.
        var t = len2 > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Vector2.DistanceSquared(p, a + ab * t);
    }

    /// <summary>Point strictly inside a convex polygon of either winding.</summary>
    private static bool Inside(ReadOnlySpan<Vector2> poly, Vector2 p)
    {
        var sign = 0;
        // Starting from the last vertex makes the closing edge the first one tested.
        var a = poly[^1];
        for (var i = 0; i < poly.Length; i++)
        {
            var b = poly[i];
            var cross = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
            var s = cross > 0 ? 1 : cross < 0 ? -1 : 0;
            // The point lies on this edge's line, so it cannot be strictly inside; a repeated
            // vertex gives zero as well.
            if (s == 0) return false;
            if (sign == 0) sign = s;
            else if (s != sign) return false;
            a = b;
        }
        return true;
    }

    /// <summary>
    /// Tries the edge normals of edgesOf, which is one of the two shapes, as separating axes. A
    /// parallelogram needs two, because its opposite edges share a normal.
    /// </summary>
    private static bool Separated(ReadOnlySpan<Vector2> edgesOf, bool parallel, ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b)
    {
        var n = edgesOf.Length;
        var edges = n == 2 ? 1 : parallel ? 2 : n;
        for (var i = 0; i < edges; i++)
        {
            var e = (i + 1 < n ? edgesOf[i + 1] : edgesOf[0]) - edgesOf[i];
            var axis = new Vector2(-e.Y, e.X);
            // A near-zero axis would project both shapes to almost nothing and could report a
            // false gap.
            if (axis.LengthSquared() < 1e-12f) continue;
            if (Disjoint(axis, a, b)) return true;
        }
        return false;
    }

    /// <summary>
    /// The axis need not have unit length, since both projections are stretched alike. Ranges that
    /// only meet, such as 0 to 1 and 1 to 2, count as disjoint.
    /// </summary>
    private static bool Disjoint(Vector2 axis, ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b)
    {
        Project(axis, a, out var minA, out var maxA);
        Project(axis, b, out var minB, out var maxB);
        return maxA <= minB || maxB <= minA;
    }

    private static void Project(Vector2 axis, ReadOnlySpan<Vector2> pts, out float min, out float max)
    {
        min = max = Vector2.Dot(axis, pts[0]);
        for (var i = 1; i < pts.Length; i++)
        {
            var d = Vector2.Dot(axis, pts[i]);
            if (d < min) min = d;
            else if (d > max) max = d;
        }
    }
}
