/// <summary>
/// An avalanche sliding down the slope behind the player: it speeds up while he is far ahead, starts again from
/// where it stood when he last reached a checkpoint, and stops for good at the object named "AvalancheEnd".
/// A deadly obstacle on the same object does the killing.
/// </summary>
public class AvalancheMovement : Component
{
    public const string EndName = "AvalancheEnd";

    public Transform? spieler;
    public float lawinenNeigung;
    public float lawineGeschwindigkeit = 4f;
    public float maximalerAbstand = 15f;
    public float minimalerAbstand = 10f;

    [NotEditable] public float aktuelleGeschwindigkeit;
    [NotEditable] public bool end;
    [NotEditable] public Transform? CurrentCheckpoint;
    [NotEditable] public Vector3 CurrentPos;

    // An ended avalanche lingers while its cloud settles.
    private const float EndRemoveDelay = 5f;

    private ParticleEmitter? particles;

    protected override void FirstFrame()
    {
        aktuelleGeschwindigkeit = lawineGeschwindigkeit;
        particles = GetComponent<ParticleEmitter>();
        spieler ??= Object.Scene?.FindWithTag("Player")?.Transform;
    }

    /// <summary>One unit of travel along the slope, in world space: forward and down by the slope's angle.</summary>
    private Vector3 SlopeStep() =>
        Transform.TransformDirection(new Vector3(1f, -MathF.Tan(lawinenNeigung * MathF.PI / 180f), 0f));

    protected override void FrameUpdate()
    {
        if (end) return;

        var checkpoint = LevelManager.Instance?.CurrentCheckpoint;
        if (checkpoint != CurrentCheckpoint)
        {
            CurrentCheckpoint = checkpoint;
            CurrentPos = RestartPoint(Transform.Position, checkpoint);
        }

        if (PlayerStatusController.Instance?.playerDeath ?? false)
        {
            Transform.Position = CurrentPos;
            return;
        }
        // After a respawn (and at the map's start) the player stands behind the black screen with his controls
        // locked: the avalanche waits for him instead of rolling over him.
        if (Joystick.Instance?.ControllerKeyLock ?? false) return;
        if (spieler is null) return;

        var d = spieler.Position.X - Transform.Position.X;
        var v = aktuelleGeschwindigkeit;
        var dt = Clock.FrameTime;
        Transform.Translate(new Vector3(v * dt, -MathF.Tan(lawinenNeigung * MathF.PI / 180f) * v * dt, 0f), Space.Self);

        if (d >= maximalerAbstand) aktuelleGeschwindigkeit = MathF.Abs(d) - maximalerAbstand + lawineGeschwindigkeit;
        if (d <= minimalerAbstand) aktuelleGeschwindigkeit = lawineGeschwindigkeit;
    }

    /// <summary>
    /// Where to start again after a death: where it stands now, but never closer to the checkpoint than its
    /// minimal distance, or the respawned player would be caught at once.
    /// </summary>
    public Vector3 RestartPoint(Vector3 at, Transform? checkpoint)
    {
        if (checkpoint is null) return at;
        var step = SlopeStep();
        if (step.X <= 0f) return at;
        var shortBy = minimalerAbstand - (checkpoint.Position.X - at.X);
        return shortBy > 0f ? at - step * (shortBy / step.X) : at;
    }

    protected override void TriggerEnter(Collider other)
    {
        if (end || other.Object.Name != EndName) return;
        end = true;
        particles?.Stop();
        Destroy(Object, EndRemoveDelay);
    }
}
