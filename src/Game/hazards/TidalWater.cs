/// <summary>
/// A tide: the surface line and its water body rise and fall on a sine of game time. A swimmer in the
/// surface's trigger floats at the line; the rising tide lifts a player who stands or wades, and the falling
/// tide pulls a swimmer down from under an overhang.
/// </summary>
public class TidalWater : Component
{
    public SceneObject? player;
    public SceneObject? WaterObjeckt;
    public float WaterMoveSpeed = 0.5f;
    public float upperLimit = 2f;
    public float lowerLimit = -2f;

    [NotEditable] public Vector3 startPosition;
    [NotEditable] public Vector3 startPositionWater;
    [NotEditable] public float lastYPos;
    [NotEditable] public int UpOrDouwn;

    protected override void FirstFrame()
    {
        player = EnemyKit.RequirePlayer(this, player, nameof(player));
        lastYPos = Transform.Position.Y;
        startPosition = Transform.Position;
        if (WaterObjeckt is not null) startPositionWater = WaterObjeckt.Transform.Position;
    }

    /// <summary>The tide's offset from the start heights at game time t, seconds.</summary>
    public float Offset(double t)
    {
        var mid = (upperLimit + lowerLimit) / 2f;
        var amp = (upperLimit - lowerLimit) / 2f;
        return mid + amp * MathF.Sin((float)(t * WaterMoveSpeed));
    }

    protected override void FrameUpdate()
    {
        var dy = Offset(Clock.Time);
        Transform.Position = new Vector3(startPosition.X, startPosition.Y + dy, startPosition.Z);
        if (WaterObjeckt is not null)
            WaterObjeckt.Transform.Position = new Vector3(startPositionWater.X, startPositionWater.Y + dy, startPositionWater.Z);
        var y = Transform.Position.Y;
        UpOrDouwn = y > lastYPos ? 1 : y < lastYPos ? -1 : 0;
        lastYPos = y;
    }

    protected override void TriggerStay(Collider other)
    {
        if (!other.Object.CompareTag("Player") || PlayerStatusController.Instance is { playerDeath: true }) return;
        if (PlayerMovement.Instance is not { } pm) return;
        var surface = Transform.Position.Y;
        var body = other.Object.Transform;
        var py = body.Position.Y;
        bool hold;
        if (pm.Groundded || !pm.Swimming) hold = UpOrDouwn == 1 && surface >= py;
        else if (pm.IsUnderObjeckt()) hold = UpOrDouwn == -1 && surface <= py;
        else hold = true;
        if (!hold) return;
        body.Position = new Vector3(body.Position.X, surface, body.Position.Z);
        // Gravity keeps pulling while the tide holds him; without this a long lift ends in a hurting fall.
        if (other.Object.GetComponent<RigidBody>() is { Velocity.Y: < 0f } rb) rb.Velocity = new Vector2(rb.Velocity.X, 0f);
    }
}
