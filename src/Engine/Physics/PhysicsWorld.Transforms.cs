using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace BandanaTrail.Engine;

/// <summary>Code moves objects; the world follows: bodies teleported, shapes rebaked when their frame in the body changed.</summary>
public sealed partial class PhysicsWorld
{
    // ---- transforms ----------------------------------------------------------------------------------

    /// <summary>Teleports bodies whose objects code has moved and rebuilds shapes whose frame in their body changed.</summary>
    internal void SyncTransforms()
    {
        if (_disposed) return;
        if (_layersVersion != Layers.Version)
        {
            _layersVersion = Layers.Version;
            for (var i = 0; i < _colliders.Count; i++) Refilter(_colliders[i]);
        }
        if (_dirtyShapes.Count > 0 && !_world.IsLocked)
        {
            for (var i = 0; i < _dirtyShapes.Count; i++)
                if (_dirtyShapes[i].Slot is not null) Rebuild(_dirtyShapes[i]);
            _dirtyShapes.Clear();
        }

        if (!TransformsMoved) return;
        TransformsMoved = false;
        // Only what its listeners queued, taken in the order of the lists (records as listed, then child colliders).
        var moved = _scratchRecords;
        for (var i = 0; i < _changedRecords.Count; i++)
        {
            var r = _changedRecords[i];
            r.Queued = false;
            if (r.Listed && r.Tf.Version != r.Version) moved.Add(r);
        }
        _changedRecords.Clear();
        if (moved.Count > 0)
        {
            if (moved.Count > 1) moved.Sort(BySeq);
            for (var i = 0; i < moved.Count; i++)
                if (moved[i].Body.World is not null) RecordMoved(moved[i]);
            moved.Clear();
        }

        // A collider on its body's own object moves with the record; only those below it need their own look.
        var changed = _scratchColliders;
        for (var i = 0; i < _changedChildren.Count; i++)
        {
            var s = _changedChildren[i];
            s.Queued = false;
            if (s.ChildIndex >= 0 && s.Collider.Slot == s && s.Tf.Version != s.Version) changed.Add(s.Collider);
        }
        _changedChildren.Clear();
        if (changed.Count > 0)
        {
            if (changed.Count > 1) changed.Sort(ByChildIndex);
            for (var i = 0; i < changed.Count; i++)
                if (changed[i].Slot is not null) CheckCollider(changed[i]);
            changed.Clear();
        }
    }

    private static readonly Comparison<BodyRecord> BySeq = static (a, b) => a.Seq.CompareTo(b.Seq);
    private static readonly Comparison<Collider> ByChildIndex = static (a, b) => a.Slot!.ChildIndex.CompareTo(b.Slot!.ChildIndex);

    internal void RecordChanged(BodyRecord r)
    {
        TransformsMoved = true;
        if (r.Queued) return;
        r.Queued = true;
        _changedRecords.Add(r);
    }

    internal void SlotChanged(ColliderSlot s)
    {
        TransformsMoved = true;
        if (s.Queued || s.ChildIndex < 0) return;
        s.Queued = true;
        _changedChildren.Add(s);
    }

    /// <summary>A record joins the list: last, as the sync takes them.</summary>
    private void List(BodyRecord r)
    {
        r.Seq = ++_recordSeq;
        r.Listed = true;
        _records.Add(r);
    }

    private void Unlist(BodyRecord r)
    {
        r.Listed = false;
        ListRemoval.RemoveFromEnd(_records, r);
    }

    private void RecordMoved(BodyRecord r)
    {
        var t = r.Tf;
        Mat2.FromWorldMatrix(t.LocalToWorld, out var pos, out var angle, out _, out var residual);
        r.Version = t.Version;
        r.TfPos = pos;
        r.TfAngle = angle;
        r.Residual = residual;
        Teleport(r, pos, angle);
        // Code moved the body: its proxies moved in the library's tree, so in our index too.
        GridFileBody(r);
        var depth = DepthOf(t);
        if (depth != r.Depth)
        {
            r.Depth = depth;
            _orderDirty = true;
        }
        for (var i = r.Colliders.Count - 1; i >= 0; i--)
            if (i < r.Colliders.Count) CheckCollider(r.Colliders[i]);
    }

    private static void Teleport(BodyRecord r, Vector2 pos, float angle)
    {
        var body = r.Body;
        var cur = body.Rotation;
        var target = cur + WrapPi(angle - cur);
        var p = new AVec(pos.X, pos.Y);
        body.SetTransform(ref p, target);
        r.BodyPos = pos;
        r.BodyAngle = target;
        r.FrozenPos = pos;
    }

    /// <summary>A collider's object moved or its hierarchy changed: re-attach, or rebuild if its frame in the body changed.</summary>
    private void CheckCollider(Collider c)
    {
        var s = c.Slot!;
        var want = FindBodyRecord(c);
        var cur = s.Record;
        if (want is not null ? want != cur : !cur.IsStatic)
        {
            Reattach(c, want);
            return;
        }
        if (cur.Object.Transform.Version != cur.Version) RecordMoved(cur);
        ComputeRelation(c, cur, out var a, out var b);
        s.Version = c.Object.Transform.Version;
        if (!a.NearlyEquals(s.A) || Vector2.DistanceSquared(b, s.B) > 1e-10f) Rebuild(c);
    }

    private static void ComputeRelation(Collider c, BodyRecord r, out Mat2 a, out Vector2 b)
    {
        if (c.Object == r.Object)
        {
            a = r.Residual;
            b = Vector2.Zero;
            return;
        }
        Mat2.FromWorldMatrix(c.Object.Transform.LocalToWorld, out var pc, out _, out var lc, out _);
        var inv = Mat2.Rotation(-r.TfAngle);
        a = inv * lc;
        b = inv.Apply(pc - r.TfPos);
    }

    private static int DepthOf(Transform t)
    {
        var d = 0;
        for (var p = t.Parent; p is not null; p = p.Parent) d++;
        return d;
    }

    private static float WrapPi(float a)
    {
        a %= 2 * MathF.PI;
        if (a > MathF.PI) a -= 2 * MathF.PI;
        else if (a < -MathF.PI) a += 2 * MathF.PI;
        return a;
    }

    private static BodyRecord? FindBodyRecord(Collider c)
    {
        for (var t = c.Object.Transform; t is not null; t = t.Parent)
        {
            var comps = t.Object.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is RigidBody { Record: { } rec, IsDestroyed: false }) return rec;
        }
        return null;
    }
}
