using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;

namespace BandanaTrail.Engine;

public sealed partial class PhysicsWorld
{
    private readonly Dictionary<long, Pair> _pairs = new();
    private readonly List<Pair> _active = new();
    private readonly Stack<Pair> _pairPool = new();
    private readonly List<PhysicsEvent> _events = new();
    private readonly List<Pair> _endedPending = new();
    private readonly BroadPhaseQueryCallback _triggerQuery;
    private int _stamp;

    // Query state for the trigger pass (the callback reads it; no closures on the hot path).
    private ShapePart _qPart = null!;
    private Pose2 _qPose;

    /// <summary>Pairs that touch now, for diagnostics and tests.</summary>
    internal int PairCount => _active.Count;

    private static long KeyOf(int idA, int idB, bool trigger) => ((long)idA << 32) | ((long)(uint)idB << 1) | (trigger ? 1L : 0L);

    private bool SeenThisStep(Collider x, Collider y, bool trigger)
    {
        var ix = x.Slot!.Id;
        var iy = y.Slot!.Id;
        var key = ix < iy ? KeyOf(ix, iy, trigger) : KeyOf(iy, ix, trigger);
        return _pairs.TryGetValue(key, out var p) && p.Seen == _stamp;
    }

    /// <summary>Marks the pair as touching in this step; null if another fixture already did.</summary>
    private Pair? Touch(Collider x, Collider y, bool trigger)
    {
        var sx = x.Slot!;
        var sy = y.Slot!;
        if (sx.Id > sy.Id)
        {
            (x, y) = (y, x);
            (sx, sy) = (sy, sx);
        }
        var key = KeyOf(sx.Id, sy.Id, trigger);
        if (_pairs.TryGetValue(key, out var p))
        {
            if (p.Seen == _stamp) return null;
        }
        else
        {
            p = _pairPool.Count > 0 ? _pairPool.Pop() : new Pair();
            p.Key = key;
            p.A = x;
            p.B = y;
            p.Trigger = trigger;
            _pairs.Add(key, p);
            _active.Add(p);
            sx.Pairs.Add(p);
            sy.Pairs.Add(p);
        }
        p.Seen = _stamp;
        p.BodyObjA = sx.Record.Rb?.Object;
        p.BodyObjB = sy.Record.Rb?.Object;
        return p;
    }

    private void ScanContacts()
    {
        var head = _world.ContactList;
        for (var c = head.Next; c != head; c = c.Next)
        {
            if (!c.IsTouching || !c.Enabled) continue;
            if (c.FixtureA.Tag is not ShapePart pa || c.FixtureB.Tag is not ShapePart pb) continue;
            var ca = pa.Owner;
            var cb = pb.Owner;
            if (ca.Slot is null || cb.Slot is null) continue;
            var pair = Touch(ca, cb, trigger: false);
            if (pair is null) continue;
            c.GetWorldManifold(out var n, out var pts);
            var point = c.Manifold.PointCount > 1
                ? new Vector2((pts[0].X + pts[1].X) * 0.5f, (pts[0].Y + pts[1].Y) * 0.5f)
                : new Vector2(pts[0].X, pts[0].Y);
            // The library's normal points from fixture A to fixture B; ours points towards the pair's A.
            var nab = new Vector2(n.X, n.Y);
            pair.NormalA = ReferenceEquals(ca, pair.A) ? -nab : nab;
            pair.Point = point;
            pair.RelVelA = VelocityOf(pair.A) - VelocityOf(pair.B);
        }
    }

    private static Vector2 VelocityOf(Collider c) => c.Slot!.Record is { IsStatic: false } r ? r.PreVelocity : Vector2.Zero;

    /// <summary>
    /// Trigger overlaps: every pair where one side is a trigger and one side has a body. Queries start from
    /// whichever side has fewer pieces this step, the triggers or the moving bodies.
    /// </summary>
    private void DetectTriggers()
    {
        if (_triggerParts == 0) return;
        if (_triggerParts <= _movingParts)
        {
            for (var i = 0; i < _colliders.Count; i++)
            {
                var c = _colliders[i];
                if (c.Slot!.Trigger) QueryParts(c);
            }
        }
        else
        {
            for (var i = 0; i < _moving.Count; i++)
            {
                var cs = _moving[i].Colliders;
                for (var k = 0; k < cs.Count; k++) QueryParts(cs[k]);
            }
        }
    }

    private void QueryParts(Collider c)
    {
        var s = c.Slot!;
        if (s.PartCount == 0) return;
        _qPose = PoseOf(s.Record.Body);
        for (var i = 0; i < s.PartCount; i++)
        {
            var part = s.Parts[i];
            var f = part.Fixture;
            if (f is null || f.ProxyCount == 0) continue;
            _qPart = part;
            var aabb = f.Proxies[0].AABB;
            _broadPhase.Query(_triggerQuery, ref aabb);
        }
    }

    private bool TriggerQueryCallback(int proxyId)
    {
        var proxy = _broadPhase.GetProxy(proxyId);
        if (proxy.Fixture.Tag is not ShapePart other) return true;
        var mine = _qPart;
        var c = mine.Owner;
        var o = other.Owner;
        if (o == c) return true;
        var s = c.Slot!;
        var os = o.Slot;
        if (os is null) return true;
        if (!s.Trigger && !os.Trigger) return true;
        var rec = s.Record;
        var orec = os.Record;
        if (rec == orec || (rec.IsStatic && orec.IsStatic)) return true;
        if (!Layers.Collide(s.Layer, os.Layer)) return true;
        if (SeenThisStep(c, o, trigger: true)) return true;
        var otherPose = PoseOf(orec.Body);
        if (ShapeOverlap.Overlap(mine, _qPose, other, otherPose)) Touch(c, o, trigger: true);
        return true;
    }

