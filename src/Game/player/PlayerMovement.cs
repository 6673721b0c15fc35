// Minimal stand-in until the player controller lands.
public class PlayerMovement : Component
{
    public static PlayerMovement? Instance;

    protected override void OnCreate() => Instance = this;

    public void PleyerSpawnToCheckpoint(Transform checkpoint) => Transform.Position = checkpoint.Position;
}
