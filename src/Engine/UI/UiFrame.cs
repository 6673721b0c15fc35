using System.Numerics;

namespace BandanaTrail.Engine.UI;

/// <summary>
/// Placement of a UI object: its own rectangle relative to its pivot, and the map from those local units to
/// canvas pixels (canvas = Translation + Scale * local, component-wise).
/// </summary>
public readonly struct UiFrame
{
    public UiFrame(Vector2 localMin, Vector2 size, Vector2 translation, Vector2 scale)
    {
        LocalMin = localMin;
        Size = size;
        Translation = translation;
        Scale = scale;
    }

    /// <summary>Bottom-left corner relative to the pivot, in the object's own (unscaled) units.</summary>
    public Vector2 LocalMin { get; }

    /// <summary>Width and height in the object's own units.</summary>
    public Vector2 Size { get; }

    /// <summary>Where the pivot lies, in canvas pixels.</summary>
    public Vector2 Translation { get; }

    /// <summary>Canvas pixels per local unit (the product of the local scales above).</summary>
    public Vector2 Scale { get; }

    public Vector2 ToCanvas(Vector2 local) => Translation + Scale * local;

    /// <summary>The drawn rectangle in canvas pixels (origin bottom-left, y up), never of negative size.</summary>
    public (Vector2 Min, Vector2 Size) CanvasRect
    {
        get
        {
            var a = ToCanvas(LocalMin);
            var b = ToCanvas(LocalMin + Size);
            var min = Vector2.Min(a, b);
            return (min, Vector2.Max(a, b) - min);
        }
    }

    public bool ContainsCanvasPoint(Vector2 p)
    {
        var (min, size) = CanvasRect;
        return p.X >= min.X && p.Y >= min.Y && p.X <= min.X + size.X && p.Y <= min.Y + size.Y;
    }
}
