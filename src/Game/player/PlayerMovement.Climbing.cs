// Wall climbing, the ledge pull-up and swimming plug in here. Until they arrive, walls are plain obstacles
// and water does nothing; slopes already behave (gentle ones hold, steep ones slide).
public partial class PlayerMovement
{
    /// <summary>Wall probe, run every frame update unless an attack is under way.</summary>
    public void ClimbChack()
    {
        if (waterClimb || PlayerIsDead) return;
    }

    /// <summary>Physics step while hanging on a wall.</summary>
    private void ClimbingVelocity(float f)
    {
    }

    /// <summary>Physics step on tilted ground: a gentle slope holds still with a centred stick, a steep one slides.</summary>
    private void SlopeMovement(float f)
    {
        if (rigidbody2D is null || !Sliding) return;
        SetVelocityX(VelocityVector.X != 0 ? VelocityVector.X * CurrentPlayerSpeed * f : VelocityVector.X);
    }

    /// <summary>Physics step of the scripted water exit and ledge pull-up.</summary>
    private void WaterExitAndEdgeClimb(float f)
    {
    }
}
