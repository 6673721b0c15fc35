using BandanaTrail.Engine;

namespace BandanaTrail.Desktop.Hosting;

/// <summary>Where scenes come from in a normal run: the content folder.</summary>
internal static class SceneSources
{
    public static ISceneSource Content() => new MissingContentSource();

    // Until the content reader is in, only the benchmark scene can run.
    private sealed class MissingContentSource : ISceneSource
    {
        public bool Exists(string sceneName) => false;

        public PreparedScene Prepare(string sceneName, IProgress<float> progress, CancellationToken cancel) =>
            throw new InvalidOperationException($"scene '{sceneName}' cannot be read");
    }
}
