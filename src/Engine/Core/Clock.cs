namespace BandanaTrail.Engine.Core;

/// <summary>Frame and physics time as the components see it. Written by the engine loop only.</summary>
public static class Clock
{
    /// <summary>Scaled seconds of this frame (or of the physics step while in a physics callback).</summary>
    public static float FrameTime { get; internal set; }

    /// <summary>Unscaled seconds of this frame.</summary>
    public static float RealFrameTime { get; internal set; }

    /// <summary>Length of one physics step in seconds.</summary>
    public static float FixedStep { get; set; } = 1f / 50f;

    /// <summary>One frame at 60 frames a second: the step of fixed-step runs and the default of recordings.</summary>
    public const float NominalFrameTime = 1f / 60f;

    /// <summary>Speed of scaled time; 0 stops scaled waits and physics.</summary>
    public static float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 ? 0 : value;
    }

    private static float _timeScale = 1f;

    /// <summary>Scaled seconds since the loop started.</summary>
    public static double Time { get; internal set; }

    /// <summary>Real seconds since the loop started.</summary>
    public static double RealTime { get; internal set; }

    /// <summary>Frames run since the loop started.</summary>
    public static long FrameCount { get; internal set; }

    /// <summary>True while physics callbacks run; FrameTime then holds the step length.</summary>
    public static bool InPhysicsStep { get; internal set; }

    internal static void Reset()
    {
        FrameTime = RealFrameTime = 0;
        FixedStep = 1f / 50f;
        _timeScale = 1f;
        Time = RealTime = 0;
        FrameCount = 0;
        InPhysicsStep = false;
    }
}
