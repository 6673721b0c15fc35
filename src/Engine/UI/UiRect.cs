using System.Numerics;

namespace BandanaTrail.Engine.UI;

/// <summary>
/// A UI element's rectangle inside its parent's: anchors (0..1 of the parent), pivot (0..1 of itself), the
/// anchored position of the pivot from the anchor point, and the size. Units are canvas pixels, y up.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    /// <summary>Size beyond what the anchors span (equals the size when both anchors coincide).</summary>
    public Vector2 SizeDelta = new(100, 100);

    /// <summary>This rectangle as drawn, in canvas pixels (origin bottom-left of the canvas).</summary>
    public (Vector2 Min, Vector2 Size) CanvasRect => UI.UiLayout.CanvasRect(this);

    /// <summary>Width and height in the rectangle's own units (canvas pixels before any local scale).</summary>
    public Vector2 Size => UI.UiLayout.FrameOf(Object).Size;

    /// <summary>The rectangle relative to its pivot in its own units: bottom-left corner and size.</summary>
    public (Vector2 Min, Vector2 Size) LocalRect
    {
        get
        {
            var f = UI.UiLayout.FrameOf(Object);
            return (f.LocalMin, f.Size);
        }
    }

    /// <summary>Local point (relative to the pivot) under a screen position; false when it cannot be mapped.</summary>
    public bool ScreenPointToLocal(Vector2 screenPoint, Camera? eventCamera, out Vector2 local) =>
        UI.UiLayout.ScreenPointToLocal(this, screenPoint, eventCamera, out local);

    public bool ContainsScreenPoint(Vector2 screenPoint) => UI.UiLayout.Contains(this, screenPoint);
}
