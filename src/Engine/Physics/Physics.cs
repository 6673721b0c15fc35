using System.Numerics;

namespace BandanaTrail.Engine;

/// <summary>Queries on the active scene's physics world.</summary>
public static class Physics
{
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

    /// <summary>World gravity in units/s².</summary>
    public static Vector2 Gravity { get; set; } = new(0, -9.81f);
}
