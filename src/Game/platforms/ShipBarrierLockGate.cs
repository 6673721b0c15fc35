/// <summary>
/// The lock target of a ship barrier: an arrow, or a dagger or pickaxe strike, turns the target away; then the
/// barrier stops blocking and swings open. No camera work.
/// </summary>
public class ShipBarrierLockGate : Component
{
    public float rotationSpeed = 90f;
    [MustBeSet] public SceneObject? bridgeObject;
    public float targetRotation = -90f;
    public float bridgeRotation = 70f;

    [NotEditable] public bool isRotating;
    [NotEditable] public bool targetRotatingFinish;
    [NotEditable] public bool isBridgRotating;
    [NotEditable] public BoxCollider? boxColliderBridge;
    [NotEditable] public bool triggered;

    protected override void FirstFrame() => boxColliderBridge = bridgeObject?.GetComponent<BoxCollider>();

    protected override void ContactBegin(Contact contact) => TryHit(contact.Object);

    protected override void ContactStay(Contact contact) => TryHit(contact.Object);

    // The player's strikes reach it as a touch; a trigger on the target takes them too.
    protected override void TriggerStay(Collider other) => TryHit(other.Object);

    private void TryHit(SceneObject other)
    {
        if (triggered) return;
        var hit = other.CompareTag("Arrow")
                  || (other.CompareTag("Player") && PlayerMovement.Instance is { isAttackExecuting: true });
        if (!hit) return;
        triggered = true;
        LockTarget.HitAndFade(this);
        isRotating = true;
    }

    protected override void FrameUpdate()
    {
        if (isRotating && LockTarget.Turn(Transform, targetRotation, rotationSpeed))
        {
            if (boxColliderBridge is not null) boxColliderBridge.Enabled = false;
            isRotating = false;
            targetRotatingFinish = true;
            isBridgRotating = true;
        }
        if (isBridgRotating && targetRotatingFinish && bridgeObject is not null
            && LockTarget.Turn(bridgeObject.Transform, bridgeRotation, rotationSpeed))
            isBridgRotating = false;
    }
}
