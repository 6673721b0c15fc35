/// <summary>A brittle barrier: the first dagger or pickaxe strike breaks it.</summary>
public class FragileBarrierObject : BarrierObject
{
    public FragileBarrierObject() : base(5) { }

    protected override void ContactStay(Contact contact)
    {
        if (StrikeLands(contact)) HandleHit();
    }

    public void HandleHit() => Break(soundAfterPopup: true);
}
