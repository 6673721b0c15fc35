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

    internal override void TransformChanged() => World.TransformsMoved = true;
}

/// <summary>What the world keeps for a collider that takes part in it.</summary>
internal sealed class ColliderSlot : TransformListener
{
    public PhysicsWorld World = null!;
    public int Id;
    public int Index;
    public BodyRecord Record = null!;
    public Transform Tf = null!;

    /// <summary>Index in the world's list of colliders that sit below their body's object (-1: on it).</summary>
    public int ChildIndex = -1;
    public readonly List<ShapePart> Parts = new();
    public int PartCount;
    public int Version;
    public Mat2 A;
    public Vector2 B;
    public readonly List<Pair> Pairs = new();
    public bool Trigger;
    public int Layer;

    // Which callbacks the collider's object and its body's object take, valid while ListenStamp matches.
    public CallbackSet Listens;
    public int ListenStamp = -1;

    internal override void TransformChanged() => World.TransformsMoved = true;
}

/// <summary>Two colliders that touch (or overlap, for triggers), tracked across steps for enter/stay/exit.</summary>
internal sealed class Pair
{
    public Collider A = null!, B = null!;
    public SceneObject? BodyObjA, BodyObjB;
    public bool Trigger, Begun, Ended, Delivered;

    /// <summary>Trigger pairs: the step that last saw the overlap.</summary>
    public int Seen;

    /// <summary>Solid pairs: how many of the library's contacts between the two touch now, and one of them.</summary>
    public int Touching;
    public nkast.Aether.Physics2D.Dynamics.Contacts.Contact? Rep;
    public int Pending;
    public Vector2 Point, NormalA, RelVelA;
    public readonly Contact ForA = new(null!, null!, default, default, default);
    public readonly Contact ForB = new(null!, null!, default, default, default);
}

internal enum PhysicsEventKind : byte { Enter, Stay, Exit }

internal readonly struct PhysicsEvent
{
    public readonly Pair Pair;
    public readonly PhysicsEventKind Kind;

    public PhysicsEvent(Pair pair, PhysicsEventKind kind)
    {
        Pair = pair;
        Kind = kind;
    }
}
