/*
 * Drives a flying enemy whose mode FrameUpdate picks anew each frame: dead, player inside the
 * guarded circle, or player away. FrameUpdate sets direction, facing and animation, and
 * PhysicsStep turns the direction into velocity unless the bird is dead or waiting. While the
 * player is away, BirdRoutine switches isPatrolling on a clock. The trigger callbacks deal pecks
 * and take blows, and the flags they set steer the following frames. Once Damage sets death,
 * FrameUpdate throws the loot, ContactBegin lays the body on the floor and DestroySceneObject
 * removes it.
 */
using System.Collections;
using System.Globalization;

/// <summary>
/// A bird that guards a spot in the air: rests and patrols either side of it, dives at a player who comes
/// near, pecks once per touch, then withdraws home, rests and comes again. Melee blows hurt it, arrows do
/// not; killed, it falls to the floor and pays like the ground animals.
/// </summary>
public class Birds : Component
{
    public Transform? player;
    public Transform? mainCam;
    public ObjectTemplate? Reward;
    public float moveSpeed = 2f;
    public float maxDistanceFromStart = 10f;
    public float patrolDistance = 5f;
    public float waitTime = 2f;
    public int RewardEP = 35;
    public UiImage? energyPercentageDisplay;
    public UiText? textPlayerHealth;
    public UiImage? energyPercentageDisplayColor;
    public SceneObject? damageBarPanel;
    public float playerDamageDistance = 1f;
    public int playerHitDamage = 15;
    public int health = 100;
    public ObjectTemplate? damageTextTemplate;
    public int EnemyDaggerDamage = 7;
    public int EnemyAxeDamage = 18;
    public int maxXhealth = 100;
    public AudioSource? HitedSound;
    public float patrolDuration = 5f;
    public float pauseDuration = 2f;

    /// <summary>
    /// True from a peck until PeckCooldown has passed; meanwhile the bird heads home instead of
    /// chasing.
    /// </summary>
    [NotEditable] public bool nextHitWait;
    [NotEditable] public bool isPatrolling;
    /// <summary>
    /// Raised by Damage and lowered at the end of Flashing, so a blow that spans several physics
    /// steps hurts once.
    /// </summary>
    [NotEditable] public bool playerHitWait;
    [NotEditable] public bool death;
    [NotEditable] public bool isHurt;
    [NotEditable] public bool spawningCompleted;
    [NotEditable] public bool movingRight = true;
    [NotEditable] public bool isWaiting;
    [NotEditable] public bool flashing;
    [NotEditable] public float angle;
    [NotEditable] public int remainingRewards;
    [NotEditable] public string? currentAnimState;
    /// <summary>
    /// Null means that no patrol cycle is running, which is how FrameUpdate knows to start one.
    /// </summary>
    [NotEditable] public Routine? birdRoutine;
    [NotEditable] public Vector2 startPos;
    [NotEditable] public Vector2 movementDirection;
    [NotEditable] public Color originalEnergyBarColor = Color.White;

    public const string IDLE = "Idle";
    public const string FLYING = "Flying";
    public const string ATTACK = "Attack";

    public const float PeckCooldown = 5f;
    public const float PatrolHeight = 2f;
    public const float LootHeight = 5f;
    public const float LootLaunchSpeed = 5f;
    /// <summary>Where in its wing beat the dead bird freezes.</summary>
    public const float DeadPose = 0.3125f;
    private const float HomeReach = 0.1f;
    private const float PatrolReach = 0.5f;

    private RigidBody? rb;
    private BoxCollider? boxCollider;
    private AnimationPlayer? animator;
    private SpriteRenderer? spriteRenderer;
    private ParticleEmitter? deathParticles;

    /// <summary>
    /// Home is taken at creation because OnDisable moves the bird back to it, and that may come
    /// before the first frame.
    /// </summary>
    protected override void OnCreate() => startPos = Position;

