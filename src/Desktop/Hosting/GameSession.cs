using BandanaTrail.Desktop.Art;

namespace BandanaTrail.Desktop.Hosting;

internal enum StartState { Loading, Ready, Failed }

/// <summary>
/// The engine side of a run, shared by the window and the headless host: the loop, scene loading (with art
/// preparation in the window), the first scene, and recording or replaying input. Touches no window,
/// graphics or sound types.
/// </summary>
internal sealed class GameSession
{
    /// <summary>Seed of recorded and replayed runs when the recording does not say otherwise.</summary>
    public const int RecordingSeed = 1;

    private readonly Options _options;
    private readonly InputFrame _feed = new();
    private SceneLoad? _initial;
    private InputRecording? _recording;
    private InputRecording? _replay;
    private int _replayFrame;

    public GameSession(Options options, ISceneSource source, ArtStore? art)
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
    public ArtStore? Art { get; }

    public string? StartError { get; private set; }

    /// <summary>Set by the game to end the run (nothing asks yet besides closing the window).</summary>
    public bool QuitRequested { get; set; }

    /// <summary>True once a replay has fed its last frame.</summary>
    public bool ReplayFinished => _replay is not null && _replayFrame >= _replay.Frames.Count;

    public bool Replaying => _replay is not null;

    /// <summary>First frame (0-based) where the replay's state differed from the recording, if any.</summary>
    public int? ReplayMismatch { get; private set; }

    public string SceneName => _replay?.Scene ?? _options.Scene;

    /// <summary>Takes the recording to replay (its scene and seed replace the command line's).</summary>
    public void UseReplay(InputRecording recording) => _replay = recording;

    /// <summary>Starts preparing the first scene on a worker; false (with <see cref="StartError"/>) if it does not exist.</summary>
    public bool BeginStart()
    {
        var name = SceneName;
        if (!Loader.Source.Exists(name))
        {
            StartError = $"there is no scene named '{name}'";
            return false;
        }
        if (_replay is not null || _options.Record is not null)
        {
            // Recorded runs start from a known random sequence and volume, as the headless host does.
            Rng.Seed(_replay?.Seed ?? RecordingSeed);
            AudioListener.Volume = 1f;
        }
        if (_options.Record is not null)
            _recording = new InputRecording { Scene = name, Seed = RecordingSeed, FrameTime = 1f / 60f };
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
    /// Runs one engine frame. The host has put this frame's device input into <see cref="Engine.Input"/>; a
    /// replay replaces it (and its frame time) with the recorded frame.
    /// </summary>
    public void Frame(float dt)
    {
        if (_replay is not null)
        {
            if (ReplayFinished) return;
            var f = _replay.Frames[_replayFrame];
            f.CopyTo(_feed);
            Input.Feed(_feed);
            dt = f.FrameTime ?? _replay.FrameTime;
        }
        if (_replay is not null || _recording is not null)
        {
            // Scene changes land on the same frame in the recording and in its replay.
            Loader.WaitForPreparation();
        }
        if (_recording is not null)
        {
            var fixedDt = MathF.Abs(dt - _recording.FrameTime) < 1e-6f;
            _recording.Frames.Add(RecordedFrame.From(Input.Frame, fixedDt ? null : dt));
        }

        Loop.Tick(dt);

        if (_recording is not null) _recording.Fingerprints.Add(StateFingerprint.Of(Loop.Scene));
        if (_replay is not null)
        {
            if (ReplayMismatch is null && _replayFrame < _replay.Fingerprints.Count
                && _replay.Fingerprints[_replayFrame] != StateFingerprint.Of(Loop.Scene))
            {
                ReplayMismatch = _replayFrame;
                Log.Warning($"replay went another way than the recording at frame {_replayFrame}");
            }
            _replayFrame++;
        }
    }

    /// <summary>Writes the recording, if one was asked for; false (and a message) when it cannot be written.</summary>
    public bool SaveRecording(out string? error)
    {
        error = null;
        if (_recording is null || _options.Record is null) return true;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(_options.Record));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            _recording.Save(_options.Record);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"the recording cannot be written to {_options.Record}: {e.Message}";
            return false;
        }
    }
}
