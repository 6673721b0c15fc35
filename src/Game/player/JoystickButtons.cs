
/// <summary>
/// One on-screen action button: its tag picks the player action. Attack presses grey the whole group of
/// attack buttons for a cooldown, even when the player refuses the attack.
/// </summary>
public class JoystickButtons : Component, IPointerDownHandler
{
    public const string DaggerHitButtonTag = "DaggerHitButton";
    public const string PickaxeStrikeButtonTag = "PickaxeStrikeButton";
    public const string JumpButtonTag = "JumpButton";
    public const string CrossbowShotButtonTag = "CrossbowShotButton";
    public const string PauseGame = "PauseGame";

    public CanvasGroup? canvasGroupHitButtons;
    public float DaggerHitFinishTime = 0.8f;
    public float PickaxeStrikeFinishTime = 1.35f;
    public float CrossbowShotFinishTime = 0.9f;
    /// <summary>
    /// Filled on the first frame; a press that arrives before then reads the tag from the
    /// component's own object instead.
    /// </summary>
    [NotEditable] public SceneObject? button;

    protected override void FirstFrame() => button = Object;

    /// <summary>
    /// Makes the group usable again on every enable, whatever state an earlier cooldown left it in.
    /// </summary>
    protected override void OnEnable() => SetGroup(true);

    public void OnPointerDown(PointerData e)
    {
        // Tested before the tag, so under the lock a press neither greys the group nor reaches the
        // player, and the pause button is refused too.
        if (Joystick.Instance is { ControllerKeyLock: true }) return;
        var tag = (button ?? Object).Tag;
        var player = PlayerMovement.Instance;
        switch (tag)
        {
            case DaggerHitButtonTag:
                StartCooldown(DaggerHitFinishTime);
                player?.DaggerHitInput();
                break;
            case PickaxeStrikeButtonTag:
                StartCooldown(PickaxeStrikeFinishTime);
                player?.PickaxeStrikeInput();
                break;
            case JumpButtonTag:
                player?.JumpInput();
                break;
            case CrossbowShotButtonTag:
                StartCooldown(CrossbowShotFinishTime);
                player?.CrossbowShotInput();
                break;
            case PauseGame:
                PopupManager.Instance?.PauseDisplay(true);
                break;
        }
    }

    // The cooldown as one reusable routine (a fresh iterator only while the last one still runs).
    private DelayedAction? _cooldown;

    private void StartCooldown(float time)
    {
        // Begin hands back the reusable routine, or null while its last run is pending, in which
        // case CooldownRoutine does the same grey, wait and restore with an iterator of its own.
        _cooldown ??= new DelayedAction(() => SetGroup(false), () => SetGroup(true));
        RunRoutine(_cooldown.Begin(time) ?? CooldownRoutine(time));
    }

    public IEnumerator CooldownRoutine(float time)
    {
        SetGroup(false);
        yield return WaitSeconds.For(time);
        SetGroup(true);
    }

    /// <summary>
    /// Input and look change together: a greyed group drops to half opacity and takes no touches.
    /// Without a group nothing is greyed, and repeated presses are held back only by the player's
    /// own checks, such as Hitting.
    /// </summary>
    private void SetGroup(bool usable)
    {
        if (canvasGroupHitButtons is null) return;
        canvasGroupHitButtons.Interactable = usable;
        canvasGroupHitButtons.BlocksTouches = usable;
        canvasGroupHitButtons.Alpha = usable ? 1f : 0.5f;
    }
}
