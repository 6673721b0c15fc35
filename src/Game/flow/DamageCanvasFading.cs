// Stand-in until the screen transitions land: the red damage corner shows for a moment, then hides.
public class DamageCanvasFading : Component
{
    public static DamageCanvasFading? Instance;

    public CanvasGroup? canvasGroup;
    public float fadeDuration = 2f;
    public float elapsedTime;

    protected override void OnCreate()
    {
        Instance = this;
        canvasGroup ??= GetComponent<CanvasGroup>();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnEnable()
    {
        ResetFade();
        StartRoutine(FadeCanvas());
    }

    public IEnumerator FadeCanvas()
    {
        yield return new WaitSeconds(1f);
        while (elapsedTime < fadeDuration)
        {
            if (canvasGroup is not null) canvasGroup.Alpha = MathUtil.Lerp(1f, 0f, elapsedTime / fadeDuration);
            elapsedTime += Clock.FrameTime;
            yield return null;
        }
        Object.SetActive(false);
    }

    public void ResetFade()
    {
        if (canvasGroup is not null) canvasGroup.Alpha = 1f;
        elapsedTime = 0f;
    }
}