    private void BuildEvents()
    {
        for (var i = 0; i < _active.Count; i++)
        {
            var p = _active[i];
            if (!p.Ended && p.Seen != _stamp)
            {
                Unlink(p);
                if (p.Begun) Queue(p, PhysicsEventKind.Exit);
            }
            if (p.Ended)
            {
                _active[i] = _active[^1];
                _active.RemoveAt(_active.Count - 1);
                i--;
                if (p.Pending > 0) _endedPending.Add(p);
                else Release(p);
                continue;
            }
            if (!p.Begun)
            {
                p.Begun = true;
                Queue(p, PhysicsEventKind.Enter);
            }
            else
            {
                Queue(p, PhysicsEventKind.Stay);
            }
        }
    }

    private void Queue(Pair p, PhysicsEventKind kind)
    {
        p.Pending++;
        _events.Add(new PhysicsEvent(p, kind));
    }

    /// <summary>Ends the pair now: it leaves the lookup and both colliders' lists.</summary>
    private void Unlink(Pair p)
    {
        p.Ended = true;
        _pairs.Remove(p.Key);
        p.A.Slot?.Pairs.Remove(p);
        p.B.Slot?.Pairs.Remove(p);
    }

    /// <summary>A collider leaves the world while touching: its partners hear the exit at the next dispatch.</summary>
    private void EndPairsOf(Collider c)
    {
        var pairs = c.Slot!.Pairs;
        while (pairs.Count > 0)
        {
            var p = pairs[^1];
            Unlink(p);
            if (pairs.Count > 0 && pairs[^1] == p) pairs.RemoveAt(pairs.Count - 1);
            if (p.Begun) Queue(p, PhysicsEventKind.Exit);
        }
    }

    private void Release(Pair p)
    {
        p.A = p.B = null!;
        p.BodyObjA = p.BodyObjB = null;
        p.Begun = p.Ended = p.Delivered = false;
        p.Seen = 0;
        p.Pending = 0;
        p.ForA.Set(null!, null!, default, default, default);
        p.ForB.Set(null!, null!, default, default, default);
        _pairPool.Push(p);
    }

    private void ClearPairs()
    {
        _pairs.Clear();
        _active.Clear();
        _events.Clear();
        _endedPending.Clear();
        _pairPool.Clear();
    }

    /// <summary>Delivers this step's trigger and contact callbacks (after the world step, never inside it).</summary>
    internal void DispatchEvents()
    {
        // Callbacks may end more pairs (a collider disabled in a handler); those exits join this list.
        for (var i = 0; i < _events.Count && !_disposed; i++)
        {
            var ev = _events[i];
            var p = ev.Pair;
            p.Pending--;
            if (ev.Kind == PhysicsEventKind.Exit ? !p.Delivered : p.Ended) continue;
            p.Delivered = true;
            if (p.Trigger)
            {
                DeliverTrigger(p.A.Object, p.B, ev.Kind);
                if (p.BodyObjA != p.A.Object) DeliverTrigger(p.BodyObjA, p.B, ev.Kind);
                DeliverTrigger(p.B.Object, p.A, ev.Kind);
                if (p.BodyObjB != p.B.Object) DeliverTrigger(p.BodyObjB, p.A, ev.Kind);
            }
            else
            {
                p.ForA.Set(p.A, p.B, p.Point, p.NormalA, p.RelVelA);
                p.ForB.Set(p.B, p.A, p.Point, -p.NormalA, -p.RelVelA);
                DeliverContact(p.A.Object, p.ForA, ev.Kind);
                if (p.BodyObjA != p.A.Object) DeliverContact(p.BodyObjA, p.ForA, ev.Kind);
                DeliverContact(p.B.Object, p.ForB, ev.Kind);
                if (p.BodyObjB != p.B.Object) DeliverContact(p.BodyObjB, p.ForB, ev.Kind);
            }
        }
        _events.Clear();
        for (var i = 0; i < _endedPending.Count; i++) Release(_endedPending[i]);
        _endedPending.Clear();
    }

    private static void DeliverTrigger(SceneObject? o, Collider other, PhysicsEventKind kind)
    {
        if (o is null || !o.ActiveInHierarchy) return;
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if ((c.Callbacks & CallbackSet.Triggers) == 0 || !c.Enabled || c.IsDestroyed) continue;
            try
            {
                switch (kind)
                {
                    case PhysicsEventKind.Enter: c.InvokeTriggerEnter(other); break;
                    case PhysicsEventKind.Stay: c.InvokeTriggerStay(other); break;
                    default: c.InvokeTriggerExit(other); break;
                }
            }
            catch (Exception e)
            {
                Scene.ReportException(c, e);
            }
            if (!o.ActiveInHierarchy) return;
        }
    }

    private static void DeliverContact(SceneObject? o, Contact contact, PhysicsEventKind kind)
    {
        if (o is null || !o.ActiveInHierarchy) return;
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if ((c.Callbacks & CallbackSet.Contacts) == 0 || !c.Enabled || c.IsDestroyed) continue;
            try
            {
                switch (kind)
                {
                    case PhysicsEventKind.Enter: c.InvokeContactBegin(contact); break;
                    case PhysicsEventKind.Stay: c.InvokeContactStay(contact); break;
                    default: c.InvokeContactEnd(contact); break;
                }
            }
            catch (Exception e)
            {
                Scene.ReportException(c, e);
            }
            if (!o.ActiveInHierarchy) return;
        }
    }
}
