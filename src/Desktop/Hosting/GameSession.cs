using BandanaTrail.Desktop.Art;
using BandanaTrail.Engine;

namespace BandanaTrail.Desktop.Hosting;

internal enum StartState { Loading, Ready, Failed }

/// <summary>
/// The engine side of a run, shared by the window and the headless host: the loop, scene loading with
/// art preparation, and the first scene. Touches no window, graphics or sound types.
/// </summary>
internal sealed class GameSession
{
    private readonly Options _options;
    private SceneLoad? _initial;

    public GameSession(Options options, ISceneSource source, ArtStore art)
    {
        _options = options;
        Art = art;
        Loop = new EngineLoop();
        Loader = new SceneLoader(source);
        Loop.Loader = Loader;
        ContentHooks.ArtPreparer = art;
    }

    public EngineLoop Loop { get; }
    public SceneLoader Loader { get; }
    public ArtStore Art { get; }

    public string? StartError { get; private set; }

    /// <summary>Set by the game to end the run (nothing asks yet besides closing the window).</summary>
    public bool QuitRequested { get; set; }

    /// <summary>Starts preparing the first scene on a worker; false (with <see cref="StartError"/>) if it does not exist.</summary>
    public bool BeginStart()
    {
        var name = _options.Scene;
        if (!Loader.Source.Exists(name))
        {
            StartError = $"there is no scene named '{name}'";
            return false;
        }
        _initial = Loader.LoadAsync(name);
        return true;
    }

    /// <summary>Activates the first scene once it is prepared (main thread).</summary>
    public StartState PollStart()
    {
        if (StartError is not null) return StartState.Failed;
        var load = _initial ?? throw new InvalidOperationException("BeginStart was not called");
        if (!load.IsDone)
        {
            if (load.Work is { IsCompleted: false }) return StartState.Loading;
            Loader.PumpMainThread(Loop);
        }
        if (load.Error is not null || Loop.Scene is null)
        {
            StartError = load.Error ?? $"scene '{_options.Scene}' did not start";
            return StartState.Failed;
        }
        return StartState.Ready;
    }

    /// <summary>Waits for the first scene (headless start).</summary>
    public StartState WaitStart()
    {
        if (StartError is not null) return StartState.Failed;
        try
        {
            _initial?.Work?.Wait();
        }
        catch (AggregateException)
        {
            // The failure is on the load; PollStart reports it.
        }
        return PollStart();
    }

    public void Tick(float dt) => Loop.Tick(dt);
}
