/// <summary>Switches parts of a map off while the target is far from them, and on again when it comes near.</summary>
public class AreaLoader : Component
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

    private void Refresh()
    {
        if (target is null || target.IsDestroyed) return;
        var t = target.Transform.Position;
        foreach (var area in Areas)
        {
            if (area is null || area.IsDestroyed) continue;
            var a = area.Transform.Position;
            area.SetActive(MathF.Abs(t.X - a.X) < LoadDistanceX && MathF.Abs(t.Y - a.Y) < LoadDistanceY);
        }
    }
}
