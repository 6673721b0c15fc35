using System.Collections;
using System.Globalization;

/// <summary>
/// A ground snake: idles at its anchor, chases the player inside its battlefield, bites at close range
/// now and then, and takes the player's dagger, pickaxe, arrows and stomps.
/// </summary>
public class Snake : Component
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
    public bool destroyImmediately = true;
    public UiImage? energyPercentageDisplayColor;
    public int RewardEP = 10;
    public bool attacks;

    [NotEditable] public bool isHurt;
    [NotEditable] public bool isMoving;
    [NotEditable] public bool isGroundet;
    [NotEditable] public bool isReadyToFight;
    [NotEditable] public bool inBattle;
    [NotEditable] public bool nextHitWait;
    [NotEditable] public bool death;
    [NotEditable] public bool playerHitWait;
    [NotEditable] public string? currentAnimState;
    [NotEditable] public float angle;
    [NotEditable] public bool flashing;
    [NotEditable] public int remainingRewards;
    [NotEditable] public bool spawningCompleted;
    [NotEditable] public bool hitting;
    [NotEditable] public Vector3 enemyStartPos;
    [NotEditable] public BodyConstraints currentConstraints;
    [NotEditable] public Color originalEnergyBarColor = Color.White;

    public const string SNAKE_IDLE = "Snake_Idle";
    public const string SNAKE_FIGHT_IDLE = "Snake_Fight_Idle";
    public const string SNAKE_MOVEING = "Snake_Moveing";
    public const string SNAKE_ATTACKING = "Snake_Attacking";
    public const string SNAKE_DEAD = "Snake_Dead";

    public const float DeathDelay = 6f;
    private const float ChaseReach = 20f;

    private RigidBody? rb;
    private BoxCollider? boxCollider;
    private SpriteRenderer? spriteRenderer;
    private AnimationPlayer? animator;
    private ParticleEmitter? deathParticles;

    protected override void FirstFrame()
    {
        enemyStartPos = Transform.Position;
        if (energyPercentageDisplayColor is not null) originalEnergyBarColor = energyPercentageDisplayColor.Color;
        remainingRewards = Rng.Range(1, 6);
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

    private bool PlayerDeath => PlayerStatusController.Instance?.playerDeath ?? false;

    protected override void FrameUpdate()
    {
        if (death && !spawningCompleted && remainingRewards >= 1)
        {
            EnemyKit.SpawnLoot(Reward, Transform.Position);
            remainingRewards--;
            if (remainingRewards == 0) spawningCompleted = true;
        }

        if (!death && IsUnderPlayer() && !isHurt && !playerHitWait) ArrowDamage();

        if (damageBarPanel is not null && mainCam is not null) damageBarPanel.Transform.Rotation = mainCam.Rotation;

        if (!death)
        {
            if (allowMovement && rb is not null)
                rb.Constraints = InCloseCombat() ? BodyConstraints.FreezePositionX | BodyConstraints.FreezeRotation : currentConstraints;

            if (InBatleField()) isReadyToFight = true;
            if (WithinEnemyRange()) inBattle = true;

            if (InCloseCombat())
            {
                if (!nextHitWait && Rng.Range(0, 3) == 1) CloseAttack();
                if (PlayerFacesMe() && !death && !isHurt && !PlayerDeath && PlayerMovement.Instance is { } pm)
                {
                    if (pm.DaggerHitt) Damage(daggerDamage);
                    else if (pm.PickaxeHitt) Damage(pickaxeDamage);
                }
            }
        }

        if (!death && !hitting)
        {
            if (isMoving) ChangeAnimation(SNAKE_MOVEING);
            else if (isReadyToFight) ChangeAnimation(SNAKE_FIGHT_IDLE);
            else ChangeAnimation(SNAKE_IDLE);
        }
    }

    /// <summary>The player looks towards the snake: to the left when it stands right of him, and so on.</summary>
    private bool PlayerFacesMe()
    {
        if (player is null || PlayerMovement.Instance is not { } pm) return false;
        var d = MathUtil.Normalized(player.Transform.Position - Transform.Position).X;
        return (d >= 0f && !pm.facinRight) || (d < 0f && pm.facinRight);
    }

    public bool IsUnderPlayer()
    {
        if (boxCollider is null) return false;
        var p = Transform.Position;
        var s = boxCollider.Size;
        var y = p.Y + s.Y * 0.5f - 2f;
        return StompRay(p.X - 0.6f - s.X * 0.5f, y) || StompRay(p.X, y) || StompRay(p.X + s.X * 0.5f + 0.6f, y);
    }

    // A ray that starts inside the player (he stands beside the snake) is no stomp: he must come from above.
    private bool StompRay(float x, float y) =>
        Physics.RayCast(new Vector2(x, y), Vector2.UnitY, 1f, overheadObjecktLayer) is { Hit: true, Distance: > 0f };

    private float ColliderHeight()
    {
        if (boxCollider is null) return 0f;
        var h = boxCollider.Bounds.Size.Y;
        // Before the physics world has built the shape its bounds are empty; the box itself is the answer.
        return h > 0f ? h : boxCollider.Size.Y * MathF.Abs(Transform.LossyScale.Y);
    }

    public bool InCloseCombat()
    {
        if (player is null) return false;
        var me = Transform.Position;
        var pl = player.Transform.Position;
        return MathF.Abs(me.Y - pl.Y) <= ColliderHeight() && MathF.Abs(me.X - pl.X) <= playerHitDistance;
    }

    public bool InBatleField() => player is not null && Vector3.Distance(enemyStartPos, player.Transform.Position) <= batlefildDistance;

    public bool WithinEnemyRange() => player is not null && Vector3.Distance(enemyStartPos, player.Transform.Position) <= enemyMoveDistance;

    protected override void PhysicsStep()
    {
        if (death) return;
        if (allowMovement && isGroundet) Moveing();
        else TurnTowards(player?.Transform.Position ?? Transform.Position);
    }

    private void TurnTowards(Vector3 target)
    {
        var u = MathUtil.Normalized(target - Transform.Position);
        angle = u.X < 0f ? 180f : 0f;
        Transform.Rotation = MathUtil.Euler(0f, angle, 0f);
    }

    private void WalkTowards(Vector3 target)
    {
        TurnTowards(target);
        var u = MathUtil.Normalized(target - Transform.Position);
        if (rb is not null) rb.Velocity = new Vector2(u.X * moveSpeed, rb.Velocity.Y);
        isMoving = true;
    }

    private void Stop()
    {
        if (rb is not null) rb.Velocity = new Vector2(0f, rb.Velocity.Y);
        isMoving = false;
    }

    public void Moveing()
    {
        if (death || isHurt || attacks) return;
        var pl = player?.Transform.Position ?? Transform.Position;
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

    public void CloseAttack()
    {
        if (death || attacks || nextHitWait || hitting) return;
        hitting = true;
        nextHitWait = true;
        ChangeAnimation(SNAKE_ATTACKING);
        if (PlayerDeath && playerCanPass) LetPlayerPass();
        StartRoutine(HittingFinish());
        StartRoutine(NextHit());
        StartRoutine(CloseAttackTimer());
    }

    private void LetPlayerPass()
    {
        if (rb is not null) rb.IsKinematic = true;
        if (boxCollider is not null) boxCollider.Enabled = false;
    }

    public IEnumerator HittingFinish()
    {
        yield return new WaitSeconds(0.65f);
        hitting = false;
    }

    public IEnumerator NextHit()
    {
        yield return new WaitSeconds(5f);
        nextHitWait = false;
    }

    public IEnumerator CloseAttackTimer()
    {
        yield return new WaitSeconds(0.2f);
        PlayerStatusController.Instance?.PlayerDamage(playerHitDamage);
    }

    public void Damage(int damage) => TakeHit(damage, fromArrowOrStomp: false);

    public void ArrowDamage() => TakeHit(arrowAndStepOnDamage, fromArrowOrStomp: true);

    private void TakeHit(int damage, bool fromArrowOrStomp)
    {
        isHurt = true;
        playerHitWait = true;
        health -= damage;
        var p = Transform.Position;
        if (health <= 0)
        {
            // A second blow in the same frame must not pay twice.
            var firstKill = !death;
            death = true;
            if (firstKill)
            {
                if (fromArrowOrStomp) StartRoutine(DestroySceneObject());
                PayReward();
                if (!fromArrowOrStomp)
                {
                    if (destroyImmediately) DestroyImmediately();
                    else StartRoutine(DestroySceneObject());
                }
            }
        }
        else
        {
            if (playerCanPass) LetPlayerPass();
            StartRoutine(Flashing());
        }
        EnemyKit.ShowFloatingText(damageTextTemplate, new Vector3(p.X, p.Y + 3f, 0f), damage.ToString(CultureInfo.InvariantCulture));
        HitedSound?.Play();
        UpdateEnergieBar();
    }

    private void PayReward() => EnemyKit.PayReward(RewardEP, damageTextTemplate, Transform.Position, 4f);

    public IEnumerator Flashing()
    {
        if (flashing) yield return null;
        flashing = true;
        yield return EnemyKit.BlinkSprite(spriteRenderer);
        if (rb is not null && !rb.IsDestroyed) rb.IsKinematic = false;
        if (boxCollider is not null && !boxCollider.IsDestroyed && !death) boxCollider.Enabled = true;
        isHurt = false;
        flashing = false;
        playerHitWait = false;
    }

    public IEnumerator DestroySceneObject()
    {
        ChangeAnimation(SNAKE_DEAD);
        if (playerCanPass)
        {
            Destroy(rb);
            Destroy(boxCollider);
        }
        yield return new WaitSeconds(DeathDelay);
        EnemyKit.RemoveBody(Object, deathParticles, DeathDelay, removeColliders: !playerCanPass);
    }

    public void DestroyImmediately() => EnemyKit.RemoveBody(Object, deathParticles, DeathDelay);

    public void UpdateEnergieBar() =>
        EnemyKit.UpdateEnergieBar(energyPercentageDisplay, textPlayerHealth, energyPercentageDisplayColor, originalEnergyBarColor, health, maxXhealth);

    protected override void ContactBegin(Contact contact)
    {
        if (contact.Object.CompareTag("Arrow")) ArrowDamage();
        else if (contact.Object.CompareTag("Floor"))
        {
            enemyStartPos = Transform.Position;
            isGroundet = true;
        }
    }

    protected override void ContactStay(Contact contact)
    {
        if (contact.Object.CompareTag("Floor")) enemyStartPos.Y = Transform.Position.Y;
    }

    protected override void ContactEnd(Contact contact)
    {
        if (contact.Object.CompareTag("Floor")) isGroundet = false;
    }

    protected override void OnEnable()
    {
        if (death)
        {
            Destroy(Object);
            return;
        }
        hitting = nextHitWait = isReadyToFight = inBattle = playerHitWait = false;
        if (spriteRenderer is not null) spriteRenderer.Color = Color.White;
    }
}
