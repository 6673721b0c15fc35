using System.Numerics;

namespace BandanaTrail.Engine;

/// <summary>Queries on the active scene's physics world.</summary>
public static class Physics
{
    /// <summary>Every layer except "IgnoreRaycast".</summary>
    public static readonly LayerMask DefaultRaycastLayers = new(~(1 << 2));

    /// <summary>Whether ray casts and overlap tests see trigger colliders.</summary>
    public static bool QueriesHitTriggers { get; set; }

    /// <summary>
    /// Whether a ray that starts inside a collider hits it (at distance 0, normal against the ray). Keep the
    /// caster's own layer out of the mask when the ray starts inside the caster.
    /// </summary>
    public static bool QueriesStartInColliders { get; set; } = true;

    /// <summary>Brings the active world up to date with transforms moved by code (queries do this themselves).</summary>
    public static void SyncTransforms() => Scene.Active?.Physics.SyncTransforms();

    /// <summary>The closest collider along the ray within length on the mask's layers (triggers excluded).</summary>
    public static RayHit RayCast(Vector2 origin, Vector2 direction, float length, LayerMask mask) =>
        Scene.Active?.Physics.RayCast(origin, direction, length, mask) ?? default;

    public static RayHit RayCast(Vector3 origin, Vector3 direction, float length, LayerMask mask) =>
        RayCast(new Vector2(origin.X, origin.Y), new Vector2(direction.X, direction.Y), length, mask);

    /// <summary>One collider overlapping the circle on the mask's layers, or null.</summary>
    public static Collider? OverlapCircle(Vector2 center, float radius, LayerMask mask) =>
        Scene.Active?.Physics.OverlapCircle(center, radius, mask);

    /// <summary>Every collider overlapping the circle; returns how many were added.</summary>
    public static int OverlapCircleAll(Vector2 center, float radius, LayerMask mask, List<Collider> results) =>
        Scene.Active?.Physics.OverlapCircleAll(center, radius, mask, results) ?? 0;

    /// <summary>The engine's gravity when no content names its own (declared first: it initialises Gravity).</summary>
    public static readonly Vector2 DefaultGravity = new(0, -9.81f);

    /// <summary>World gravity in units/s².</summary>
    public static Vector2 Gravity { get; set; } = DefaultGravity;
}
