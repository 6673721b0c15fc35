/*
 * Answers ray casts, circle overlaps and bounds requests against the physics world. Ray and circle
 * queries first bring bodies up to date with transforms moved by code, then put their inputs in
 * shared fields; the search callbacks read those fields and leave the result in others. Because of
 * that sharing, one query must finish before the next begins. Ray casts and the point test at
 * their start try the cell index first and ask the library's tree when its order has to decide,
 * while circle overlaps go straight to the tree. Bounds come from the baked pieces, or from a
 * temporary bake for a collider without any.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace BandanaTrail.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Longer rays are cut to this, infinite ones too: infinity times a zero direction component
    /// would make the end point NaN.
    /// </summary>
    private const float MaxRayLength = 100000f;

    private readonly RayCastReportFixtureDelegate _rayCallback;
    private readonly BroadPhaseQueryCallback _pointQuery;
    private readonly BroadPhaseQueryCallback _overlapQuery;

    // Query state read by the callbacks.
    private LayerMask _mask;
    private ShapePart? _rayBest;
    /// <summary>
    /// Share of the clipped ray length at the nearest hit so far, not a distance.
    /// </summary>
    private float _rayFraction;
    private Vector2 _rayPoint, _rayNormal;
    private Vector2 _queryPoint;
    private float _queryRadius;
    private Collider? _queryFirst;
    private List<Collider>? _queryResults;
    /// <summary>
    /// Length of the caller's list when the query began; only entries from here on count as
    /// duplicates.
    /// </summary>
    private int _queryStart;
    private Collider? _pointOwner;
    private bool _pointTwo;
    private readonly Action<ShapePart> _gridPoint;

    // The object's layer as it is now: a layer switched by code counts for the very next query.
    private bool Accepts(ShapePart part, ColliderSlot s, LayerMask mask) =>
        mask.Contains(part.Owner.Object.Layer) && (!s.Trigger || QueriesHitTriggers);

    /// <summary>
    /// The direction need not be normalized. One that is almost zero or NaN, or a length that is
    /// negative or NaN, gives the default hit; `!(length &gt;= 0)` is written that way round so
    /// that NaN fails too.
    /// </summary>
    internal RayHit RayCast(Vector2 origin, Vector2 direction, float length, LayerMask mask)
    {
        if (_disposed) return default;
        var len2 = direction.LengthSquared();
        if (len2 < 1e-12f || float.IsNaN(len2) || !(length >= 0)) return default;
        SyncTransforms();
        var dir = direction / MathF.Sqrt(len2);
        if (length > MaxRayLength) length = MaxRayLength;
        _mask = mask;

        // Comes before the zero-length return, so a ray of length 0 can still report the collider
        // it starts in. The tiny box only gathers candidates; the exact point test decides.
        if (QueriesStartInColliders)
        {
            _queryPoint = origin;
            _queryFirst = null;
            var box = new AABB(new AVec(origin.X - 1e-4f, origin.Y - 1e-4f), new AVec(origin.X + 1e-4f, origin.Y + 1e-4f));
            PointSearch(ref box);
            if (_queryFirst is { } inside)
            {
                _queryFirst = null;
                return new RayHit(inside, origin, -dir, 0f);
            }
        }
        if (length <= 0) return default;

        _rayBest = null;
        _rayFraction = float.MaxValue;
        var end = origin + dir * length;
        // GridRayCast writes the hit fields only when it returns true, so after a false the
        // library starts from the reset values above.
        if (SearchLibraryTree || !GridRayCast(new AVec(origin.X, origin.Y), new AVec(end.X, end.Y)))
            _world.RayCast(_rayCallback, new AVec(origin.X, origin.Y), new AVec(end.X, end.Y));
        if (_rayBest is not { } best) return default;
        _rayBest = null;
        // The fraction is of the clipped length: 0.25 on a ray of 20 units gives a distance of 5.
        return new RayHit(best.Owner, _rayPoint, _rayNormal, _rayFraction * length);
    }

    /// <summary>
    /// The library calls this in no order of distance. Returning -1 ignores the fixture and leaves
    /// the ray as long as it was.
    /// </summary>
    private float RayCastCallback(Fixture fixture, AVec point, AVec normal, float fraction)
    {
        if (fixture.Tag is not ShapePart part || part.Owner.Slot is not { } s) return -1f;
        if (!Accepts(part, s, _mask)) return -1f;
        if (fraction < _rayFraction)
        {
            _rayFraction = fraction;
            _rayBest = part;
            _rayPoint = new Vector2(point.X, point.Y);
            _rayNormal = new Vector2(normal.X, normal.Y);
        }
        // Clip the ray here: only closer hits are reported from now on.
        return fraction;
    }

    /// <summary>
    /// The first collider containing <see cref="_queryPoint"/> that the library's tree would give: from our index when
    /// one collider at most contains it, else from the tree (which one comes first is the tree's order).
    /// </summary>
    private void PointSearch(ref AABB box)
    {
        if (SearchLibraryTree)
        {
            _broadPhase.Query(_pointQuery, ref box);
            return;
        }
        _pointOwner = null;
        _pointTwo = false;
        GridSearch(ref box, _gridPoint);
        var one = _pointOwner;
        _pointOwner = null;
        // With two owners the tree runs the same test again and its first match is kept; with one
        // or none the index's answer stands, null included.
        if (_pointTwo) _broadPhase.Query(_pointQuery, ref box);
        else _queryFirst = one;
    }

    /// <summary>
    /// Counts owners, not pieces: a second piece of the same collider is skipped, so a collider
    /// made of several pieces never looks like two.
    /// </summary>
    private void GridPointCallback(ShapePart part)
    {
        if (_pointTwo || part.Owner.Slot is not { } s || part.Owner == _pointOwner) return;
        if (!Accepts(part, s, _mask) || !ShapeOverlap.ContainsPoint(part, PoseOf(s.Record.Body), _queryPoint)) return;
        if (_pointOwner is null) _pointOwner = part.Owner;
        else _pointTwo = true;
    }

    /// <summary>
    /// The ray through our index: the nearest piece it hits, measured by the library's own shape test, as its tree
    /// would report it. False (ask the tree) when two pieces are hit at the same distance (the tree's order picks
    /// one) or the ray's box covers many cells.
    /// </summary>
    private bool GridRayCast(AVec from, AVec to)
    {
        var lo = new AVec(MathF.Min(from.X, to.X), MathF.Min(from.Y, to.Y));
        var hi = new AVec(MathF.Max(from.X, to.X), MathF.Max(from.Y, to.Y));
        // At most 16 cells of 8 units. From (0, 0) to (20, 10) the box covers 3 x 2 = 6 cells and
        // is searched here; to (100, 10) it covers 13 x 2 = 26 and goes to the tree.
        if (!CellRange(lo, hi, out var x0, out var y0, out var x1, out var y1) || (x1 - x0 + 1) * (y1 - y0 + 1) > 16) return false;
        var segment = new AABB(lo, hi);
        var input = new RayCastInput { Point1 = from, Point2 = to, MaxFraction = 1f };
        // A fresh mark lets a piece filed under several cells be tested once. GridSearch draws
        // from the same counter.
        var mark = ++_gridMark;
        ShapePart? best = null;
        var bestFraction = float.MaxValue;
        var bestNormal = default(AVec);
        var tie = false;
        for (var i = 0; i < _everywhere.Count; i++) RayTest(_everywhere[i]);
        for (var x = x0; x <= x1; x++)
            for (var y = y0; y <= y1; y++)
            {
                if (!_cells.TryGetValue(CellKey(x, y), out var list)) continue;
                foreach (ref var e in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list)) RayTest(e);
            }
        if (tie) return false;
        if (best is not null)
        {
            // Where the library puts the hit: the same arithmetic on the same numbers.
            var point = (1f - bestFraction) * from + bestFraction * to;
            _rayBest = best;
            _rayFraction = bestFraction;
            _rayPoint = new Vector2(point.X, point.Y);
            _rayNormal = new Vector2(bestNormal.X, bestNormal.Y);
        }
        // True with no best piece is also a full answer: the ray hits nothing and the tree is not
        // asked.
        return true;

        void RayTest(in CellEntry e)
        {
            // TestOverlap takes its boxes by ref, which an `in` parameter cannot supply, hence the
            // copy.
            var fat = e.Fat;
            if (!AABB.TestOverlap(ref fat, ref segment)) return;
            var part = e.Part;
            if (part.Mark == mark) return;
            part.Mark = mark;
            var f = part.Fixture!;
            var proxy = f.Proxies[0];
            if (part.Owner.Slot is not { } s || !Accepts(part, s, _mask)) return;
            if (!f.RayCast(out var output, ref input, proxy.ChildIndex)) return;
            if (output.Fraction < bestFraction)
            {
                bestFraction = output.Fraction;
                bestNormal = output.Normal;
                best = part;
                // A nearer hit cancels an earlier tie; only a tie at the final nearest distance
                // matters.
                tie = false;
            }
            else if (output.Fraction == bestFraction)
            {
                tie = true;
            }
        }
    }

    /// <summary>
    /// Returning true goes on with the search, false ends it, so the first match in the tree's
    /// order wins.
    /// </summary>
    private bool PointQueryCallback(int proxyId)
    {
        var proxy = _broadPhase.GetProxy(proxyId);
        if (proxy.Fixture.Tag is not ShapePart part || part.Owner.Slot is not { } s) return true;
        if (!Accepts(part, s, _mask)) return true;
        if (!ShapeOverlap.ContainsPoint(part, PoseOf(s.Record.Body), _queryPoint)) return true;
        _queryFirst = part.Owner;
        return false;
    }

    /// <summary>
    /// Gives the first match in the tree's order, not the nearest collider.
    /// </summary>
    internal Collider? OverlapCircle(Vector2 center, float radius, LayerMask mask)
    {
        if (_disposed) return null;
        RunOverlap(center, radius, mask, null);
        var found = _queryFirst;
        _queryFirst = null;
        return found;
    }

    /// <summary>
    /// Appends to the list without clearing it and returns how many were added. A collider the
    /// caller already had there is listed again.
    /// </summary>
    internal int OverlapCircleAll(Vector2 center, float radius, LayerMask mask, List<Collider> results)
    {
        if (_disposed) return 0;
        var before = results.Count;
        RunOverlap(center, radius, mask, results);
        _queryResults = null;
        return results.Count - before;
    }

    private void RunOverlap(Vector2 center, float radius, LayerMask mask, List<Collider>? results)
    {
        SyncTransforms();
        // A negative radius becomes 0, which tests the centre point alone.
        radius = MathF.Max(0, radius);
        _mask = mask;
        _queryPoint = center;
        _queryRadius = radius;
        _queryFirst = null;
        _queryResults = results;
        _queryStart = results?.Count ?? 0;
        var box = new AABB(new AVec(center.X - radius, center.Y - radius), new AVec(center.X + radius, center.Y + radius));
        _broadPhase.Query(_overlapQuery, ref box);
    }

    private bool OverlapQueryCallback(int proxyId)
    {
        var proxy = _broadPhase.GetProxy(proxyId);
        if (proxy.Fixture.Tag is not ShapePart part || part.Owner.Slot is not { } s) return true;
        if (!Accepts(part, s, _mask)) return true;
        var c = part.Owner;
        var results = _queryResults;
        if (results is not null)
        {
            // A capsule has three pieces; list it once.
            for (var i = _queryStart; i < results.Count; i++)
                if (results[i] == c) return true;
        }
        if (!ShapeOverlap.CircleVsPart(_queryPoint, _queryRadius, part, PoseOf(s.Record.Body))) return true;
        if (results is null)
        {
            // Without a list one match is enough, so the search stops here.
            _queryFirst = c;
            return false;
        }
        results.Add(c);
        return true;
    }

    // ---- bounds --------------------------------------------------------------------------------------

    internal Bounds BoundsOf(Collider c)
    {
        if (_disposed) return default;
        var s = c.Slot;
        if (s is not null)
        {
            if (c.Object.Transform.Version != s.Version || s.Record.Object.Transform.Version != s.Record.Version || _dirtyShapes.Count > 0)
                SyncTransforms();
            // The sync may have rebuilt or re-attached the collider, so its slot is read again.
            s = c.Slot;
        }
        if (s is not null && s.PartCount > 0) return ShapeBaker.BoundsOfParts(s.Parts, s.PartCount, PoseOf(s.Record.Body));
        // Not in the world (disabled): measure it where its transform puts it.
        Mat2.FromWorldMatrix(c.Object.Transform.LocalToWorld, out var pos, out var angle, out _, out var residual);
        ShapeBaker.Bake(c, residual, Vector2.Zero, _scratchParts, out var count);
        // Nothing baked: an empty box at the object's position.
        if (count == 0) return new Bounds(pos, Vector2.Zero);
        return ShapeBaker.BoundsOfParts(_scratchParts, count, new Pose2(MathF.Cos(angle), MathF.Sin(angle), pos));
    }

    /// <summary>
    /// The library's rotation is a complex number, real part cosine and imaginary part sine, the
    /// order Pose2 takes them in.
    /// </summary>
    private static Pose2 PoseOf(Body body)
    {
        body.GetTransform(out var xf);
        return new Pose2(xf.q.R, xf.q.i, new Vector2(xf.p.X, xf.p.Y));
    }
}
