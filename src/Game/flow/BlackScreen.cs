// Stand-in until the screen transitions land: covers the map for a moment in real time, then frees the controls.
public class BlackScreen : Component
{
    public static BlackScreen? Instance_Blackscreen;

    public float FadeoutStart = 1.5f;

    protected override void OnCreate() => Instance_Blackscreen = this;

    protected override void OnDestroy()
    {
        if (Instance_Blackscreen == this) Instance_Blackscreen = null;
    }

    protected override void OnEnable()
    {
        Joystick.Instance?.LockJoystick(true);
        StartRoutine(FadeOutTime());
    }

    public IEnumerator FadeOutTime()
    {
        yield return new WaitRealSeconds(FadeoutStart);
        Object.SetActive(false);
        if (BlackBars.Instance is not { IsActiveAndEnabled: true }) Joystick.Instance?.LockJoystick(false);
    }
}
