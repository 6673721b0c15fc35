/*
 * Each time the display is enabled it reads the live coin count and compares it with
 * `LevelManager.RefillThreshold`; without a player status everything keeps its scene state.
 */
using System.Globalization;

/// <summary>The fill-all confirmation: shows the coins and frees the button when the refill is affordable.</summary>
public class FillAndContinue : Component
{
    public static readonly Color PriceRed = new(0.9f, 0.15f, 0.1f, 1f);
    public static readonly Color PriceGreen = new(0.2f, 0.8f, 0.25f, 1f);

    public UiText? playerCoinText;
    public UiText? costCoinText;
    public UiButton? LoadButton;

    protected override void OnEnable()
    {
        var status = PlayerStatusController.Instance;
        if (status is null) return;
        if (playerCoinText is not null) playerCoinText.Text = status.playerCoins.ToString(CultureInfo.InvariantCulture);
        // The limit itself counts: 120 coins free the button and turn the cost green, 119 do not.
        var affordable = status.playerCoins >= LevelManager.RefillThreshold;
        if (LoadButton is not null) LoadButton.Interactable = affordable;
        if (costCoinText is not null) costCoinText.Color = affordable ? PriceGreen : PriceRed;
    }
}
