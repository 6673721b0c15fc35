using System.Collections;
using System.Globalization;

/// <summary>
/// What every ground melee animal shares (snake, tarantula, crocodile): anchor and range tests, walking,
/// chance attacks with a delayed blow, the player's melee blows, arrows and stomps, the hit flash, the
/// energy bar, loot and the slow death. A kind states its animation names and numbers and overrides the
/// steps it does differently.
/// </summary>
public abstract class GroundEnemy : Component
{
    public SceneObject? player;
    public Transform? mainCam;
    public ObjectTemplate? Reward;
    public ObjectTemplate? damageTextTemplate;
    public SceneObject? damageBarPanel;
    public UiImage? energyPercentageDisplay;
    public UiText? textPlayerHealth;
    public float batlefildDistance = 15f;
    public float enemyMoveDistance = 10f;
    public float playerHitDistance = 3f;
    public int health = 100;
    public int maxXhealth = 100;
    public AudioSource? HitedSound;
    public bool allowMovement = true;
    public float moveSpeed = 4f;
    public LayerMask overheadObjecktLayer;
    public bool playerCanPass;
    public int playerHitDamage = 10;
    public int pickaxeDamage = 10;
    public int daggerDamage = 5;
    public int arrowAndStepOnDamage = 5;
    public UiImage? energyPercentageDisplayColor;
    public int RewardEP = 10;

    [NotEditable] public bool isHurt;
    [NotEditable] public bool isMoving;
    [NotEditable] public bool isGroundet;
    [NotEditable] public bool isReadyToFight;
    [NotEditable] public bool inBattle;
    [NotEditable] public bool nextHitWait;
    [NotEditable] public bool death;
    [NotEditable] public string? currentAnimState;
    [NotEditable] public float angle;
    [NotEditable] public bool flashing;
    [NotEditable] public int remainingRewards;
    [NotEditable] public bool spawningCompleted;
    [NotEditable] public bool hitting;
    [NotEditable] public Vector3 enemyStartPos;
    [NotEditable] public BodyConstraints currentConstraints;
    [NotEditable] public Color originalEnergyBarColor = Color.White;

    public const float DeathDelay = 6f;
    public const float BlowDelay = 0.2f;
    public const float NextAttackDelay = 5f;
    protected const float ChaseReach = 20f;

    // ---- what a kind says about itself -----------------------------------------------------------

    protected abstract string IdleState { get; }
    protected abstract string FightIdleState { get; }
    protected abstract string MoveState { get; }
    protected abstract string AttackState { get; }
    protected abstract string DeadState { get; }
    /// <summary>Most loot copies a kill pays (at least one).</summary>
    protected virtual int LootMax => 5;
    /// <summary>One frame in this many starts a close attack once the cool-down is over; 1 attacks at once.</summary>
    protected virtual int AttackChance => 3;
    /// <summary>Seconds of the close-attack animation.</summary>
    protected virtual float AttackLength => 0.65f;
    protected virtual float DamageTextHeight => 3f;
    protected virtual float XpTextHeight => 4f;
    /// <summary>Art drawn facing left: rotation 0 looks left, so the turn rule is mirrored.</summary>
    protected virtual bool FacesLeft => false;

    protected RigidBody? rb;
    protected BoxCollider? boxCollider;
    protected SpriteRenderer? spriteRenderer;
    protected AnimationPlayer? animator;
    protected ParticleEmitter? deathParticles;

    protected bool PlayerDeath => PlayerStatusController.Instance?.playerDeath ?? false;

    protected override void FirstFrame()
    {
        enemyStartPos = Transform.Position;
        if (energyPercentageDisplayColor is not null) originalEnergyBarColor = energyPercentageDisplayColor.Color;
        remainingRewards = Rng.Range(1, LootMax + 1);
        rb = GetComponent<RigidBody>();
        boxCollider = GetComponent<BoxCollider>();
        spriteRenderer = GetComponent<SpriteRenderer>();
        animator = GetComponent<AnimationPlayer>();
        deathParticles = GetComponent<ParticleEmitter>();
        if (rb is not null)
        {
            currentConstraints = rb.Constraints;
            if (!allowMovement) rb.Constraints = BodyConstraints.FreezePositionX | BodyConstraints.FreezeRotation;
        }
        player ??= Object.Scene?.FindWithTag("Player");
        mainCam ??= Object.Scene?.FindWithTag("MainCamera")?.Transform;
    }

