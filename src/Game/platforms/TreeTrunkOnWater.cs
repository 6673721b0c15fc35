using System.Collections;

/// <summary>
/// A floating log the player rolls by walking on it: his horizontal input drives the log's body, the roll
/// animation follows the speed, and rays beyond the log's ends stop it in front of walls.
/// </summary>
public class TreeTrunkOnWater : Component
{
    public float rotationSpeed = 5f;
    public float moveSpeed = 2f;
    public LayerMask wallLayer;

    [NotEditable] public bool playerhitedleft;
    [NotEditable] public bool playerhitedright;
    [NotEditable] public bool isPlayerOnLog;
    [NotEditable] public bool resetingSpeed;
    [NotEditable] public string? currentState;
    [NotEditable] public RigidBody? parentRb;
    [NotEditable] public Transform? player;
    [NotEditable] public SpriteRenderer? spriteRendererPlayer;
    [NotEditable] public ParticleEmitter? particleSystem;
    [NotEditable] public PlatformRiders riders = null!;

    /// <summary>The player's parent object while he is carried.</summary>
    public SceneObject? playerParent => riders.playerParent;

    public const string IDLE = "TreeTrunkOnWaterIdle";
    public const string ROTATE = "TreeTrunkOnWater";
    public const string MoveSpeedParameter = "MoveSpeed";

    /// <summary>Walls are looked for from this far beyond each end, units.</summary>
    public const float WallRayGap = 4f;
    /// <summary>How far each wall ray reaches, units.</summary>
    public const float WallRayLength = 2f;
    /// <summary>Roll-animation speed while stopped at a wall, on boarding, on stepping off, and at rest.</summary>
    public const float WallAnimSpeed = 0.7f, BoardAnimSpeed = 2.5f, LeaveAnimSpeed = 3f, RestAnimSpeed = 0.7f;
    /// <summary>How long the boarding or leaving wobble lasts, seconds.</summary>
    public const float AnimResetDelay = 0.7f;

    private BoxCollider? boxCollider;
    private AnimationPlayer? myAnimator;

    protected override void OnCreate() => riders = new PlatformRiders(this);

    protected override void FirstFrame()
    {
        parentRb = GetComponentInParent<RigidBody>();
        boxCollider = GetComponent<BoxCollider>();
        myAnimator = GetComponent<AnimationPlayer>();
        particleSystem = GetComponent<ParticleEmitter>();
    }

    // Switched off or destroyed with the player aboard: he stays in the world where he stands, switched on.
    protected override void OnSubtreeLeaving() => riders.ReleaseAll();

    protected override void PhysicsStep() => TreeTrunkMove();

    public void TreeTrunkMove()
    {
        var pm = PlayerMovement.Instance;
        if (isPlayerOnLog && player is not null && pm is { Swimming: false })
        {
            var l = IsHittingLeftWall();
            var r = IsHittingRightWall();
            var d = pm.MoveDirectionX;
            if ((l || r) && !((l && d > 0f) || (r && d < 0f)))
            {
                ChangeAnimation(IDLE);
                Unflip();
                myAnimator?.SetFloat(MoveSpeedParameter, WallAnimSpeed);
                SetVelocity(Vector2.Zero);
                return;
            }
            if (!l && !r && d == 0f)
            {
                ChangeAnimation(IDLE);
                Unflip();
                SetVelocity(Vector2.Zero);
                return;
            }
            if (pm.Crouching && MathF.Abs(d) == 1f) d *= 0.5f;
            ChangeAnimation(ROTATE);
            if (spriteRendererPlayer is { IsDestroyed: false }) spriteRendererPlayer.FlipX = true;
            myAnimator?.SetFloat(MoveSpeedParameter, d * rotationSpeed);
            SetVelocity(new Vector2(d * moveSpeed * Clock.FixedStep, parentRb?.Velocity.Y ?? 0f));
            HoldRiderInPlace();
            return;
        }
        ChangeAnimation(IDLE);
        if (spriteRendererPlayer is not null && pm is not null && (pm.jumping || pm.freefall))
        {
            Unflip();
            currentState = null;
        }
        SetVelocity(Vector2.Zero);
    }

    // His input rolls the log instead of walking him: he treads on the spot while the log carries him. Left to
    // walk, he would run off its end in two seconds. (The log's step runs after the player's: it is placed later.)
    private void HoldRiderInPlace()
    {
        if (riders.rb is { IsDestroyed: false } body && PlayerMovement.Instance is { jumping: false, freefall: false })
            body.Velocity = new Vector2(0f, body.Velocity.Y);
    }

    private void SetVelocity(Vector2 v)
    {
        if (parentRb is { IsDestroyed: false }) parentRb.Velocity = v;
    }

    private void Unflip()
    {
        if (spriteRendererPlayer is { IsDestroyed: false }) spriteRendererPlayer.FlipX = false;
    }

    public void ChangeAnimation(string newAnim)
    {
        if (newAnim == currentState) return;
        myAnimator?.Play(newAnim);
        currentState = newAnim;
    }

    private float Width => boxCollider?.Size.X ?? 0f;

    public bool IsHittingLeftWall()
    {
        var p = Transform.Position;
        var hit = Physics.RayCast(new Vector2(p.X - Width / 2f - WallRayGap, p.Y + Transform.LocalPosition.Y), -Vector2.UnitX, WallRayLength, wallLayer);
        playerhitedleft = hit.Hit && hit.Collider!.Object.CompareTag("Player");
        return hit.Hit;
    }

    public bool IsHittingRightWall()
    {
        var p = Transform.Position;
        var hit = Physics.RayCast(new Vector2(p.X + Width / 2f + WallRayGap, p.Y + Transform.LocalPosition.Y), Vector2.UnitX, WallRayLength, wallLayer);
        playerhitedright = hit.Hit && hit.Collider!.Object.CompareTag("Player");
        return hit.Hit;
    }

    protected override void ContactBegin(Contact contact)
    {
        if (!contact.Object.CompareTag("Player") || playerhitedleft || playerhitedright) return;
        if (!PlatformRiders.IsOnTop(contact)) return;
        isPlayerOnLog = true;
        player = contact.Object.Transform;
        spriteRendererPlayer = contact.Object.GetComponent<SpriteRenderer>();
        if (!resetingSpeed)
        {
            myAnimator?.SetFloat(MoveSpeedParameter, BoardAnimSpeed);
            RunRoutine(ResetAnimSpeed());
        }
        riders.Touch(contact);
        particleSystem?.Play();
    }

    protected override void ContactEnd(Contact contact)
    {
        if (!contact.Object.CompareTag("Player") || !isPlayerOnLog) return;
        isPlayerOnLog = false;
        player = null;
        if (!resetingSpeed)
        {
            myAnimator?.SetFloat(MoveSpeedParameter, LeaveAnimSpeed);
            RunRoutine(ResetAnimSpeed());
        }
        riders.Leave(contact);
    }

    public IEnumerator ResetAnimSpeed()
    {
        resetingSpeed = true;
        yield return WaitSeconds.For(AnimResetDelay);
        myAnimator?.SetFloat(MoveSpeedParameter, RestAnimSpeed);
        resetingSpeed = false;
        if (!isPlayerOnLog) particleSystem?.Stop();
    }
}
