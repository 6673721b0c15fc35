using System.Collections;

/// <summary>
/// A holder: a dagger strike of the player inside its trigger drops the object it holds (a body that hangs
/// kinematic until then); four seconds later the object is back in place and the holder ready again.
/// </summary>
public class FallingObjectsTrigger : Component
{
    public Transform? fallingObjekt;

    [NotEditable] public Vector3 startPosObjekt;
    [NotEditable] public SpriteRenderer? spriteRenderer;

    private const float ReturnDelay = 4f;
    private const float FadedAlpha = 0.5f;

    private BoxCollider? boxCollider;

    protected override void FirstFrame()
    {
        if (fallingObjekt is not null) startPosObjekt = fallingObjekt.Position;
        spriteRenderer = GetComponentInChildren<SpriteRenderer>();
        boxCollider = GetComponent<BoxCollider>();
    }

    // A dead zone destroys what falls into it: a lost object has nothing to drop or put back.
    private RigidBody? HeldBody =>
        fallingObjekt is { Object.IsDestroyed: false } o && o.Object.GetComponent<RigidBody>() is { IsDestroyed: false } rb ? rb : null;

    protected override void TriggerStay(Collider other)
    {
        if (!other.Object.CompareTag("Player")) return;
        if (PlayerStatusController.Instance?.playerDeath ?? false) return;
        if (PlayerMovement.Instance is not { DaggerHitt: true }) return;
        if (HeldBody is not { } body) return;
        if (boxCollider is not null) boxCollider.Enabled = false;
        SetAlpha(FadedAlpha);
        body.IsKinematic = false;
        RunRoutine(FallAfterDelay());
    }

    public IEnumerator FallAfterDelay()
    {
        yield return WaitSeconds.For(ReturnDelay);
        if (HeldBody is { } body)
        {
            fallingObjekt!.Position = startPosObjekt;
            body.IsKinematic = true;
            // A kinematic body keeps whatever speed it had: put back means at rest.
            body.Velocity = Vector2.Zero;
            body.AngularVelocity = 0f;
        }
        SetAlpha(1f);
        if (boxCollider is not null) boxCollider.Enabled = true;
    }

    private void SetAlpha(float a)
    {
        if (spriteRenderer is null) return;
        spriteRenderer.Color = spriteRenderer.Color with { A = a };
    }
}
