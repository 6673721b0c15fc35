/*
 * Plays the showcase scene through simulated input and checks what the player would notice:
 * movement, animation states, lights and label texts. The constructor loads the scene into a
 * headless host, and Find fetches components from it by path. Each test then sets the stick,
 * presses, taps or drags, lets frames pass, and reads the same components again. Input has no
 * effect until the host has run frames, so the order of these calls matters.
 */
using BandanaTrail.Desktop.Showcase;

namespace BandanaTrail.Desktop.Tests;

/// <summary>The shipped showcase scene, run headless the way the content loader builds it.</summary>
public class ShowcaseTests : IDisposable
{
    private readonly HeadlessHost _host;

    public ShowcaseTests()
    {
        _host = new HeadlessHost();
        _host.Load("Showcase");
        // One frame runs before the tests read anything, so they start from a scene that is
        // already going. xUnit builds a new host for each test.
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The first part of the path must name an object without a parent, and each later part a child
    /// of the one before. A missing child or component throws with its name, so a renamed object is
    /// easy to spot.
    /// </summary>
    private T Find<T>(string path) where T : class
    {
        var parts = path.Split('/');
        var t = _host.Scene!.Objects.First(o => o.Name == parts[0] && o.Transform.Parent is null).Transform;
        foreach (var p in parts.Skip(1)) t = t.Find(p) ?? throw new InvalidOperationException($"no {p} under {t.Object.Name}");
        return t.Object.GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on {path}");
    }

    [Fact]
    public void The_figure_walks_with_the_stick_faces_its_way_and_hops()
    {
        var walker = Find<ShowcaseWalker>("Figure");
        var anim = Find<AnimationPlayer>("Figure");
        var status = Find<UiText>("Canvas/Help/Doing");
        var start = walker.Transform.Position;
        Assert.Equal("Idle", anim.CurrentState);

        _host.SetStick(new Vector2(1, 0));
        _host.RunSeconds(1f);
        Assert.Equal("Run", anim.CurrentState);
        Assert.Equal("Running", status.Text);
        Assert.InRange(walker.Transform.Position.X - start.X, 8f, 9.5f);
        Assert.False(walker.Transform.IsMirrored);

        // Half deflection must give the walk and not the run, and the negative sign must mirror
        // the figure.
        _host.SetStick(new Vector2(-0.5f, 0));
        _host.RunSeconds(0.5f);
        Assert.Equal("Walk", anim.CurrentState);
        Assert.True(walker.Transform.IsMirrored);
        Assert.True(walker.Steps > 0); // the walk cycle's footstep events reach the walker

        // The stick is released before the jump, so that the figure can be back in Idle once it
        // lands.
        _host.SetStick(Vector2.Zero);
        _host.Press("JumpButton");
        // Ten frames are enough to be more than one unit up; the 1.5 s that follow leave time to
        // land at the starting height.
        _host.Step(10);
        Assert.True(walker.Airborne);
        Assert.True(walker.Transform.Position.Y > start.Y + 1f);
        _host.RunSeconds(1.5f);
        Assert.False(walker.Airborne);
        Assert.Equal(start.Y, walker.Transform.Position.Y, 3);
        Assert.Equal("Idle", anim.CurrentState);
    }

    [Fact]
    public void Clicking_the_button_puts_the_torch_out_and_lights_it_again()
    {
        var light = Find<Light2D>("Cave/Torch Light");
        var embers = Find<ParticleEmitter>("Cave/Embers");
        var label = Find<UiText>("Canvas/Settings Panel/Torch Button/Label");
        var button = Find<UiRect>("Canvas/Settings Panel/Torch Button");
        Assert.True(light.Enabled);
        Assert.True(embers.IsPlaying);
        Assert.Equal("Torch: on", label.Text);

        var (topLeft, size) = BandanaTrail.Engine.UI.UiLayout.ScreenRect(button);
        // Tap takes a screen point, here the button's centre, and runs the frames it needs itself,
        // so the checks can follow directly.
        _host.Tap(topLeft + size / 2);
        Assert.False(light.Enabled);
        Assert.False(embers.IsPlaying);
        Assert.Equal("Torch: off", label.Text);
        Assert.Equal("Out", Find<AnimationPlayer>("Cave/Torch").CurrentState);

        _host.Tap(topLeft + size / 2);
        Assert.True(light.Enabled);
        Assert.Equal("Torch: on", label.Text);
    }

    [Fact]
    public void Dragging_the_slider_dims_the_day()
    {
        var sun = Find<Light2D>("Sun");
        var label = Find<UiText>("Canvas/Settings Panel/Daylight Label");
        var slider = Find<UiRect>("Canvas/Settings Panel/Daylight Slider");
        var day = sun.Intensity;
        var (topLeft, size) = BandanaTrail.Engine.UI.UiLayout.ScreenRect(slider);
        var y = topLeft.Y + size.Y / 2;
        // Down, Move and Up each get a frame of their own, so the slider sees a real drag. It ends
        // one unit inside the left edge, where the value rounds to 0 %.
        _host.Pointer(0, PointerPhase.Down, new Vector2(topLeft.X + size.X * 0.5f, y));
        _host.Step();
        _host.Pointer(0, PointerPhase.Move, new Vector2(topLeft.X + 1, y));
        _host.Step();
        _host.Pointer(0, PointerPhase.Up, new Vector2(topLeft.X + 1, y));
        _host.Step();
        // Compared with the intensity read before the drag, so the test does not depend on the
        // scene's exact daylight value.
        Assert.True(sun.Intensity < day * 0.3f, $"intensity {sun.Intensity}");
        Assert.Equal("Daylight 0 %", label.Text);
    }
}
