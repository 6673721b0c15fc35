/// <summary>
/// The water-pillar lever: a pickaxe pull raises one of three water pillars, drawn at random and never the one
/// raised last, and the lever rests while that pillar runs.
/// </summary>
public class WaterColumnPuzzle : Component
{
    public const string PillarState = "WaterPillarPuzzle";
    // How long a pillar runs (its animation is over within it).
    public const float PillarSeconds = 5.5f;

    public SceneObject? WaterPillar1, WaterPillar2, WaterPillar3;
    public AudioSource? PullSound;

    [NotEditable] public bool Triggered;
    /// <summary>Index (0..2) of the pillar raised last.</summary>
    [NotEditable] public int remainingRewards;

    protected override void TriggerEnter(Collider other)
    {
        if (other.Object.CompareTag("Player") && PlayerMovement.Instance is { } m) m.openTreasureChest = true;
    }

    protected override void TriggerExit(Collider other)
    {
        if (other.Object.CompareTag("Player") && PlayerMovement.Instance is { } m) m.openTreasureChest = false;
    }

    protected override void TriggerStay(Collider other)
    {
        if (Triggered || !other.Object.CompareTag("Player") || PlayerMovement.Instance is not { PickaxeHitt: true }) return;
        Triggered = true;
        int r;
        do r = Rng.Range(0, 3);
        while (r == remainingRewards);
        remainingRewards = r;
        var pillar = r switch { 0 => WaterPillar1, 1 => WaterPillar2, _ => WaterPillar3 };
        pillar?.GetComponent<AnimationPlayer>()?.Play(PillarState, 0, 0f);
        PullSound?.Play();
        RunRoutine(HittingFinish());
    }

    public IEnumerator HittingFinish()
    {
        yield return WaitSeconds.For(PillarSeconds);
        Triggered = false;
    }
}
