using System.Globalization;

/// <summary>Fills the game-over and map-end displays with the player's figures and frees the buttons the player can afford.</summary>
public class Plundered : Component
{
    public const string GameOverDisplayName = "NoMoreBandanasDisplay";

    public UiText? RequirementsDisplayText;
    public UiText? coinDisplayText;
    public UiText? epDisplayText;
    /// <summary>
    /// On the map-end display: the total EP, which is what the requirement is held against (this map's EP
    /// beside it would otherwise read as the one compared).
    /// </summary>
    public UiText? totalEpDisplayText;
    public UiButton? ButtonNextMap;
    public UiButton? ButtonFillAllAndContinue;
    public UiButton? ButtonLastChackpoint;

    protected override void OnEnable()
    {
        var status = PlayerStatusController.Instance;
        if (status is null) return;
        if (Object.Name == GameOverDisplayName)
        {
            SetText(coinDisplayText, status.playerCoins);
            SetText(epDisplayText, status.playerEP);
            if (status.playerCoins >= LevelManager.PaidRespawnCost && ButtonLastChackpoint is not null)
                ButtonLastChackpoint.Interactable = true;
        }
        else
        {
            SetText(coinDisplayText, status.playerLevelCoins);
            SetText(epDisplayText, status.playerLevelEP);
            SetText(totalEpDisplayText, status.playerEP);
        }
        if (RequirementsDisplayText is null && ButtonNextMap is null && ButtonFillAllAndContinue is null) return;
        var requirement = LevelManager.Instance?.NextMapXP_Requirement ?? int.MaxValue;
        if (LevelManager.Instance is not null) SetText(RequirementsDisplayText, requirement);
        if (status.playerEP >= requirement)
        {
            if (ButtonNextMap is not null) ButtonNextMap.Interactable = true;
            if (ButtonFillAllAndContinue is not null) ButtonFillAllAndContinue.Interactable = true;
        }
    }

    private static void SetText(UiText? label, int value)
    {
        if (label is not null) label.Text = value.ToString(CultureInfo.InvariantCulture);
    }
}
