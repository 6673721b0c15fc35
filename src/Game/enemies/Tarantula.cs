/// <summary>
/// A tarantula: a ground melee animal like the snake that also leaps at a player a little out of reach,
/// up and towards the side it faces, until it lands on a floor or on him.
/// </summary>
public class Tarantula : GroundEnemy
{
    public SceneObject? Barricade;
    public float enemyJumpDistance = 3f;
    public float JumpForce = 5f;

    [NotEditable] public bool jumpAttacks;

    public const string IDLE = "Idle";
    public const string FIGHT_IDLE = "FightIdle";
    public const string WALKING = "Walking";
    public const string ATTACK = "Attack";
    public const string JUMP_ATTACK = "Jump_Attack";
    public const string DEAD = "Dead";

    protected override string IdleState => IDLE;
    protected override string FightIdleState => FIGHT_IDLE;
    protected override string MoveState => WALKING;
    protected override string AttackState => ATTACK;
    protected override string DeadState => DEAD;
    protected override int LootMax => 4;
    protected override int AttackChance => 5;
    protected override bool FacesLeft => true;
    protected override bool LatchesWhenDead => true;
    protected override bool FreezeNow => !jumpAttacks && InCloseCombat();

    public bool InJumpCombat() => player is not null && Vector3.Distance(Transform.Position, player.Transform.Position) <= enemyJumpDistance;

    public override bool InCloseCombat() =>
        player is not null && Vector3.Distance(Transform.Position, player.Transform.Position) <= playerHitDistance;

    public override bool IsUnderPlayer()
    {
        if (boxCollider is null) return false;
        var p = Transform.Position;
        var s = boxCollider.Size;
        var y = p.Y + s.Y;
        return StompRays(p.X - s.X * 0.5f + 0.2f, p.X, p.X + s.X * 0.5f - 0.2f, y);
    }

    protected override void Fight()
    {
        if (Vector3.Distance(enemyStartPos, Transform.Position) <= enemyMoveDistance && InJumpCombat() && !InCloseCombat()
            && !IsUnderPlayer() && !jumpAttacks && !nextHitWait && !hitting && Rng.Range(0, 5) == 1)
        {
            jumpAttacks = true;
            JumpAttack();
        }
        if (!jumpAttacks && InCloseCombat()) CloseCombatRound();
    }

    // The leap keeps its own pose until it lands.
    protected override void Animate()
    {
        if (jumpAttacks) return;
        base.Animate();
    }

    public void JumpAttack()
    {
        ChangeAnimation(JUMP_ATTACK);
        // The turn about the vertical axis shows in where the object's right points: its x is that angle's cosine.
        var s = MathF.Sign(Transform.Right.X);
        if (rb is not null) rb.Velocity = new Vector2(-s * JumpForce, JumpForce);
    }

    public override void Moveing()
    {
        if (death || isHurt || jumpAttacks || hitting) return;
        var pl = PlayerPosition;
        var me = Transform.Position;
        var fromAnchor = Vector3.Distance(enemyStartPos, me);
        if (!InBatleField())
        {
            if (!inBattle) return;
            if (fromAnchor <= 1f || InCloseCombat())
            {
                TurnTowards(pl);
                isMoving = false;
            }
            else WalkTowards(enemyStartPos);
        }
        else if (inBattle)
        {
            TurnTowards(pl);
            if (fromAnchor < enemyMoveDistance && !InCloseCombat()) WalkTowards(pl);
            else if (fromAnchor <= enemyMoveDistance + 1f || InCloseCombat() || WithinEnemyRange()) Stop();
            else WalkTowards(enemyStartPos);
        }
        else if (WithinEnemyRange()) WalkTowards(pl);
    }

    // A landing ends the leap; the anchor stays where the tarantula started.
    protected override void Landed()
    {
        isGroundet = true;
        jumpAttacks = false;
    }

    protected override void ContactBegin(Contact contact)
    {
        base.ContactBegin(contact);
        if (contact.Object.CompareTag("Player") && jumpAttacks)
        {
            if (rb is not null) rb.Velocity = Vector2.Zero;
            CloseAttack();
        }
    }

    protected override void OnDying() => Destroy(Barricade);
}
