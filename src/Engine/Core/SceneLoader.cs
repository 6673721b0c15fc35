namespace BandanaTrail.Engine.Core;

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
        if (load is null || load.IsDone || load.Work is null) return;
        load.SeenFraction = load.PrepareFraction;
        if (!load.Work.IsCompleted) return;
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

    internal static Scene Activate(EngineLoop loop, PreparedScene prepared)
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
