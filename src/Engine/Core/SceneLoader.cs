namespace BandanaTrail.Engine;

/// <summary>Where scenes come from: the content layer parses files into a prepared scene off the main thread.</summary>
public interface ISceneSource
{
    bool Exists(string sceneName);

    /// <summary>Runs on a worker thread: parse, check and prepare art. Reports 0..1.</summary>
    PreparedScene Prepare(string sceneName, IProgress<float> progress, CancellationToken cancel);
}

/// <summary>A checked scene description, ready to become objects on the main thread.</summary>
public abstract class PreparedScene
{
    protected PreparedScene(string name) => Name = name;

    public string Name { get; }

    /// <summary>Main thread: create the scene's objects (unbuilt), then spawn them.</summary>
    public abstract void Build(Scene scene);
}

/// <summary>An asynchronous scene load. Progress runs to 0.9 while preparing, and is 1 once the scene is active.</summary>
public sealed class SceneLoad
{
    internal volatile float PrepareFraction;
    internal PreparedScene? Prepared;
    internal Exception? Failure;
    internal Task? Work;

    internal SceneLoad(string name) => SceneName = name;

    public string SceneName { get; }

    public float Progress => IsDone ? 1f : 0.9f * Math.Clamp(PrepareFraction, 0f, 1f);

    public bool IsDone { get; internal set; }

    /// <summary>Set when the load failed; the current scene then stays.</summary>
    public string? Error { get; internal set; }
}

/// <summary>Loads scenes by name, one at a time, replacing the current scene when the new one is ready.</summary>
public sealed class SceneLoader
{
    private readonly ISceneSource _source;
    private SceneLoad? _pending;

    public SceneLoader(ISceneSource source) => _source = source;

    public ISceneSource Source => _source;

    /// <summary>The loop this loader serves (set when the loop takes it).</summary>
    internal EngineLoop? Loop;

    public SceneLoad LoadAsync(string sceneName)
    {
        var load = new SceneLoad(sceneName);
        if (_pending is { IsDone: false })
        {
            // A second request while one is under way is refused: its result would be replaced at once.
            load.Error = $"scene '{sceneName}' not loaded: '{_pending.SceneName}' is still loading";
            load.IsDone = true;
            Log.Warning(load.Error);
            return load;
        }
        _pending = load;
        var progress = new Progress(load);
        load.Work = Task.Run(() =>
        {
            try
            {
                load.Prepared = _source.Prepare(sceneName, progress, CancellationToken.None);
                load.PrepareFraction = 1f;
            }
            catch (Exception e)
            {
                load.Failure = e;
            }
        });
        return load;
    }

    /// <summary>Loads and activates a scene at once on the calling (main) thread.</summary>
    public Scene LoadNow(EngineLoop loop, string sceneName)
    {
        var prepared = _source.Prepare(sceneName, new Progress(new SceneLoad(sceneName)), CancellationToken.None);
        return Activate(loop, prepared);
    }

    /// <summary>Blocks until a load under way has finished preparing (headless runs make loads frame-exact this way).</summary>
    internal void WaitForPreparation()
    {
        var work = _pending?.Work;
        if (work is not null && !work.IsCompleted) work.Wait();
    }

    /// <summary>Called by the loop at the start of each frame: activates a finished preparation.</summary>
    internal void PumpMainThread(EngineLoop loop)
    {
        var load = _pending;
        if (load is null || load.IsDone || load.Work is null || !load.Work.IsCompleted) return;
        _pending = null;
        if (load.Failure is not null)
        {
            load.Error = load.Failure.Message;
            load.IsDone = true;
            Log.Error($"Scene '{load.SceneName}' cannot be loaded: {load.Failure.Message}");
            return;
        }
        try
        {
            Activate(loop, load.Prepared!);
        }
        catch (Exception e)
        {
            load.Error = e.Message;
            Log.Error($"Scene '{load.SceneName}' cannot be started: {e.Message}");
        }
        load.IsDone = true;
    }

    private static Scene Activate(EngineLoop loop, PreparedScene prepared)
    {
        var scene = loop.NewScene(prepared.Name);
        prepared.Build(scene);
        return scene;
    }

    private sealed class Progress(SceneLoad load) : IProgress<float>
    {
        public void Report(float value) => load.PrepareFraction = Math.Max(load.PrepareFraction, value);
    }
}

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
