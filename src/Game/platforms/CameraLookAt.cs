/// <summary>
/// The look-at of lock targets and plates: the cinematic bars come up, the map camera shows an object for three
/// seconds, then follows what it followed before and the bars go (which gives the controls back).
/// </summary>
public static class CameraLookAt
{
    public const float LookSeconds = 3f;

    /// <summary>The map's camera rig when a component's field was left empty: the one on the "MainCamera" object.</summary>
    public static FollowCamera? MapCamera(FollowCamera? set)
    {
        if (set is not null) return set;
        return Scene.Active?.FindComponents<FollowCamera>().FirstOrDefault(c => c.Object.CompareTag("MainCamera"))
               ?? Scene.Active?.FindComponents<FollowCamera>().FirstOrDefault();
    }

    /// <summary>Switches the bars' canvas and the bars on (the bars lock the controls).</summary>
    public static void ShowBars(SceneObject? canvas, SceneObject? bars)
    {
        canvas?.SetActive(true);
        bars?.SetActive(true);
    }

    /// <summary>Aims the camera at <paramref name="target"/>; the rig goes back by itself after <see cref="LookSeconds"/>.</summary>
    public static void Aim(FollowCamera camera, Transform target) => camera.LookAt(target, LookSeconds);

    /// <summary>The back half of a look-at: after the look the bars go, and with them the control lock.</summary>
    public static IEnumerator LookBackPlayer()
    {
        yield return WaitSeconds.For(LookSeconds);
        HideBars();
    }

    /// <summary>Takes the bars down now (a look-at that will not happen must still give the controls back).</summary>
    public static void HideBars() => BlackBars.Instance?.HidBars();
}
