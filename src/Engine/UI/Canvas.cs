using System.Numerics;

namespace BandanaTrail.Engine.UI;

/// <summary>Root of a screen-space UI: scales its reference resolution to the virtual screen.</summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceResolution = new(1920, 1080);
    /// <summary>Canvases with a higher order draw on top and get touches first.</summary>
    public int SortingOrder;
    /// <summary>
    /// Placed in the world (bars above enemies) instead of over the screen: the canvas's reference
    /// resolution is centred on its object and each canvas pixel is <see cref="WorldUnitsPerPixel"/> units.
    /// </summary>
    public bool WorldSpace;
    public float WorldUnitsPerPixel = 0.01f;
    /// <summary>
    /// Drawn beneath the world instead of over it (a sky): the camera's background colour, then this
    /// canvas, then every sprite. It never takes touches.
    /// </summary>
    public bool BehindWorld;

    protected override void OnEnable() => UI.UiLayout.Register(this);

    protected override void OnDisable() => UI.UiLayout.Unregister(this);
}
