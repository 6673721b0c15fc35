using System.Numerics;

namespace BandanaTrail.Engine;

/// <summary>
/// Queries on the active scene's physics world, and its settings: each world keeps its own, starting from the
/// last ones set here (or the engine's, in a new run).
/// </summary>
public static class Physics
{
    /// <summary>Every layer except "IgnoreRaycast".</summary>
    public static readonly LayerMask DefaultRaycastLayers = new(~(1 << 2));

    // What a world starts with; set through the properties below, which change the active world's as well.
    internal static bool NewWorldQueriesHitTriggers;
    internal static bool NewWorldQueriesStartInColliders = true;

    /// <summary>
    /// Whether the active world's ray casts and overlap tests see trigger colliders (<see cref="PhysicsWorld.QueriesHitTriggers"/>);
    /// setting it also sets it for worlds made later.
    /// </summary>
    public static bool QueriesHitTriggers
    {
        get => Scene.Active?.Physics.QueriesHitTriggers ?? NewWorldQueriesHitTriggers;
        set
        {
            NewWorldQueriesHitTriggers = value;
            if (Scene.Active is { } s) s.Physics.QueriesHitTriggers = value;
        }
    }

    /// <summary>
    /// Whether the active world's rays hit a collider they start in (<see cref="PhysicsWorld.QueriesStartInColliders"/>);
    /// setting it also sets it for worlds made later.
    /// </summary>
    public static bool QueriesStartInColliders
    {
        get => Scene.Active?.Physics.QueriesStartInColliders ?? NewWorldQueriesStartInColliders;
        set
        {
            NewWorldQueriesStartInColliders = value;
            if (Scene.Active is { } s) s.Physics.QueriesStartInColliders = value;
        }
    }

    /// <summary>Brings the active world up to date with transforms moved by code (queries do this themselves).</summary>
    public static void SyncTransforms() => Scene.Active?.Physics.SyncTransforms();

    /// <summary>The closest collider along the ray within length on the mask's layers (triggers excluded).</summary>
    public static RayHit RayCast(Vector2 origin, Vector2 direction, float length, LayerMask mask) =>
        Scene.Active?.Physics.RayCast(origin, direction, length, mask) ?? default;

    public static RayHit RayCast(Vector3 origin, Vector3 direction, float length, LayerMask mask) =>
        RayCast(new Vector2(origin.X, origin.Y), new Vector2(direction.X, direction.Y), length, mask);

    /// <summary>One collider overlapping the circle on the mask's layers, or null.</summary>
    /// <summary>
    /// Whether any collider of the mask may lie in the box (its broad-phase box meets it). False: every ray cast
    /// and overlap test inside the box misses, so they can be skipped; true: cast them.
    /// </summary>
    public static bool AnyInBox(Vector2 min, Vector2 max, LayerMask mask) => Scene.Active?.Physics.AnyInBox(min, max, mask) ?? false;

    public static Collider? OverlapCircle(Vector2 center, float radius, LayerMask mask) =>
        Scene.Active?.Physics.OverlapCircle(center, radius, mask);

    /// <summary>Every collider overlapping the circle; returns how many were added.</summary>
    public static int OverlapCircleAll(Vector2 center, float radius, LayerMask mask, List<Collider> results) =>
        Scene.Active?.Physics.OverlapCircleAll(center, radius, mask, results) ?? 0;

    /// <summary>The gravity of a world whose scene names none (content scenes take their project's).</summary>
    public static readonly Vector2 DefaultGravity = new(0, -9.81f);

    internal static Vector2 NewWorldGravity = DefaultGravity;

    /// <summary>
    /// The active world's gravity in units/s² (<see cref="PhysicsWorld.Gravity"/>); setting it also sets it for
    /// worlds made later (a content scene sets its project's this way).
    /// </summary>
    public static Vector2 Gravity
    {
        get => Scene.Active?.Physics.Gravity ?? NewWorldGravity;
        set
        {
            NewWorldGravity = value;
            if (Scene.Active is { } s) s.Physics.Gravity = value;
        }
    }

    /// <summary>A new run: worlds made from now on start from the engine's own settings.</summary>
    internal static void ResetNewWorldSettings()
    {
        NewWorldGravity = DefaultGravity;
        NewWorldQueriesHitTriggers = false;
        NewWorldQueriesStartInColliders = true;
    }
}
