using BandanaTrail.Desktop.Graphics;

namespace BandanaTrail.Desktop.Hosting;

/// <summary>The engine's frame renderer in the window: copies the frame out at the engine's drawing step.</summary>
internal sealed class SnapshotRenderer : IFrameRenderer
{
    private readonly FrameBuilder _builder = new();

    public FrameSnapshot Snapshot { get; } = new();

    /// <summary>Outline every collider, trigger and designer shape (F3 or --outlines).</summary>
    public bool ShowOutlines
    {
        get => _builder.ShowOutlines;
        set => _builder.ShowOutlines = value;
    }

    /// <summary>Frames captured since start.</summary>
    public long Captured { get; private set; }

    public void Draw(Scene scene)
    {
        _builder.Capture(scene, Snapshot);
        Captured++;
    }
}