    protected override void FrameUpdate()
    {
        if (death && !spawningCompleted && remainingRewards >= 1)
        {
            EnemyKit.SpawnLoot(Reward, Transform.Position);
            remainingRewards--;
            if (remainingRewards == 0) spawningCompleted = true;
        }

        if (CanBeStomped && IsUnderPlayer()) ArrowDamage();

        if (damageBarPanel is not null && mainCam is not null) FaceCamera(damageBarPanel.Transform, mainCam.Rotation);

        if (!death && allowMovement && rb is not null)
        {
            // Set only on a change: every setting re-applies the body's mass and settings in the physics world.
            var constraints = FreezeNow ? BodyConstraints.FreezePositionX | BodyConstraints.FreezeRotation : currentConstraints;
            if (rb.Constraints != constraints) rb.Constraints = constraints;
        }

        if (!death || LatchesWhenDead)
        {
            if (InBatleField()) isReadyToFight = true;
            if (WithinEnemyRange()) inBattle = true;
        }

        if (!death) Fight();

        Animate();
    }

    /// <summary>
    /// Turns the energy bar to the camera's rotation, as setting its world rotation would, but leaves it alone when
    /// it already has that rotation: a transform set marks the bar and its children moved every frame.
    /// </summary>
    private static void FaceCamera(Transform bar, Quaternion rotation) => EnemyKit.Turn(bar, rotation);

    /// <summary>Whether a stomp from above hurts now.</summary>
    protected virtual bool CanBeStomped => !death && !isHurt;

    /// <summary>Held in place horizontally this frame (it stands its ground in close combat).</summary>
    protected virtual bool FreezeNow => InCloseCombat();

    /// <summary>Whether the fight latches keep updating after death.</summary>
    protected virtual bool LatchesWhenDead => false;

    /// <summary>The frame's fighting: by default, close combat when the player is within reach.</summary>
    protected virtual void Fight()
    {
        if (InCloseCombat()) CloseCombatRound();
    }

    /// <summary>Perhaps starts an attack, then takes the player's melee blow if it lands.</summary>
    protected void CloseCombatRound()
    {
        if (!nextHitWait && (AttackChance <= 1 || Rng.Range(0, AttackChance) == 1)) CloseAttack();
        if (PlayerFacesMe() && !death && !isHurt && !PlayerDeath && CanTakeMelee && PlayerMovement.Instance is { } pm)
        {
            if (pm.DaggerHitt) Damage(daggerDamage);
            else if (pm.PickaxeHitt) Damage(pickaxeDamage);
        }
    }

    /// <summary>Whether melee blows reach it at all (a swimming crocodile is out of reach).</summary>
    protected virtual bool CanTakeMelee => true;

    protected virtual void Animate()
    {
        if (death || hitting) return;
        if (isMoving) ChangeAnimation(MoveState);
        else if (isReadyToFight) ChangeAnimation(FightIdleState);
        else ChangeAnimation(IdleState);
    }

    /// <summary>The player looks towards the enemy: to the left when it stands right of him, and so on.</summary>
    protected bool PlayerFacesMe()
    {
        if (player is null || PlayerMovement.Instance is not { } pm) return false;
        return EnemyKit.PlayerFaces(Transform, player.Transform, pm.facinRight);
    }

    /// <summary>Stomp test: short rays straight up from above the body hit the player.</summary>
    public virtual bool IsUnderPlayer()
    {
        if (boxCollider is null) return false;
        var p = Transform.Position;
        var s = boxCollider.Size;
        var y = p.Y + s.Y * 0.5f - 2f;
        return StompRays(p.X - 0.6f - s.X * 0.5f, p.X, p.X + s.X * 0.5f + 0.6f, y);
    }

    /// <summary>
    /// The three stomp rays, left to right as before; one look at the box they lie in first, since with nothing
    /// of the mask there (the player far away) none of them can hit.
    /// </summary>
    protected bool StompRays(float left, float middle, float right, float y)
    {
        const float margin = 0.01f;
        var min = new Vector2(MathF.Min(MathF.Min(left, middle), right) - margin, y - margin);
        var max = new Vector2(MathF.Max(MathF.Max(left, middle), right) + margin, y + 1f + margin);
        if (!Physics.AnyInBox(min, max, overheadObjecktLayer)) return false;
        return StompRay(left, y) || StompRay(middle, y) || StompRay(right, y);
    }

    // A ray that starts inside the player (he stands beside the enemy) is no stomp: he must come from above.
    protected bool StompRay(float x, float y) =>
        Physics.RayCast(new Vector2(x, y), Vector2.UnitY, 1f, overheadObjecktLayer) is { Hit: true, Distance: > 0f };

