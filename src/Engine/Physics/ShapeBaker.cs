/*
 * Converts box, circle, capsule and edge colliders into ShapePart pieces, and compares or measures
 * the results. Bake picks the case by collider type and hands the work to AddBox and AddCircle, or
 * writes segments itself; the pieces come from NextPart, which reuses objects already in the
 * caller's list. That list is therefore a pool: its first count entries belong to the latest bake
 * and later ones are leftovers. SameParts and IdenticalParts compare two bakes, loosely or
 * exactly, and BoundsOfParts places pieces with a Pose2 to find the box around them.
 */
using System.Numerics;

namespace BandanaTrail.Engine;

/// <summary>
/// Turns a collider into the pieces the library simulates, in its body's frame (mirror and scale included): a box
/// is one polygon, a capsule a box and two circles, an edge a chain of segments that know their neighbours.
/// </summary>
internal static class ShapeBaker
{
    /// <summary>The collider's pieces in its body's frame: local point p maps to a·p + b.</summary>
    internal static void Bake(Collider c, Mat2 a, Vector2 b, List<ShapePart> parts, out int count)
    {
        // The list is not cleared, so old pieces can be reused; a collider type without a case
        // below leaves the count at zero.
        count = 0;
        var o = c.Offset;
        switch (c)
        {
            case BoxCollider box:
                {
                    // Negative sizes become positive and zero ones a sliver: size (-2, 0) gives
                    // half extents (1, 0.0005).
                    var h = Vector2.Max(Vector2.Abs(box.Size), new Vector2(0.001f)) * 0.5f;
                    AddBox(parts, ref count, a, b, o, h, box.EdgeRadius);
                    break;
                }
            case CircleCollider circle:
                AddCircle(parts, ref count, a, b, o, MathF.Max(MathF.Abs(circle.Radius), 0.001f));
                break;
            case CapsuleCollider capsule:
                {
                    var size = Vector2.Max(Vector2.Abs(capsule.Size), new Vector2(0.001f));
                    var vertical = capsule.Direction == CapsuleDirection.Vertical;
                    var r = (vertical ? size.X : size.Y) * 0.5f;
                    // Half the length of the straight middle. A vertical size of (1, 3) gives r
                    // 0.5 and half 1: a box 1 wide and 2 high plus circles centred 1 above and
                    // below, 3 high in all. A capsule no longer than it is wide gives 0 and
                    // becomes a single circle.
                    var half = MathF.Max(0, (vertical ? size.Y : size.X) * 0.5f - r);
                    if (half <= 0.0005f)
                    {
                        AddCircle(parts, ref count, a, b, o, r);
                        break;
                    }
                    var axis = vertical ? new Vector2(0, half) : new Vector2(half, 0);
                    AddBox(parts, ref count, a, b, o, vertical ? new Vector2(r, half) : new Vector2(half, r), 0);
                    AddCircle(parts, ref count, a, b, o + axis, r);
                    AddCircle(parts, ref count, a, b, o - axis, r);
                    break;
                }
            case EdgeCollider edge:
                {
                    var pts = edge.Points;
                    if (pts is null || pts.Length < 2) break;
                    for (var i = 0; i + 1 < pts.Length; i++)
                    {
                        var p0 = a.Apply(pts[i] + o) + b;
                        var p1 = a.Apply(pts[i + 1] + o) + b;
                        // Points that map to within 0.0001 of each other have no usable direction,
                        // so they yield no segment.
                        if (Vector2.DistanceSquared(p0, p1) < 1e-8f) continue;
                        var part = NextPart(parts, ref count, PartKind.Segment);
                        part.Verts[0] = p0;
                        part.Verts[1] = p1;
                        // Slots 2 and 3 carry the neighbours for smooth joints; they are not part of the shape.
                        part.Verts[2] = i > 0 ? a.Apply(pts[i - 1] + o) + b : p0;
                        // At an open end of the chain the segment's own end point fills the slot,
                        // as p0 does in slot 2.
                        part.Verts[3] = i + 2 < pts.Length ? a.Apply(pts[i + 2] + o) + b : p1;
                        // Counting the neighbours too lets the comparisons below notice when only
                        // a neighbour has moved.
                        part.Count = 4;
                    }
                    break;
                }
        }
    }

    /// <summary>
    /// Hands out the next pooled piece, growing the list when it runs out. Verts and Count keep
    /// their old contents, so whoever takes a piece must set Count and fill the vertices up to it.
    /// </summary>
    internal static ShapePart NextPart(List<ShapePart> parts, ref int count, PartKind kind)
    {
        if (count == parts.Count) parts.Add(new ShapePart());
        var part = parts[count++];
        part.Kind = kind;
        part.Parallel = false;
        part.Radius = 0;
        part.Center = Vector2.Zero;
        part.Fixture = null;
        return part;
    }

