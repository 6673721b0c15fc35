namespace BandanaTrail.Engine.Hosting;

/// <summary>
/// What every host does around the loop's frames, kept in one place for the desktop window, its --headless
/// run and the test host: starting a run from a known state, recording each frame's input with the state's
/// fingerprint, and replaying a recording frame by frame while comparing fingerprints.
/// </summary>
public sealed class RunSession
{
    private readonly InputFrame _feed = new();

    public RunSession(EngineLoop loop) => Loop = loop;

    public EngineLoop Loop { get; }

    /// <summary>
    /// Waits for a scene's preparation before every frame, so a scene change lands on the same frame in a run
    /// and in its replay. Always on while recording or replaying.
    /// </summary>
    public bool FrameExactLoads { get; set; }

    public InputRecording? Recording { get; private set; }

    public InputRecording? Replay { get; private set; }

    /// <summary>The replay's next frame (0-based).</summary>
    public int ReplayFrame { get; private set; }

    /// <summary>First frame (0-based) where the replay's state differed from the recording, if any.</summary>
    public int? ReplayMismatch { get; private set; }

    /// <summary>True once a replay has fed its last frame.</summary>
    public bool ReplayFinished => Replay is not null && ReplayFrame >= Replay.Frames.Count;

    /// <summary>The fingerprint after the last frame run while recording or replaying.</summary>
    public ulong LastFingerprint { get; private set; }

    /// <summary>
    /// Puts everything a run depends on besides its input back to the start: clock, input, the random seed
    /// and the listener volume, so a recording made from here replays the same way in a new process.
    /// </summary>
    public static void ResetRunState(int seed)
    {
        Clock.Reset();
        Input.Reset();
        Rng.Seed(seed);
        AudioListener.Volume = 1f;
        HostControl.Reset();
    }

    /// <summary>Starts recording: every later frame's input and fingerprint are kept.</summary>
    public void StartRecording(string scene, int seed, float frameTime) =>
        Recording = new InputRecording { Scene = scene, Seed = seed, FrameTime = frameTime };

    public InputRecording StopRecording()
    {
        var r = Recording ?? throw new InvalidOperationException("not recording");
        Recording = null;
        return r;
    }

    /// <summary>Starts feeding a recording's frames in place of the host's input (the host loads its scene).</summary>
    public void StartReplay(InputRecording recording)
    {
        Replay = recording;
        ReplayFrame = 0;
        ReplayMismatch = null;
    }

    public void StopReplay() => Replay = null;

    /// <summary>
    /// Runs one frame. The host has fed this frame's input (<see cref="Input.Feed"/>); a replay replaces it and
    /// the frame time with the recorded frame's. Does nothing once a replay has run out.
    /// </summary>
    public void Frame(float dt)
    {
        if (Replay is not null)
        {
            if (ReplayFinished) return;
            var f = Replay.Frames[ReplayFrame];
            f.CopyTo(_feed);
            Input.Feed(_feed);
            dt = f.FrameTime ?? Replay.FrameTime;
        }
        if (FrameExactLoads || Replay is not null || Recording is not null) Loop.Loader?.WaitForPreparation();
        if (Recording is not null)
        {
            // A frame at the recording's own frame time stores none.
            var usual = MathF.Abs(dt - Recording.FrameTime) < 1e-6f;
            Recording.Frames.Add(RecordedFrame.From(Input.Frame, usual ? null : dt));
        }

        Loop.Tick(dt);

        if (Recording is null && Replay is null) return;
        LastFingerprint = StateFingerprint.Of(Loop.Scene);
        Recording?.Fingerprints.Add(LastFingerprint);
        if (Replay is not null)
        {
            if (ReplayMismatch is null && ReplayFrame < Replay.Fingerprints.Count && Replay.Fingerprints[ReplayFrame] != LastFingerprint)
                ReplayMismatch = ReplayFrame;
            ReplayFrame++;
        }
    }
}
