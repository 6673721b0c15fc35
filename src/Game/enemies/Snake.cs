/// <summary>
/// A ground snake: idles at its anchor, chases the player inside its battlefield, bites at close range
/// now and then, and takes the player's dagger, pickaxe, arrows and stomps.
/// </summary>
public class Snake : GroundEnemy
{
    public bool destroyImmediately = true;
    public bool attacks;

    [NotEditable] public bool playerHitWait;

    public const string SNAKE_IDLE = "Snake_Idle";
    public const string SNAKE_FIGHT_IDLE = "Snake_Fight_Idle";
    public const string SNAKE_MOVEING = "Snake_Moveing";
    public const string SNAKE_ATTACKING = "Snake_Attacking";
    public const string SNAKE_DEAD = "Snake_Dead";

    protected override string IdleState => SNAKE_IDLE;
    protected override string FightIdleState => SNAKE_FIGHT_IDLE;
    protected override string MoveState => SNAKE_MOVEING;
    protected override string AttackState => SNAKE_ATTACKING;
    protected override string DeadState => SNAKE_DEAD;

    protected override bool CanBeStomped => base.CanBeStomped && !playerHitWait;

    protected override bool AttackHeldBack => attacks;

    public override void Moveing()
    {
        if (attacks) return;
        base.Moveing();
    }

    // Dagger and pickaxe kills may go in a puff; arrows and stomps always show the dead snake first.
    protected override bool DiesAtOnce(bool fromArrowOrStomp) => !fromArrowOrStomp && destroyImmediately;

    protected override void OnHitTaken() => playerHitWait = true;

    protected override void OnFlashEnded() => playerHitWait = false;

    protected override void OnComeBack() => playerHitWait = false;
}