    internal static void AddBox(List<ShapePart> parts, ref int count, Mat2 a, Vector2 b, Vector2 o, Vector2 h, float radius)
    {
        var det = a.Determinant;
        // This product is a quarter of the mapped area, so a box flattened by a zero scale on one
        // axis adds no piece.
        if (MathF.Abs(det) * h.X * h.Y < 1e-9f) return;
        var part = NextPart(parts, ref count, PartKind.Polygon);
        var p0 = a.Apply(new Vector2(o.X - h.X, o.Y - h.Y)) + b;
        var p1 = a.Apply(new Vector2(o.X + h.X, o.Y - h.Y)) + b;
        var p2 = a.Apply(new Vector2(o.X + h.X, o.Y + h.Y)) + b;
        var p3 = a.Apply(new Vector2(o.X - h.X, o.Y + h.Y)) + b;
        // A mirror flips the winding; the library wants anticlockwise.
        if (det > 0)
        {
            part.Verts[0] = p0; part.Verts[1] = p1; part.Verts[2] = p2; part.Verts[3] = p3;
        }
        else
        {
            part.Verts[0] = p3; part.Verts[1] = p2; part.Verts[2] = p1; part.Verts[3] = p0;
        }
        part.Count = 4;
        part.Parallel = true;
        // The rounding stays circular under uneven scale and takes the larger factor: scale (2, 1)
        // turns 0.5 into 1.
        part.Radius = MathF.Max(0, radius * a.MaxScale);
        part.Center = a.Apply(o) + b;
    }

    internal static void AddCircle(List<ShapePart> parts, ref int count, Mat2 a, Vector2 b, Vector2 center, float radius)
    {
        var r = radius * a.MaxScale;
        if (r < 1e-5f) return;
        var part = NextPart(parts, ref count, PartKind.Circle);
        part.Center = a.Apply(center) + b;
        part.Radius = r;
        part.Count = 0;
    }

    /// <summary>
    /// Compares within about 0.00001 units, piece by piece in list order. Both lists must hold at
    /// least count pieces; anything beyond that is ignored.
    /// </summary>
    internal static bool SameParts(List<ShapePart> x, List<ShapePart> y, int count)
    {
        for (var i = 0; i < count; i++)
        {
            var p = x[i];
            var q = y[i];
            if (p.Kind != q.Kind || p.Count != q.Count || MathF.Abs(p.Radius - q.Radius) > 1e-5f) return false;
            if (Vector2.DistanceSquared(p.Center, q.Center) > 1e-10f) return false;
            for (var k = 0; k < p.Count; k++)
            {
                var found = false;
                // Vertices may match in any order, so a box whose corners start elsewhere, as
                // after a quarter turn of a square, still counts as the same.
                for (var m = 0; m < q.Count && !found; m++) found = Vector2.DistanceSquared(p.Verts[k], q.Verts[m]) < 1e-10f;
                if (!found) return false;
            }
        }
        return true;
    }

    /// <summary>Bit for bit the same pieces, vertices in the same order: a fixture made from either is the same.</summary>
    internal static bool IdenticalParts(List<ShapePart> x, List<ShapePart> y, int count)
    {
        for (var i = 0; i < count; i++)
        {
            var p = x[i];
            var q = y[i];
            if (p.Kind != q.Kind || p.Count != q.Count || p.Parallel != q.Parallel || !Bits(p.Radius, q.Radius) || !Bits(p.Center, q.Center)) return false;
            for (var k = 0; k < p.Count; k++)
                if (!Bits(p.Verts[k], q.Verts[k])) return false;
        }
        return true;
    }

    /// <summary>
    /// Stricter than ==, since 0 and -0 differ, yet a NaN equals another NaN with the same bits.
    /// </summary>
    private static bool Bits(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    private static bool Bits(Vector2 a, Vector2 b) => Bits(a.X, b.X) && Bits(a.Y, b.Y);

    internal static Bounds BoundsOfParts(List<ShapePart> parts, int count, Pose2 pose) => BoundsOfParts(parts, 0, count, pose);

    /// <summary>
    /// Measures the pieces from first to first + count - 1 under the pose. An empty range leaves
    /// min at float.MaxValue and max at float.MinValue.
    /// </summary>
    internal static Bounds BoundsOfParts(List<ShapePart> parts, int first, int count, Pose2 pose)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = first; i < first + count; i++)
        {
            var part = parts[i];
            if (part.Kind == PartKind.Circle)
            {
                var c = pose.Apply(part.Center);
                var r = new Vector2(part.Radius);
                min = Vector2.Min(min, c - r);
                max = Vector2.Max(max, c + r);
                continue;
            }
            var n = part.Kind == PartKind.Segment ? 2 : part.Count;
            // A rounded box reaches past its corners by its radius; segments keep the zero set by
            // NextPart.
            var grow = new Vector2(part.Radius);
            for (var k = 0; k < n; k++)
            {
                var v = pose.Apply(part.Verts[k]);
                min = Vector2.Min(min, v - grow);
                max = Vector2.Max(max, v + grow);
            }
        }
        return Bounds.FromMinMax(min, max);
    }
}
