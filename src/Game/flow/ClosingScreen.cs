using System.Globalization;

/// <summary>
/// The end of the game: the last map's end shows this instead of the map-end display. It tells what the
/// player achieved and leads back to the title (or the camp); the map end has already saved.
/// </summary>
public class ClosingScreen : Component
{
    public UiText? EPText;
    public UiText? CoinsText;
    public UiText? BandanasText;

    protected override void OnEnable()
    {
        var s = PlayerStatusController.Instance;
        if (s is null) return;
        if (EPText is not null) EPText.Text = s.playerEP.ToString(CultureInfo.InvariantCulture);
        if (CoinsText is not null) CoinsText.Text = s.playerCoins.ToString(CultureInfo.InvariantCulture);
        if (BandanasText is not null)
            BandanasText.Text = string.Format(CultureInfo.InvariantCulture, "{0} of {1}", s.playerCurrentLife, s.playerMaxLife);
    }

    public void BackToTitle() => LevelManager.Instance?.RuturnToMainMenue();

    public void ToCamp() => LevelManager.Instance?.RuturnToMenue();
}
