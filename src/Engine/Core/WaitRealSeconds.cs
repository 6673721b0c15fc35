using System.Collections;

namespace BandanaTrail.Engine.Core;

/// <summary>Wait this many seconds of real time (runs while the game is paused).</summary>
public sealed class WaitRealSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}
