/// <summary>An opaque black image that covers the map at its start and at each respawn, holds, and fades out in real time.</summary>
public class BlackScreen : Component
{
    public SceneObject? LadeScreenCanvas;
    public float FadeoutStart = 1.5f;
    public float FadeoutSpeed = 0.5f;
    public bool TimeOut;

    public static BlackScreen? Instance_Blackscreen;

    private UiImage? image;

    /// <summary>The black screen is up (holding or fading).</summary>
    public static bool IsRunning => Instance_Blackscreen is { IsDestroyed: false } b && b.IsActiveAndEnabled && b.Object.Scene == Scene.Active;

    protected override void OnCreate()
    {
        Instance_Blackscreen = this;
        image = GetComponent<UiImage>();
    }

    protected override void OnDestroy()
    {
        if (Instance_Blackscreen == this) Instance_Blackscreen = null;
    }

    protected override void OnEnable()
    {
        LadeScreenCanvas?.SetActive(true);
        RunRoutine(FadeOutTime());
    }

    protected override void OnDisable() => TimeOut = false;

    public IEnumerator FadeOutTime()
    {
        LevelManager.Instance?.HideDisplayElements(true);
        Joystick.Instance?.LockJoystick(true);
        yield return new WaitRealSeconds(FadeoutStart);
        TimeOut = true;
        if (!BlackBars.IsRunning) ShowElementsAndFreeControls();
    }

    protected override void FrameUpdate()
    {
        if (!TimeOut) return;
        if (image is not null && image.Color.A > 0f)
        {
            var c = image.Color;
            image.Color = new Color(c.R, c.G, c.B, Math.Max(0f, c.A - FadeoutSpeed * Clock.RealFrameTime));
            return;
        }
        TimeOut = false;
        if (image is not null) image.Color = new Color(0, 0, 0, 1);
        var barsUp = BlackBars.IsRunning;
        // Bars that finished while the screen was fading left the elements hidden: show them now.
        if (!barsUp) ShowElementsAndFreeControls();
        Object.SetActive(false);
        var loadingShown = PopupManager.Instance?.LoadingScreen is { ActiveSelf: true };
        if (!barsUp && !loadingShown) LadeScreenCanvas?.SetActive(false);
    }

    private static void ShowElementsAndFreeControls()
    {
        LevelManager.Instance?.HideDisplayElements(false);
        Joystick.Instance?.LockJoystick(false);
    }
}
