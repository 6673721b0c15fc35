namespace BandanaTrail.Engine.Core;

/// <summary>An asynchronous scene load. Progress runs to 0.9 while preparing, and is 1 once the scene is active.</summary>
public sealed class SceneLoad
{
    internal volatile float PrepareFraction;

    // What the game sees: the worker's fraction taken at the start of each frame, so every read within a
    // frame agrees and a run (or its replay) never depends on how far the worker got mid-frame.
    internal float SeenFraction;
    internal PreparedScene? Prepared;
    internal Exception? Failure;
    internal Task? Work;

    internal SceneLoad(string name) => SceneName = name;

    public string SceneName { get; }

    public float Progress => IsDone ? 1f : 0.9f * Math.Clamp(SeenFraction, 0f, 1f);

    public bool IsDone { get; internal set; }

    /// <summary>Set when the load failed; the current scene then stays.</summary>
    public string? Error { get; internal set; }
}
