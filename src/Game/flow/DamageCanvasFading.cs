/// <summary>The red damage corner: full for a second, then fades out on scaled time.</summary>
public class DamageCanvasFading : Component
{
    public float fadeDuration = 2f;
    public CanvasGroup? canvasGroup;
    /// <summary>
    /// A field rather than a local, so that ResetFade can rewind a fade that is already running.
    /// </summary>
    public float elapsedTime;

    public static DamageCanvasFading? Instance;

    protected override void OnCreate()
    {
        Instance = this;
        canvasGroup = GetComponent<CanvasGroup>();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnEnable()
    {
        if (canvasGroup is not null) canvasGroup.Alpha = 1f;
        RunRoutine(FadeCanvas());
    }

    public IEnumerator FadeCanvas()
    {
        yield return WaitSeconds.For(1f);
        elapsedTime = 0f;
        var startAlpha = canvasGroup?.Alpha ?? 1f;
        while (elapsedTime < fadeDuration)
        {
            if (canvasGroup is not null) canvasGroup.Alpha = MathUtil.Lerp(startAlpha, 0f, elapsedTime / fadeDuration);
            elapsedTime += Clock.FrameTime;
            yield return null;
        }
        if (canvasGroup is not null) canvasGroup.Alpha = 0f;
        Object.SetActive(false);
    }

    /// <summary>
    /// Rewinds the loop in FadeCanvas: at 1 of 2 seconds, alpha jumps from 0.5 back to 1 and the
    /// fade takes its full 2 seconds again, without another one-second hold. It does not switch the
    /// object on, so a fade that has ended needs a new activation.
    /// </summary>
    public void ResetFade()
    {
        if (canvasGroup is not null) canvasGroup.Alpha = 1f;
        elapsedTime = 0f;
    }
}
