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
}
