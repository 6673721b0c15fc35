/// <summary>
/// Lets a plant sway about its foot on a slow sine wave. Its phase comes from where it stands, so
/// neighbours move out of step without any random draw, and the same map sways the same way every run.
/// </summary>
public class SwayingProp : Component
{
    /// <summary>Degrees either side of its resting angle.</summary>
    public float amplitude = 3f;
    /// <summary>Seconds for one sway there and back.</summary>
    public float period = 3f;

    // How fast the phase turns along the map, radians per unit: plants a few units apart sway apart.
    private const float PhasePerUnit = 0.9f;

    private float _rest;
    private float _phase;

    protected override void FirstFrame()
    {
        _rest = Transform.LocalEulerAngles.Z;
        _phase = (Transform.Position.X * PhasePerUnit) % MathF.Tau;
    }

    protected override void FrameUpdate()
    {
        if (period <= 0f) return;
        var turns = (float)(Clock.Time % period) / period;
        var e = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = e with { Z = _rest + amplitude * MathF.Sin(MathF.Tau * turns + _phase) };
    }
}
