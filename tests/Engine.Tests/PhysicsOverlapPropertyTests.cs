/*
 * Tests the shape overlap code with random boxes and circles against slower geometry that is easy
 * to check by eye. Rect generates a box as centre, half sizes and angle; Corners turns it into
 * points, which go both to the code under test, through Part, and to the reference. Cases within a
 * thousandth of touching are accepted either way, because rounding decides them. A last test uses
 * fixed numbers to check that poses turn and move a shape.
 */
using CsCheck;

namespace Engine.Tests;

/// <summary>The hand-written overlap test that finds trigger pairs, against a plain reference.</summary>
public sealed class PhysicsOverlapPropertyTests
{
    /// <summary>
    /// The two sizes are half extents, from 0.05 to 2, and the angle is in radians up to slightly
    /// over a full turn. Centres stay within 3 units of the origin, so both overlapping and
    /// separate pairs come up.
    /// </summary>
    private static readonly Gen<(Vector2 c, Vector2 h, float a)> Rect =
        Gen.Select(Gen.Float[-3f, 3f], Gen.Float[-3f, 3f], Gen.Float[0.05f, 2f], Gen.Float[0.05f, 2f], Gen.Float[0f, 6.3f])
            .Select((x, y, w, h, a) => (new Vector2(x, y), new Vector2(w, h), a));

    /// <summary>
    /// Corners run anticlockwise, an order Inside relies on. Centre (0, 0), half sizes (1, 2) and
    /// angle 0 give (-1, -2), (1, -2), (1, 2), (-1, 2).
    /// </summary>
    private static Vector2[] Corners((Vector2 c, Vector2 h, float a) r)
    {
        var (c, h, a) = r;
        var ux = new Vector2(MathF.Cos(a), MathF.Sin(a));
        var uy = new Vector2(-ux.Y, ux.X);
        return new[] { c - ux * h.X - uy * h.Y, c + ux * h.X - uy * h.Y, c + ux * h.X + uy * h.Y, c - ux * h.X + uy * h.Y };
    }

    private static ShapePart Part(Vector2[] corners, bool parallel)
    {
        var p = new ShapePart { Kind = PartKind.Polygon, Count = 4, Parallel = parallel };
        corners.CopyTo(p.Verts, 0);
        return p;
    }

