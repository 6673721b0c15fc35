// Stand-in until the display switcher lands: switches on the covering screens it is given.
public class PopupManager : Component
{
    public static PopupManager? Instance;

    public SceneObject? BlackBarsObject;
    public SceneObject? BlackScreenObject;

    protected override void OnCreate() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void LoadingScreenFunction(bool blackbars, bool blackscreen, bool loadingscreen)
    {
        if (blackbars) BlackBarsObject?.SetActive(true);
        if (blackscreen) BlackScreenObject?.SetActive(true);
    }

    public void PauseDisplay(bool display)
    {
        Clock.TimeScale = display ? 0f : 1f;
        Joystick.Instance?.LockJoystick(display);
    }
}
