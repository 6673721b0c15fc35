/// <summary>
/// A platform that swings left and right of its start on a sine curve, in the physics step. The player's
/// collider is frictionless here, so a rider on top is carried by the same rule as the rising platform's
/// instead of by friction.
/// </summary>
public class MovingPlatform : Component
{
    /// <summary>Angular rate of the swing, radians per second.</summary>
    public float moveSpeed = 2f;
    public float leftLimit = -3f;
    public float rightLimit = 3f;
    /// <summary>The x the swing is centred on: the own x on first frame.</summary>
    public float startPosX;

    [NotEditable] public PlatformRiders riders = null!;

    // Seconds of swing: counted per physics step from the first frame, so every step of a long frame moves on
    // and a map's platforms start from their placed x whenever the scene loads.
    private double swingTime;

    protected override void OnCreate() => riders = new PlatformRiders(this);

    protected override void FirstFrame() => startPosX = Transform.Position.X;

    protected override void PhysicsStep()
    {
        swingTime += Clock.FixedStep;
        var t = (float)swingTime;
        var x = startPosX + MathUtil.Lerp(leftLimit, rightLimit, MathF.Sin(t * moveSpeed) * 0.5f + 0.5f);
        var p = Transform.Position;
        Transform.Position = new Vector3(x, p.Y, p.Z);
    }

    protected override void LateFrameUpdate() => riders.ReleaseLeftEnemies();

    protected override void ContactBegin(Contact contact) => riders.Touch(contact);

    protected override void ContactStay(Contact contact) => riders.Touch(contact);

    protected override void ContactEnd(Contact contact) => riders.Leave(contact);

    protected override void OnSubtreeLeaving() => riders.ReleaseAll();
}
