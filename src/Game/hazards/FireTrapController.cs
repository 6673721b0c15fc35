using System.Collections;
using BandanaTrail.Engine.Rendering;

/// <summary>
/// A fire that ignites when the player runs into its trigger, starts to move along a line a second later (one
/// run, or back and forth), and is put back three seconds after the player died. The fire objects carry the
/// damaging component.
/// </summary>
public class FireTrapController : Component, IDrawsOutline
{
    public SceneObject? FireParent;
    public ParticleEmitter?[] fireEmitters = Array.Empty<ParticleEmitter?>();
    public bool horizontalMovement = true;
    public bool pingPongMovement;
    public float movementSpeed = 2f;
    public float movementDistance = 5f;
    public bool movePositiveDirection = true;
    public bool isActivated;

    [NotEditable] public Vector3 startPosition;
    [NotEditable] public bool resetStardet;
    [NotEditable] public BoxCollider? boxCollider2;

    private const float IgnitionDelay = 1f;
    private const float ResetDelay = 3f;

    private static bool PlayerDeath => PlayerStatusController.Instance?.playerDeath ?? false;

    private bool _placed;

    protected override void FirstFrame()
    {
        startPosition = Transform.Position;
        _placed = true;
        boxCollider2 = GetComponent<BoxCollider>();
    }

    protected override void TriggerEnter(Collider other)
    {
        if (other.Object.CompareTag("Player") && !PlayerDeath && !resetStardet) ActivateTrap();
    }

    public void ActivateTrap()
    {
        resetStardet = false;
        if (boxCollider2 is not null) boxCollider2.Enabled = false;
        RunRoutine(TrapMoveTimer());
        FireParent?.SetActive(true);
        Flames.Set(fireEmitters, true);
    }

    public IEnumerator TrapMoveTimer()
    {
        yield return WaitSeconds.For(IgnitionDelay);
        isActivated = true;
    }

    protected override void FrameUpdate()
    {
        if (PlayerDeath && !resetStardet) RunRoutine(ResetTrapTimer());
        if (isActivated) MoveTrap();
    }

    public void MoveTrap()
    {
        var s = movePositiveDirection ? 1f : -1f;
        var p = Transform.Position;
        if (pingPongMovement)
        {
            var along = s * MathUtil.PingPong((float)Clock.Time * movementSpeed, movementDistance);
            Transform.Position = horizontalMovement
                ? p with { X = startPosition.X + along }
                : p with { Y = startPosition.Y + along };
            return;
        }
        var step = s * movementSpeed * Clock.FrameTime;
        Transform.Position = horizontalMovement ? p with { X = p.X + step } : p with { Y = p.Y + step };
        if (Vector3.Distance(Transform.Position, startPosition) >= movementDistance) isActivated = false;
    }

    /// <summary>Puts the trap back three seconds from now.</summary>
    public void ResetTrap() => RunRoutine(ResetTrapTimer());

    public IEnumerator ResetTrapTimer()
    {
        resetStardet = true;
        yield return WaitSeconds.For(ResetDelay);
        isActivated = false;
        FireParent?.SetActive(false);
        Transform.Position = startPosition;
        Flames.Set(fireEmitters, false);
        if (boxCollider2 is not null) boxCollider2.Enabled = true;
        resetStardet = false;
    }

    /// <summary>Designers see the path: a red line from the start along the axis of movement, its distance long, in the positive direction.</summary>
    public void DrawOutline(OutlineCanvas canvas)
    {
        var from = _placed ? startPosition : Transform.Position;
        var axis = horizontalMovement ? Vector2.UnitX : Vector2.UnitY;
        var a = new Vector2(from.X, from.Y);
        canvas.Line(a, a + axis * movementDistance, new Color(1f, 0f, 0f, 1f));
    }
}
