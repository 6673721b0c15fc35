// Stand-in until the screen transitions land: the cinematic bars lock the controls while they are up.
public class BlackBars : Component
{
    public static BlackBars? Instance;

    protected override void OnCreate() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnEnable() => Joystick.Instance?.LockJoystick(true);

    public void HidBars()
    {
        Object.SetActive(false);
        if (BlackScreen.Instance_Blackscreen is not { IsActiveAndEnabled: true }) Joystick.Instance?.LockJoystick(false);
    }
}
