
namespace BandanaTrail.Desktop.Hosting;

/// <summary>Where scenes come from in a normal run: the content folder.</summary>
internal static class SceneSources
{
    public static ISceneSource Content() => new ContentSceneSource(ContentPaths.Root);
}
