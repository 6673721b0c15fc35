/*
 * Captures small scenes into a FrameSnapshot and checks what would be drawn: world quads, lights
 * and UI entries. The constructor makes a new scene with a main camera at the origin, each test
 * adds objects to it, and Capture runs a new FrameBuilder over the scene. World quads are stored
 * apart from their draw order, so tests about order go through DrawOrder, while UI entries are
 * read straight from the list in the order they draw. Positions in the world are in units with y
 * up; UI results are in pixels of the 1920x1080 virtual screen with y down.
 */
using BandanaTrail.Desktop.Graphics;

namespace BandanaTrail.Desktop.Tests;

/// <summary>What the window would draw, captured from real scenes without a GPU.</summary>
public class FrameBuilderTests
{
    private readonly EngineLoop _loop = new();
    private readonly Scene _scene;

    /// <summary>
    /// The test framework makes a new instance for each case, so no objects carry over. NewScene
    /// has to run before any SceneObject is made: the objects are given no scene, yet the captures
    /// expect to find them in this one. Orthographic size 10 is half the view's height, which at
    /// 16:9 gives a half-width of 10 * 16 / 9 = 17.78.
    /// </summary>
    public FrameBuilderTests()
    {
        _scene = _loop.NewScene("draw test");
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.Add(new Camera { OrthographicSize = 10f });
    }

