/// <summary>Moves the respawn point here when the player walks through; the last one touched wins.</summary>
public class Checkpoints : Component
{
    protected override void TriggerEnter(Collider other)
    {
        if (!other.Object.CompareTag("Player")) return;
        if (LevelManager.Instance is { } lm) lm.CurrentCheckpoint = Transform;
    }
}
