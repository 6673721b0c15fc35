/// <summary>A water object that jumps to the player's height while he is in its trigger and back to its place when he leaves.</summary>
public class WaterScript : Component
{
    [NotEditable] public Vector3 startPosition;

    protected override void FirstFrame() => startPosition = Transform.Position;

    protected override void TriggerEnter(Collider other)
    {
        if (!other.Object.CompareTag("Player")) return;
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, other.Object.Transform.Position.Y, p.Z);
    }

    protected override void TriggerExit(Collider other)
    {
        if (other.Object.CompareTag("Player")) Transform.Position = startPosition;
    }
}