    private float ColliderHeight()
    {
        if (boxCollider is null) return 0f;
        var h = boxCollider.Bounds.Size.Y;
        // Before the physics world has built the shape its bounds are empty; the box itself is the answer.
        return h > 0f ? h : boxCollider.Size.Y * MathF.Abs(Transform.LossyScale.Y);
    }

    public virtual bool InCloseCombat()
    {
        if (player is null) return false;
        var me = Transform.Position;
        var pl = player.Transform.Position;
        return MathF.Abs(me.Y - pl.Y) <= ColliderHeight() && MathF.Abs(me.X - pl.X) <= playerHitDistance;
    }

    public bool InBatleField() => player is not null && Vector3.Distance(enemyStartPos, player.Transform.Position) <= batlefildDistance;

    public bool WithinEnemyRange() => player is not null && Vector3.Distance(enemyStartPos, player.Transform.Position) <= enemyMoveDistance;

    protected Vector3 PlayerPosition => player?.Transform.Position ?? Transform.Position;

    protected override void PhysicsStep()
    {
        if (death) return;
        if (allowMovement && isGroundet) Moveing();
        else TurnTowards(PlayerPosition);
    }

    protected void TurnTowards(Vector3 target)
    {
        var u = MathUtil.Normalized(target - Transform.Position);
        angle = (u.X < 0f) != FacesLeft ? 180f : 0f;
        EnemyKit.Turn(Transform, MathUtil.Euler(0f, angle, 0f));
    }

    protected void WalkTowards(Vector3 target)
    {
        TurnTowards(target);
        var u = MathUtil.Normalized(target - Transform.Position);
        if (rb is not null) rb.Velocity = new Vector2(u.X * moveSpeed, rb.Velocity.Y);
        isMoving = true;
    }

    protected void Stop()
    {
        if (rb is not null) rb.Velocity = new Vector2(0f, rb.Velocity.Y);
        isMoving = false;
    }

    /// <summary>One physics step of walking: chase inside the battlefield, else home to the anchor.</summary>
    public virtual void Moveing()
    {
        if (death || isHurt) return;
        var pl = PlayerPosition;
        var me = Transform.Position;
        var chase = inBattle && InBatleField() && Vector3.Distance(pl, me) < ChaseReach;
        if (chase)
        {
            TurnTowards(pl);
            if (Vector3.Distance(enemyStartPos, me) <= enemyMoveDistance && !InCloseCombat() && !hitting && !PlayerDeath)
                WalkTowards(pl);
            else Stop();
        }
        else if (Vector3.Distance(enemyStartPos, me) > 1f && !hitting)
        {
            WalkTowards(enemyStartPos);
        }
        else
        {
            TurnTowards(pl);
            Stop();
        }
    }

    public void ChangeAnimation(string newAnim)
    {
        if (currentAnimState == newAnim) return;
        animator?.Play(newAnim);
        currentAnimState = newAnim;
    }

    /// <summary>Whether it stops blocking the player while hurt, and when it attacks a dead player.</summary>
    protected virtual bool PassesWhenHurt => playerCanPass;

    /// <summary>Whether something of the kind's own keeps it from attacking now.</summary>
    protected virtual bool AttackHeldBack => false;

    public virtual void CloseAttack()
    {
        if (death || AttackHeldBack || nextHitWait || hitting) return;
        hitting = true;
        nextHitWait = true;
        ChangeAnimation(AttackState);
        if (PlayerDeath && PassesWhenHurt) LetPlayerPass();
        // The attack's three timers, each one reusable routine (a fresh iterator only while the last still runs).
        _hittingFinish ??= new DelayedAction(null, () => hitting = false);
        _nextHit ??= new DelayedAction(null, () => nextHitWait = false);
        _blow ??= new DelayedAction(null, () => PlayerStatusController.Instance?.PlayerDamage(playerHitDamage));
        RunRoutine(_hittingFinish.Begin(AttackLength) ?? HittingFinish());
        RunRoutine(_nextHit.Begin(NextAttackDelay) ?? NextHit());
        RunRoutine(_blow.Begin(BlowDelay) ?? CloseAttackTimer());
    }

    private DelayedAction? _hittingFinish, _nextHit, _blow;

    protected void LetPlayerPass()
    {
        if (rb is not null) rb.IsKinematic = true;
        if (boxCollider is not null) boxCollider.Enabled = false;
    }

