/// <summary>A zone that makes the map camera follow the zone itself while the player is inside, to show what lies ahead.</summary>
public class ChangeCameraOnTrigger : Component
{
    /// <summary>The camera to retarget; the map's camera when left empty.</summary>
    public FollowCamera? virtualCamera;

    [NotEditable] public Transform? originalFollowTarget;

    protected override void FirstFrame()
    {
        virtualCamera = CameraLookAt.MapCamera(virtualCamera);
        originalFollowTarget = virtualCamera?.Follow;
    }

    protected override void TriggerEnter(Collider other)
    {
        if (other.Object.CompareTag("Player")) virtualCamera?.SetTarget(Transform);
    }

    protected override void TriggerExit(Collider other)
    {
        if (other.Object.CompareTag("Player")) virtualCamera?.SetTarget(originalFollowTarget);
    }
}
