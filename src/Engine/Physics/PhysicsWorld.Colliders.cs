using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AVertices = nkast.Aether.Physics2D.Common.Vertices;

namespace BandanaTrail.Engine;

/// <summary>Colliders joining and leaving bodies, and the library fixtures built from their baked shapes.</summary>
public sealed partial class PhysicsWorld
{
    // ---- colliders -----------------------------------------------------------------------------------

    internal void AddCollider(Collider c)
    {
        if (_disposed || c.Slot is not null) return;
        // A collider switched on again takes its old bookkeeping, as a new one would be made (fresh id, last in the lists).
        var s = c.Parked is { } parked && parked.World == this && parked.Tf == c.Object.Transform ? parked : null;
        c.Parked = null;
        if (s is null)
        {
            s = new ColliderSlot { World = this, Tf = c.Object.Transform, Collider = c };
        }
        else
        {
            s.ChildIndex = -1;
            s.ListenStamp = -1;
        }
        s.Id = ++_nextId;
        s.Index = _colliders.Count;
        s.Tf.AddListener(s);
        c.Slot = s;
        _colliders.Add(c);
        var holder = s.Holder;
        s.Holder = null;
        AttachTo(c, FindBodyRecord(c) ?? CreateHolder(c, holder));
    }

    internal void RemoveCollider(Collider c)
    {
        var s = c.Slot;
        if (s is null) return;
        EndPairsOf(c);
        var park = false;
        if (!_disposed)
        {
            // Switched off, not gone: its fixtures leave the world but are kept for switching it on again.
            park = !_world.IsLocked && !c.IsDestroyed;
            Detach(c, park);
            var last = _colliders[^1];
            _colliders[s.Index] = last;
            last.Slot!.Index = s.Index;
            _colliders.RemoveAt(_colliders.Count - 1);
        }
        s.Tf.RemoveListener(s);
        c.Slot = null;
        c.Parked = park ? s : null;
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

    private void Detach(Collider c, bool park = false)
    {
        var s = c.Slot!;
        var r = s.Record;
        if (park) ParkFixtures(c);
        else DestroyFixtures(c);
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
            Unlist(r);
            r.Tf.RemoveListener(r);
            // Its own holder goes with it, to be added to the world again as a new one would be.
            if (park && r.Object == c.Object && r.Colliders.Count == 0) s.Holder = r;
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
        ShapeBaker.Bake(c, a, b, _scratchParts, out var count);
        if (count == s.PartCount && c.IsTrigger == s.Trigger && ShapeBaker.SameParts(_scratchParts, s.Parts, count)) return;
        DestroyFixtures(c);
        BuildFixtures(c);
        ApplyMass(r);
    }

    private void BuildFixtures(Collider c)
    {
        var s = c.Slot!;
        var body = s.Record.Body;
        if (s.ParkedCount > 0 && TakeParked(c, body)) return;
        ShapeBaker.Bake(c, s.A, s.B, s.Parts, out s.PartCount);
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
            SetUp(c, s, f);
            part.Fixture = f;
            GridFile(part);
        }
    }

    /// <summary>What a new fixture gets after it joined its body; a parked one gets the same on joining again.</summary>
    private void SetUp(Collider c, ColliderSlot s, Fixture f)
    {
        f.IsSensor = c.IsTrigger;
        f.Friction = c.Friction;
        f.Restitution = c.Bounciness;
        SetFilter(f, s.Layer);
        if (c.IsTrigger) _triggerParts++;
        if (!s.Record.IsStatic) _movingParts++;
    }

    /// <summary>Switched off: the fixtures leave their body (and the world) but stay with the slot.</summary>
    private void ParkFixtures(Collider c)
    {
        var s = c.Slot!;
        var body = s.Record.Body;
        for (var i = 0; i < s.PartCount; i++)
        {
            var f = s.Parts[i].Fixture;
            if (f is null) continue;
            GridDrop(s.Parts[i]);
            body.Remove(f);
            if (s.Trigger) _triggerParts--;
            if (!s.Record.IsStatic) _movingParts--;
        }
        s.ParkedCount = s.PartCount;
        s.PartCount = 0;
    }

    /// <summary>
    /// Switched on again: the parked fixtures join the body, in their order, when the collider bakes to exactly the
    /// same pieces (a fixture made anew from them would be the same); otherwise they are dropped and made anew.
    /// </summary>
    private bool TakeParked(Collider c, Body body)
    {
        var s = c.Slot!;
        var count = s.ParkedCount;
        s.ParkedCount = 0;
        ShapeBaker.Bake(c, s.A, s.B, _scratchParts, out var baked);
        if (baked != count || c.IsTrigger != s.Trigger || !ShapeBaker.IdenticalParts(_scratchParts, s.Parts, count))
        {
            for (var i = 0; i < count; i++) s.Parts[i].Fixture = null;
            return false;
        }
        for (var i = 0; i < count; i++)
        {
            var part = s.Parts[i];
            var f = part.Fixture;
            if (f is null)
            {
                // Nothing to take back (it had none); build as usual.
                for (var k = 0; k < count; k++) s.Parts[k].Fixture = null;
                return false;
            }
        }
        s.PartCount = count;
        for (var i = 0; i < count; i++)
        {
            var f = s.Parts[i].Fixture!;
            // As a new fixture joins: not a sensor yet (the library wakes the body when that is set).
            f.IsSensor = false;
            body.Add(f);
            SetUp(c, s, f);
            GridFile(s.Parts[i]);
        }
        return true;
    }

    private void DestroyFixtures(Collider c)
    {
        var s = c.Slot!;
        var body = s.Record.Body;
        for (var i = 0; i < s.PartCount; i++)
        {
            var part = s.Parts[i];
            if (part.Fixture is null) continue;
            GridDrop(part);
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
}
