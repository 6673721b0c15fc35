/// <summary>One arrow for the quiver.</summary>
public class ArrowRewards : PickupBase
{
    protected override void Reward(PlayerStatusController status) => status.PickupSingleArrow();
}
