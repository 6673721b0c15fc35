using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;

namespace BandanaTrail.Engine;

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
