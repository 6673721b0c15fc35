/*
 * Creates and removes library bodies, and carries velocity, rotation, force and move requests to
 * them. AddBody and CreateHolder get their record from NewRecord, except that a reusable parked
 * holder goes through Rejoin. AddBody claims the colliders below it, and RemoveBody hands them on.
 * RigidBody.Record is the switch throughout: while it is set, calls act on the library body; while
 * it is null, they use pending values or the transform, or do nothing. Callers work in degrees,
 * the library in radians.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace BandanaTrail.Engine;

/// <summary>Bodies: a rigid body's, or the static holder of colliders with none above them; both made by one factory.</summary>
public sealed partial class PhysicsWorld
{
    // ---- bodies --------------------------------------------------------------------------------------

    internal void AddBody(RigidBody rb)
    {
        // A set Record means the body is already in, so a second call changes nothing.
        if (_disposed || rb.Record is not null) return;
        var r = NewRecord(rb.Object, rb, rb.IsKinematic ? BodyType.Kinematic : BodyType.Dynamic);
        var t = r.Tf;
        var body = r.Body;
        rb.Record = r;
        _moving.Add(r);
        _orderDirty = true;
        ApplyBodySettings(r);
        body.LinearVelocity = new AVec(rb.PendingVelocity.X, rb.PendingVelocity.Y);
        body.AngularVelocity = rb.PendingAngularVelocity * Deg2Rad;

        // Colliders below that had no nearer body now move with this one.
        for (var i = _colliders.Count - 1; i >= 0; i--)
        {
            var c = _colliders[i];
            // The parent search runs last, after the cheaper tests; it leaves a collider alone
            // when another rigid body sits nearer to it than this one.
            if (c.Slot!.Record != r && c.Object.Transform.IsChildOf(t) && FindBodyRecord(c) == r) Reattach(c, r);
        }
        // ApplyBodySettings ran before any shape was attached, so the mass is spread again over
        // the shapes just gained: mass 6 over areas 1 and 2 gives density 2.
        ApplyMass(r);
    }

    internal void RemoveBody(RigidBody rb)
    {
        var r = rb.Record;
        if (r is null) return;
        var v = r.Body.LinearVelocity;
        // The motion is saved before the body goes, so a later AddBody resumes with it; this
        // happens even when the world is disposed.
        rb.PendingVelocity = new Vector2(v.X, v.Y);
        rb.PendingAngularVelocity = r.Body.AngularVelocity * Rad2Deg;
        rb.Record = null;
        if (_disposed) return;
        // The loop ends only because Reattach takes the collider off this record's list; a change
        // there must keep that.
        while (r.Colliders.Count > 0)
        {
            var c = r.Colliders[^1];
            Reattach(c, FindBodyRecord(c));
        }
        _world.Remove(r.Body);
        Unlist(r);
        r.Tf.RemoveListener(r);
        ListRemoval.RemoveFromEnd(_moving, r);
    }

    internal Vector2 GetVelocity(RigidBody b)
    {
        if (b.Record is null) return b.PendingVelocity;
        var v = b.Record.Body.LinearVelocity;
        return new Vector2(v.X, v.Y);
    }

    internal void SetVelocity(RigidBody b, Vector2 v)
    {
        // Acts only on a live body; PendingVelocity, which AddBody applies, is not written here.
        if (b.Record is { } r) r.Body.LinearVelocity = new AVec(v.X, v.Y);
    }

    internal float GetAngularVelocity(RigidBody b) =>
        b.Record is { } r ? r.Body.AngularVelocity * Rad2Deg : b.PendingAngularVelocity;

    internal void SetAngularVelocity(RigidBody b, float v)
    {
        if (b.Record is { } r) r.Body.AngularVelocity = v * Deg2Rad;
    }

    internal float GetRotation(RigidBody b)
    {
        if (b.Record is { } r) return r.Body.Rotation * Rad2Deg;
        // With no body, the angle is read from the transform's up axis, as NewRecord does when it
        // places a body.
        Mat2.FromWorldMatrix(b.Transform.LocalToWorld, out _, out var angle, out _, out _);
        return angle * Rad2Deg;
    }

    internal void SetRotation(RigidBody b, float degrees)
    {
        if (b.Record is { } r && !_disposed)
        {
            // A differing version means code moved the object since the last sync. That move is
            // taken in first, or the position read next would be stale and the write-back would
            // undo it.
            if (r.Object.Transform.Version != r.Version) RecordMoved(r);
            var p = r.Body.Position;
            r.Body.SetTransform(ref p, degrees * Deg2Rad);
            GridFileBody(r);
            WriteBack(r);
            return;
        }
        Mat2.FromWorldMatrix(b.Transform.LocalToWorld, out _, out var angle, out _, out _);
        var t = b.Transform;
        // Only the difference is added, as a turn about world Z after the existing rotation, so
        // any tilt is kept: from 30 to 90 degrees it turns by 60.
        t.Rotation = Quaternion.Concatenate(t.Rotation, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * Deg2Rad - angle));
    }

    internal void AddForce(RigidBody b, Vector2 f, ForceMode mode)
    {
        // Without a record the force is dropped, not kept for a later AddBody.
        if (b.Record is not { } r) return;
        var af = new AVec(f.X, f.Y);
        if (mode == ForceMode.Impulse)
        {
            r.Body.ApplyLinearImpulse(ref af);
        }
        else
        {
            // Applying the force at the centre of mass keeps it from adding torque.
            var wc = r.Body.WorldCenter;
            r.Body.ApplyForce(ref af, ref wc);
        }
    }

    internal void AddTorque(RigidBody b, float t, ForceMode mode)
    {
        if (b.Record is not { } r) return;
        if (mode == ForceMode.Impulse) r.Body.ApplyAngularImpulse(t);
        else r.Body.ApplyTorque(t);
    }

    internal void MovePosition(RigidBody b, Vector2 p)
    {
        if (b.Record is { } r)
        {
            // Only records the target and leaves the body where it is; another call before the
            // target is used replaces it.
            r.HasMove = true;
            r.MoveTarget = p;
            return;
        }
        var t = b.Transform;
        // With no body the object moves at once, keeping its own Z.
        t.Position = new Vector3(p.X, p.Y, t.Position.Z);
    }

    /// <summary>The static holder of a collider that has no rigid body above it.</summary>
    private BodyRecord CreateHolder(Collider c, BodyRecord? parked = null)
    {
        // A parked holder is reused only for the same object and while its body is in no world,
        // since Rejoin adds that body again.
        if (parked is not null && parked.Object == c.Object && parked.Body.World is null) return Rejoin(parked);
        var r = NewRecord(c.Object, null, BodyType.Static);
        r.Body.IgnoreCCD = true;
        return r;
    }

    /// <summary>
    /// A switched-off collider's own holder back in the world: its body added again where the transform puts it, the
    /// record set as <see cref="NewRecord"/> sets a new one (last in the list, told of the transform's changes).
    /// </summary>
    private BodyRecord Rejoin(BodyRecord r)
    {
        var t = r.Tf;
        Mat2.FromWorldMatrix(t.LocalToWorld, out var pos, out var angle, out _, out var residual);
        var body = r.Body;
        _world.Add(body);
        var p = new AVec(pos.X, pos.Y);
        // It has no fixtures yet: nothing in the broad phase moves.
        body.SetTransformIgnoreContacts(ref p, angle);
        // Storing the current version marks the record as in sync, so only later transform changes
        // count as moves.
        r.Version = t.Version;
        r.TfPos = pos;
        r.TfAngle = angle;
        r.Residual = residual;
        r.BodyPos = pos;
        r.BodyAngle = angle;
        r.FrozenPos = pos;
        r.Depth = DepthOf(t);
        r.PreVelocity = default;
        r.HasMove = false;
        r.MoveTarget = default;
        r.SavedVelocity = default;
        List(r);
        t.AddListener(r);
        return r;
    }

    /// <summary>
    /// The one way a body record is made: a library body where the object's transform puts it, listed, and told
    /// of the transform's changes.
    /// </summary>
    private BodyRecord NewRecord(SceneObject owner, RigidBody? rb, BodyType type)
    {
        var t = owner.Transform;
        Mat2.FromWorldMatrix(t.LocalToWorld, out var pos, out var angle, out _, out var residual);
        var body = _world.CreateBody(new AVec(pos.X, pos.Y), angle, type);
        var r = new BodyRecord
        {
            World = this,
            Body = body,
            Rb = rb,
            Object = owner,
            Tf = t,
            Version = t.Version,
            TfPos = pos,
            TfAngle = angle,
            Residual = residual,
            BodyPos = pos,
            BodyAngle = angle,
            FrozenPos = pos,
            Constraints = rb?.Constraints ?? BodyConstraints.None,
            Depth = DepthOf(t),
        };
        // Leads from a library body back to its record; Rejoin needs no such line because it
        // reuses the same body and record.
        body.Tag = r;
        List(r);
        // Listening starts once the record is filled in, because TransformChanged calls straight
        // into its World.
        t.AddListener(r);
        return r;
    }
}
