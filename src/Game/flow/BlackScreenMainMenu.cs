/// <summary>The black fade that opens the title screen, then fades the menu panel in. Runs on scaled time.</summary>
public class BlackScreenMainMenu : Component
{
    public float fadeOutStart = 1.5f;
    /// <summary>
    /// Multiplies the fade's own clock, so the black takes fadeDuration / fadeOutSpeed seconds to
    /// clear: 5 / 0.5 = 10 with the defaults, after the fadeOutStart hold.
    /// </summary>
    public float fadeOutSpeed = 0.5f;
    public float fadeDuration = 5f;
    public CanvasGroup? canvasGroup;
    public SceneObject? mainMenu;
    public CanvasGroup? menuCanvasGroup;
    public float menuFadeInDuration = 2f;

    protected override void OnCreate()
    {
        canvasGroup = GetComponent<CanvasGroup>();
        if (canvasGroup is not null) canvasGroup.Alpha = 1f;
    }

    protected override void FirstFrame()
    {
        if (mainMenu is not null)
        {
            // The menu stays switched off until the black has cleared; its group is fetched here
            // so that FadeOutRoutine can tell whether there is a menu to fade in.
            menuCanvasGroup = mainMenu.GetComponent<CanvasGroup>();
            mainMenu.SetActive(false);
        }
        RunRoutine(FadeOutRoutine());
    }

    public IEnumerator FadeOutRoutine()
    {
        yield return WaitSeconds.For(fadeOutStart);
        var timer = 0f;
        while (timer < fadeDuration)
        {
            timer += Clock.FrameTime * fadeOutSpeed;
            SetAlpha(MathUtil.Lerp(1f, 0f, timer / fadeDuration));
            yield return null;
        }
        // The last step can carry timer past fadeDuration, so the end value is set outright.
        SetAlpha(0f);
        if (menuCanvasGroup is not null && mainMenu is not null)
        {
            mainMenu.SetActive(true);
            RunRoutine(FadeInMenuRoutine());
        }
    }

    public IEnumerator FadeInMenuRoutine()
    {
        if (menuCanvasGroup is null) yield break;
        menuCanvasGroup.Alpha = 0f;
        var timer = 0f;
        while (timer < menuFadeInDuration)
        {
            timer += Clock.FrameTime;
            menuCanvasGroup.Alpha = MathUtil.Lerp(0f, 1f, timer / menuFadeInDuration);
            yield return null;
        }
        menuCanvasGroup.Alpha = 1f;
        // Switched off only now: this object also runs the menu's fade, and a routine needs an
        // active object.
        Object.SetActive(false);
    }

    private void SetAlpha(float a)
    {
        if (canvasGroup is not null) canvasGroup.Alpha = a;
    }
}
