using System.Numerics;

namespace BandanaTrail.Engine.UI;

/// <summary>What the canvas groups above an object leave it: alpha, whether it is usable, whether it catches touches.</summary>
public readonly record struct GroupState(float Alpha, bool Interactable, bool BlocksTouches)
{
    internal GroupState Apply(CanvasGroup g)
    {
        var a = Math.Clamp(float.IsNaN(g.Alpha) ? 0f : g.Alpha, 0f, 1f);
        return g.IgnoreParentGroups
            ? new GroupState(a, g.Interactable, g.BlocksTouches)
            : new GroupState(Alpha * a, Interactable && g.Interactable, BlocksTouches && g.BlocksTouches);
    }
}
