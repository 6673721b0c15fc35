using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AContact = nkast.Aether.Physics2D.Dynamics.Contacts.Contact;

namespace BandanaTrail.Engine;

public sealed partial class PhysicsWorld
{
    private readonly List<Pair> _active = new();
    private readonly Stack<Pair> _pairPool = new();
    private readonly List<PhysicsEvent> _events = new();
    private readonly List<Pair> _endedPending = new();
    private readonly BroadPhaseQueryCallback _triggerQuery;
    private readonly Action<ShapePart> _gridTrigger;

    // New partners one piece's index search found, in the index's order (not the library's).
    private readonly List<Collider> _fresh = new();
    private int _stamp;
    private int _componentsVersion;

    // Query state for the trigger pass (the callback reads it; no closures on the hot path).
    private ShapePart _qPart = null!;
    private Pose2 _qPose;
    private AABB _qBox;
    private readonly Vector2[] _qVerts = new Vector2[8];
    private int _qCount;

    /// <summary>For tests: trigger searches walk the library's tree, as they did before our index.</summary>
    internal bool SearchLibraryTree;

    /// <summary>Pairs that touch now, for diagnostics and tests.</summary>
    internal int PairCount => _active.Count;

    private void ComponentsChanged(Component c) => _componentsVersion++;

    /// <summary>The live pair of these two colliders, looked up in the shorter of their lists.</summary>
    private static Pair? Find(ColliderSlot sx, Collider y, ColliderSlot sy, Collider x, bool trigger)
    {
        var list = sx.Pairs.Count <= sy.Pairs.Count ? sx.Pairs : sy.Pairs;
        for (var i = 0; i < list.Count; i++)
        {
            var p = list[i];
            if (p.Trigger == trigger && ((p.A == x && p.B == y) || (p.A == y && p.B == x))) return p;
        }
        return null;
    }

    private Pair Create(Collider x, ColliderSlot sx, Collider y, ColliderSlot sy, bool trigger)
    {
        if (sx.Id > sy.Id)
        {
            (x, y) = (y, x);
            (sx, sy) = (sy, sx);
        }
        if (!_pairsAhead) FillPairPoolAhead();
        var p = _pairPool.Count > 0 ? _pairPool.Pop() : new Pair();
        p.A = x;
        p.B = y;
        p.Trigger = trigger;
        p.BodyObjA = sx.Record.Rb?.Object;
        p.BodyObjB = sy.Record.Rb?.Object;
        _active.Add(p);
        sx.Pairs.Add(p);
        sy.Pairs.Add(p);
        return p;
    }

    // ---- solid contacts: kept up to date by the library's begin/end reports ----------------------------

    // Called by the library while it steps (and when it drops a touching contact): bookkeeping only.
    private bool OnBeginContact(AContact c)
    {
        if (c.FixtureA.Tag is not ShapePart pa || c.FixtureB.Tag is not ShapePart pb) return true;
        var ca = pa.Owner;
        var cb = pb.Owner;
        var sa = ca.Slot;
        var sb = cb.Slot;
        if (sa is null || sb is null) return true;
        var p = Find(sa, cb, sb, ca, trigger: false) ?? Create(ca, sa, cb, sb, trigger: false);
        p.Touching++;
        p.Rep ??= c;
        return true;
    }

    private void OnEndContact(AContact c)
    {
        if (c.FixtureA.Tag is not ShapePart pa || c.FixtureB.Tag is not ShapePart pb) return;
        var sa = pa.Owner.Slot;
        var sb = pb.Owner.Slot;
        if (sa is null || sb is null) return;
        var p = Find(sa, pb.Owner, sb, pa.Owner, trigger: false);
        if (p is null) return;
        if (p.Touching > 0) p.Touching--;
        if (p.Rep == c) p.Rep = null;
    }

    /// <summary>Point, normal and impact velocity of a touching solid pair, for its listeners.</summary>
    private void Measure(Pair p)
    {
        var c = p.Rep;
        if (c is null || !c.IsTouching)
        {
            c = FindTouching(p);
            p.Rep = c;
            if (c is null) return;
        }
        c.GetWorldManifold(out var n, out var pts);
        p.Point = c.Manifold.PointCount > 1
            ? new Vector2((pts[0].X + pts[1].X) * 0.5f, (pts[0].Y + pts[1].Y) * 0.5f)
            : new Vector2(pts[0].X, pts[0].Y);
        // The library's normal points from fixture A to fixture B; ours points towards the pair's A.
        var nab = new Vector2(n.X, n.Y);
        p.NormalA = c.FixtureA.Tag is ShapePart sp && sp.Owner == p.A ? -nab : nab;
        p.RelVelA = VelocityOf(p.A) - VelocityOf(p.B);
    }

