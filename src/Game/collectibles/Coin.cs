/// <summary>One coin. Coins thrown out of chests carry a rigid body, fly and land before they are picked up.</summary>
public class Coin : PickupBase
{
    [NotEditable] public CircleCollider? circleCollider;
    [NotEditable] public CapsuleCollider? capsuleCollider;
    public AudioSource? Coinsound;

    protected override void LookUpComponents()
    {
        base.LookUpComponents();
        circleCollider = GetComponent<CircleCollider>();
        capsuleCollider = GetComponent<CapsuleCollider>();
        Coinsound ??= GetComponent<AudioSource>();
    }

    protected override void Collect()
    {
        MarkCollected();
        var body = GetComponent<RigidBody>();
        Coinsound?.Play();
        // A coin has no box to switch off: its body and shapes go, so nothing can touch it twice.
        Destroy(body);
        Destroy(capsuleCollider);
        Destroy(circleCollider);
        if (capsuleCollider is not null) capsuleCollider.Enabled = false;
        if (circleCollider is not null) circleCollider.Enabled = false;
        FreezeAnimation();
        PayOut();
        StartFade();
    }

    protected override void Reward(PlayerStatusController status) => status.PickupSingleCoin();
}
