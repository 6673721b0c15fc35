using BandanaTrail.Desktop.Graphics;

namespace BandanaTrail.Desktop.Tests;

/// <summary>The focused button is drawn with a frame around it; other buttons are not.</summary>
public class FocusRingTests
{
    [Fact]
    public void The_focused_button_gets_a_frame_just_outside_its_rectangle()
    {
        var loop = new EngineLoop();
        var scene = loop.NewScene("focus ring");
        var canvas = new SceneObject("Canvas");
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

        FrameSnapshot Capture()
        {
            var snap = new FrameSnapshot();
            new FrameBuilder().Capture(scene, snap);
            return snap;
        }
        Assert.Equal(2, Capture().UiCount);

        Assert.True(UiFocus.Focus(a));
        var s = Capture();
        Assert.Equal(6, s.UiCount); // a, its four bars, b
        var bars = Enumerable.Range(1, 4).Select(i => s.Ui[i]).ToArray();
        Assert.All(bars, bar => Assert.Null(bar.Sprite));
        var min = bars.Aggregate(new Vector2(float.MaxValue), (m, bar) => Vector2.Min(m, bar.Min));
        var max = bars.Aggregate(new Vector2(float.MinValue), (m, bar) => Vector2.Max(m, bar.Min + bar.Size));
        var button = s.Ui[0];
        Assert.True(min.X < button.Min.X && min.Y < button.Min.Y, "the frame starts outside the button");
        Assert.True(max.X > button.Min.X + button.Size.X && max.Y > button.Min.Y + button.Size.Y, "and ends outside it");
        Assert.Equal(600f, s.Ui[5].Min.X, 2); // b follows with no frame of its own
        Assert.Equal(button.Size, s.Ui[5].Size);
    }
}
