using System.Collections;

/// <summary>
/// An invulnerable sea creature: patrols a line through its start while the player is far, keeps diving and
/// surfacing at a random spot near its start while he is near, and bites once per entry into its bite zone.
/// <see cref="Shark"/> decides in the frame update, <see cref="Stingray"/> in the physics step.
/// </summary>
public abstract class SeaPatrol : Component
{
    public SceneObject? player;
    public int playerHitDamage = 15;
    public float spawnAreaMinX = 5f;
    public float spawnAreaMaxX = 5f;
    public float moveSpeed = 4f;
    public float patrolDistance = 5f;
    public float waitTime = 2f;
    public float underWaterWaitTime = 1f;
    public float battlefieldDistance = 15f;

    [NotEditable] public Vector2 startPos;
    [NotEditable] public Vector2 underWaterPos;
    [NotEditable] public float angle;
    [NotEditable] public bool isWaiting;
    [NotEditable] public bool movingRight = true;
    [NotEditable] public bool isSubmerge;
    [NotEditable] public bool isTurnup;
    [NotEditable] public bool inTrigger;
    [NotEditable] public bool isAttacking;

    /// <summary>How far below its start a dive goes, units.</summary>
    public const float DiveDepth = 6f;
    /// <summary>Closer than this (units) counts as arrived.</summary>
    public const float ArriveDistance = 0.1f;
    /// <summary>Nose tilt while diving (down) and surfacing (up), degrees.</summary>
    public const float DiveTilt = 50f;
    /// <summary>From the bite's start to the moment it lands, seconds.</summary>
    public const float BiteDelay = 0.5f;

    private RigidBody? rb;
    private AnimationPlayer? animator;
    // A burst of spray where it goes under and where it comes up, so the player sees both spots.
    private ParticleEmitter? splash;

    /// <summary>The bite's animation state.</summary>
    protected abstract string AttackState { get; }

    /// <summary>Whether the patrol decision runs in the physics step instead of the frame update.</summary>
    protected abstract bool DecidesInPhysicsStep { get; }

    protected override void FirstFrame()
    {
        var p = Transform.Position;
        startPos = new Vector2(p.X, p.Y);
        underWaterPos = new Vector2(p.X, p.Y - DiveDepth);
        rb = GetComponent<RigidBody>();
        animator = GetComponent<AnimationPlayer>();
        splash = Transform.Find("Splash")?.Object.GetComponent<ParticleEmitter>();
        player = EnemyKit.RequirePlayer(this, player, nameof(player));
    }

    protected override void FrameUpdate()
    {
        if (!DecidesInPhysicsStep) Decide();
    }

    protected override void PhysicsStep()
    {
        if (DecidesInPhysicsStep) Decide();
    }

    private void Decide()
    {
        if (InBattlefield())
        {
            if (!isSubmerge && !isTurnup && !isAttacking) RunRoutine(Submerge());
        }
        else if (!isWaiting && !isTurnup && !isSubmerge) Patrol();
    }

    public bool InBattlefield() =>
        player is not null && Vector3.Distance(new Vector3(startPos, 0f), player.Transform.Position) <= battlefieldDistance;

    private Vector2 Position => rb?.Position ?? new Vector2(Transform.Position.X, Transform.Position.Y);

    public void Patrol()
    {
        var target = movingRight ? startPos + Vector2.UnitX * patrolDistance : startPos - Vector2.UnitX * patrolDistance;
        angle = movingRight ? 180f : 0f;
        EnemyKit.Turn(Transform, MathUtil.Euler(0f, angle, 0f));
        if (Vector2.Distance(Position, target) < ArriveDistance) StartWaitAtPoint();
        else SteerTowards(target, moveSpeed);
    }

    // Slows on the last stretch, so that a long frame cannot carry it past the target and back for ever.
    private void SteerTowards(Vector2 target, float speed)
    {
        if (rb is null) return;
        var to = target - Position;
        var reach = to.Length() / MathF.Max(Clock.FrameTime, Clock.FixedStep);
        rb.Velocity = MathUtil.Normalized(to) * MathF.Min(speed, reach);
    }

    private void Halt()
    {
        if (rb is not null) rb.Velocity = Vector2.Zero;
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
        Halt();
    }

    private void WaitEnds()
    {
        isWaiting = false;
        movingRight = !movingRight;
    }

    public IEnumerator Submerge()
    {
        isSubmerge = true;
        splash?.Play();
        angle = Position.X > underWaterPos.X ? 0f : 180f;
        Transform.Rotation = MathUtil.Euler(0f, angle, DiveTilt);
        while (Vector2.Distance(Position, underWaterPos) > ArriveDistance)
        {
            SteerTowards(underWaterPos, moveSpeed * 2f);
            yield return null;
        }
        Halt();
        Transform.Rotation = MathUtil.Euler(0f, angle, 0f);
        yield return WaitSeconds.For(underWaterWaitTime);
        RunRoutine(Turnup());
        isSubmerge = false;
    }

    public IEnumerator Turnup()
    {
        isTurnup = true;
        var target = new Vector2(Rng.Range(startPos.X - spawnAreaMinX, startPos.X + spawnAreaMaxX), startPos.Y);
        angle = Position.X > target.X ? 0f : 180f;
        Transform.Rotation = MathUtil.Euler(0f, angle, -DiveTilt);
        while (Vector2.Distance(Position, target) > ArriveDistance)
        {
            SteerTowards(target, moveSpeed * 2f);
            yield return null;
        }
        Halt();
        splash?.Play();
        var px = player?.Transform.Position.X ?? Position.X;
        angle = Position.X > px ? 0f : 180f;
        Transform.Rotation = MathUtil.Euler(0f, angle, 0f);
        yield return WaitSeconds.For(waitTime);
        isTurnup = false;
    }

    public IEnumerator CloseAttackTimer()
    {
        isAttacking = true;
        animator?.Play(AttackState);
        yield return WaitSeconds.For(BiteDelay);
        if (inTrigger) PlayerStatusController.Instance?.PlayerDamage(playerHitDamage);
        isAttacking = false;
    }

    protected override void TriggerEnter(Collider other)
    {
        if (!other.Object.CompareTag("Player")) return;
        inTrigger = true;
        RunRoutine(CloseAttackTimer());
    }

    protected override void TriggerExit(Collider other)
    {
        if (other.Object.CompareTag("Player")) inTrigger = false;
    }
}
