/// <summary>
/// A plate that sinks under the player, switches its object on and shows it with the camera for three seconds.
/// A switch plate rises again <see cref="deactivationDelay"/> seconds after the player stepped off and switches
/// its object off.
/// </summary>
public class PressurePlate : Component
{
    // Closer than this (units) the plate is where it is going.
    private const float ArrivedDistance = 0.01f;
    // Seconds a rider needs to land on the plate again after it stopped sinking under him.
    private const float SettleSeconds = 0.3f;

    /// <summary>Camera for the look-at; the map's camera when left empty.</summary>
    public FollowCamera? virtualCamera;
    /// <summary>The bars' canvas and the bars; the map's when left empty.</summary>
    public SceneObject? BlackbarsCanvas;
    public SceneObject? Blackbars;
    public Vector3 pressedPositionOffset = new(0f, -0.2f, 0f);
    public float pressSpeed = 2f;
    [MustBeSet] public SceneObject? objectToActivate;
    public float deactivationDelay = 5f;
    public bool isSwitch;
    public AudioSource? PressSound;

    /// <summary>True from the start of the press until the plate is fully up again.</summary>
    [NotEditable] public bool isPressed;
    [NotEditable] public Transform? originalFollowTarget;
    [NotEditable] public Vector3 originalPosition;

    private Routine? release;
    // The player touches the plate now; a sinking plate drops away from his feet for a step or two, which is no step-off.
    private bool touching;
    private bool sinking;

    protected override void FirstFrame()
    {
        originalPosition = Transform.Position;
        virtualCamera = CameraLookAt.MapCamera(virtualCamera);
        BlackbarsCanvas ??= PopupManager.Instance?.CanvesLoadScreen;
        Blackbars ??= PopupManager.Instance?.BlackBars;
        originalFollowTarget = virtualCamera?.Follow;
    }

    private static bool PlayerDead => PlayerStatusController.Instance is { playerDeath: true };

    protected override void ContactBegin(Contact contact)
    {
        if (contact.Object.CompareTag("Player")) touching = true;
        if (!contact.Object.CompareTag("Player") || PlayerDead || isPressed) return;
        CameraLookAt.ShowBars(BlackbarsCanvas, Blackbars);
        RunRoutine(PressPlate());
    }

    public IEnumerator PressPlate()
    {
        isPressed = true;
        sinking = true;
        PressSound?.Play();
        var down = originalPosition + pressedPositionOffset;
        while (Vector3.Distance(Transform.Position, down) > ArrivedDistance)
        {
            Transform.Position = MathUtil.MoveTowards(Transform.Position, down, pressSpeed * Clock.FrameTime);
            yield return null;
        }
        sinking = false;
        if (isSwitch) RunRoutine(CheckSteppedOff());
        if (objectToActivate is null) yield break;
        objectToActivate.SetActive(true);
        if (!PlayerDead && virtualCamera is not null)
        {
            CameraLookAt.Aim(virtualCamera, objectToActivate.Transform);
            RunRoutine(LookBackPlayer());
        }
        // A death while the plate sank cancels the look-at; its bars must still go and free the controls.
        else CameraLookAt.HideBars();
    }

    // Once the player's feet have caught up with the plate: if he stepped off while it sank, the wait starts now.
    private IEnumerator CheckSteppedOff()
    {
        yield return WaitSeconds.For(SettleSeconds);
        if (!touching && release is null && isPressed) Release();
    }

    protected override void ContactEnd(Contact contact)
    {
        if (!contact.Object.CompareTag("Player")) return;
        touching = false;
        if (!isPressed || !isSwitch || sinking) return;
        Release();
    }

    // One release at a time: stepping off again starts the wait afresh.
    private void Release()
    {
        StopRoutine(release);
        release = StartRoutine(ReleasePlate());
    }

    public IEnumerator ReleasePlate()
    {
        yield return WaitSeconds.For(deactivationDelay);
        while (Vector3.Distance(Transform.Position, originalPosition) > ArrivedDistance)
        {
            Transform.Position = MathUtil.MoveTowards(Transform.Position, originalPosition, pressSpeed * Clock.FrameTime);
            yield return null;
        }
        Transform.Position = originalPosition;
        isPressed = false;
        objectToActivate?.SetActive(false);
        release = null;
    }

    public IEnumerator LookBackPlayer() => CameraLookAt.LookBackPlayer();
}
