using BandanaTrail.Desktop.Graphics;

namespace BandanaTrail.Desktop.Hosting;

/// <summary>The engine's frame renderer in the window: copies the frame out at the engine's drawing step.</summary>
internal sealed class SnapshotRenderer : IFrameRenderer
{
    private readonly FrameBuilder _builder = new();

    public FrameSnapshot Snapshot { get; } = new();

    /// <summary>Frames captured since start.</summary>
    public long Captured { get; private set; }

    public void Draw(Scene scene)
    {
        _builder.Capture(scene, Snapshot);
        Captured++;
    }
}
