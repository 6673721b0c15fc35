/// <summary>
/// A see-saw: tips down on the side the player stands on and rights itself when he leaves. Its body turns about
/// its own centre (position frozen); <see cref="maxTilt"/> is where the tilt stops, as a pivot's stop would.
/// </summary>
public class BalancingPlatform : Component
{
    public float constantTorque = 300f;
    /// <summary>The player's horizontal distance from the centre, in units, up to which his weight counts.</summary>
    public float centerBuffer = 5f;
    /// <summary>Righting torque per degree of tilt.</summary>
    public float balanceTorque = 30f;
    /// <summary>Degrees either way the platform can tip at most.</summary>
    public float maxTilt = 18f;

    [NotEditable] public RigidBody? rbPlayer;
    [NotEditable] public RigidBody? rb;
    [NotEditable] public Transform? player;
    [NotEditable] public bool playerOnPlatform;

    protected override void FirstFrame() => rb = GetComponent<RigidBody>();

    protected override void PhysicsStep()
    {
        if (rb is null) return;
        if (playerOnPlatform) ApplyTorqueBasedOnPlayerPosition();
        else ApplyBalancingTorque();
        HoldAtStop();
    }

    public void ApplyTorqueBasedOnPlayerPosition()
    {
        if (rb is null || player is null) return;
        var d = player.Position.X - Transform.Position.X;
        if (MathF.Abs(d) > centerBuffer) return;
        var side = d >= 0f ? 1f : -1f;
        rb.AddTorque(-side * constantTorque);
    }

    public void ApplyBalancingTorque()
    {
        if (rb is null) return;
        rb.AddTorque(-rb.Rotation * balanceTorque);
    }

    // The stop: past the tilt limit the platform is set back on it and stops turning further out.
    private void HoldAtStop()
    {
        var angle = rb!.Rotation;
        if (MathF.Abs(angle) <= maxTilt) return;
        var limit = MathF.CopySign(maxTilt, angle);
        rb.Rotation = limit;
        if (rb.AngularVelocity * angle > 0f) rb.AngularVelocity = 0f;
    }

    protected override void ContactBegin(Contact contact)
    {
        if (!contact.Object.CompareTag("Player")) return;
        playerOnPlatform = true;
        player = contact.Transform;
        rbPlayer ??= contact.Object.GetComponent<RigidBody>();
        if (rbPlayer is not null) rbPlayer.Interpolate = false;
    }

    protected override void ContactEnd(Contact contact)
    {
        if (!contact.Object.CompareTag("Player")) return;
        playerOnPlatform = false;
        player = null;
        if (rbPlayer is not null) rbPlayer.Interpolate = true;
    }
}
