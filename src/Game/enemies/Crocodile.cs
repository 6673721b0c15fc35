using System.Collections;

/// <summary>
/// A crocodile: the ground melee animal that may live in water, where it floats without gravity and no
/// stomp or melee blow reaches it (arrows do); it bites hard, whenever its cool-down allows, and lunges
/// after the player while it bites.
/// </summary>
public class Crocodile : GroundEnemy
{
    public bool inWater;

    [NotEditable] public bool isPlayerCollidet;

    public const string CROCODILE_SWIMMIDLE = "Crocodile_Swimmidle";
    public const string CROCODILE_SWIMMING = "Crocodile_Swimming";
    public const string CROCODILE_WALK = "Crocodile_Walk";
    public const string CROCODILE_ATTACKE = "Crocodile_Attacke";

    /// <summary>The body's box while it lies normally: offset y and height, units.</summary>
    public const float RestOffsetY = 0f, RestHeight = 1.2f;
    /// <summary>The taller box an arrow hit gives it until a second after its flash: offset y and height, units.</summary>
    public const float ArrowOffsetY = 2.435089f, ArrowHeight = 6.070178f;
    /// <summary>From the end of the flash to the box going back to rest, seconds.</summary>
    public const float BorderResetDelay = 1f;
    /// <summary>The stomp rays spread up to this far beyond each end, a fresh random share every test, units.</summary>
    public const float StompSpread = 2.1f;

    public Crocodile()
    {
        playerHitDamage = 20;
        RewardEP = 35;
    }

    protected override string IdleState => CROCODILE_SWIMMIDLE;
    protected override string FightIdleState => CROCODILE_SWIMMIDLE;
    protected override string MoveState => CROCODILE_WALK;
    protected override string AttackState => CROCODILE_ATTACKE;
    protected override string DeadState => CROCODILE_ATTACKE;
    protected override int AttackChance => 1;
    protected override float AttackLength => 1.3f;
    protected override float DamageTextHeight => 4f;
    protected override float XpTextHeight => 5f;
    protected override bool FacesLeft => true;
    protected override bool LatchesWhenDead => true;
    protected override bool FreezeNow => isPlayerCollidet;
    protected override bool CanTakeMelee => !inWater;
    protected override bool CanBeStomped => !death && !inWater && !isHurt;
    // Hurt, and when it bites a dead player, it always lets him through.
    protected override bool PassesWhenHurt => true;

    protected override void FirstFrame()
    {
        base.FirstFrame();
        // Whatever it fell before its first frame it keeps without gravity: a slow sink for ever.
        if (inWater && rb is not null)
        {
            rb.GravityScale = 0f;
            rb.Velocity = new Vector2(rb.Velocity.X, 0f);
        }
    }

    public override bool InCloseCombat() =>
        player is not null && Vector3.Distance(Transform.Position, player.Transform.Position) <= playerHitDistance;

    public override bool IsUnderPlayer()
    {
        if (boxCollider is null || boxCollider.IsDestroyed) return false;
        var r = Rng.Range(0f, StompSpread);
        var p = Transform.Position;
        var s = boxCollider.Size;
        var y = p.Y + s.Y * 0.5f + 1f;
        return StompRays(p.X - s.X * 0.5f - r, p.X, p.X + s.X * 0.5f + r, y);
    }

    protected override void Animate()
    {
        if (inWater)
        {
            Unfreeze();
            ChangeAnimation(isMoving && !death ? CROCODILE_SWIMMING : CROCODILE_SWIMMIDLE);
            return;
        }
        if (death || hitting) return;
        if (isMoving)
        {
            if (InCloseCombat()) return;
            Unfreeze();
            ChangeAnimation(CROCODILE_WALK);
        }
        else
        {
            // At rest on land it holds the bite's first frame.
            currentAnimState = null;
            animator?.Play(CROCODILE_ATTACKE, -1, 0f);
            if (animator is not null) animator.Speed = 0f;
        }
    }

    // The resting pose stops the player; anything else it plays runs.
    private void Unfreeze()
    {
        if (animator is not null && animator.Speed == 0f)
        {
            animator.Speed = 1f;
            currentAnimState = null;
        }
    }

    protected override void PhysicsStep()
    {
        if (death) return;
        if (isGroundet || inWater) Moveing();
        else TurnTowards(PlayerPosition);
    }

    public override void Moveing()
    {
        if (death || isHurt) return;
        var pl = PlayerPosition;
        var me = Transform.Position;
        var chase = inBattle && InBatleField() && Vector3.Distance(pl, me) < ChaseReach;
        if (chase)
        {
            TurnTowards(pl);
            // It lunges: a bite does not stop the chase.
            if (Vector3.Distance(enemyStartPos, me) <= enemyMoveDistance && !InCloseCombat() && !PlayerDeath) WalkTowards(pl);
            else Stop();
        }
        else if (Vector3.Distance(enemyStartPos, me) > 1f && !hitting) WalkTowards(enemyStartPos);
        else
        {
            TurnTowards(pl);
            Stop();
        }
    }

    public override void CloseAttack()
    {
        if (!death && !nextHitWait && !hitting) Unfreeze();
        base.CloseAttack();
    }

    protected override void TakeHit(int damage, bool fromArrowOrStomp)
    {
        if (fromArrowOrStomp) SetBorder(ArrowOffsetY, ArrowHeight);
        base.TakeHit(damage, fromArrowOrStomp);
    }

    protected override void OnFlashEnded() => RunRoutine(ResetBorder());

    public IEnumerator ResetBorder()
    {
        yield return WaitSeconds.For(BorderResetDelay);
        SetBorder(RestOffsetY, RestHeight);
    }

    private void SetBorder(float offsetY, float height)
    {
        if (boxCollider is not { IsDestroyed: false } box) return;
        box.Offset = new Vector2(box.Offset.X, offsetY);
        box.Size = new Vector2(box.Size.X, height);
    }

    public override IEnumerator DestroySceneObject()
    {
        currentAnimState = null;
        if (animator is not null)
        {
            animator.Play(CROCODILE_ATTACKE, 0, 0f);
            animator.Speed = 0f;
        }
        Destroy(rb);
        Destroy(boxCollider);
        yield return WaitSeconds.For(DeathDelay);
        EnemyKit.RemoveBody(Object, deathParticles, DeathDelay);
    }

    protected override void ContactBegin(Contact contact)
    {
        base.ContactBegin(contact);
        if (contact.Object.CompareTag("Player")) isPlayerCollidet = true;
    }

    // It never forgets a floor it once stood on; only the player's touch ends here.
    protected override void ContactEnd(Contact contact)
    {
        if (contact.Object.CompareTag("Player")) isPlayerCollidet = false;
    }

    protected override void OnEnable()
    {
        if (death)
        {
            Destroy(Object);
            return;
        }
        hitting = nextHitWait = isReadyToFight = inBattle = isHurt = flashing = false;
        SetBorder(RestOffsetY, RestHeight);
    }
}
