/*
 * Checks the arithmetic that fits a 1920 by 1080 virtual screen into a window of another shape,
 * and the mapping of points between the two. Each test builds a Letterbox from a window size, then
 * compares its viewport in window pixels or sends points through WindowToVirtual and
 * VirtualToWindow. Nothing but constants is shared, so the tests do not depend on their order.
 */
using BandanaTrail.Desktop.Graphics;

namespace BandanaTrail.Desktop.Tests;

public class LetterboxTests
{
    private static readonly Vector2 Virtual = new(1920, 1080);

    [Theory]
    [InlineData(1920, 1080, 0, 0, 1920, 1080)]
    [InlineData(1280, 720, 0, 0, 1280, 720)]
    [InlineData(2560, 1080, 320, 0, 1920, 1080)] // too wide: bars left and right
    [InlineData(800, 480, 0, 15, 800, 450)]      // too tall: bars top and bottom
    [InlineData(1000, 1000, 0, 219, 1000, 562)]
    [InlineData(1921, 1080, 0, 0, 1920, 1080)]   // one spare column: the bar rounds to nothing
    [InlineData(1, 1, 0, 0, 1, 1)]
    [InlineData(0, 0, 0, 0, 1, 1)]                // minimised window
    public void ViewportIsTheLargestCentred16By9Rectangle(int ww, int wh, int x, int y, int w, int h)
    {
        // The smaller of the two scales wins and the spare space is halved: 800x480 scales by
        // 800/1920 to a height of 450, and the 30 spare rows give y = 15.
        var box = new Letterbox(ww, wh, Virtual);
        Assert.Equal(new PixelRect(x, y, w, h), box.Viewport);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    [InlineData(1024, 1024)]
    [InlineData(3840, 2160)]
    public void PointerMappingPutsTheViewportOnTheVirtualScreen(int ww, int wh)
    {
        var box = new Letterbox(ww, wh, Virtual);
        var vp = box.Viewport;
        AssertNear(Vector2.Zero, box.WindowToVirtual(new Vector2(vp.X, vp.Y)));
        AssertNear(Virtual, box.WindowToVirtual(new Vector2(vp.X + vp.Width, vp.Y + vp.Height)));
        AssertNear(Virtual / 2, box.WindowToVirtual(new Vector2(vp.X + vp.Width / 2f, vp.Y + vp.Height / 2f)));
        foreach (var p in new[] { new Vector2(13, 900), new Vector2(1700, 2), new Vector2(960, 540) })
            AssertNear(p, box.WindowToVirtual(box.VirtualToWindow(p)));
    }

    [Fact]
    public void Clicks_on_the_bars_land_outside_the_screen()
    {
        // Here the scale is 1 and the viewport spans x 320 to 2240, so window x 100 maps to -220
        // and 2500 to 2180.
        var box = new Letterbox(2560, 1080, Virtual);
        var left = box.WindowToVirtual(new Vector2(100, 500));
        var right = box.WindowToVirtual(new Vector2(2500, 500));
        Assert.True(left.X < 0);
        Assert.True(right.X > Virtual.X);
        Assert.False(box.OnScreen(new Vector2(100, 500)));
        Assert.True(box.OnScreen(new Vector2(1280, 500)));
    }

    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");
}
