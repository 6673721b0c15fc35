using System.Numerics;

namespace BandanaTrail.Engine.UI;

/// <summary>A text label drawn with the shipped font.</summary>
public sealed class UiText : Component
{
    public string Text = "";
    public float FontSize = 36f;
    public Color Color = Color.White;
    /// <summary>The face colour of the font material, multiplied with Color (pulses set it); an alpha above 1 glows.</summary>
    public Color FaceColor = Color.White;
    public TextAlign Align = TextAlign.Center;
    public bool Bold;
    public Color OutlineColor = new(0, 0, 0, 0.6f);
    public float OutlineWidth = 2f;
    public bool AcceptsTouches;
}
