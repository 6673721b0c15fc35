using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace BandanaTrail.Engine;

/// <summary>A rigid body's settings (type, constraints, drag, mass, continuous) carried over to its library body.</summary>
public sealed partial class PhysicsWorld
{
    // ---- body settings -------------------------------------------------------------------------------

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
            GridFileBody(r);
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
}
