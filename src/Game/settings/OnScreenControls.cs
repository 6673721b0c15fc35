/// <summary>
/// Shows or hides the touch stick and buttons as the player's setting says. Automatic hides them after key or
/// pad input and brings them back on a touch or click. Hidden controls still work: keys press them by tag,
/// and a finger that finds the hidden stick both brings the controls back and uses it.
/// </summary>
public class OnScreenControls : Component
{
    public const float FadeSeconds = 0.25f;

    private CanvasGroup? _group;
    private bool _keysInUse;

    /// <summary>The alpha this component gives the controls (the controls' own states multiply in).</summary>
    public float Alpha => _group?.Alpha ?? 1f;

    protected override void OnCreate()
    {
        // A group of its own: the stick's group carries the controls' lock states.
        _group = Object.AddComponent<CanvasGroup>();
    }

    protected override void FrameUpdate()
    {
        var frame = Input.Frame;
        if (frame.Stick != Vector2.Zero || frame.ButtonPresses.Count > 0 || frame.KeysPressed.Count > 0) _keysInUse = true;
        foreach (var p in frame.Pointers)
            if (p.Phase == PointerPhase.Down) _keysInUse = false;

        var shown = GameSettings.Current.OnScreenControls switch
        {
            OnScreenControlsMode.Always => true,
            OnScreenControlsMode.Never => false,
            _ => !_keysInUse,
        };
        var g = _group!;
        var step = Clock.RealFrameTime / FadeSeconds;
        g.Alpha = shown ? MathF.Min(1f, g.Alpha + step) : MathF.Max(0f, g.Alpha - step);
    }
}
