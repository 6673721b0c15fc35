using System.Numerics;

namespace BandanaTrail.Engine.Hosting;

/// <summary>
/// Runs scenes from content without a window, a GPU or a sound card: a fixed frame time, a seeded random source,
/// its own data folder, and input given by script or by a recording. Tests and the desktop's --headless, --record
/// and --replay use it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly string? _tempData;
    private readonly bool _restoreStderr;
    private readonly InputFrame _next = new();
    private bool _disposed;

    public HeadlessHost(HeadlessOptions? options = null)
    {
        Options = options ?? new HeadlessOptions();
        _restoreStderr = Log.ToStderr;
        Log.ToStderr = Options.LogToStderr;
        var data = Options.DataDirectory;
        if (data is null)
        {
            _tempData = Path.Combine(Path.GetTempPath(), "headless-run-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(_tempData);
            data = _tempData;
        }
        DataPaths.Override(data);
        DataDirectory = DataPaths.PersistentDataPath;

        var root = Options.ContentRoot is not null ? Path.GetFullPath(Options.ContentRoot) : ContentPaths.Root;
        ContentPaths.Root = root;
        Source = new ContentSceneSource(root);
        Loop = new EngineLoop { Loader = new SceneLoader(Source) };
        // Scene changes asked for by the game become frame-exact: the preparation is awaited before the frame
        // that activates it, so a replay meets the new scene on the same frame as the recording did.
        Session = new RunSession(Loop) { FrameExactLoads = true };
        Rng.Seed(Options.Seed);
    }

    public HeadlessOptions Options { get; }
    public EngineLoop Loop { get; }
    public RunSession Session { get; }
    public ContentSceneSource Source { get; }
    public string DataDirectory { get; }

    public Scene? Scene => Loop.Scene;

    /// <summary>Frames run since the last <see cref="Load"/>.</summary>
    public int Frame { get; private set; }

    // ---- scenes ----------------------------------------------------------------------------------

    /// <summary>
    /// Starts a fresh run of a scene: clock, input, random seed and listener volume start over, so a recording made
    /// from here replays the same way in a new process. Throws <see cref="ContentException"/> on content mistakes.
    /// </summary>
    public Scene Load(string sceneName)
    {
        RunSession.ResetRunState(Options.Seed);
        _next.Clear();
        // Tests share the process: a volume one test set must not be heard in the next.
        AudioMixer.MusicVolume = 1f;
        AudioMixer.EffectsVolume = 1f;
        var scene = Loop.Loader!.LoadNow(Loop, sceneName);
        Frame = 0;
        if (Session.Recording is not null) StartRecording();
        return scene;
    }

    /// <summary>Asks for a scene change the way the game does; it completes on a later frame.</summary>
    public SceneLoad LoadAsync(string sceneName) => Scenes.LoadAsync(sceneName);

    /// <summary>Runs frames until the load is done (or the frame budget is spent); returns whether it finished.</summary>
    public bool RunUntilDone(SceneLoad load, int maxFrames = 600)
    {
        for (var i = 0; i < maxFrames && !load.IsDone; i++) Step();
        return load.IsDone;
    }

    // ---- input -----------------------------------------------------------------------------------

    /// <summary>The input the next frame gets; set fields on it or use the helpers below.</summary>
    public InputFrame NextInput => _next;

    /// <summary>Holds the stick (keyboard/gamepad deflection) until changed.</summary>
    public void SetStick(Vector2 stick)
    {
        var len = stick.Length();
        _next.Stick = len > 1f ? stick / len : stick;
    }

    public void Press(string buttonTag) => _next.ButtonPresses.Add(buttonTag);

    /// <summary>A menu step (focus move or submit) in the next frame.</summary>
    public void Navigate(UiNavigation step) => _next.Navigation.Add(step);

    public void Pointer(int id, PointerPhase phase, Vector2 screen) => _next.Pointers.Add(new PointerEvent(id, phase, screen));

    /// <summary>Pointer down this frame and up the next, at one virtual-screen point.</summary>
    public void Tap(Vector2 screen, int id = 0)
    {
        Pointer(id, PointerPhase.Down, screen);
        Step();
        Pointer(id, PointerPhase.Up, screen);
        Step();
    }

    // ---- running ---------------------------------------------------------------------------------

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) RunFrame(Options.FrameTime);
    }

    public void RunSeconds(float seconds)
    {
        var frames = (int)MathF.Ceiling(seconds / Options.FrameTime - 1e-4f);
        Step(Math.Max(frames, 0));
    }

    /// <summary>Runs frames until the condition holds; false when it did not within the budget.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 3000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    private void RunFrame(float dt)
    {
        ThrowIfDisposed();
        Input.Feed(_next);
        Session.Frame(dt);
        Frame++;
        // Presses and pointer events last one frame; the stick is held.
        _next.Pointers.Clear();
        _next.ButtonPresses.Clear();
        _next.Navigation.Clear();
    }

    /// <summary>A hash of every object's activity, position and rotation.</summary>
    public ulong Fingerprint() => StateFingerprint.Of(Scene);

    // ---- recordings ------------------------------------------------------------------------------

    /// <summary>Begins recording at the start of the current scene (call right after <see cref="Load"/>).</summary>
    public void StartRecording()
    {
        if (Scene is null) throw new InvalidOperationException("load a scene before recording");
        if (Frame != 0) throw new InvalidOperationException("a recording starts with its scene: call Load first");
        Session.StartRecording(Scene.Name, Options.Seed, Options.FrameTime);
    }

    public InputRecording StopRecording() => Session.StopRecording();

    /// <summary>
    /// Plays a recording from its scene's start: each frame's input, then the fingerprint is compared with the
    /// recorded one. Stops at the first difference.
    /// </summary>
    public ReplayResult Replay(InputRecording recording)
    {
        if (recording.Seed != Options.Seed)
            throw new InvalidOperationException($"the recording was made with seed {recording.Seed}; this host uses {Options.Seed}");
        Load(recording.Scene);
        var prints = new List<ulong>(recording.Frames.Count);
        Session.StartReplay(recording);
        try
        {
            while (!Session.ReplayFinished && Session.ReplayMismatch is null)
            {
                RunFrame(recording.FrameTime);
                prints.Add(Session.LastFingerprint);
            }
            return new ReplayResult(prints, Session.ReplayMismatch);
        }
        finally
        {
            Session.StopReplay();
        }
    }

    /// <summary>Replays a recording in a fresh host made for it.</summary>
    public static ReplayResult Replay(InputRecording recording, HeadlessOptions options)
    {
        options.Seed = recording.Seed;
        options.FrameTime = recording.FrameTime;
        using var host = new HeadlessHost(options);
        return host.Replay(recording);
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // A scene left running stays reachable from the engine's registries (its canvases, the focus), about
        // 2 MB a host: a long test run or a fuzz run would feel it.
        Loop.Unload();
        if (Scenes.Loader == Loop.Loader) Loop.Loader = null;
        Log.ToStderr = _restoreStderr;
        if (_tempData is not null)
        {
            DataPaths.Override(null);
            try
            {
                Directory.Delete(_tempData, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A file still open in the folder; the system's temp cleaning takes it later.
            }
        }
    }
}
