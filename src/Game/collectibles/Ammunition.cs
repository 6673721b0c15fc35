/// <summary>An arrow ammunition crate (a full quiver when the crates are already full).</summary>
public class Ammunition : PickupBase
{
    protected override void Reward(PlayerStatusController status) => status.PickupAmmo();
}
