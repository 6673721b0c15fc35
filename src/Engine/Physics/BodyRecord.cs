using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;

namespace BandanaTrail.Engine;

/// <summary>One body in the world: a rigid body's, or the static holder of a collider that has none above it.</summary>
internal sealed class BodyRecord : TransformListener
{
    public PhysicsWorld World = null!;
    public Body Body = null!;
    public RigidBody? Rb;
    public SceneObject Object = null!;
    public Transform Tf = null!;

    /// <summary>Transform version last synced; a different one means code moved the object.</summary>
    public int Version;

    // The object's pose as its transform gives it: angle of its up axis, and what remains (mirror, scale).
    public Vector2 TfPos;
    public float TfAngle;
    public Mat2 Residual = Mat2.Identity;

    // The body's pose after our last teleport or write-back.
    public Vector2 BodyPos;
    public float BodyAngle;

    public readonly List<Collider> Colliders = new();
    public int Depth;

    public Vector2 PreVelocity;
    public Vector2 FrozenPos;
    public BodyConstraints Constraints;
    public bool HasMove;
    public Vector2 MoveTarget;
    public Vector2 SavedVelocity;

    public bool IsStatic => Rb is null;

    /// <summary>Place in the world's list of records: the list keeps the order they were listed in.</summary>
    public long Seq;
    public bool Listed, Queued;

    internal override void TransformChanged() => World.RecordChanged(this);
}