    protected override void FirstFrame()
    {
        if (energyPercentageDisplayColor is not null) originalEnergyBarColor = energyPercentageDisplayColor.Color;
        remainingRewards = Rng.Range(1, 6);
        rb = GetComponent<RigidBody>();
        boxCollider = GetComponent<BoxCollider>();
        animator = GetComponent<AnimationPlayer>();
        spriteRenderer = GetComponent<SpriteRenderer>();
        deathParticles = GetComponent<ParticleEmitter>();
        player = EnemyKit.RequirePlayer(this, player, nameof(player));
        mainCam ??= Object.Scene?.FindWithTag("MainCamera")?.Transform;
        if (!Enabled) return;
        birdRoutine = StartRoutine(BirdRoutine());
    }

    private Vector2 Position => new(Transform.Position.X, Transform.Position.Y);

    /// <summary>Rest, then patrol and rest twice, over and over.</summary>
    public IEnumerator BirdRoutine()
    {
        yield return WaitSeconds.For(pauseDuration);
        // With the default times the bird first rests 2 s, then repeats 5 s of patrol and 4 s of
        // rest, a cycle of 9 s.
        while (true)
        {
            isPatrolling = true;
            yield return WaitSeconds.For(patrolDuration);
            isPatrolling = false;
            yield return WaitSeconds.For(pauseDuration);
            yield return WaitSeconds.For(pauseDuration);
        }
    }

    protected override void FrameUpdate()
    {
        if (damageBarPanel is not null && mainCam is not null) EnemyKit.Turn(damageBarPanel.Transform, mainCam.Rotation);

        if (death)
        {
            // One piece per frame: a roll of 3 is thrown over three frames, then spawningCompleted
            // closes the branch.
            if (!spawningCompleted && remainingRewards >= 1)
            {
                var p = Transform.Position;
                EnemyKit.SpawnLoot(Reward, new Vector3(p.X, p.Y + LootHeight, 0f), LootLaunchSpeed);
                remainingRewards--;
                if (remainingRewards == 0) spawningCompleted = true;
            }
            return;
        }
        if (player is null) return;

        var me = Position;
        var pl = new Vector2(player.Position.X, player.Position.Y);
        var dP = Vector2.Distance(me, pl);
        var dS = Vector2.Distance(me, startPos);
        // The chase depends on the player's distance from home, not from the bird, so the guarded
        // circle stays put and the bird cannot be lured away from it.
        var dA = Vector2.Distance(pl, startPos);

        if (dA <= maxDistanceFromStart)
        {
            // Clearing the handle as well as stopping the routine lets the cycle restart from its
            // opening rest once the player has left.
            if (birdRoutine is not null)
            {
                StopRoutine(birdRoutine);
                birdRoutine = null;
                isPatrolling = false;
            }
            // A hurt bird must reach home before it attacks again, since isHurt is cleared only
            // there or by nothing else in this method; the peck cool-down runs out on its own
            // clock.
            if (nextHitWait || isHurt)
            {
                if (dS >= HomeReach)
                {
                    ChangeAnimation(FLYING);
                    if (!isWaiting) Aim(startPos - me);
                }
                else
                {
                    ChangeAnimation(IDLE);
                    movementDirection = Vector2.Zero;
                    // The pause holds the bird at home for waitTime even after isHurt is cleared,
                    // so it does not dive again at once.
                    if (!isWaiting) StartWaitAtPoint();
                    isHurt = false;
                }
            }
            else
            {
                if (!isWaiting) Aim(pl - me);
                if (dP <= playerDamageDistance) ChangeAnimation(ATTACK);
                else ChangeAnimation(isWaiting ? IDLE : FLYING);
            }
            return;
        }

        if (birdRoutine is null) birdRoutine = StartRoutine(BirdRoutine());
        if (!isPatrolling) ReturnToStart();
        else if (!isWaiting) Patrol();
    }

    /// <summary>Flies along the direction and faces it.</summary>
    private void Aim(Vector2 towards)
    {
        movementDirection = MathUtil.Normalized(towards);
        Face(movementDirection.X);
    }

