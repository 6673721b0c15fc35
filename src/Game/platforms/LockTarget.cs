/// <summary>
/// What lock targets, wrong targets and bridges share: the turning rule (towards a z-angle at a fixed speed) and
/// hit-and-fade (a hit target loses its box collider and fades to half alpha).
/// </summary>
public static class LockTarget
{
    // Closer than this (degrees) the turn counts as done.
    public const float ArrivedDegrees = 0.01f;
    public const float FadedAlpha = 0.5f;

    /// <summary>Turns the local rotation towards z-angle <paramref name="z"/> by this frame's share; true once there.</summary>
    public static bool Turn(Transform t, float z, float degreesPerSecond)
    {
        var target = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * MathF.PI / 180f);
        var now = MathUtil.RotateTowards(t.LocalRotation, target, degreesPerSecond * Clock.FrameTime);
        t.LocalRotation = now;
        return now == target || MathUtil.Angle(now, target) < ArrivedDegrees;
    }

    /// <summary>The target's own box collider goes (so it is hit once) and it fades to half alpha.</summary>
    public static void HitAndFade(Component target)
    {
        var box = target.GetComponent<BoxCollider>();
        if (box is not null) Component.Destroy(box);
        SetAlpha(target.Object, FadedAlpha);
    }

    /// <summary>Sets the alpha of the first sprite renderer on the object or below it, keeping its colour.</summary>
    public static void SetAlpha(SceneObject o, float alpha)
    {
        var r = o.GetComponentInChildren<SpriteRenderer>(includeInactive: true);
        if (r is not null) r.Color = r.Color with { A = alpha };
    }
}
