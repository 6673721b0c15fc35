using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace BandanaTrail.Engine.Hosting;

/// <summary>
/// Records a windowed run: call <see cref="Capture"/> with the frame's input just before each tick and
/// <see cref="AfterFrame"/> just after it. Start it right after the scene was loaded fresh (clock, seed and input reset).
/// </summary>
public sealed class InputRecorder
{
    public InputRecorder(string scene, int seed, float frameTime)
    {
        Recording = new InputRecording { Scene = scene, Seed = seed, FrameTime = frameTime };
    }

    public InputRecording Recording { get; }

    /// <summary>The input about to be fed to the frame, and the frame's real length (kept when it differs from the usual).</summary>
    public void Capture(InputFrame input, float frameTime)
    {
        var dt = MathF.Abs(frameTime - Recording.FrameTime) > 1e-7f ? frameTime : (float?)null;
        Recording.Frames.Add(RecordedFrame.From(input, dt));
    }

    public void AfterFrame(Scene? scene) => Recording.Fingerprints.Add(StateFingerprint.Of(scene));
}
