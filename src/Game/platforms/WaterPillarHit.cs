/// <summary>The water-pillar switch: a dagger or pickaxe strike raises its pillar; it takes no strike while the pillar runs.</summary>
public class WaterPillarHit : Component
{
    public SceneObject? WaterPillar;
    public AudioSource? HitSound;

    [NotEditable] public BoxCollider? box;
    [NotEditable] public bool Triggered;

    protected override void FirstFrame() => box = GetComponent<BoxCollider>();

    protected override void ContactStay(Contact contact)
    {
        if (Triggered || !contact.Object.CompareTag("Player") || PlayerMovement.Instance is not { isAttackExecuting: true }) return;
        Triggered = true;
        if (box is not null) box.Enabled = false;
        WaterPillar?.GetComponent<AnimationPlayer>()?.Play(WaterColumnPuzzle.PillarState, 0, 0f);
        HitSound?.Play();
        RunRoutine(HittingFinish());
    }

    public IEnumerator HittingFinish()
    {
        yield return WaitSeconds.For(WaterColumnPuzzle.PillarSeconds);
        Triggered = false;
        if (box is not null) box.Enabled = true;
    }
}
