namespace BandanaTrail.Engine.Core;

/// <summary>Where scenes come from: the content layer parses files into a prepared scene off the main thread.</summary>
public interface ISceneSource
{
    bool Exists(string sceneName);

    /// <summary>Every scene this source can load, for messages that name the choices.</summary>
    IEnumerable<string> SceneNames() => [];

    /// <summary>Runs on a worker thread: parse, check and prepare art. Reports 0..1.</summary>
    PreparedScene Prepare(string sceneName, IProgress<float> progress, CancellationToken cancel);
}
