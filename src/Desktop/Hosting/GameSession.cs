using BandanaTrail.Desktop.Art;

namespace BandanaTrail.Desktop.Hosting;

internal enum StartState { Loading, Ready, Failed }

/// <summary>
/// The engine side of a desktop run, shared by the window and --headless: the loop, scene loading (with art
/// preparation in the window) and the first scene; recording and replaying go through the engine's
/// <see cref="RunSession"/> as in the test host. Touches no window, graphics or sound types.
/// </summary>
internal sealed class GameSession
{
    /// <summary>Seed of recorded and replayed runs when the recording does not say otherwise.</summary>
    public const int RecordingSeed = 1;

    private readonly Options _options;
    private SceneLoad? _initial;
    private InputRecording? _replay;

    public GameSession(Options options, ISceneSource source, ArtStore? art)
    {
        _options = options;
        Art = art;
        Loop = new EngineLoop();
        Loader = new SceneLoader(source);
        Loop.Loader = Loader;
        Run = new RunSession(Loop);
        ContentHooks.ArtPreparer = art;
    }

    public EngineLoop Loop { get; }
    public RunSession Run { get; }
    public SceneLoader Loader { get; }
    public ArtStore? Art { get; }

    public string? StartError { get; private set; }

    /// <summary>True once the game asked to end the run (the title screen's "Quit").</summary>
    public bool QuitRequested => HostControl.QuitRequested;

    /// <summary>True once a replay has fed its last frame.</summary>
    public bool ReplayFinished => Run.ReplayFinished;

    public bool Replaying => _replay is not null;

    /// <summary>First frame (0-based) where the replay's state differed from the recording, if any.</summary>
    public int? ReplayMismatch => Run.ReplayMismatch;

    public string SceneName => _replay?.Scene ?? _options.Scene;

    /// <summary>Takes the recording to replay (its scene and seed replace the command line's).</summary>
    public void UseReplay(InputRecording recording) => _replay = recording;

    /// <summary>Starts preparing the first scene on a worker; false (with <see cref="StartError"/>) if it does not exist.</summary>
    public bool BeginStart()
    {
        var name = SceneName;
        if (!Loader.Source.Exists(name))
        {
            var names = Loader.Source.SceneNames().Order(StringComparer.Ordinal).ToList();
            StartError = names.Count == 0
                ? $"there is no scene named '{name}'"
                : $"there is no scene named '{name}'; the scenes are: {string.Join(", ", names)}";
            return false;
        }
        // Recorded runs start from a known state, as the test host's do.
        if (_replay is not null || _options.Record is not null) RunSession.ResetRunState(_replay?.Seed ?? RecordingSeed);
        if (_options.Record is not null) Run.StartRecording(name, RecordingSeed, Clock.NominalFrameTime);
        if (_replay is not null) Run.StartReplay(_replay);
        _initial = Loader.LoadAsync(name);
        // The scene's first frame reads the save: its code gets ready meanwhile, off the main thread.
        Task.Run(SaveSystem.WarmUp);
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
            StartError = load.Error ?? $"scene '{SceneName}' did not start";
            return StartState.Failed;
        }
        return StartState.Ready;
    }

    /// <summary>Waits for the first scene (headless start).</summary>
    public StartState WaitStart()
    {
        if (StartError is not null) return StartState.Failed;
        Loader.WaitForPreparation();
        return PollStart();
    }

    /// <summary>
    /// Runs one engine frame. The host has put this frame's device input into <see cref="Input"/>; a replay
    /// replaces it (and its frame time) with the recorded frame.
    /// </summary>
    public void Frame(float dt)
    {
        var mismatchBefore = Run.ReplayMismatch;
        Run.Frame(dt);
        if (mismatchBefore is null && Run.ReplayMismatch is { } at)
            Log.Warning($"replay went another way than the recording at frame {at}");
    }

    /// <summary>Writes the recording, if one was asked for; false (and a message) when it cannot be written.</summary>
    public bool SaveRecording(out string? error)
    {
        error = null;
        if (Run.Recording is not { } recording || _options.Record is null) return true;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(_options.Record));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            recording.Save(_options.Record);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"the recording cannot be written to {_options.Record}: {e.Message}";
            return false;
        }
    }
}
