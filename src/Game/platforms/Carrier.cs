/// <summary>
/// The carrying rule on anything that moves by itself (a water pillar's column driven by its animation, an
/// animated lift): whoever stands on top moves with it, by the same rule as the moving platforms.
/// </summary>
public class Carrier : Component
{
    [NotEditable] public PlatformRiders riders = null!;

    protected override void OnCreate() => riders = new PlatformRiders(this);

    protected override void LateFrameUpdate() => riders.ReleaseLeftEnemies();

    protected override void ContactBegin(Contact contact) => riders.Touch(contact);

    protected override void ContactStay(Contact contact) => riders.Touch(contact);

    protected override void ContactEnd(Contact contact) => riders.Leave(contact);

    protected override void OnSubtreeLeaving() => riders.ReleaseAll();
}
