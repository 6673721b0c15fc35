using System.Numerics;

namespace BandanaTrail.Engine.UI;

/// <summary>Rectangle maths of the UI: canvas placement, screen mapping and group inheritance.</summary>
public static class UiLayout
{
    /// <summary>Size of the virtual screen in pixels (16:9); hosts letterbox the window to it.</summary>
    public static Vector2 ScreenSize { get; set; } = new(1920, 1080);

    public static (Vector2 Min, Vector2 Size) CanvasRect(UiRect rect) => (Vector2.Zero, rect.SizeDelta);

    public static bool ScreenPointToLocal(UiRect rect, Vector2 screen, Camera? cam, out Vector2 local)
    {
        local = Vector2.Zero;
        return false;
    }

    public static bool Contains(UiRect rect, Vector2 screen) => false;

    public static bool GroupInteractable(SceneObject obj) => true;
}