    // The art looks left: 180° about the vertical axis turns it right.
    private void Face(float dx)
    {
        // A purely vertical direction, with dx 0, faces right here, while ReturnToStart faces left
        // for 0.
        angle = dx < 0f ? 0f : 180f;
        EnemyKit.Turn(Transform, MathUtil.Euler(0f, angle, 0f));
    }

    public void Patrol()
    {
        ChangeAnimation(FLYING);
        // With home at (0, 0) and the defaults, the bird flies between (5, 2) and (-5, 2).
        var target = new Vector2(startPos.X + (movingRight ? patrolDistance : -patrolDistance), startPos.Y + PatrolHeight);
        angle = movingRight ? 180f : 0f;
        EnemyKit.Turn(Transform, MathUtil.Euler(0f, angle, 0f));
        // Arrival starts the pause, and WaitEnds flips movingRight, which selects the opposite
        // target. FrameUpdate does not call Patrol during the pause, so each arrival starts just
        // one.
        if (Vector2.Distance(Position, target) < PatrolReach) StartWaitAtPoint();
        else movementDirection = MathUtil.Normalized(target - Position);
    }

    public void ReturnToStart()
    {
        // The direction is still the one from the previous frame, as it is updated further down.
        angle = movementDirection.X <= 0f ? 0f : 180f;
        EnemyKit.Turn(Transform, MathUtil.Euler(0f, angle, 0f));
        if (Vector2.Distance(Position, startPos) > HomeReach)
        {
            movementDirection = MathUtil.Normalized(startPos - Position);
            ChangeAnimation(FLYING);
        }
        else
        {
            movementDirection = Vector2.Zero;
            ChangeAnimation(IDLE);
        }
    }

    public IEnumerator WaitAtPoint()
    {
        WaitBegins();
        yield return WaitSeconds.For(waitTime);
        WaitEnds();
    }

    // The wait at each turn of the patrol as one reusable routine (a fresh iterator only while the last one runs).
    private DelayedAction? _waitAtPoint;

    private void StartWaitAtPoint()
    {
        _waitAtPoint ??= new DelayedAction(WaitBegins, WaitEnds);
        RunRoutine(_waitAtPoint.Begin(waitTime) ?? WaitAtPoint());
    }

    private void WaitBegins()
    {
        isWaiting = true;
        // PhysicsStep leaves the velocity alone during a wait, so without this the bird would
        // glide on at its last speed.
        if (rb is not null && !rb.IsDestroyed) rb.Velocity = Vector2.Zero;
    }

    private void WaitEnds()
    {
        isWaiting = false;
        movingRight = !movingRight;
    }

    protected override void PhysicsStep()
    {
        if (death || isWaiting || rb is null) return;
        rb.Velocity = moveSpeed * movementDirection;
    }

    public void ChangeAnimation(string newAnim)
    {
        // FrameUpdate asks for a state every frame; replaying the current one would keep
        // restarting it.
        if (currentAnimState == newAnim) return;
        animator?.Play(newAnim);
        currentAnimState = newAnim;
    }

    protected override void TriggerEnter(Collider other)
    {
        if (!other.Object.CompareTag("Player") || death || nextHitWait) return;
        // A player who enters while striking is not pecked; his blow is handled by TriggerStay.
        if (PlayerMovement.Instance is { isAttackExecuting: true }) return;
        StartWaitAtPoint();
        RunRoutine(CloseAttackTimer());
    }

    public IEnumerator CloseAttackTimer()
    {
        nextHitWait = true;
        // The damage lands at once and only the cool-down is timed.
        PlayerStatusController.Instance?.PlayerDamage(playerHitDamage);
        yield return WaitSeconds.For(PeckCooldown);
        nextHitWait = false;
    }

