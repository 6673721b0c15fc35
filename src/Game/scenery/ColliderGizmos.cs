using BandanaTrail.Engine.Rendering;

/// <summary>
/// Shows designers the object's box collider in a colour of their choosing, as a wire box or filled,
/// while outlines are on (F3). It has no effect on the running game.
/// </summary>
public class ColliderGizmos : Component, IDrawsOutline
{
    public Color color = new(1f, 0f, 0f, 1f);
    public bool fillGizmo;

    public void DrawOutline(OutlineCanvas canvas)
    {
        var box = GetComponent<BoxCollider>();
        if (box is null) return;
        canvas.Box(box.Offset, box.Size, Transform.LocalToWorld, color, fillGizmo);
    }
}
