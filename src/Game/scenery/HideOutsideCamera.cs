/// <summary>
/// Hides its sprite while it lies outside the main camera's view, each time it is asked to (a timeline
/// or trigger event calls <see cref="CheckFildOfView"/>); it does nothing on its own.
/// </summary>
public class HideOutsideCamera : Component
{
    public static HideOutsideCamera? Instance;

    [NotEditable] public SpriteRenderer? spriteRenderer;

    protected override void OnCreate() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void FirstFrame() => spriteRenderer = GetComponent<SpriteRenderer>();

    /// <summary>Shows the sprite exactly when it lies in the main camera's view.</summary>
    [Bindable]
    public void CheckFildOfView()
    {
        spriteRenderer ??= GetComponent<SpriteRenderer>();
        if (spriteRenderer is not null) spriteRenderer.Enabled = !IsOutsideCameraView();
    }

    /// <summary>True when the sprite's bounds miss the main camera's view; false without a sprite or a camera.</summary>
    public bool IsOutsideCameraView()
    {
        var r = spriteRenderer ?? GetComponent<SpriteRenderer>();
        if (r is null) return false;
        var cam = Camera.Main;
        return cam is not null && !cam.IsVisible(r.Bounds);
    }
}
