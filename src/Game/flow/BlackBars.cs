/// <summary>Cinematic bars while the game moves the player by itself or shows a camera sequence.</summary>
public class BlackBars : Component
{
    public const string SlideBarsState = "SlideBars";
    public const string HideBarsState = "HideBars";

    public SceneObject? LadeScreenCanvas;
    public AnimationPlayer? myAnimator;

    public static BlackBars? Instance;

    /// <summary>The bars are up (sliding in, shown or sliding out).</summary>
    public static bool IsRunning => Instance is { IsDestroyed: false } b && b.IsActiveAndEnabled && b.Object.Scene == Scene.Active;

    protected override void OnCreate()
    {
        Instance = this;
        myAnimator = GetComponent<AnimationPlayer>();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnEnable()
    {
        LadeScreenCanvas?.SetActive(true);
        ShowBars();
    }

    public void ShowBars()
    {
        LevelManager.Instance?.HideDisplayElements(true);
        Joystick.Instance?.LockJoystick(true);
        myAnimator?.Play(SlideBarsState);
    }

    public void HidBars()
    {
        // Only bars that are up can slide out; a routine needs an active object.
        if (!IsActiveAndEnabled) return;
        myAnimator?.Play(HideBarsState);
        RunRoutine(HideBarsFinish());
    }

    public IEnumerator HideBarsFinish()
    {
        yield return new WaitRealSeconds(1f);
        if (global::BlackScreen.IsRunning)
        {
            // The black screen is still up: it shows the elements, frees the controls and closes the
            // canvas when it ends. The bars themselves are done, so they go now and stop counting as running.
            Object.SetActive(false);
            yield break;
        }
        LevelManager.Instance?.HideDisplayElements(false);
        Joystick.Instance?.LockJoystick(false);
        Object.SetActive(false);
        // A scene change that began meanwhile keeps its loading screen.
        if (PopupManager.Instance?.LoadingScreen is not { ActiveSelf: true }) LadeScreenCanvas?.SetActive(false);
    }
}
