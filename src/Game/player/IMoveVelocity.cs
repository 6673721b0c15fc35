/// <summary>Where the stick hands its movement vector each frame: a unit vector or zero.</summary>
public interface IMoveVelocity
{
    void SetVelosity(Vector3 velocityVector);
}
