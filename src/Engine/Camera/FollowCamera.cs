using System.Numerics;

namespace BandanaTrail.Engine;

/// <summary>A camera rig that follows a target with damping and adds noise (sway, shake).</summary>
public sealed class FollowCamera : Component
{
    public Transform? Follow;
    /// <summary>Offset from the target in world units.</summary>
    public Vector2 Offset = new(0, 2);
    /// <summary>Seconds to close most of the gap.</summary>
    public float Damping = 0.25f;
    /// <summary>Noise channel: displacement in units and speed.</summary>
    public float AmplitudeGain;
    public float FrequencyGain = 1f;
    /// <summary>Limits for the camera centre; zero size means none.</summary>
    public Bounds Confiner;
}
