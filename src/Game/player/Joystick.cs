
/// <summary>
/// The on-screen stick: turns touches (or the keyboard/gamepad stick) into a deflection, quantises it every
/// frame into the player's movement values and hands the player the movement vector that those give in the
/// player's state (<see cref="PlayerMovement.MovementVector"/>). Owns the one lock that switches all touch
/// controls off.
/// </summary>
public class Joystick : Component, IPointerDownHandler, IPointerDragHandler, IPointerUpHandler
{
    public static Joystick? Instance;

    public bool ControllerKeyLock;
    public CanvasGroup? canvasGroupSteuerelemente;
    [NotEditable] public Vector3 InputDirection;
    [NotEditable] public UiImage? BgImage;
    [NotEditable] public UiImage? JoistickImage;

    // The deflection came from keys or a gamepad, so releasing them centres the stick again.
    private bool keyDeflection;

    protected override void OnCreate() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void FirstFrame()
    {
        BgImage = GetComponent<UiImage>();
        JoistickImage = Transform.ChildCount > 0 ? Transform.GetChild(0).Object.GetComponent<UiImage>() : null;
        InputDirection = Vector3.Zero;
    }

    // ---- pointer events --------------------------------------------------------------------------

    public void OnPointerDown(PointerData e) => Deflect(e);

    public void OnDrag(PointerData e) => Deflect(e);

    public void OnPointerUp(PointerData e) => Centre();

    private void Deflect(PointerData e)
    {
        if (ControllerKeyLock) return;
        var rect = BgImage?.GetComponent<UiRect>() ?? GetComponent<UiRect>();
        if (rect is null) return;
        if (!rect.ScreenPointToLocal(e.Position, e.PressCamera, out var local)) return;
        var size = rect.Size;
        if (size.X <= 0 || size.Y <= 0) return;
        var p = new Vector2(local.X / size.X, local.Y / size.Y);
        // Maps the rectangle onto -1..1 when its pivot lies on a corner.
        var x = rect.Pivot.X == 1f ? 2f * p.X + 1f : 2f * p.X - 1f;
        var y = rect.Pivot.Y == 1f ? 2f * p.Y + 1f : 2f * p.Y - 1f;
        SetDeflection(new Vector3(x, y, 0f));
    }

    private void SetDeflection(Vector3 direction)
    {
        InputDirection = direction.Length() > 1f ? Vector3.Normalize(direction) : direction;
        PlaceKnob();
    }

    private void Centre()
    {
        InputDirection = Vector3.Zero;
        PlaceKnob();
    }

    /// <summary>The knob travels at most a third of the background's size from its rest point.</summary>
    private void PlaceKnob()
    {
        var knob = JoistickImage?.GetComponent<UiRect>();
        if (knob is null) return;
        var size = (BgImage?.GetComponent<UiRect>() ?? GetComponent<UiRect>())?.Size ?? Vector2.Zero;
        knob.AnchoredPosition = new Vector2(InputDirection.X * size.X / 3f, InputDirection.Y * size.Y / 3f);
    }

    // ---- every frame -----------------------------------------------------------------------------

    protected override void FrameUpdate()
    {
        ReadKeyStick();

        var player = PlayerMovement.Instance;
        if (player is null) return;

        var scripted = ControllerKeyLock || PlayerStatusController.Instance is { playerDeath: true };
        if (scripted)
        {
            player.MoveDirectionX = player.AutoRunDirectionX;
            player.MoveDirectionY = player.AutoClimbDirectionY;
        }
        else
        {
            player.MoveDirectionX = QuantizeX(InputDirection.X);
            player.MoveDirectionY = QuantizeY(InputDirection.Y);
        }
        player.iMoveVelocity?.SetVelosity(player.MovementVector(scripted));
    }

    /// <summary>Keys and gamepad drive the same deflection as a finger, and obey the same lock.</summary>
    private void ReadKeyStick()
    {
        var keys = Input.Stick;
        if (keys != Vector2.Zero)
        {
            if (ControllerKeyLock) return;
            keyDeflection = true;
            SetDeflection(new Vector3(keys.X, keys.Y, 0f));
        }
        else if (keyDeflection)
        {
            // Like lifting the finger: centres whether locked or not.
            keyDeflection = false;
            Centre();
        }
    }

    public static float QuantizeX(float x) =>
        x >= 0.8f ? 1f : x >= 0.3f ? 0.5f : x > -0.3f ? 0f : x > -0.8f ? -0.5f : -1f;

    public static float QuantizeY(float y) => y >= 0.3f ? 1f : y <= -0.3f ? -1f : 0f;

    // ---- the lock --------------------------------------------------------------------------------

    public void LockJoystick(bool onof)
    {
        var group = canvasGroupSteuerelemente;
        if (group is null) return;
        ControllerKeyLock = onof;
        group.Interactable = !onof;
        group.BlocksTouches = !onof;
        if (!onof) group.Alpha = 1f;
        else group.Alpha = CoveringScreenUp ? 0f : 0.5f;
    }

    /// <summary>Under the black screen or the cinematic bars the locked controls vanish; otherwise they dim.</summary>
    private static bool CoveringScreenUp =>
        BlackScreen.Instance_Blackscreen is { IsActiveAndEnabled: true } || BlackBars.Instance is { IsActiveAndEnabled: true };
}
