/// <summary>
/// The one distance test of the map's culling: an object is within reach of a target exactly when it is
/// strictly closer than the reach along x and along y. The area loader and the large-object
/// deactivator both switch their objects by it.
/// </summary>
public static class LoadReach
{
    public static bool IsWithin(Vector3 target, Vector3 obj, float reachX, float reachY) =>
        MathF.Abs(target.Y - obj.Y) < reachY && MathF.Abs(target.X - obj.X) < reachX;

    /// <summary>Switches every listed object on within reach of the target and off beyond it (missing ones are skipped).</summary>
    public static void Apply(SceneObject? target, SceneObject?[] objects, float reachX, float reachY)
    {
        if (target is null || target.IsDestroyed) return;
        var t = target.Transform.Position;
        foreach (var o in objects)
        {
            if (o is null || o.IsDestroyed) continue;
            o.SetActive(IsWithin(t, o.Transform.Position, reachX, reachY));
        }
    }
}
