/*
 * Checks the frame drawn around a focused button by building a small UI scene and reading the
 * captured draw list, with no window. The test lays out two equal buttons, ticks the loop once,
 * and captures before and after focusing the first. Entries in the list stand in draw order, so
 * the checks find the frame by its position between the two buttons. From there they compare
 * colour, thickness and outer bounds.
 */
using BandanaTrail.Desktop.Graphics;

namespace BandanaTrail.Desktop.Tests;

/// <summary>The focused button is drawn with a frame around it; other buttons are not.</summary>
public class FocusRingTests
{
    [Fact]
    public void The_focused_button_gets_a_dark_edged_bright_frame_just_outside_its_rectangle()
    {
        var loop = new EngineLoop();
        var scene = loop.NewScene("focus ring");
        var canvas = new SceneObject("Canvas");
        // The reference size equals the virtual screen, so layout units come out as screen pixels
        // one to one and x 600 stays 600.
        canvas.Add(new Canvas { ReferenceResolution = new Vector2(1920, 1080) });
        canvas.Add(new UiRect());
        UiButton Button(string name, float x)
        {
            var o = new SceneObject(name, canvas.Transform);
            o.Add(new UiRect { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero, AnchoredPosition = new Vector2(x, 100), SizeDelta = new Vector2(200, 80) });
            o.Add(new UiImage { AcceptsTouches = true });
            return o.Add(new UiButton());
        }
        var a = Button("a", 100);
        Button("b", 600);
        loop.Tick(1f / 60f);

        // Each call fills a new snapshot, so the counts before and after focusing don't mix.
        FrameSnapshot Capture()
        {
            var snap = new FrameSnapshot();
            new FrameBuilder().Capture(scene, snap);
            return snap;
        }
        Assert.Equal(2, Capture().UiCount);

        Assert.True(UiFocus.Focus(a));
        var s = Capture();
        Assert.Equal(10, s.UiCount); // a, the four dark bars, the four bright bars over them, b
        var bars = Enumerable.Range(1, 8).Select(i => s.Ui[i]).ToArray();
        Assert.All(bars, bar => Assert.Null(bar.Sprite));
        // Dark edges around a bright band read on light and dark backgrounds alike.
        static float Luma(Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;
        Assert.All(bars[..4], bar => Assert.True(Luma(bar.Color) < 0.15f, $"edge {bar.Color}"));
        Assert.All(bars[4..], bar => Assert.True(Luma(bar.Color) > 0.75f, $"band {bar.Color}"));
        // Index 0 and index 4 hold the same side of the frame, first dark and then bright, so
        // their corners and heights can be compared directly.
        var edgeOuter = bars[0].Min;
        var bandOuter = bars[4].Min;
        Assert.True(edgeOuter.X < bandOuter.X && edgeOuter.Y < bandOuter.Y, "the dark edge shows outside the band");
        var bandThickness = bars[4].Size.Y;
        Assert.True(bars[0].Size.Y > bandThickness, "and inside it");
        Assert.True(bandThickness >= 3f, "a band, not a hairline");
        // The extreme start values lose to the first bar, leaving the box around all eight bars.
        var min = bars.Aggregate(new Vector2(float.MaxValue), (m, bar) => Vector2.Min(m, bar.Min));
        var max = bars.Aggregate(new Vector2(float.MinValue), (m, bar) => Vector2.Max(m, bar.Min + bar.Size));
        var button = s.Ui[0];
        Assert.True(min.X < button.Min.X && min.Y < button.Min.Y, "the frame starts outside the button");
        Assert.True(max.X > button.Min.X + button.Size.X && max.Y > button.Min.Y + button.Size.Y, "and ends outside it");
        Assert.Equal(600f, s.Ui[9].Min.X, 2); // b follows with no frame of its own
        Assert.Equal(button.Size, s.Ui[9].Size);
    }
}
