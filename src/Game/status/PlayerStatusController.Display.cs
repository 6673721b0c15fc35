// The in-map status display: energy bar and percentage, bandana and crate icon rows, arrow counter,
// coin and EP counters, and the short face-colour pulses of counters that gain something.
public partial class PlayerStatusController
{
    public static readonly Color HalfEnergyColor = new(0.5f, 0.25f, 0f, 1f);
    public static readonly Color NoEnergyColor = new(0.5f, 0f, 0f, 1f);
    public static readonly Color GreyedIconColor = new(0f, 0f, 0f, 0.5f);

    public SceneObject? damageRedCorner;
    public UiText? textPlayerHealth;
    public UiImage[] lifeImages = Array.Empty<UiImage>();
    public UiImage? energyPercentageDisplay;
    public UiImage? energyPercentageDisplayColor;
    [NotEditable] public Color originalEnergyBarColor;
    public UiText? coinDisplayText;
    public UiText? epDisplayText;
    public UiImage[] ammunitionImages = Array.Empty<UiImage>();
    public UiImage? arrowImg;
    public UiImage? arrowHitImg;
    public UiText? ammoText;
    /// <summary>Face-colour alpha at the start of a counter pulse.</summary>
    public float targetIntensity;
    /// <summary>Fade duration of a counter pulse, seconds.</summary>
    public float changeSpeed = 0.5f;

    // A label's face colour lives on the label itself; these name the labels whose face colour pulses.
    [NotEditable] public UiText? healthTextMaterial;
    [NotEditable] public UiText? coinTextMaterial;
    [NotEditable] public UiText? epTextMaterial;
    [NotEditable] public UiText? arrowTextMaterial;
    [NotEditable] public Color originalHealthTextColor;
    [NotEditable] public Color originalCoinColor;
    [NotEditable] public Color originalEPColor;
    [NotEditable] public Color originalArrowColor;

    /// <summary>Every part of the status display shows the current values again (after they were set from outside).</summary>
    public void RefreshDisplay()
    {
        UpdateLifeCountImg(0);
        UpdateAmmoCrateImg(0);
        UpdateEnergieBar();
        UpdateArrowCounter();
        SetText(coinDisplayText, playerLevelCoins.ToString());
        SetText(epDisplayText, playerLevelEP.ToString());
        ShowCrossbowAvailable(playerArrowCount > 0 || playerArrowAmmoCrate > 0);
    }

    private void SetUpDisplay()
    {
        UpdateLifeCountImg(0);
        UpdateAmmoCrateImg(0);
        SetText(textPlayerHealth, $"{playerHealth} %");
        if (energyPercentageDisplayColor is not null) originalEnergyBarColor = energyPercentageDisplayColor.Color;
        UpdateEnergieBar();
        UpdateArrowCounter();
        (arrowTextMaterial, originalArrowColor) = Remember(ammoText);
        (coinTextMaterial, originalCoinColor) = Remember(coinDisplayText);
        (epTextMaterial, originalEPColor) = Remember(epDisplayText);
        (healthTextMaterial, originalHealthTextColor) = Remember(textPlayerHealth);
    }

    private static (UiText?, Color) Remember(UiText? label) => (label, label?.FaceColor ?? Color.White);

    // ---- energy ----------------------------------------------------------------------------------

    public void UpdateEnergieBar()
    {
        var f = playerMaxHealth > 0 ? (float)playerHealth / playerMaxHealth : 0f;
        if (energyPercentageDisplay is not null) energyPercentageDisplay.FillAmount = f;
        SetText(textPlayerHealth, $"{MathUtil.RoundToInt(f * 100f)} %");
        if (energyPercentageDisplayColor is not null) energyPercentageDisplayColor.Color = EnergyBarColor(f, originalEnergyBarColor);
    }

    /// <summary>Full energy shows the scene's colour, half a brown orange, none a dark red.</summary>
    public static Color EnergyBarColor(float f, Color full) =>
        f >= 0.5f ? Color.Lerp(HalfEnergyColor, full, (f - 0.5f) * 2f) : Color.Lerp(NoEnergyColor, HalfEnergyColor, f * 2f);

    // ---- icon rows -------------------------------------------------------------------------------

    public void UpdateLifeCountImg(int plusorminus) => UpdateIconRow(lifeImages, playerCurrentLife, plusorminus);

    public void UpdateAmmoCrateImg(int plusorminus) => UpdateIconRow(ammunitionImages, playerArrowAmmoCrate, plusorminus);

    /// <summary>Icons up to the count show white, the rest grey; a gained or lost icon bursts white or red.</summary>
    private static void UpdateIconRow(UiImage[] icons, int count, int plusorminus)
    {
        for (var i = 0; i < icons.Length; i++)
            if (icons[i] is not null) icons[i].Color = i < count ? Color.White : GreyedIconColor;
        if (plusorminus == 0) return;
        var marked = plusorminus > 0 ? count - 1 : count;
        if (marked < 0 || marked >= icons.Length || icons[marked] is null) return;
        var burst = icons[marked].GetComponent<ParticleEmitter>();
        if (burst is null) return;
        burst.StartColor = plusorminus > 0 ? Color.White : Color.Red;
        burst.Play();
    }

    // ---- arrows ----------------------------------------------------------------------------------

    private void UpdateArrowCounter() => SetText(ammoText, $"{playerArrowCount} | {playerMaxArrows}");

    /// <summary>The arrow icon and the crossbow button show whether a shot is possible.</summary>
    private void ShowCrossbowAvailable(bool available)
    {
        if (arrowImg is not null) arrowImg.Color = available ? Color.White : GreyedIconColor;
        if (arrowHitImg is not null)
        {
            arrowHitImg.AcceptsTouches = available;
            arrowHitImg.Color = arrowHitImg.Color.WithAlpha(available ? 1f : 0.5f);
        }
    }

    private static void SetText(UiText? label, string text)
    {
        if (label is not null) label.Text = text;
    }

    // ---- counter pulses --------------------------------------------------------------------------

    public IEnumerator ChangeIntensityHealth() => ChangeIntensity(healthTextMaterial, originalHealthTextColor);

    public IEnumerator ChangeIntensityEP() => ChangeIntensity(epTextMaterial, originalEPColor);

    public IEnumerator ChangeIntensityCoin() => ChangeIntensity(coinTextMaterial, originalCoinColor);

    public IEnumerator ChangeIntensityArrow() => ChangeIntensity(arrowTextMaterial, originalArrowColor);

    private IEnumerator ChangeIntensity(UiText? label, Color original)
    {
        var start = original.WithAlpha(targetIntensity);
        if (label is not null) label.FaceColor = start;
        yield return WaitSeconds.For(0.2f);
        var elapsed = 0f;
        while (elapsed < changeSpeed)
        {
            if (label is not null) label.FaceColor = Color.Lerp(start, original, elapsed / changeSpeed);
            elapsed += Clock.FrameTime;
            yield return null;
        }
        if (label is not null) label.FaceColor = original;
    }
}
