/// <summary>Lets a cutscene timeline point the map camera at a spot for a while (a look ahead), then back.</summary>
public class CutsceneCamera : Component
{
    // What the camera looks at; a timeline may move it while the camera is there.
    public Transform? lookTarget;
    // The map's camera; found in the scene when left empty.
    public FollowCamera? cameraRig;

    [Bindable]
    public void LookAhead(float seconds)
    {
        cameraRig ??= Scene.Active?.FindComponents<FollowCamera>().FirstOrDefault();
        if (cameraRig is null || lookTarget is null || lookTarget.Object.IsDestroyed) return;
        cameraRig.LookAt(lookTarget, seconds);
    }
}
