namespace BandanaTrail.Engine.Core;

/// <summary>A checked scene description, ready to become objects on the main thread.</summary>
public abstract class PreparedScene
{
    protected PreparedScene(string name) => Name = name;

    public string Name { get; }

    /// <summary>Main thread: create the scene's objects (unbuilt), then spawn them.</summary>
    public abstract void Build(Scene scene);
}
