/// <summary>
/// The player half of the carrying rule: a rider on top of a carrier has his parent object taken into the
/// carrier's hierarchy (world position kept, interpolation off) and given back to the scene root when he
/// leaves or the carrier goes away, so nothing he is switches off with it.
/// </summary>
public static class Carrying
{
    /// <summary>Steeper than this (the contact normal's downward share) is a touch at the side, not a rider on top.</summary>
    public const float OnTopNormal = 0.5f;

    /// <summary>Whether the player in this contact stands on the carrier (the normal points from him down into it).</summary>
    public static bool RidesOnTop(Contact contact) => contact.Normal.Y <= -OnTopNormal;

    /// <summary>Takes the rider's parent object under the carrier; returns it. The body is taken once and kept.</summary>
    public static SceneObject? Board(Transform carrier, SceneObject rider, ref RigidBody? riderBody)
    {
        riderBody ??= rider.GetComponent<RigidBody>();
        if (riderBody is not null) riderBody.Interpolate = false;
        var parent = rider.Transform.Parent;
        if (parent is null || parent == carrier) return parent?.Object;
        parent.SetParent(carrier, keepWorld: true);
        return parent.Object;
    }

    /// <summary>Gives the rider's parent back to the scene root where it stands and turns interpolation back on.</summary>
    public static void Release(SceneObject? riderParent, RigidBody? riderBody)
    {
        if (riderBody is { IsDestroyed: false }) riderBody.Interpolate = true;
        if (riderParent is { IsDestroyed: false } && riderParent.Transform.Parent is not null)
            riderParent.Transform.SetParent(null, keepWorld: true);
    }
}
