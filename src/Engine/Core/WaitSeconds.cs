using System.Collections;

namespace BandanaTrail.Engine.Core;

/// <summary>Wait this many seconds of scaled time (stands still at time scale 0).</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}
