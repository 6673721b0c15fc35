using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AVertices = nkast.Aether.Physics2D.Common.Vertices;

namespace BandanaTrail.Engine;

/// <summary>
/// The scene's 2D physics world, on top of Aether.Physics2D. Transforms stay the truth for code: an object
/// moved by code is teleported before the next step, and after each step the bodies' poses are written back.
/// Colliders are baked into their body's frame, mirror and scale included. Trigger overlaps are found here
/// (not by the library), so every body type gets them and the step allocates nothing.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    private const float Deg2Rad = MathF.PI / 180f;
    private const float Rad2Deg = 180f / MathF.PI;

    private readonly World _world;
    private readonly IBroadPhase _broadPhase;
    private readonly List<BodyRecord> _records = new();
    private readonly List<BodyRecord> _moving = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<Collider> _childColliders = new();
    private readonly List<Collider> _dirtyShapes = new();
    private readonly List<BodyRecord> _scratchRecords = new();
    private readonly List<Collider> _scratchColliders = new();
    private readonly List<ShapePart> _scratchParts = new();
    private int _nextId;
    private int _layersVersion = -1;
    private bool _orderDirty;
    private bool _disposed;
    private int _triggerParts;
    private int _movingParts;

    /// <summary>Set when a body's or collider's transform changed since the last sync; until then queries skip it.</summary>
    internal bool TransformsMoved = true;

    internal PhysicsWorld(Scene scene)
    {
        Scene = scene;
        _world = new World(AVec.Zero);
        _broadPhase = _world.ContactManager.BroadPhase;
        // Trigger overlaps are ours; the library only solves solid contacts.
        _world.ContactManager.ContactFilter = static (a, b) => !a.IsSensor && !b.IsSensor;
        _world.ContactManager.BeginContact = OnBeginContact;
        _world.ContactManager.EndContact = OnEndContact;
        scene.ComponentAddedEvent += ComponentsChanged;
        scene.ComponentRemovedEvent += ComponentsChanged;
        _triggerQuery = TriggerQueryCallback;
        _rayCallback = RayCastCallback;
        _pointQuery = PointQueryCallback;
        _overlapQuery = OverlapQueryCallback;
    }

    public Scene Scene { get; }

    /// <summary>Bodies in the world (rigid bodies and static collider holders), for diagnostics and tests.</summary>
    internal int BodyCount => _records.Count;

    internal int ColliderCount => _colliders.Count;

    // ---- stepping ------------------------------------------------------------------------------------

    /// <summary>How far the clock has run into the next physics step (0..1); interpolating bodies are drawn by it.</summary>
    public float InterpolationAlpha { get; internal set; } = 1f;

    /// <summary>The interpolating bodies that moved in the last step (the only ones drawn off their place).</summary>
    public IReadOnlyList<RigidBody> InterpolatedBodies => _interpolated;
    private readonly List<RigidBody> _interpolated = new();

    internal void Step(float dt)
    {
        if (_disposed || dt <= 0) return;
        // Where each interpolating body starts this step: after the frame's code moved it (a respawn
        // starts from the new place, not from the old one).
        for (var i = 0; i < _moving.Count; i++)
            if (_moving[i].Rb is { Interpolate: true } rb)
            {
                var p = rb.Transform.Position;
                rb.StepFrom = new Vector2(p.X, p.Y);
            }
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.Object.Layer != c.Slot!.Layer) Refilter(c);
        }
        SyncTransforms();

        var g = Physics.Gravity;
        _world.Gravity = new AVec(g.X, g.Y);
        for (var i = 0; i < _moving.Count; i++) PrepareBody(_moving[i], g, dt);

        _world.Step(dt);

        for (var i = 0; i < _moving.Count; i++) FinishBody(_moving[i]);
        if (_orderDirty) SortMovingByDepth();
        // Deepest first, so a parent's write-back carries its children (they follow at the next step).
        for (var i = 0; i < _moving.Count; i++) WriteBack(_moving[i]);
        _interpolated.Clear();
        for (var i = 0; i < _moving.Count; i++)
            if (_moving[i].Rb is { Interpolate: true } rb)
            {
                var p = rb.Transform.Position;
                rb.StepTo = new Vector2(p.X, p.Y);
                if (rb.StepTo != rb.StepFrom) _interpolated.Add(rb);
            }

        _stamp++;
        DetectTriggers();
        BuildEvents();
    }

    private void PrepareBody(BodyRecord r, Vector2 g, float dt)
    {
        var body = r.Body;
        var rb = r.Rb!;
        var v = body.LinearVelocity;
        r.PreVelocity = new Vector2(v.X, v.Y);
        var cons = rb.Constraints;
        var fx = (cons & BodyConstraints.FreezePositionX) != 0;
        var fy = (cons & BodyConstraints.FreezePositionY) != 0;
        if (body.BodyType == BodyType.Dynamic)
        {
            var scale = rb.GravityScale;
            if (scale == 1f && !fx && !fy)
            {
                body.IgnoreGravity = false;
            }
            else
            {
                // No gravity scale in the library: the body ignores world gravity and gets its own share.
                body.IgnoreGravity = true;
                if (scale != 0f)
                {
                    var m = body.Mass * scale;
                    var f = new AVec(fx ? 0 : g.X * m, fy ? 0 : g.Y * m);
                    if (f.X != 0 || f.Y != 0)
                    {
                        var wc = body.WorldCenter;
                        body.ApplyForce(ref f, ref wc);
                    }
                }
            }
            if (fx || fy) body.LinearVelocity = new AVec(fx ? 0 : v.X, fy ? 0 : v.Y);
        }
        if (r.HasMove)
        {
            r.SavedVelocity = new Vector2(body.LinearVelocity.X, body.LinearVelocity.Y);
            var p = body.Position;
            var d = (r.MoveTarget - new Vector2(p.X, p.Y)) / dt;
            if (body.BodyType == BodyType.Dynamic)
            {
                if (fx) d.X = 0;
                if (fy) d.Y = 0;
            }
            body.LinearVelocity = new AVec(d.X, d.Y);
        }
    }

    private void FinishBody(BodyRecord r)
    {
        var body = r.Body;
        if (r.HasMove)
        {
            r.HasMove = false;
            body.LinearVelocity = new AVec(r.SavedVelocity.X, r.SavedVelocity.Y);
        }
        if (body.BodyType != BodyType.Dynamic) return;
        var cons = r.Rb!.Constraints;
        var fx = (cons & BodyConstraints.FreezePositionX) != 0;
        var fy = (cons & BodyConstraints.FreezePositionY) != 0;
        if (!fx && !fy) return;
        // No per-axis lock in the library: undo what the solver did on the frozen axes.
        var p = body.Position;
        var v = body.LinearVelocity;
        var np = new AVec(fx ? r.FrozenPos.X : p.X, fy ? r.FrozenPos.Y : p.Y);
        body.LinearVelocity = new AVec(fx ? 0 : v.X, fy ? 0 : v.Y);
        if (np.X != p.X || np.Y != p.Y) body.SetTransform(ref np, body.Rotation);
    }

    private static void WriteBack(BodyRecord r)
    {
        var body = r.Body;
        var bp = body.Position;
        var p = new Vector2(bp.X, bp.Y);
        var a = body.Rotation;
        if (p == r.BodyPos && a == r.BodyAngle) return;
        var t = r.Tf;
        var dA = a - r.BodyAngle;
        r.BodyPos = p;
        r.BodyAngle = a;
        // A turn about world z keeps any mirror the object carries.
        if (t.Parent is null)
        {
            t.LocalPosition = new Vector3(p.X, p.Y, t.LocalPosition.Z);
            if (dA != 0) t.LocalRotation = Quaternion.Concatenate(t.LocalRotation, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, dA));
        }
        else
        {
            t.Position = new Vector3(p.X, p.Y, t.Position.Z);
            if (dA != 0) t.Rotation = Quaternion.Concatenate(t.Rotation, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, dA));
        }
        r.TfPos = p;
        r.TfAngle += dA;
        r.Version = t.Version;
        var cs = r.Colliders;
        for (var i = 0; i < cs.Count; i++)
        {
            var slot = cs[i].Slot!;
            slot.Version = slot.Tf.Version;
        }
    }

    private void SortMovingByDepth()
    {
        _orderDirty = false;
        for (var i = 1; i < _moving.Count; i++)
        {
            var r = _moving[i];
            var j = i - 1;
            while (j >= 0 && _moving[j].Depth < r.Depth)
            {
                _moving[j + 1] = _moving[j];
                j--;
            }
            _moving[j + 1] = r;
        }
    }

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
        var moved = _scratchRecords;
        for (var i = 0; i < _records.Count; i++)
        {
            var r = _records[i];
            if (r.Tf.Version != r.Version) moved.Add(r);
        }
        if (moved.Count > 0)
        {
            for (var i = 0; i < moved.Count; i++)
                if (moved[i].Body.World is not null) RecordMoved(moved[i]);
            moved.Clear();
        }

        // A collider on its body's own object moves with the record; only those below it need their own look.
        var changed = _scratchColliders;
        for (var i = 0; i < _childColliders.Count; i++)
        {
            var c = _childColliders[i];
            var s = c.Slot!;
            if (s.Tf.Version != s.Version) changed.Add(c);
        }
        if (changed.Count > 0)
        {
            for (var i = 0; i < changed.Count; i++)
                if (changed[i].Slot is not null) CheckCollider(changed[i]);
            changed.Clear();
        }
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

    // ---- bodies --------------------------------------------------------------------------------------

    internal void AddBody(RigidBody rb)
    {
        if (_disposed || rb.Record is not null) return;
        var t = rb.Transform;
        Mat2.FromWorldMatrix(t.LocalToWorld, out var pos, out var angle, out _, out var residual);
        var body = _world.CreateBody(new AVec(pos.X, pos.Y), angle, rb.IsKinematic ? BodyType.Kinematic : BodyType.Dynamic);
        var r = new BodyRecord
        {
            World = this,
            Body = body,
            Rb = rb,
            Object = rb.Object,
            Tf = t,
            Version = t.Version,
            TfPos = pos,
            TfAngle = angle,
            Residual = residual,
            BodyPos = pos,
            BodyAngle = angle,
            FrozenPos = pos,
            Constraints = rb.Constraints,
            Depth = DepthOf(t),
        };
        body.Tag = r;
        rb.Record = r;
        _records.Add(r);
        t.AddListener(r);
        _moving.Add(r);
        _orderDirty = true;
        ApplyBodySettings(r);
        body.LinearVelocity = new AVec(rb.PendingVelocity.X, rb.PendingVelocity.Y);
        body.AngularVelocity = rb.PendingAngularVelocity * Deg2Rad;

        // Colliders below that had no nearer body now move with this one.
        for (var i = _colliders.Count - 1; i >= 0; i--)
        {
            var c = _colliders[i];
            if (c.Slot!.Record != r && c.Object.Transform.IsChildOf(t) && FindBodyRecord(c) == r) Reattach(c, r);
        }
        ApplyMass(r);
    }

    internal void RemoveBody(RigidBody rb)
    {
        var r = rb.Record;
        if (r is null) return;
        var v = r.Body.LinearVelocity;
        rb.PendingVelocity = new Vector2(v.X, v.Y);
        rb.PendingAngularVelocity = r.Body.AngularVelocity * Rad2Deg;
        rb.Record = null;
        if (_disposed) return;
        while (r.Colliders.Count > 0)
        {
            var c = r.Colliders[^1];
            Reattach(c, FindBodyRecord(c));
        }
        _world.Remove(r.Body);
        ListRemoval.RemoveFromEnd(_records, r);
        r.Tf.RemoveListener(r);
        ListRemoval.RemoveFromEnd(_moving, r);
    }

    internal void BodyTypeChanged(RigidBody b) => BodySettingsChanged(b);

    internal void BodySettingsChanged(RigidBody b)
    {
        if (b.Record is { } r && !_disposed) ApplyBodySettings(r);
    }

    private void ApplyBodySettings(BodyRecord r)
    {
        var rb = r.Rb!;
        var body = r.Body;
        var type = rb.IsKinematic ? BodyType.Kinematic : BodyType.Dynamic;
        if (body.BodyType != type)
        {
            var v = body.LinearVelocity;
            var w = body.AngularVelocity;
            body.BodyType = type;
            if (type == BodyType.Kinematic)
            {
                // A body switched to kinematic stays where it is until code moves it.
                body.LinearVelocity = AVec.Zero;
                body.AngularVelocity = 0;
            }
            else
            {
                body.LinearVelocity = v;
                body.AngularVelocity = w;
            }
            // The type change dropped the body's contacts; find them again before the next step solves.
            var p = body.Position;
            body.SetTransform(ref p, body.Rotation);
        }
        body.SleepingAllowed = false;
        body.FixedRotation = (rb.Constraints & BodyConstraints.FreezeRotation) != 0;
        body.IsBullet = rb.Continuous;
        body.IgnoreCCD = !rb.Continuous;
        body.LinearDamping = rb.LinearDrag;
        body.AngularDamping = rb.AngularDrag;
        var frozen = rb.Constraints & BodyConstraints.FreezePosition;
        if (frozen != (r.Constraints & BodyConstraints.FreezePosition))
        {
            var bp = body.Position;
            r.FrozenPos = new Vector2(bp.X, bp.Y);
        }
        r.Constraints = rb.Constraints;
        ApplyMass(r);
    }

    /// <summary>Spreads the rigid body's mass over its solid shapes (the library derives mass from density).</summary>
    private static void ApplyMass(BodyRecord r)
    {
        var body = r.Body;
        if (r.Rb is null || body.BodyType != BodyType.Dynamic) return;
        var mass = r.Rb.Mass;
        var area = 0f;
        foreach (var f in body.FixtureList)
            if (!f.IsSensor) area += f.Shape.MassData.Area;
        if (area > 1e-6f)
        {
            var density = mass / area;
            foreach (var f in body.FixtureList)
                if (!f.IsSensor && f.Shape.MassData.Area > 0) f.Shape.Density = density;
            body.ResetMassData();
        }
        else
        {
            body.ResetMassData();
            body.Mass = mass;
        }
    }

    internal Vector2 GetVelocity(RigidBody b)
    {
        if (b.Record is null) return b.PendingVelocity;
        var v = b.Record.Body.LinearVelocity;
        return new Vector2(v.X, v.Y);
    }

    internal void SetVelocity(RigidBody b, Vector2 v)
    {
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
        Mat2.FromWorldMatrix(b.Transform.LocalToWorld, out _, out var angle, out _, out _);
        return angle * Rad2Deg;
    }

    internal void SetRotation(RigidBody b, float degrees)
    {
        if (b.Record is { } r && !_disposed)
        {
            if (r.Object.Transform.Version != r.Version) RecordMoved(r);
            var p = r.Body.Position;
            r.Body.SetTransform(ref p, degrees * Deg2Rad);
            WriteBack(r);
            return;
        }
        Mat2.FromWorldMatrix(b.Transform.LocalToWorld, out _, out var angle, out _, out _);
        var t = b.Transform;
        t.Rotation = Quaternion.Concatenate(t.Rotation, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * Deg2Rad - angle));
    }

    internal void AddForce(RigidBody b, Vector2 f, ForceMode mode)
    {
        if (b.Record is not { } r) return;
        var af = new AVec(f.X, f.Y);
        if (mode == ForceMode.Impulse)
        {
            r.Body.ApplyLinearImpulse(ref af);
        }
        else
        {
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
            r.HasMove = true;
            r.MoveTarget = p;
            return;
        }
        var t = b.Transform;
        t.Position = new Vector3(p.X, p.Y, t.Position.Z);
    }

    // ---- colliders -----------------------------------------------------------------------------------

    internal void AddCollider(Collider c)
    {
        if (_disposed || c.Slot is not null) return;
        var s = new ColliderSlot { World = this, Id = ++_nextId, Index = _colliders.Count, Tf = c.Object.Transform };
        s.Tf.AddListener(s);
        c.Slot = s;
        _colliders.Add(c);
        AttachTo(c, FindBodyRecord(c) ?? CreateHolder(c));
    }

    internal void RemoveCollider(Collider c)
    {
        var s = c.Slot;
        if (s is null) return;
        EndPairsOf(c);
        if (!_disposed)
        {
            Detach(c);
            var last = _colliders[^1];
            _colliders[s.Index] = last;
            last.Slot!.Index = s.Index;
            _colliders.RemoveAt(_colliders.Count - 1);
        }
        s.Tf.RemoveListener(s);
        c.Slot = null;
    }

    internal void MarkShapeDirty(Collider c)
    {
        if (_disposed || c.Slot is null) return;
        if (_world.IsLocked)
        {
            if (!_dirtyShapes.Contains(c)) _dirtyShapes.Add(c);
            return;
        }
        Rebuild(c);
    }

    internal void MaterialChanged(Collider c)
    {
        var s = c.Slot;
        if (s is null || _disposed) return;
        for (var i = 0; i < s.PartCount; i++)
        {
            var f = s.Parts[i].Fixture;
            if (f is null) continue;
            f.Friction = c.Friction;
            f.Restitution = c.Bounciness;
            // Touching contacts mixed their friction when they began.
            for (var e = f.Body.ContactList; e is not null; e = e.Next)
            {
                var contact = e.Contact;
                if (contact.FixtureA != f && contact.FixtureB != f) continue;
                contact.ResetFriction();
                contact.ResetRestitution();
            }
        }
    }

    private BodyRecord CreateHolder(Collider c)
    {
        var t = c.Object.Transform;
        Mat2.FromWorldMatrix(t.LocalToWorld, out var pos, out var angle, out _, out var residual);
        var body = _world.CreateBody(new AVec(pos.X, pos.Y), angle, BodyType.Static);
        body.IgnoreCCD = true;
        var r = new BodyRecord
        {
            World = this,
            Body = body,
            Object = c.Object,
            Tf = t,
            Version = t.Version,
            TfPos = pos,
            TfAngle = angle,
            Residual = residual,
            BodyPos = pos,
            BodyAngle = angle,
        };
        body.Tag = r;
        _records.Add(r);
        t.AddListener(r);
        return r;
    }

    private void AttachTo(Collider c, BodyRecord r)
    {
        if (r.Object.Transform.Version != r.Version) RecordMoved(r);
        var s = c.Slot!;
        s.Record = r;
        s.ListenStamp = -1;
        r.Colliders.Add(c);
        // Pairs it is in now report to the new body's object.
        for (var i = 0; i < s.Pairs.Count; i++)
        {
            var p = s.Pairs[i];
            if (p.A == c) p.BodyObjA = r.Rb?.Object;
            else p.BodyObjB = r.Rb?.Object;
        }
        if (c.Object != r.Object)
        {
            s.ChildIndex = _childColliders.Count;
            _childColliders.Add(c);
        }
        s.Layer = c.Object.Layer;
        s.Version = c.Object.Transform.Version;
        ComputeRelation(c, r, out s.A, out s.B);
        BuildFixtures(c);
        ApplyMass(r);
    }

    private void Detach(Collider c)
    {
        var s = c.Slot!;
        var r = s.Record;
        DestroyFixtures(c);
        r.Colliders.Remove(c);
        if (s.ChildIndex >= 0)
        {
            var last = _childColliders[^1];
            _childColliders[s.ChildIndex] = last;
            last.Slot!.ChildIndex = s.ChildIndex;
            _childColliders.RemoveAt(_childColliders.Count - 1);
            s.ChildIndex = -1;
        }
        if (r.IsStatic)
        {
            _world.Remove(r.Body);
            ListRemoval.RemoveFromEnd(_records, r);
            r.Tf.RemoveListener(r);
        }
        else
        {
            ApplyMass(r);
        }
    }

    private void Reattach(Collider c, BodyRecord? to)
    {
        Detach(c);
        AttachTo(c, to ?? CreateHolder(c));
    }

    private void Rebuild(Collider c)
    {
        var s = c.Slot!;
        var r = s.Record;
        if (r.Object.Transform.Version != r.Version)
        {
            RecordMoved(r);
            if (c.Slot != s || s.Record != r) return;
        }
        ComputeRelation(c, r, out var a, out var b);
        s.A = a;
        s.B = b;
        s.Version = c.Object.Transform.Version;
        // A mirrored box that looks the same keeps its fixtures (and its contacts' warm start).
        Bake(c, a, b, _scratchParts, out var count);
        if (count == s.PartCount && c.IsTrigger == s.Trigger && SameParts(_scratchParts, s.Parts, count)) return;
        DestroyFixtures(c);
        BuildFixtures(c);
        ApplyMass(r);
    }

    private void BuildFixtures(Collider c)
    {
        var s = c.Slot!;
        var body = s.Record.Body;
        Bake(c, s.A, s.B, s.Parts, out s.PartCount);
        s.Trigger = c.IsTrigger;
        var density = c.IsTrigger ? 0f : 1f;
        for (var i = 0; i < s.PartCount; i++)
        {
            var part = s.Parts[i];
            part.Owner = c;
            Shape shape;
            switch (part.Kind)
            {
                case PartKind.Circle:
                    shape = new CircleShape(part.Radius, density) { Position = new AVec(part.Center.X, part.Center.Y) };
                    break;
                case PartKind.Segment:
                    var edge = new EdgeShape(new AVec(part.Verts[0].X, part.Verts[0].Y), new AVec(part.Verts[1].X, part.Verts[1].Y));
                    if (part.Count > 2)
                    {
                        // Neighbouring segments of the polyline, so boxes slide over the joints.
                        if (part.Verts[2] != part.Verts[0])
                        {
                            edge.HasVertex0 = true;
                            edge.Vertex0 = new AVec(part.Verts[2].X, part.Verts[2].Y);
                        }
                        if (part.Count > 3 && part.Verts[3] != part.Verts[1])
                        {
                            edge.HasVertex3 = true;
                            edge.Vertex3 = new AVec(part.Verts[3].X, part.Verts[3].Y);
                        }
                    }
                    shape = edge;
                    break;
                default:
                    var verts = new AVertices(part.Count);
                    for (var k = 0; k < part.Count; k++) verts.Add(new AVec(part.Verts[k].X, part.Verts[k].Y));
                    shape = new PolygonShape(verts, density);
                    if (part.Radius > 0) shape.Radius = part.Radius;
                    break;
            }
            var f = body.CreateFixture(shape);
            f.Tag = part;
            f.IsSensor = c.IsTrigger;
            f.Friction = c.Friction;
            f.Restitution = c.Bounciness;
            SetFilter(f, s.Layer);
            part.Fixture = f;
            if (c.IsTrigger) _triggerParts++;
            if (!s.Record.IsStatic) _movingParts++;
        }
    }

    private void DestroyFixtures(Collider c)
    {
        var s = c.Slot!;
        var body = s.Record.Body;
        for (var i = 0; i < s.PartCount; i++)
        {
            var part = s.Parts[i];
            if (part.Fixture is null) continue;
            body.Remove(part.Fixture);
            part.Fixture = null;
            if (s.Trigger) _triggerParts--;
            if (!s.Record.IsStatic) _movingParts--;
        }
        s.PartCount = 0;
    }

    private static void Refilter(Collider c)
    {
        var s = c.Slot!;
        s.Layer = c.Object.Layer;
        for (var i = 0; i < s.PartCount; i++)
            if (s.Parts[i].Fixture is { } f) SetFilter(f, s.Layer);
    }

    private static void SetFilter(Fixture f, int layer)
    {
        var category = (Category)(1 << layer);
        var mask = (Category)Layers.CollisionMask(layer);
        if (f.CollisionCategories != category) f.CollisionCategories = category;
        if (f.CollidesWith != mask) f.CollidesWith = mask;
    }

    // ---- shape baking --------------------------------------------------------------------------------

    /// <summary>The collider's pieces in its body's frame: local point p maps to a·p + b.</summary>
    private static void Bake(Collider c, Mat2 a, Vector2 b, List<ShapePart> parts, out int count)
    {
        count = 0;
        var o = c.Offset;
        switch (c)
        {
            case BoxCollider box:
                {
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
                        if (Vector2.DistanceSquared(p0, p1) < 1e-8f) continue;
                        var part = NextPart(parts, ref count, PartKind.Segment);
                        part.Verts[0] = p0;
                        part.Verts[1] = p1;
                        // Slots 2 and 3 carry the neighbours for smooth joints; they are not part of the shape.
                        part.Verts[2] = i > 0 ? a.Apply(pts[i - 1] + o) + b : p0;
                        part.Verts[3] = i + 2 < pts.Length ? a.Apply(pts[i + 2] + o) + b : p1;
                        part.Count = 4;
                    }
                    break;
                }
        }
    }

    private static ShapePart NextPart(List<ShapePart> parts, ref int count, PartKind kind)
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

    private static void AddBox(List<ShapePart> parts, ref int count, Mat2 a, Vector2 b, Vector2 o, Vector2 h, float radius)
    {
        var det = a.Determinant;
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
        part.Radius = MathF.Max(0, radius * a.MaxScale);
        part.Center = a.Apply(o) + b;
    }

    private static void AddCircle(List<ShapePart> parts, ref int count, Mat2 a, Vector2 b, Vector2 center, float radius)
    {
        var r = radius * a.MaxScale;
        if (r < 1e-5f) return;
        var part = NextPart(parts, ref count, PartKind.Circle);
        part.Center = a.Apply(center) + b;
        part.Radius = r;
        part.Count = 0;
    }

    private static bool SameParts(List<ShapePart> x, List<ShapePart> y, int count)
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
                for (var m = 0; m < q.Count && !found; m++) found = Vector2.DistanceSquared(p.Verts[k], q.Verts[m]) < 1e-10f;
                if (!found) return false;
            }
        }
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
            s = c.Slot;
        }
        if (s is not null && s.PartCount > 0) return BoundsOfParts(s.Parts, s.PartCount, PoseOf(s.Record.Body));
        // Not in the world (disabled): measure it where its transform puts it.
        Mat2.FromWorldMatrix(c.Object.Transform.LocalToWorld, out var pos, out var angle, out _, out var residual);
        Bake(c, residual, Vector2.Zero, _scratchParts, out var count);
        if (count == 0) return new Bounds(pos, Vector2.Zero);
        return BoundsOfParts(_scratchParts, count, new Pose2(MathF.Cos(angle), MathF.Sin(angle), pos));
    }

    private static Bounds BoundsOfParts(List<ShapePart> parts, int count, Pose2 pose) => BoundsOfParts(parts, 0, count, pose);

    private static Bounds BoundsOfParts(List<ShapePart> parts, int first, int count, Pose2 pose)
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

    private static Pose2 PoseOf(Body body)
    {
        body.GetTransform(out var xf);
        return new Pose2(xf.q.R, xf.q.i, new Vector2(xf.p.X, xf.p.Y));
    }

    // ---- teardown ------------------------------------------------------------------------------------

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        for (var i = 0; i < _records.Count; i++) _records[i].Tf.RemoveListener(_records[i]);
        for (var i = 0; i < _colliders.Count; i++)
        {
            var s = _colliders[i].Slot!;
            s.Tf.RemoveListener(s);
            _colliders[i].Slot = null;
        }
        for (var i = 0; i < _moving.Count; i++) _moving[i].Rb!.Record = null;
        _world.Clear();
        _colliders.Clear();
        _childColliders.Clear();
        _records.Clear();
        _moving.Clear();
        _dirtyShapes.Clear();
        ClearPairs();
    }
}