    /// <summary>
    /// The cross product is negative when the point lies to the right of an edge, which means
    /// outside for anticlockwise corners. A point exactly on an edge gives 0 and counts as inside.
    /// </summary>
    private static bool Inside(Vector2[] poly, Vector2 p)
    {
        for (var i = 0; i < 4; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % 4];
            if ((b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X) < 0) return false;
        }
        return true;
    }

    /// <summary>
    /// Segments cross when the ends of each lie strictly on opposite sides of the other. A shared
    /// end or a collinear pair gives a product of 0 and is not a crossing.
    /// </summary>
    private static bool Cross(Vector2 p1, Vector2 p2, Vector2 q1, Vector2 q2)
    {
        static float O(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        return O(p1, p2, q1) * O(p1, p2, q2) < 0 && O(q1, q2, p1) * O(q1, q2, p2) < 0;
    }

    /// <summary>Two convex quads overlap if an edge of one crosses an edge of the other or one holds the other's corner.</summary>
    private static bool Reference(Vector2[] a, Vector2[] b)
    {
        for (var i = 0; i < 4; i++)
            for (var k = 0; k < 4; k++)
                if (Cross(a[i], a[(i + 1) % 4], b[k], b[(k + 1) % 4])) return true;
        // With no crossing edges, the boxes are either apart or one lies within the other, so
        // testing one corner of each is enough.
        return Inside(a, b[0]) || Inside(b, a[0]);
    }

    [Fact]
    public void Rotated_boxes_overlap_exactly_when_the_reference_says_so()
    {
        // Cosine 1, sine 0 and no offset: the corners are already in world space, so the pose must
        // leave them unchanged.
        var identity = new Pose2(1, 0, Vector2.Zero);
        Gen.Select(Rect, Rect, Gen.Bool).Sample((ra, rb, parallel) =>
        {
            var actual = ShapeOverlap.Overlap(Part(Corners(ra), parallel), identity, Part(Corners(rb), parallel), identity);
            // Boxes that merely touch may go either way; judge only cases that stay put under a hair's change.
            var e = new Vector2(1e-3f);
            // If the boxes overlap even when shrunk, the answer must be yes; if they are apart
            // even when grown, it must be no. Anything between passes. The smallest half size of
            // 0.05 keeps the shrunken box valid. The parallel flag varies at random and must not
            // change the result.
            if (Reference(Corners((ra.c, ra.h - e, ra.a)), Corners((rb.c, rb.h - e, rb.a)))) return actual;
            if (!Reference(Corners((ra.c, ra.h + e, ra.a)), Corners((rb.c, rb.h + e, rb.a)))) return !actual;
            return true;
        }, iter: 20000);
    }

    [Fact]
    public void A_circle_overlaps_a_box_exactly_when_it_reaches_its_nearest_point()
    {
        var identity = new Pose2(1, 0, Vector2.Zero);
        Gen.Select(Rect, Gen.Float[-4f, 4f], Gen.Float[-4f, 4f], Gen.Float[0.05f, 2f]).Sample((r, x, y, radius) =>
        {
            var box = Corners(r);
            var c = new Vector2(x, y);
            // Nearest point of the box: clamp in the box's own frame.
            var ux = new Vector2(MathF.Cos(r.a), MathF.Sin(r.a));
            var uy = new Vector2(-ux.Y, ux.X);
            var d = c - r.c;
            var local = new Vector2(Math.Clamp(Vector2.Dot(d, ux), -r.h.X, r.h.X), Math.Clamp(Vector2.Dot(d, uy), -r.h.Y, r.h.Y));
            var nearest = r.c + ux * local.X + uy * local.Y;
            // Negative when the circle reaches the box. A box of half size 1 at the origin and a
            // circle at (3, 0) with radius 1.5 have nearest point (1, 0) and gap 0.5. A centre
            // inside the box is its own nearest point, so the gap is minus the radius.
            var gap = Vector2.Distance(nearest, c) - radius;
            if (MathF.Abs(gap) < 1e-3f) return true;
            // The comparison with 0 binds tighter than ==, so this reads as: the result equals
            // (gap < 0).
            return ShapeOverlap.CircleVsPart(c, radius, Part(box, true), identity) == gap < 0;
        }, iter: 20000);
    }

    [Fact]
    public void Poses_move_and_turn_parts_like_the_bodies_that_carry_them()
    {
        var unit = Part(Corners((Vector2.Zero, new Vector2(0.5f, 0.5f), 0)), true);
        var a = MathF.PI / 4;
        var turned = new Pose2(MathF.Cos(a), MathF.Sin(a), new Vector2(10, 0));
        // A box turned 45°: its corner reaches 0.707 along x.
        Assert.True(ShapeOverlap.CircleVsPart(new Vector2(10.75f, 0), 0.1f, unit, turned));
        // At height 0.3 the turned box has narrowed, leaving the circle's centre about 0.24 from
        // its side, more than the radius of 0.1. A test against the bounding box would wrongly
        // report a hit.
        Assert.False(ShapeOverlap.CircleVsPart(new Vector2(10.75f, 0.3f), 0.1f, unit, turned));
        Assert.True(ShapeOverlap.ContainsPoint(unit, turned, new Vector2(10, 0.6f)));
        // The same point with the same offset but no turn: the box's top is at 0.5, so 0.6 is
        // outside, whereas the turned box reaches 0.707.
        Assert.False(ShapeOverlap.ContainsPoint(unit, new Pose2(1, 0, new Vector2(10, 0)), new Vector2(10, 0.6f)));
    }
}
