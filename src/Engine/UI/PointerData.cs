using System.Numerics;

namespace BandanaTrail.Engine.UI;

/// <summary>A pointer event as UI handlers see it.</summary>
public sealed class PointerData
{
    public int PointerId { get; init; }
    public Vector2 Position { get; init; }
    /// <summary>The camera the press was made through (null for screen-space canvases).</summary>
    public Camera? PressCamera { get; init; }
}
