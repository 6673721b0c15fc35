/*
 * Rebuilds a scene's debug outlines from nothing on each Collect call. Collect walks the active
 * objects and their enabled components, sends colliders to Shape and lets outline drawers write to
 * the same canvas. Shape turns each known collider type into world-space canvas calls and draws
 * nothing for other types.
 */
using System.Numerics;
using BandanaTrail.Engine.Core;

namespace BandanaTrail.Engine.Rendering;

/// <summary>
/// Gathers the designers' outlines of a scene: every active collider (solid ones green, triggers yellow)
/// and whatever the components that draw outlines add (paths, zones, reaches).
/// </summary>
public static class Outlines
{
    public static readonly Color Solid = new(0.2f, 1f, 0.3f, 0.9f);
    public static readonly Color Trigger = new(1f, 0.85f, 0.1f, 0.9f);

    public static void Collect(Scene scene, OutlineCanvas into)
    {
        into.Clear();
        var objects = scene.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            var comps = o.Components;
            for (var k = 0; k < comps.Count; k++)
            {
                var c = comps[k];
                if (!c.IsActiveAndEnabled) continue;
                // Two separate tests, since one component can be both a collider and an outline
                // drawer.
                if (c is Collider col) Shape(col, into);
                if (c is IDrawsOutline d) d.DrawOutline(into);
            }
        }
    }

    /// <summary>One collider's shape in the world, as the physics sees it.</summary>
    public static void Shape(Collider c, OutlineCanvas into)
    {
        var color = c.IsTrigger ? Trigger : Solid;
        var m = c.Transform.LocalToWorld;
        switch (c)
        {
            case BoxCollider b:
                into.Box(b.Offset, b.Size, m, color);
                break;
            case CircleCollider circle:
                // The centre goes through the full matrix, but the radius takes one scale, so the
                // circle stays round under uneven scaling.
                into.Circle(OutlineCanvas.Apply(m, circle.Offset), circle.Radius * MaxScale(c.Transform), color);
                break;
            case CapsuleCollider cap:
            {
                // A box between the two end circles, each as wide as the capsule.
                var vertical = cap.Direction == CapsuleDirection.Vertical;
                var r = (vertical ? cap.Size.X : cap.Size.Y) * 0.5f;
                // Length of the straight middle without the two round ends, clamped at 0 when the
                // capsule is no longer than wide. A vertical size of (1, 3) gives r = 0.5 and run
                // = 2, so the end circles sit 1 above and below the offset.
                var run = MathF.Max(0f, (vertical ? cap.Size.Y : cap.Size.X) - 2f * r);
                var axis = vertical ? new Vector2(0, run * 0.5f) : new Vector2(run * 0.5f, 0);
                into.Box(cap.Offset, vertical ? new Vector2(2f * r, run) : new Vector2(run, 2f * r), m, color);
                var scale = MaxScale(c.Transform);
                into.Circle(OutlineCanvas.Apply(m, cap.Offset + axis), r * scale, color);
                into.Circle(OutlineCanvas.Apply(m, cap.Offset - axis), r * scale, color);
                break;
            }
            case EdgeCollider e:
            {
                var pts = e.Points;
                // Starts at 1 to join each point to the one before; the chain stays open, and
                // fewer than two points draw nothing.
                for (var i = 1; i < pts.Length; i++)
                    into.Line(OutlineCanvas.Apply(m, pts[i - 1] + e.Offset), OutlineCanvas.Apply(m, pts[i] + e.Offset), color);
                break;
            }
        }
    }

    /// <summary>
    /// The larger absolute axis scale, so mirroring cannot make a radius negative: (2, -3) gives 3.
    /// </summary>
    private static float MaxScale(Transform t)
    {
        var s = t.LossyScale;
        return MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
    }
}
