namespace BandanaTrail.Engine.Rendering;

/// <summary>A 2D light: a global light sets the ambient level; point lights add a soft glow.</summary>
public sealed class Light2D : Component
{
    public LightType LightType = LightType.Point;
    public Color Color = Color.White;
    public float Intensity = 1f;
    /// <summary>Outer radius in world units (point lights).</summary>
    public float Radius = 5f;
    /// <summary>Inner radius where the light is at full strength.</summary>
    public float InnerRadius = 0.5f;
    /// <summary>0 soft .. 1 hard edge.</summary>
    public float Falloff = 0.5f;
}
