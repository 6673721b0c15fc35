/// <summary>The stingray: a sea patroller that decides in the physics step.</summary>
public class Stingray : SeaPatrol
{
    public const string STINGRAY_ATTACK = "Stingray_Attack";

    protected override string AttackState => STINGRAY_ATTACK;
    protected override bool DecidesInPhysicsStep => true;
}