    private static AContact? FindTouching(Pair p)
    {
        var body = p.A.Slot?.Record.Body;
        if (body is null) return null;
        for (var e = body.ContactList; e is not null; e = e.Next)
        {
            var c = e.Contact;
            if (!c.IsTouching || c.FixtureA.Tag is not ShapePart a || c.FixtureB.Tag is not ShapePart b) continue;
            if ((a.Owner == p.A && b.Owner == p.B) || (a.Owner == p.B && b.Owner == p.A)) return c;
        }
        return null;
    }

    private static Vector2 VelocityOf(Collider c) => c.Slot!.Record is { IsStatic: false } r ? r.PreVelocity : Vector2.Zero;

    // ---- triggers: found here ------------------------------------------------------------------------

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
            // The fixture's own proxy box is not kept current by the library; measure the piece instead.
            var b = ShapeBaker.BoundsOfParts(s.Parts, i, 1, _qPose);
            _qBox = new AABB(new nkast.Aether.Physics2D.Common.Vector2(b.Min.X, b.Min.Y), new nkast.Aether.Physics2D.Common.Vector2(b.Max.X, b.Max.Y));
            // Put this piece into world space once for all its candidates.
            _qCount = part.Kind == PartKind.Circle ? 0 : ShapeOverlap.ToWorld(part, _qPose, _qVerts);
            if (SearchLibraryTree)
            {
                _broadPhase.Query(_triggerQuery, ref _qBox);
                continue;
            }
            // The same candidates the library's tree gives, from our index; new pairs wait for their order.
            GridSearch(ref _qBox, _gridTrigger);
            if (_fresh.Count == 1)
            {
                var o = _fresh[0];
                Create(c, s, o, o.Slot!, trigger: true).Seen = _stamp;
            }
            else if (_fresh.Count > 1)
            {
                // Pairs are made in the order the library's tree finds them (events follow it): ask it.
                _broadPhase.Query(_triggerQuery, ref _qBox);
            }
            _fresh.Clear();
        }
    }

    private bool TriggerQueryCallback(int proxyId)
    {
        if (_broadPhase.GetProxy(proxyId).Fixture.Tag is ShapePart other) TriggerCandidate(other, defer: false);
        return true;
    }

    private void GridTriggerCallback(ShapePart other) => TriggerCandidate(other, defer: true);

    /// <summary>One piece whose box meets the searching piece's: the pair is seen, made, or (deferred) noted as new.</summary>
    private void TriggerCandidate(ShapePart other, bool defer)
    {
        var mine = _qPart;
        var c = mine.Owner;
        var o = other.Owner;
        if (o == c) return;
        var s = c.Slot!;
        var os = o.Slot;
        if (os is null || (!s.Trigger && !os.Trigger)) return;
        var rec = s.Record;
        var orec = os.Record;
        if (rec == orec || (rec.IsStatic && orec.IsStatic)) return;
        if (!Layers.Collide(s.Layer, os.Layer)) return;
        var p = Find(s, o, os, c, trigger: true);
        if (p is not null && p.Seen == _stamp) return;
        if (p is null && defer && _fresh.Contains(o)) return;
        var overlap = mine.Kind == PartKind.Circle
            ? ShapeOverlap.CircleVsPart(_qPose.Apply(mine.Center), mine.Radius, other, PoseOf(orec.Body))
            : ShapeOverlap.PolygonVsPart(_qVerts.AsSpan(0, _qCount), mine.Parallel, other, PoseOf(orec.Body));
        if (!overlap) return;
        if (p is null && defer)
        {
            _fresh.Add(o);
            return;
        }
        p ??= Create(c, s, o, os, trigger: true);
        p.Seen = _stamp;
    }

    // ---- events --------------------------------------------------------------------------------------

    private void BuildEvents()
    {
        for (var i = 0; i < _active.Count; i++)
        {
            var p = _active[i];
            if (!p.Ended && (p.Trigger ? p.Seen != _stamp : p.Touching == 0))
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
            var listened = HasListeners(p);
            if (!p.Begun)
            {
                p.Begun = true;
                if (listened && !p.Trigger) Measure(p);
                Queue(p, PhysicsEventKind.Enter);
            }
            else if (listened)
            {
                // Stays go only to pairs someone listens to.
                if (!p.Trigger) Measure(p);
                Queue(p, PhysicsEventKind.Stay);
            }
        }
    }

    private void Queue(Pair p, PhysicsEventKind kind)
    {
        p.Pending++;
        _events.Add(new PhysicsEvent(p, kind));
    }

    private bool HasListeners(Pair p)
    {
        var flag = p.Trigger ? CallbackSet.Triggers : CallbackSet.Contacts;
        return ((ListensOf(p.A) | ListensOf(p.B)) & flag) != 0;
    }

    private CallbackSet ListensOf(Collider c)
    {
        var s = c.Slot;
        if (s is null) return CallbackSet.Triggers | CallbackSet.Contacts;
        if (s.ListenStamp != _componentsVersion)
        {
            s.ListenStamp = _componentsVersion;
            var body = s.Record.Rb?.Object;
            s.OwnListens = Listens(c.Object);
            s.BodyListens = body is not null && body != c.Object ? Listens(body) : CallbackSet.None;
            s.Listens = s.OwnListens | s.BodyListens;
        }
        return s.Listens;
    }

    /// <summary>
    /// Whether delivering to the collider's object (or its body's) could call anything: an object none of whose
    /// components takes the callback is passed over without walking its components (a tile layer holds many).
    /// </summary>
    private bool MayHear(Collider c, SceneObject? to, CallbackSet flag)
    {
        var s = c.Slot;
        if (s is null || to is null) return true;
        ListensOf(c);
        if (to == c.Object) return (s.OwnListens & flag) != 0;
        if (to == s.Record.Rb?.Object) return (s.BodyListens & flag) != 0;
        return true;
    }

    private static CallbackSet Listens(SceneObject o)
    {
        var set = CallbackSet.None;
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++) set |= comps[i].Callbacks;
        return set & (CallbackSet.Triggers | CallbackSet.Contacts);
    }

    /// <summary>Ends the pair now: it leaves both colliders' lists.</summary>
    private static void Unlink(Pair p)
    {
        p.Ended = true;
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

    private bool _pairsAhead;

    /// <summary>
    /// At the first pair (the scene's first step, at load): spare pairs for the touches play adds to those of the
    /// start, so a new touch in play makes none. A spare is the same as a fresh one.
    /// </summary>
    private void FillPairPoolAhead()
    {
        _pairsAhead = true;
        for (var i = 0; i < PairsAhead; i++) _pairPool.Push(new Pair());
    }

    private const int PairsAhead = 64;

    private void Release(Pair p)
    {
        p.A = p.B = null!;
        p.BodyObjA = p.BodyObjB = null;
        p.Begun = p.Ended = p.Delivered = false;
        p.Seen = 0;
        p.Touching = 0;
        p.Rep = null;
        p.Pending = 0;
        p.ForA.Set(null!, null!, default, default, default);
        p.ForB.Set(null!, null!, default, default, default);
        _pairPool.Push(p);
    }

    private void ClearPairs()
    {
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
                const CallbackSet t = CallbackSet.Triggers;
                if (MayHear(p.A, p.A.Object, t)) DeliverTrigger(p.A.Object, p.B, ev.Kind);
                if (p.BodyObjA != p.A.Object && MayHear(p.A, p.BodyObjA, t)) DeliverTrigger(p.BodyObjA, p.B, ev.Kind);
                if (MayHear(p.B, p.B.Object, t)) DeliverTrigger(p.B.Object, p.A, ev.Kind);
                if (p.BodyObjB != p.B.Object && MayHear(p.B, p.BodyObjB, t)) DeliverTrigger(p.BodyObjB, p.A, ev.Kind);
            }
            else
            {
                const CallbackSet k = CallbackSet.Contacts;
                p.ForA.Set(p.A, p.B, p.Point, p.NormalA, p.RelVelA);
                p.ForB.Set(p.B, p.A, p.Point, -p.NormalA, -p.RelVelA);
                if (MayHear(p.A, p.A.Object, k)) DeliverContact(p.A.Object, p.ForA, ev.Kind);
                if (p.BodyObjA != p.A.Object && MayHear(p.A, p.BodyObjA, k)) DeliverContact(p.BodyObjA, p.ForA, ev.Kind);
                if (MayHear(p.B, p.B.Object, k)) DeliverContact(p.B.Object, p.ForB, ev.Kind);
                if (p.BodyObjB != p.B.Object && MayHear(p.B, p.BodyObjB, k)) DeliverContact(p.BodyObjB, p.ForB, ev.Kind);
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
