using System.Numerics;

namespace BandanaTrail.Desktop.Graphics;

/// <summary>An integer pixel rectangle of the window.</summary>
internal readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X < X + Width && p.Y < Y + Height;
}

/// <summary>
/// Fits the fixed 16:9 virtual screen into any window size: the largest centred rectangle of the
/// virtual aspect, with bars on the two sides that are too long.
/// </summary>
internal readonly struct Letterbox
{
    public Letterbox(int windowWidth, int windowHeight, Vector2 virtualSize)
    {
        WindowWidth = Math.Max(1, windowWidth);
        WindowHeight = Math.Max(1, windowHeight);
        VirtualSize = virtualSize;
        var aspect = virtualSize.X / virtualSize.Y;
        int w, h;
        if (WindowWidth >= WindowHeight * aspect)
        {
            // Too wide: bars left and right.
            h = WindowHeight;
            w = Math.Min(WindowWidth, (int)MathF.Round(h * aspect));
        }
        else
        {
            w = WindowWidth;
            h = Math.Min(WindowHeight, (int)MathF.Round(w / aspect));
        }
        w = Math.Max(1, w);
        h = Math.Max(1, h);
        Viewport = new PixelRect((WindowWidth - w) / 2, (WindowHeight - h) / 2, w, h);
    }

    public int WindowWidth { get; }
    public int WindowHeight { get; }
    public Vector2 VirtualSize { get; }

    /// <summary>Where the virtual screen lands in the window.</summary>
    public PixelRect Viewport { get; }

    /// <summary>Window pixels per virtual pixel.</summary>
    public float Scale => Viewport.Width / VirtualSize.X;

    /// <summary>Window pixel (origin top-left) to virtual-screen pixel; points on the bars map outside 0..size.</summary>
    public Vector2 WindowToVirtual(Vector2 window) =>
        new((window.X - Viewport.X) * VirtualSize.X / Viewport.Width, (window.Y - Viewport.Y) * VirtualSize.Y / Viewport.Height);

    public Vector2 VirtualToWindow(Vector2 v) =>
        new(Viewport.X + v.X * Viewport.Width / VirtualSize.X, Viewport.Y + v.Y * Viewport.Height / VirtualSize.Y);

    /// <summary>True when a window pixel lies on the picture rather than on a bar.</summary>
    public bool OnScreen(Vector2 window) => Viewport.Contains(window);
}
