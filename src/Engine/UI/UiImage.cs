using System.Numerics;

namespace BandanaTrail.Engine.UI;

/// <summary>A UI picture with colour, optional fill, and whether it catches touches.</summary>
public sealed class UiImage : Component
{
    public Sprite? Sprite;
    public Color Color = Color.White;
    public bool AcceptsTouches = true;
    /// <summary>Draw only a part of the image (bars, cooldowns).</summary>
    public bool Filled;
    public FillMethod FillMethod = FillMethod.Horizontal;
    /// <summary>0 = from left/bottom, 1 = from right/top.</summary>
    public int FillOrigin;
    public float FillAmount
    {
        get => _fill;
        set => _fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }
    private float _fill = 1f;
    /// <summary>Keep the sprite's aspect inside the rectangle.</summary>
    public bool PreserveAspect;
    /// <summary>
    /// The part of the picture drawn, as (x, y, width, height) in texture units, y up; outside 0..1 the
    /// picture repeats, so moving x scrolls a sky.
    /// </summary>
    public Vector4 UvRect = new(0, 0, 1, 1);
}
