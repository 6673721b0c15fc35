using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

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
    private int _layerChangesSeen = -1;
    private long _recordSeq;

    // Bodies and child colliders whose transforms changed since the last sync (their listeners queue them).
    private readonly List<BodyRecord> _changedRecords = new();
    private readonly List<ColliderSlot> _changedChildren = new();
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
        _gridTrigger = GridTriggerCallback;
        _gridPoint = GridPointCallback;
        _rayCallback = RayCastCallback;
        _pointQuery = PointQueryCallback;
        _overlapQuery = OverlapQueryCallback;
    }

    public Scene Scene { get; }

    // ---- settings ------------------------------------------------------------------------------------

    /// <summary>Gravity in units/s² for this world's bodies; a content scene starts with its project's.</summary>
    public Vector2 Gravity { get; set; } = Physics.NewWorldGravity;

    /// <summary>Whether ray casts and overlap tests see trigger colliders.</summary>
    public bool QueriesHitTriggers { get; set; } = Physics.NewWorldQueriesHitTriggers;

    /// <summary>
    /// Whether a ray that starts inside a collider hits it (at distance 0, normal against the ray). Keep the
    /// caster's own layer out of the mask when the ray starts inside the caster.
    /// </summary>
    public bool QueriesStartInColliders { get; set; } = Physics.NewWorldQueriesStartInColliders;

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
        if (_layerChangesSeen != SceneObject.LayerChanges)
        {
            _layerChangesSeen = SceneObject.LayerChanges;
            for (var i = 0; i < _colliders.Count; i++)
            {
                var c = _colliders[i];
                if (c.Object.Layer != c.Slot!.Layer) Refilter(c);
            }
        }
        SyncTransforms();

        var g = Gravity;
        _world.Gravity = new AVec(g.X, g.Y);
        for (var i = 0; i < _moving.Count; i++) PrepareBody(_moving[i], g, dt);

        _world.Step(dt);

        for (var i = 0; i < _moving.Count; i++) FinishBody(_moving[i]);
        // The step moved the bodies' proxies: our index follows (static ones are filed when code moves them).
        for (var i = 0; i < _moving.Count; i++) GridFileBody(_moving[i]);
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
        _cells.Clear();
        _everywhere.Clear();
        _changedRecords.Clear();
        _changedChildren.Clear();
        ClearPairs();
    }
}
