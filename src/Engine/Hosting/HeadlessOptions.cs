using System.Numerics;

namespace BandanaTrail.Engine.Hosting;

/// <summary>How a headless run is set up.</summary>
public sealed class HeadlessOptions
{
    /// <summary>The content folder; null finds the game's own (<see cref="ContentPaths.Root"/>).</summary>
    public string? ContentRoot { get; set; }

    /// <summary>The persistent data folder; null uses a fresh temporary folder, removed when the host is disposed.</summary>
    public string? DataDirectory { get; set; }

    public int Seed { get; set; } = 1;

    /// <summary>Real seconds per frame.</summary>
    public float FrameTime { get; set; } = Clock.NominalFrameTime;

    /// <summary>Echo the platform log to stderr (off by default so test output stays readable).</summary>
    public bool LogToStderr { get; set; }
}
