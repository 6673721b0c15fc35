using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;

namespace BandanaTrail.Engine;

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

    /// <summary>While parked: how many of <see cref="Parts"/> keep a fixture out of the world.</summary>
    public int ParkedCount;
    public int Version;
    public Mat2 A;
    public Vector2 B;
    public readonly List<Pair> Pairs = new(4);
    public bool Trigger;
    public int Layer;

    // Which callbacks the collider's object and its body's object take, valid while ListenStamp matches.
    public CallbackSet Listens, OwnListens, BodyListens;
    public int ListenStamp = -1;

    /// <summary>While parked: the static holder it had of its own (out of the world), to take again.</summary>
    public BodyRecord? Holder;

    public Collider Collider = null!;
    public bool Queued;

    internal override void TransformChanged() => World.SlotChanged(this);
}
