/// <summary>Tilts the listed parts of a slope level so the ground under the player becomes a slide.</summary>
public class SlopeMap : Component
{
    public static SlopeMap? Instance;

    public bool isSlopeMap;
    public SceneObject?[] slopeGameobjekts = Array.Empty<SceneObject?>();
    public SceneObject?[] revertSlopeGameobjekts = Array.Empty<SceneObject?>();
    public int angle = -30;

    protected override void OnCreate() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void FirstFrame() => ApplyTilt();

    /// <summary>Sets the rotations from the current values; the level editor calls it after every edit.</summary>
    public void ApplyTilt()
    {
        var tilt = isSlopeMap ? MathUtil.Euler(0f, 0f, angle) : Quaternion.Identity;
        foreach (var o in slopeGameobjekts)
            if (o is not null && !o.IsDestroyed) o.Transform.Rotation = tilt;
        foreach (var o in revertSlopeGameobjekts)
            if (o is not null && !o.IsDestroyed) o.Transform.Rotation = Quaternion.Identity;
    }
}