    protected override void TriggerStay(Collider other)
    {
        if (!other.Object.CompareTag("Player") || death || playerHitWait || PlayerMovement.Instance is not { } pm) return;
        // playerHitWait is tested only on entry, so both blows can land in one call: with the
        // default values health goes from 100 to 93, then to 75.
        if (pm.DaggerHitt)
        {
            Damage(EnemyDaggerDamage);
            StartWaitAtPoint();
        }
        // Both flags may be up in one frame; a bird the dagger just killed is not killed again.
        if (pm.PickaxeHitt && !death)
        {
            Damage(EnemyAxeDamage);
            StartWaitAtPoint();
        }
    }

    public void Damage(int damage)
    {
        isHurt = true;
        playerHitWait = true;
        health -= damage;
        var p = Transform.Position;
        // At the default 7 per dagger blow, 14 blows leave 2 health and the 15th kills at -5; the
        // pickaxe's 18 needs six blows.
        if (health <= 0)
        {
            // This also stops PhysicsStep from setting the velocity, which would otherwise
            // override the fall.
            death = true;
            // It falls as a body now and lies where it lands.
            if (boxCollider is not null) boxCollider.IsTrigger = false;
            if (rb is not null) rb.IsKinematic = false;
            RunRoutine(DestroySceneObject());
            var ep = RewardEP.ToString(CultureInfo.InvariantCulture);
            PlayerStatusController.Instance?.EPReward(RewardEP);
            PopupManager.Instance?.DisplayReward("XP", ep);
            EnemyKit.ShowFloatingText(damageTextTemplate, new Vector3(p.X, p.Y + 5f, 0f), "XP: " + ep);
        }
        else
        {
            // The box stays off while the sprite blinks, and Flashing switches it back on.
            if (boxCollider is not null) boxCollider.Enabled = false;
            RunRoutine(Flashing());
        }
        EnemyKit.ShowFloatingText(damageTextTemplate, new Vector3(p.X, p.Y + 4f, 0f), damage.ToString(CultureInfo.InvariantCulture));
        HitedSound?.Play();
        UpdateEnergieBar();
    }

    protected override void ContactBegin(Contact contact)
    {
        // A living bird ignores the floor. A dead one is stopped first, then made kinematic so
        // that it stays where it landed, and its box becomes a trigger again so that the body
        // blocks nobody.
        if (!death || !contact.Object.CompareTag("Floor") || rb is null || rb.IsDestroyed) return;
        rb.Velocity = Vector2.Zero;
        rb.IsKinematic = true;
        if (boxCollider is not null && !boxCollider.IsDestroyed) boxCollider.IsTrigger = true;
    }

    public IEnumerator Flashing()
    {
        if (flashing) yield return null;
        flashing = true;
        yield return EnemyKit.BlinkSprite(spriteRenderer);
        if (boxCollider is not null && !boxCollider.IsDestroyed) boxCollider.Enabled = true;
        flashing = false;
        playerHitWait = false;
    }

    public IEnumerator DestroySceneObject()
    {
        // The pose needs a start time, so it is played directly rather than through
        // ChangeAnimation; speed 0 then freezes it there.
        currentAnimState = null;
        if (animator is not null)
        {
            animator.Play(FLYING, 0, DeadPose);
            animator.Speed = 0f;
        }
        yield return WaitSeconds.For(GroundEnemy.DeathDelay);
        EnemyKit.RemoveBody(Object, deathParticles, GroundEnemy.DeathDelay, removeColliders: false);
    }

    public void UpdateEnergieBar() =>
        EnemyKit.UpdateEnergieBar(energyPercentageDisplay, textPlayerHealth, energyPercentageDisplayColor, originalEnergyBarColor, health, maxXhealth);

    protected override void OnDisable()
    {
        Transform.Position = new Vector3(startPos, 0f);
        // The cool-down routine that would have cleared this is cut short too, and a flag left up
        // would keep the bird from ever pecking again.
        nextHitWait = false;
        // Its routines end with the switch-off: a pause or a cycle cut short must not hold it when it is back.
        isWaiting = false;
        isPatrolling = false;
        birdRoutine = null;
    }
}
