using System.Numerics;

namespace BandanaTrail.Engine;

/// <summary>A 2×2 linear map in column form: x' = M00·x + M01·y, y' = M10·x + M11·y.</summary>
internal readonly struct Mat2
{
    public readonly float M00, M01, M10, M11;

    public Mat2(float m00, float m01, float m10, float m11)
    {
        M00 = m00;
        M01 = m01;
        M10 = m10;
        M11 = m11;
    }

    public static readonly Mat2 Identity = new(1, 0, 0, 1);

    public static Mat2 Rotation(float radians)
    {
        var c = MathF.Cos(radians);
        var s = MathF.Sin(radians);
        return new Mat2(c, -s, s, c);
    }

    public float Determinant => M00 * M11 - M01 * M10;

    public Vector2 Apply(Vector2 v) => new(M00 * v.X + M01 * v.Y, M10 * v.X + M11 * v.Y);

    public static Mat2 operator *(Mat2 a, Mat2 b) => new(
        a.M00 * b.M00 + a.M01 * b.M10, a.M00 * b.M01 + a.M01 * b.M11,
        a.M10 * b.M00 + a.M11 * b.M10, a.M10 * b.M01 + a.M11 * b.M11);

    /// <summary>The larger of the two column lengths: how much a radius grows under this map.</summary>
    public float MaxScale => MathF.Max(MathF.Sqrt(M00 * M00 + M10 * M10), MathF.Sqrt(M01 * M01 + M11 * M11));

    public bool NearlyEquals(Mat2 o, float eps = 1e-4f) =>
        MathF.Abs(M00 - o.M00) < eps && MathF.Abs(M01 - o.M01) < eps &&
        MathF.Abs(M10 - o.M10) < eps && MathF.Abs(M11 - o.M11) < eps;

    /// <summary>
    /// Splits the x/y part of a world matrix into a rotation angle (taken from the object's up axis) and what
    /// remains (mirror and scale), so that linear = Rotation(angle) × residual.
    /// </summary>
    public static void FromWorldMatrix(in Matrix4x4 m, out Vector2 position, out float angle, out Mat2 linear, out Mat2 residual)
    {
        // System.Numerics stores row vectors: row 1 is the image of x, row 2 the image of y.
        linear = new Mat2(m.M11, m.M21, m.M12, m.M22);
        position = new Vector2(m.M41, m.M42);
        var upX = m.M21;
        var upY = m.M22;
        if (upX * upX + upY * upY > 1e-12f) angle = MathF.Atan2(-upX, upY);
        else angle = MathF.Atan2(m.M12, m.M11);
        residual = Rotation(-angle) * linear;
    }
}

internal enum PartKind : byte { Polygon, Circle, Segment }

/// <summary>One convex piece of a collider in its body's frame; each piece is one fixture in the world.</summary>
internal sealed class ShapePart
{
    public PartKind Kind;
    public readonly Vector2[] Verts = new Vector2[8];
    public int Count;
    public Vector2 Center;
    public float Radius;

    /// <summary>A four-sided polygon whose opposite sides are parallel (every baked box): two axes suffice.</summary>
    public bool Parallel;
    public Collider Owner = null!;
    public nkast.Aether.Physics2D.Dynamics.Fixture? Fixture;
}

/// <summary>A body pose: rotation as cosine/sine plus translation.</summary>
internal readonly struct Pose2
{
    public readonly float C, S;
    public readonly Vector2 P;

    public Pose2(float c, float s, Vector2 p)
    {
        C = c;
        S = s;
        P = p;
    }

    public Vector2 Apply(Vector2 v) => new(C * v.X - S * v.Y + P.X, S * v.X + C * v.Y + P.Y);
}

/// <summary>Exact overlap tests between shape parts in world space (no allocations).</summary>
internal static class ShapeOverlap
{
    public static int ToWorld(ShapePart part, in Pose2 pose, Span<Vector2> into)
    {
        // A segment keeps its neighbours in slots 2 and 3; they are not part of its shape.
        var n = part.Kind == PartKind.Segment ? 2 : part.Count;
        for (var i = 0; i < n; i++) into[i] = pose.Apply(part.Verts[i]);
        return n;
    }

    public static bool Overlap(ShapePart a, in Pose2 pa, ShapePart b, in Pose2 pb)
    {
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
        if (poly.Length >= 3 && Inside(poly, c)) return true;
        var r2 = r * r;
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
        var t = len2 > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Vector2.DistanceSquared(p, a + ab * t);
    }

    /// <summary>Point strictly inside a convex polygon of either winding.</summary>
    private static bool Inside(ReadOnlySpan<Vector2> poly, Vector2 p)
    {
        var sign = 0;
        var a = poly[^1];
        for (var i = 0; i < poly.Length; i++)
        {
            var b = poly[i];
            var cross = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
            var s = cross > 0 ? 1 : cross < 0 ? -1 : 0;
            if (s == 0) return false;
            if (sign == 0) sign = s;
            else if (s != sign) return false;
            a = b;
        }
        return true;
    }

    private static bool Separated(ReadOnlySpan<Vector2> edgesOf, bool parallel, ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b)
    {
        var n = edgesOf.Length;
        var edges = n == 2 ? 1 : parallel ? 2 : n;
        for (var i = 0; i < edges; i++)
        {
            var e = (i + 1 < n ? edgesOf[i + 1] : edgesOf[0]) - edgesOf[i];
            var axis = new Vector2(-e.Y, e.X);
            if (axis.LengthSquared() < 1e-12f) continue;
            if (Disjoint(axis, a, b)) return true;
        }
        return false;
    }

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
