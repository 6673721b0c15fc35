using System.Globalization;

/// <summary>
/// A sturdy barrier: two strikes break it, or a single pickaxe strike. One strike counts once however long its
/// hit window touches the barrier; after the first it shows how many remain.
/// </summary>
public class RobustBarrierObject : BarrierObject
{
    private const int StrikesNeeded = 2;

    [NotEditable] public int daggerHitsCount;
    [NotEditable] public bool hitedStarted;

    public RobustBarrierObject() : base(10) { }

    protected override void FrameUpdate()
    {
        if (hitedStarted && PlayerMovement.Instance is not { isAttackExecuting: true }) hitedStarted = false;
    }

    protected override void ContactStay(Contact contact)
    {
        if (!hitedStarted && StrikeLands(contact)) HandleHit();
    }

    public void HandleHit()
    {
        hitedStarted = true;
        daggerHitsCount++;
        PlaySound();
        if (daggerHitsCount > 1 || (PlayerMovement.Instance?.PickaxeHitt ?? false)) Break();
        else ShowText((StrikesNeeded - daggerHitsCount).ToString(CultureInfo.InvariantCulture) + "/" + StrikesNeeded);
    }
}
