/// <summary>
/// A lock target that lowers a bridge. An arrow turns the target away, then the bridge's collider comes on and
/// the bridge turns to its final angle; a dagger stab from inside the target's trigger turns the bridge at once.
/// Either way the camera shows the bridge for three seconds between black bars.
/// </summary>
public class Portcullis : Component
{
    /// <summary>Camera for the look-at; the map's camera when left empty.</summary>
    public FollowCamera? virtualCamera;
    /// <summary>Leave the look-at out (a target without camera work).</summary>
    public bool noLookAt;
    public SceneObject? BlackbarsCanvas;
    public SceneObject? Blackbars;
    public float rotationSpeed = 90f;
    [MustBeSet] public SceneObject? bridgeObject;
    public float targetRotation = -90f;
    public float bridgeRotation = 0f;
    /// <summary>Plays when the bridge starts to turn.</summary>
    public AudioSource? BridgeSound;

    [NotEditable] public bool isRotating;
    [NotEditable] public bool targetRotatingFinish;
    [NotEditable] public bool isBridgRotating;
    [NotEditable] public Transform? originalFollowTarget;
    [NotEditable] public BoxCollider? boxColliderBridge;
    /// <summary>Set by an arrow hit; the arrow-target puzzle reads it.</summary>
    [NotEditable] public bool isTriggered;

    // Opened once: a stab held inside the trigger over several steps opens and looks only the first time.
    private bool opened;

    protected override void FirstFrame()
    {
        boxColliderBridge = bridgeObject?.GetComponent<BoxCollider>();
        if (!noLookAt) virtualCamera = CameraLookAt.MapCamera(virtualCamera);
        BlackbarsCanvas ??= PopupManager.Instance?.CanvesLoadScreen;
        Blackbars ??= PopupManager.Instance?.BlackBars;
        if (virtualCamera is not null) originalFollowTarget = virtualCamera.Follow;
    }

    protected override void ContactBegin(Contact contact)
    {
        if (opened || !contact.Object.CompareTag("Arrow")) return;
        opened = true;
        LockTarget.HitAndFade(this);
        isRotating = true;
        isTriggered = true;
        LookAtBridge();
    }

    protected override void TriggerStay(Collider other)
    {
        if (opened || !other.Object.CompareTag("Player") || PlayerMovement.Instance is not { DaggerHitt: true }) return;
        opened = true;
        LockTarget.HitAndFade(this);
        LookAtBridge();
        targetRotatingFinish = true;
        isBridgRotating = true;
        BridgeSound?.Play();
    }

    protected override void FrameUpdate()
    {
        if (isRotating && LockTarget.Turn(Transform, targetRotation, rotationSpeed))
        {
            if (boxColliderBridge is not null) boxColliderBridge.Enabled = true;
            isRotating = false;
            targetRotatingFinish = true;
            isBridgRotating = true;
            BridgeSound?.Play();
        }
        if (isBridgRotating && targetRotatingFinish && bridgeObject is not null
            && LockTarget.Turn(bridgeObject.Transform, bridgeRotation, rotationSpeed))
            isBridgRotating = false;
    }

    private void LookAtBridge()
    {
        if (virtualCamera is null || bridgeObject is null) return;
        CameraLookAt.ShowBars(BlackbarsCanvas, Blackbars);
        CameraLookAt.Aim(virtualCamera, bridgeObject.Transform);
        RunRoutine(LookBackPlayer());
    }

    public IEnumerator LookBackPlayer() => CameraLookAt.LookBackPlayer();
}