    /// <summary>
    /// Adds a sprite whose picture has the same name as its object, which lets DrawOrder report
    /// results by name. Leaving out the size gives 1x1 units; passing Vector2.Zero is different, as
    /// a zero size means the picture's own size.
    /// </summary>
    private static SpriteRenderer Sprite(string name, string layer = "Default", int order = 0, Vector3 position = default, Vector2? size = null)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        return o.Add(new SpriteRenderer { Sprite = new Sprite(name), SortingLayer = layer, SortingOrder = order, Size = size ?? Vector2.One });
    }

    /// <summary>
    /// Builds from scratch on each call, so a second capture in the same test shows the scene as it
    /// is by then.
    /// </summary>
    private FrameSnapshot Capture()
    {
        var snap = new FrameSnapshot();
        new FrameBuilder().Capture(_scene, snap);
        return snap;
    }

    /// <summary>
    /// Each entry of Order is a sort key that also holds the index of its quad, and IndexOf takes
    /// that index out. Only the first QuadCount entries belong to this frame. A quad without a
    /// sprite, such as an outline, shows up as "?".
    /// </summary>
    private static string[] DrawOrder(FrameSnapshot s) =>
        Enumerable.Range(0, s.QuadCount).Select(i => s.Quads[FrameBuilder.IndexOf(s.Order[i])].Sprite?.Name ?? "?").ToArray();

    /// <summary>
    /// The sprites are made in a shuffled order, so creation order alone can't pass. "mystery" is
    /// made before "default" and still comes after it, which shows that an unknown layer has a rank
    /// of its own rather than tying with Default.
    /// </summary>
    [Fact]
    public void Layers_draw_back_to_front_with_unknown_names_after_default()
    {
        Sprite("front", "Front");
        Sprite("background", "Background");
        Sprite("mystery", "Mystery");
        Sprite("default", "Default");
        Sprite("far", "Far");
        Sprite("foreground", "Foreground");
        Assert.Equal(new[] { "background", "far", "default", "mystery", "foreground", "front" }, DrawOrder(Capture()));
    }

    [Fact]
    public void Order_sorts_within_a_layer_and_ties_keep_creation_order()
    {
        Sprite("b", order: 10);
        Sprite("a", order: -5);
        Sprite("c1", order: 3);
        Sprite("c2", order: 3);
        // The extreme orders would land at the wrong end if the sort key overflowed or lost the
        // sign.
        Sprite("max", order: int.MaxValue);
        Sprite("min", order: int.MinValue);
        // The layer outweighs the order: even the highest order in Background stays behind the
        // lowest in Default.
        Sprite("bg-high", "Background", int.MaxValue);
        Assert.Equal(new[] { "bg-high", "min", "a", "c1", "c2", "b", "max" }, DrawOrder(Capture()));
    }

    [Fact]
    public void Only_visible_sprites_inside_the_view_are_drawn()
    {
        Sprite("inside");
        Sprite("far away", position: new Vector3(100, 0, 0));
        // Its left side is at 17.9 - 0.5 = 17.4, inside 17.78, so a test on the centre alone would
        // wrongly drop it.
        Sprite("edge", position: new Vector3(17.9f, 0, 0)); // view half-width 17.78 plus half the sprite
        // Three separate ways to be invisible follow: an inactive object, a disabled renderer and
        // a fully transparent colour.
        Sprite("off").Object.SetActive(false);
        Sprite("disabled").Enabled = false;
        var clear = Sprite("clear");
        clear.Color = clear.Color.WithAlpha(0);
        Assert.Equal(new[] { "inside", "edge" }, DrawOrder(Capture()));
    }

    /// <summary>
    /// The ways a sprite can come into view. Each changes a different input of its drawn bounds, or
    /// its active state, so each has to be noticed separately.
    /// </summary>
    public enum Into { OwnMove, ParentMove, Resized, BiggerSprite, FlippedAboutAnOffCentrePivot, SwitchedOn }

    [Theory]
    [InlineData(Into.OwnMove)]
    [InlineData(Into.ParentMove)]
    [InlineData(Into.Resized)]
    [InlineData(Into.BiggerSprite)]
    [InlineData(Into.FlippedAboutAnOffCentrePivot)]
    [InlineData(Into.SwitchedOn)]
    public void ASpriteBroughtIntoTheViewIsDrawnInTheSameFrame(Into how)
    {
        // The view reaches x = 17.78; the sprite starts just beyond it, among a wide map of others far away.
        for (var i = 0; i < 200; i++) Sprite("tile", position: new Vector3(40 + 2 * i, 0, 0));
        var parent = new SceneObject("parent");
        // Two units wide around x 20, it covers 19..21 and misses the view by a little over one
        // unit. The parent stands at the origin, so attaching to it leaves the sprite in place.
        var r = Sprite("newcomer", position: new Vector3(20, 0, 0), size: new Vector2(2, 1));
        r.Transform.SetParent(parent.Transform);
        if (how is Into.FlippedAboutAnOffCentrePivot)
        {
            // The pivot left of the picture: x 20..22 as drawn, 16..18 when flipped about it.
            r.Sprite = new Sprite("newcomer", pivot: new Vector2(-0.5f, 0.5f));
            r.Transform.Position = new Vector3(19, 0, 0);
        }
        if (how is Into.SwitchedOn)
        {
            // This case starts inside the view and switched off, so only the active state keeps it
            // from being drawn.
            r.Transform.Position = Vector3.Zero;
            r.Object.SetActive(false);
        }
        // This capture must come before the change: bounds remembered from it would be out of date
        // afterwards and would leave the newcomer out below.
        Assert.DoesNotContain("newcomer", DrawOrder(Capture()));

        switch (how)
        {
            // Both moves bring the sprite to x 9..11. The two size changes leave it at 20 but
            // widen it to 10 units, so it covers 15..25 and reaches past the view's edge.
            case Into.OwnMove: r.Transform.Position = new Vector3(10, 0, 0); break;
            case Into.ParentMove: parent.Transform.Position = new Vector3(-10, 0, 0); break;
            case Into.Resized: r.Size = new Vector2(10, 1); break;
            case Into.BiggerSprite: r.Size = Vector2.Zero; r.Sprite = new Sprite("newcomer", pixelsPerUnit: 10f); break; // 100 px: 10 units
            case Into.FlippedAboutAnOffCentrePivot: r.FlipX = true; break;
            case Into.SwitchedOn: r.Object.SetActive(true); break;
        }
        Assert.Contains("newcomer", DrawOrder(Capture()));
        Assert.DoesNotContain("tile", DrawOrder(Capture()));
    }

    /// <summary>
    /// Goes out and back in, so a sprite dropped from one capture must still be found by a later
    /// one.
    /// </summary>
    [Fact]
    public void A_sprite_moved_out_of_the_view_is_no_longer_drawn()
    {
        var r = Sprite("leaver");
        Assert.Equal(new[] { "leaver" }, DrawOrder(Capture()));
        r.Transform.Position = new Vector3(100, 0, 0);
        Assert.Empty(DrawOrder(Capture()));
        r.Transform.Position = Vector3.Zero;
        Assert.Equal(new[] { "leaver" }, DrawOrder(Capture()));
    }

    /// <summary>
    /// Places a 2x1 sprite at (1, 2) and follows its named corners through a turn, a mirroring and
    /// a scale with a flip. The names belong to the picture, not the screen: after a turn BL need
    /// not be the lowest or leftmost point.
    /// </summary>
    [Fact]
    public void Corners_follow_the_whole_transform_and_the_flips()
    {
        var r = Sprite("turned", size: new Vector2(2, 1));
        r.Transform.Position = new Vector3(1, 2, 0);
        r.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        var q = Capture().Quads[0];
        // Width 2 along x turned to y: bottom-left (-1, -0.5) lands at (1.5, 1).
        AssertNear(new Vector2(1.5f, 1f), q.BL);
        AssertNear(new Vector2(1.5f, 3f), q.BR);
        AssertNear(new Vector2(0.5f, 1f), q.TL);

        r.Transform.LocalEulerAngles = new Vector3(0, 180, 0); // mirrored about y
        var m = Capture().Quads[0];
        // Half a turn about y negates x only: the left corner goes from -1 to 1, and 1 + 1 = 2,
        // while y stays at 2 - 0.5.
        AssertNear(new Vector2(2f, 1.5f), m.BL);
        AssertNear(new Vector2(0f, 1.5f), m.BR);

        r.Transform.LocalEulerAngles = Vector3.Zero;
        // Scaled to 6x2 units, the sprite spans x -2..4 and y 1..3. The pivot is in the centre, so
        // the flip swaps left and right without moving that span.
        r.Transform.LocalScale = new Vector3(3, 2, 1);
        r.FlipX = true;
        var f = Capture().Quads[0];
        AssertNear(new Vector2(4f, 1f), f.BL); // flipped: the picture's left edge is now on the right
        AssertNear(new Vector2(-2f, 1f), f.BR);
        AssertNear(new Vector2(4f, 3f), f.TL);
    }

    [Fact]
    public void Pivot_uv_rect_material_and_colour_are_carried()
    {
        var o = new SceneObject("pivoted");
        // Pivot (0, 0) is the bottom-left corner, so a 2x2 sprite at the origin covers 0..2 on
        // both axes.
        var s = new Sprite("p", 100f, new Vector2(0, 0));
        var r = o.Add(new SpriteRenderer { Sprite = s, Size = new Vector2(2, 2), UvRect = new Vector4(0.25f, 0f, 0.5f, 0.5f) });
        r.Material = "Flash";
        r.Tint = new Color(1, 1, 1, 0.75f);
        r.Color = new Color(1, 0, 0, 0.5f);
        var q = Capture().Quads[0];
        AssertNear(Vector2.Zero, q.BL);
        AssertNear(new Vector2(2, 2), q.TR);
        // x 0.25..0.75, y 0..0.5 counted from the bottom = rows 0.5..1 counted from the top.
        Assert.Equal(new Vector4(0.25f, 0.5f, 0.75f, 1f), q.Uv);
        Assert.False(q.Wrap);
        Assert.Equal(0.75f, q.Flash.A);
        Assert.Equal(new Color(1, 0, 0, 0.5f), q.Color);

        // The tint is still set here; without the Flash material its alpha must not reach the
        // quad.
        r.Material = "Default";
        r.UvRect = new Vector4(0, 0, 3, 1); // repeats three times
        var plain = Capture().Quads[0];
        Assert.Equal(0f, plain.Flash.A);
        // A rectangle that runs past 0..1 needs a repeating texture, and the one above stayed
        // inside.
        Assert.True(plain.Wrap);
    }

    [Fact]
    public void Particles_draw_with_their_emitters_layer()
    {
        Sprite("behind", order: 0);
        Sprite("in front", order: 20);
        // Zero start speed keeps the particles at the origin, inside the view. Play gives off the
        // burst at once, so no tick is needed before the capture.
        var e = new SceneObject("sparks").Add(new ParticleEmitter { Burst = 5, MaxParticles = 5, SortingOrder = 10, StartSpeed = 0 });
        e.Play();
        var s = Capture();
        Assert.Equal(7, s.QuadCount);
        var order = Enumerable.Range(0, s.QuadCount).Select(i => s.Quads[FrameBuilder.IndexOf(s.Order[i])]).ToArray();
        Assert.Equal("behind", order[0].Sprite!.Name);
        // The slice leaves out index 6, so it holds exactly the five particles. The emitter has no
        // sprite, and its particles are filled as soft dots.
        Assert.All(order[1..6], q => Assert.Equal(QuadFill.SoftDot, q.Fill));
        Assert.Equal("in front", order[6].Sprite!.Name);
    }

    /// <summary>
    /// Goes from no lights to a global light with two torches, then turns things off one by one.
    /// The order matters, since each step relies on the lights left on by the one before.
    /// </summary>
    [Fact]
    public void Lighting_is_off_without_lights_and_global_lights_set_the_ambient()
    {
        Sprite("s");
        Assert.False(Capture().Lighting);

        var sun = new SceneObject("sun").Add(new Light2D { LightType = LightType.Global, Intensity = 0.5f, Color = new Color(1, 0.5f, 0) });
        var torch = new SceneObject("torch").Add(new Light2D { Radius = 3, Intensity = 2 });
        new SceneObject("far torch") { Transform = { Position = new Vector3(500, 0, 0) } }.Add(new Light2D());
        var s = Capture();
        Assert.True(s.Lighting);
        // Ambient is colour times intensity: 1 * 0.5 for red and 0.5 * 0.5 for green.
        Assert.Equal(0.5f, s.Ambient.R, 4);
        Assert.Equal(0.25f, s.Ambient.G, 4);
        // The global light isn't counted either, as it goes into the ambient instead of the list.
        Assert.Equal(1, s.LightCount); // the far one is outside the view
        Assert.Equal(3, s.Lights[0].Radius);

        sun.Intensity = 0f;
        var night = Capture();
        Assert.Equal(0f, night.Ambient.R); // a global light at zero: dark except where lights reach

        sun.Enabled = false;
        torch.Object.SetActive(false);
        var noGlobal = Capture();
        Assert.True(noGlobal.Lighting); // the far light is still on and adds its glow...
        Assert.Equal(Color.White, noGlobal.Ambient); // ...over a world in its own colours
    }

    /// <summary>
    /// Switching the tagged object off is enough to lose the camera; the sprite at the origin would
    /// otherwise be drawn.
    /// </summary>
    [Fact]
    public void Without_a_main_camera_only_the_ui_is_drawn()
    {
        _scene.FindWithTag("MainCamera")!.SetActive(false);
        Sprite("s");
        var s = Capture();
        Assert.False(s.HasCamera);
        Assert.Equal(0, s.QuadCount);
    }

    /// <summary>
    /// Follows one panel and its label from canvas units to screen pixels. The group's alpha
    /// reaches both the panel's own image and the label beneath it.
    /// </summary>
    [Fact]
    public void Ui_is_captured_in_screen_pixels_with_group_alpha()
    {
        var canvas = new SceneObject("Canvas");
        canvas.Add(new Canvas { ReferenceResolution = new Vector2(960, 540) });
        var panel = new SceneObject("Panel", canvas.Transform);
        // Anchored to the top-left corner, so -20 means 20 units down. Screen y grows downwards,
        // which makes it +40 after doubling.
        panel.Add(new UiRect { AnchorMin = new Vector2(0, 1), AnchorMax = new Vector2(0, 1), Pivot = new Vector2(0, 1), AnchoredPosition = new Vector2(10, -20), SizeDelta = new Vector2(100, 50) });
        panel.Add(new CanvasGroup { Alpha = 0.5f });
        panel.Add(new UiImage { Color = new Color(1, 1, 1, 0.8f) });
        var label = new SceneObject("Label", panel.Transform);
        label.Add(new UiRect { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero });
        label.Add(new UiText { Text = "Hello", FontSize = 20, Color = new Color(1, 1, 1, 1), FaceColor = new Color(1, 0, 0, 1) });
        var hidden = new SceneObject("Hidden", panel.Transform);
        hidden.Add(new UiRect());
        hidden.Add(new UiImage());
        hidden.SetActive(false);

        var s = Capture();
        // The panel image and the label; the inactive object adds nothing.
        Assert.Equal(2, s.UiCount);
        var img = s.Ui[0];
        Assert.Equal(UiKind.Image, img.Kind);
        // The 960x540 canvas doubles onto the 1920x1080 virtual screen.
        AssertNear(new Vector2(20, 40), img.Min);
        AssertNear(new Vector2(200, 100), img.Size);
        // Image alpha times group alpha, 0.8 * 0.5.
        Assert.Equal(0.4f, img.Color.A, 4);
        var txt = s.Ui[1];
        Assert.Equal("Hello", txt.Text);
        Assert.Equal(40f, txt.FontSize, 3);
        // White Color with a red FaceColor gives red, and the group halves the alpha of 1.
        Assert.Equal(new Color(1, 0, 0, 0.5f), txt.Color);
    }

    /// <summary>
    /// An emitter under a canvas works in canvas pixels with y up, and its particles join the UI
    /// list instead of the world quads. They follow the icon on the same object and take on its
    /// group alpha.
    /// </summary>
    [Fact]
    public void Particles_on_a_ui_element_burst_from_its_centre_in_canvas_pixels_and_draw_with_the_canvas()
    {
        var canvas = new SceneObject("Canvas");
        canvas.Add(new Canvas { ReferenceResolution = new Vector2(960, 540) });
        var icon = new SceneObject("Icon", canvas.Transform);
        icon.Add(new UiRect { AnchorMin = new Vector2(0, 1), AnchorMax = new Vector2(0, 1), Pivot = new Vector2(0, 1), AnchoredPosition = new Vector2(10, -20), SizeDelta = new Vector2(40, 40) });
        icon.Add(new CanvasGroup { Alpha = 0.5f });
        icon.Add(new UiImage { Sprite = new Sprite("ui/icon") });
        var burst = icon.Add(new ParticleEmitter { Sprite = new Sprite("ui/spark"), Burst = 4, MaxParticles = 4, StartSpeed = 0, StartSize = 8, EndColor = Color.White });
        Assert.True(burst.InCanvas);
        burst.Play();
        // The icon spans canvas x 10..50, y 480..520: its centre is (30, 500) in canvas pixels.
        Assert.All(burst.Particles.ToArray(), p => AssertNear(new Vector2(30, 500), p.Position));

        var s = Capture();
        Assert.Equal(0, s.QuadCount);
        Assert.Equal(5, s.UiCount);
        Assert.Equal("ui/icon", s.Ui[0].Sprite!.Name);
        for (var i = 1; i < 5; i++)
        {
            var spark = s.Ui[i];
            Assert.Equal("ui/spark", spark.Sprite!.Name);
            // Doubled onto the virtual screen: 16 pixels wide around (60, 80).
            AssertNear(new Vector2(52, 72), spark.Min);
            AssertNear(new Vector2(16, 16), spark.Size);
            Assert.Equal(0.5f, spark.Color.A, 3);
        }
        Assert.False(new SceneObject("world sparks").Add(new ParticleEmitter()).InCanvas);
    }

    [Fact]
    public void Canvases_draw_in_sorting_order()
    {
        // Makes a canvas holding a single image. The picture carries the canvas's name, so the
        // captured list can be read as names.
        UiImage Canvas(string name, int order)
        {
            var c = new SceneObject(name);
            c.Add(new Canvas { SortingOrder = order });
            var img = new SceneObject(name + " image", c.Transform);
            img.Add(new UiRect());
            return img.Add(new UiImage { Sprite = new Sprite(name) });
        }
        Canvas("top", 5);
        Canvas("bottom", -1);
        Canvas("middle", 0);
        var s = Capture();
        // Take cuts the list at UiCount, as entries beyond it don't belong to this frame.
        Assert.Equal(new[] { "bottom", "middle", "top" }, s.Ui.Take(s.UiCount).Select(u => u.Sprite!.Name));
    }

    [Fact]
    public void A_sky_canvas_comes_first_and_keeps_its_repeating_texture_rectangle()
    {
        // The overlay is switched on first and has the lower order: the sky still comes before it.
        var hud = new SceneObject("Hud");
        hud.Add(new Canvas { SortingOrder = -200 });
        var icon = new SceneObject("Icon", hud.Transform);
        icon.Add(new UiRect());
        // The icon refuses touches, so a hit in the raycast at the end could only come from the
        // sky.
        icon.Add(new UiImage { Sprite = new Sprite("ui/icon"), AcceptsTouches = false });
        var sky = new SceneObject("Sky");
        sky.Add(new Canvas { BehindWorld = true, SortingOrder = 5 });
        var picture = new SceneObject("Picture", sky.Transform);
        picture.Add(new UiRect { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero });
        picture.Add(new UiImage { Sprite = new Sprite("backdrops/sky"), UvRect = new Vector4(0.75f, 0, 1.1f, 1) });

        var s = Capture();
        // Behind-world entries stand at the front of the UI list, and this count tells how many
        // there are.
        Assert.Equal(1, s.BehindUiCount);
        Assert.Equal(2, s.UiCount);
        var first = s.Ui[0];
        Assert.Equal("backdrops/sky", first.Sprite!.Name);
        AssertNear(Vector2.Zero, first.Min);
        AssertNear(new Vector2(1920, 1080), first.Size);
        Assert.True(first.CustomUv);
        Assert.True(first.Wrap);
        // From x, width to start, end: 0.75 + 1.1 = 1.85. That is past 1, which is why Wrap must
        // be on.
        Assert.Equal(new Vector4(0.75f, 0f, 1.85f, 1f), first.Uv);
        Assert.False(s.Ui[1].CustomUv);
        // And it never takes a touch, whatever its image says.
        Assert.Null(Engine.UI.UiLayout.Raycast(_scene, new Vector2(960, 540), out _));
    }

    [Fact]
    public void Outlines_are_off_by_default_and_drawn_unlit_over_everything_when_on()
    {
        // The sprite sits in the front layer with nearly the highest order, so outlines drawn
        // after it must lie above ordinary sprites.
        Sprite("front", "Front", int.MaxValue - 1);
        var wall = new SceneObject("Wall");
        wall.Add(new BoxCollider { Size = new Vector2(2, 2) });
        var far = new SceneObject("Far");
        far.Transform.Position = new Vector3(500, 0, 0);
        far.Add(new BoxCollider());

        Assert.Equal(1, Capture().QuadCount);
        var snap = new FrameSnapshot();
        // The shared Capture helper leaves outlines off, so this builder is made by hand.
        new FrameBuilder { ShowOutlines = true }.Capture(_scene, snap);
        // The wall's four sides; the far box lies outside the view.
        Assert.Equal(5, snap.QuadCount);
        var order = DrawOrder(snap);
        Assert.Equal("front", order[0]);
        for (var i = 1; i < 5; i++)
        {
            // The reference reads the quad in place instead of copying the struct out of the
            // array.
            ref var q = ref snap.Quads[FrameBuilder.IndexOf(snap.Order[i])];
            Assert.False(q.Lit);
            Assert.Equal(QuadFill.Solid, q.Fill);
        }
    }

    /// <summary>
    /// Turns and scales leave small rounding errors, so points count as equal when less than a
    /// thousandth apart.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
