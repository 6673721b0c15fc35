/*
 * Each frame, blends a light's intensity and colour by the slider's position and keeps a
 * percentage label in step; without a slider nothing happens, while the light and the label are
 * each optional.
 */
namespace BandanaTrail.Desktop.Showcase;

/// <summary>A slider that turns the global light from night to day and says how bright it is.</summary>
public sealed class ShowcaseDaylight : Component
{
    public UiSlider? Slider;
    public Light2D? Sun;
    public UiText? Label;
    public float NightIntensity = 0.12f;
    public float DayIntensity = 1f;
    public Color NightColor = new(0.45f, 0.55f, 1f);
    public Color DayColor = new(1f, 0.96f, 0.9f);

    /// <summary>
    /// Position last written to the label; starting at -1 makes even a slider at 0 write its text
    /// on the first frame.
    /// </summary>
    private float _shown = -1;

    protected override void FrameUpdate()
    {
        if (Slider is null) return;
        var t = Slider.NormalizedValue;
        if (Sun is not null)
        {
            // With the default intensities, t = 0.5 gives 0.12 + 0.88 * 0.5 = 0.56.
            Sun.Intensity = NightIntensity + (DayIntensity - NightIntensity) * t;
            Sun.Color = Color.Lerp(NightColor, DayColor, t);
        }
        if (Label is not null && MathF.Abs(t - _shown) > 0.001f)
        {
            _shown = t;
            Label.Text = $"Daylight {MathF.Round(t * 100f):0} %";
        }
    }
}
