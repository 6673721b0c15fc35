using System.Numerics;

namespace BandanaTrail.Engine.Content;

/// <summary>Object templates by name, for code that spawns things no editor value names.</summary>
public static class Templates
{
    /// <summary>The template from the current content folder. Throws <see cref="ContentException"/> when it is missing or broken.</summary>
    public static ObjectTemplate Get(string name)
    {
        var source = (Scenes.Loader?.Source as ContentSceneSource) ?? ContentSceneSource.Current
                     ?? throw new InvalidOperationException("no content folder is set up");
        return source.Library.GetTemplate(name);
    }
}
