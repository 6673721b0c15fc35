/// <summary>The shark: a sea patroller that decides in the frame update.</summary>
public class Shark : SeaPatrol
{
    public const string SHARK_ATTACKING = "Shark_Attacking";

    protected override string AttackState => SHARK_ATTACKING;
    protected override bool DecidesInPhysicsStep => false;
}
