using BandanaTrail.Engine.Rendering;

/// <summary>Switches parts of a map off while the target is far from them, and on again when it comes near.</summary>
public class AreaLoader : Component, IDrawsOutline
{
    public SceneObject? target;
    public SceneObject?[] Areas = Array.Empty<SceneObject?>();
    // Outline size for the level editor only.
    public float GizWLenght;
    public float GizWHeight;
    public float LoadDistanceX = 37f;
    public float LoadDistanceY = 18f;

    protected override void FirstFrame() => Refresh();

    protected override void FrameUpdate() => Refresh();

    private void Refresh() => LoadReach.Apply(target, Areas, LoadDistanceX, LoadDistanceY);

    // Designers see each area's outline and the reach around its point while outlines are on.
    public void DrawOutline(OutlineCanvas canvas)
    {
        foreach (var area in Areas)
        {
            if (area is null || area.IsDestroyed) continue;
            var p = area.Transform.Position;
            var at = new Vector2(p.X, p.Y);
            if (GizWLenght > 0f && GizWHeight > 0f) canvas.Box(at, new Vector2(GizWLenght, GizWHeight), Matrix4x4.Identity, OutlineColor);
            canvas.Box(at, new Vector2(2f * LoadDistanceX, 2f * LoadDistanceY), Matrix4x4.Identity, ReachColor);
        }
    }

    private static readonly Color OutlineColor = new(0.3f, 0.7f, 1f, 0.9f);
    private static readonly Color ReachColor = new(0.3f, 0.7f, 1f, 0.4f);
}
