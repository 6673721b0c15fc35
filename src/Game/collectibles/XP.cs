/// <summary>Experience points, announced in the reward popup.</summary>
public class XP : PickupBase
{
    public int xpRewordCount = 20;

    protected override void Reward(PlayerStatusController status)
    {
        status.EPReward(xpRewordCount);
        PopupManager.Instance?.DisplayReward("XP", xpRewordCount.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