    public IEnumerator HittingFinish()
    {
        yield return WaitSeconds.For(AttackLength);
        hitting = false;
    }

    public IEnumerator NextHit()
    {
        yield return WaitSeconds.For(NextAttackDelay);
        nextHitWait = false;
    }

    public IEnumerator CloseAttackTimer()
    {
        yield return WaitSeconds.For(BlowDelay);
        PlayerStatusController.Instance?.PlayerDamage(playerHitDamage);
    }

    public void Damage(int damage) => TakeHit(damage, fromArrowOrStomp: false);

    public void ArrowDamage() => TakeHit(arrowAndStepOnDamage, fromArrowOrStomp: true);

    /// <summary>Whether a kill by this kind of blow skips the dead pose and goes in a puff at once.</summary>
    protected virtual bool DiesAtOnce(bool fromArrowOrStomp) => false;

    /// <summary>Called with every hit taken, before health drops.</summary>
    protected virtual void OnHitTaken() { }

    protected virtual void TakeHit(int damage, bool fromArrowOrStomp)
    {
        isHurt = true;
        OnHitTaken();
        health -= damage;
        var p = Transform.Position;
        if (health <= 0)
        {
            // A second blow in the same frame must not pay twice.
            var firstKill = !death;
            death = true;
            if (firstKill)
            {
                if (DiesAtOnce(fromArrowOrStomp))
                {
                    PayReward();
                    DestroyImmediately();
                }
                else
                {
                    RunRoutine(DestroySceneObject());
                    PayReward();
                }
            }
        }
        else
        {
            if (PassesWhenHurt) LetPlayerPass();
            RunRoutine(Flashing());
        }
        EnemyKit.ShowFloatingText(damageTextTemplate, new Vector3(p.X, p.Y + DamageTextHeight, 0f), damage.ToString(CultureInfo.InvariantCulture));
        HitedSound?.Play();
        UpdateEnergieBar();
    }

    protected void PayReward() => EnemyKit.PayReward(RewardEP, damageTextTemplate, Transform.Position, XpTextHeight);

    /// <summary>Called when a hit flash is over.</summary>
    protected virtual void OnFlashEnded() { }

    public IEnumerator Flashing()
    {
        if (flashing) yield return null;
        flashing = true;
        yield return EnemyKit.BlinkSprite(spriteRenderer);
        if (rb is not null && !rb.IsDestroyed) rb.IsKinematic = false;
        if (boxCollider is not null && !boxCollider.IsDestroyed && !death) boxCollider.Enabled = true;
        isHurt = false;
        flashing = false;
        OnFlashEnded();
    }

    /// <summary>Called as the slow death begins.</summary>
    protected virtual void OnDying() { }

    public virtual IEnumerator DestroySceneObject()
    {
        OnDying();
        ChangeAnimation(DeadState);
        if (playerCanPass)
        {
            Destroy(rb);
            Destroy(boxCollider);
        }
        yield return WaitSeconds.For(DeathDelay);
        EnemyKit.RemoveBody(Object, deathParticles, DeathDelay, removeColliders: !playerCanPass);
    }

    public void DestroyImmediately() => EnemyKit.RemoveBody(Object, deathParticles, DeathDelay);

    public void UpdateEnergieBar() =>
        EnemyKit.UpdateEnergieBar(energyPercentageDisplay, textPlayerHealth, energyPercentageDisplayColor, originalEnergyBarColor, health, maxXhealth);

    protected override void ContactBegin(Contact contact)
    {
        if (contact.Object.CompareTag("Arrow")) ArrowDamage();
        else if (contact.Object.CompareTag("Floor")) Landed();
    }

    /// <summary>Touching a floor: by default it re-anchors where it landed.</summary>
    protected virtual void Landed()
    {
        enemyStartPos = Transform.Position;
        isGroundet = true;
    }

    protected override void ContactStay(Contact contact)
    {
        if (contact.Object.CompareTag("Floor")) enemyStartPos.Y = Transform.Position.Y;
    }

    protected override void ContactEnd(Contact contact)
    {
        if (contact.Object.CompareTag("Floor")) isGroundet = false;
    }

    /// <summary>Clears what a kind keeps beyond the shared fight latches when it comes back.</summary>
    protected virtual void OnComeBack() { }

    protected override void OnEnable()
    {
        if (death)
        {
            Destroy(Object);
            return;
        }
        hitting = nextHitWait = isReadyToFight = inBattle = false;
        OnComeBack();
        if (spriteRenderer is not null) spriteRenderer.Color = Color.White;
    }
}
