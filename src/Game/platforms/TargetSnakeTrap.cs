/// <summary>A wrong arrow target: a hit turns it away, fades it and releases a snake at its spawn point.</summary>
public class TargetSnakeTrap : Component
{
    public float rotationSpeed = 90f;
    [MustBeSet] public ObjectTemplate? snakeTemplate;
    [MustBeSet] public SceneObject? snakeSpownTarget;
    public float targetRotation = -90f;

    [NotEditable] public bool isRotating;

    protected override void ContactBegin(Contact contact)
    {
        if (!contact.Object.CompareTag("Arrow")) return;
        isRotating = true;
        LockTarget.HitAndFade(this);
        if (snakeTemplate is null || snakeSpownTarget is null) return;
        var at = snakeSpownTarget.Transform.Position;
        Instantiate(snakeTemplate, new Vector3(at.X, at.Y, 0f), Quaternion.Identity);
    }

    protected override void FrameUpdate()
    {
        if (isRotating && LockTarget.Turn(Transform, targetRotation, rotationSpeed)) isRotating = false;
    }
}
