namespace BandanaTrail.Engine.Core;

/// <summary>The game's view of scene changes.</summary>
public static class Scenes
{
    internal static SceneLoader? Loader;

    /// <summary>The name of the scene the loop runs.</summary>
    public static string ActiveSceneName => Scene.Active?.Name ?? "";

    public static SceneLoad LoadAsync(string sceneName)
    {
        if (Loader is null) throw new InvalidOperationException("no scene loader is set up");
        return Loader.LoadAsync(sceneName);
    }

    public static bool Exists(string sceneName) => Loader?.Source.Exists(sceneName) ?? false;
}
