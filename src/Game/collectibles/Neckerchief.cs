/// <summary>A bandana: one extra life while below the maximum.</summary>
public class Neckerchief : PickupBase
{
    protected override void Reward(PlayerStatusController status) => status.PickUpLife();
}
