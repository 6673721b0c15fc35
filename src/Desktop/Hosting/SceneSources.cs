
namespace BandanaTrail.Desktop.Hosting;

/// <summary>Where scenes come from in a normal run: the content folder.</summary>
internal static class SceneSources
{
    public static ISceneSource Content()
    {
        // Content names components by class; make sure the game's are found before any game code ran.
        ContentTypes.Register(typeof(LevelManager).Assembly);
        return new ContentSceneSource(ContentPaths.Root);
    }
}
