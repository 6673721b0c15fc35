/*
 * Checks a ParallaxBackground by driving a real EngineLoop one frame at a time and reading where
 * the layer ends up. The constructor opens a scene with a single main camera, Layer and Tile build
 * the sprites, and CameraTo moves the camera and ticks, so each assertion after it sees a finished
 * frame. In world space the expected x is startpos plus the camera's x times parallaxEffectX, and
 * startpos moves on once the camera outruns the layer's length. The log sink runs alongside: a
 * message above or below Information level fails the test in Dispose, even when its own assertions
 * held.
 */
namespace Game.Tests.Scenery;

/// <summary>Backdrop layers: following the camera at their rate, repeating, docking, limits and culling.</summary>
public sealed class ParallaxBackgroundTests : IDisposable
{
    private readonly EngineLoop _loop = new();
    private readonly List<string> _problems = new();
    private readonly IDisposable _sink;
    private readonly Camera _camera;

    public ParallaxBackgroundTests()
    {
        // Added before the scene is made, so that problems logged while it is set up count as
        // well. The lock covers messages that arrive from another thread.
        _sink = Log.AddSink((l, m) => { if (l != LogLevel.Information) lock (_problems) _problems.Add(m); });
        _loop.NewScene("Parallax");
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 0, -10);
        _camera = cam.AddComponent<Camera>();
    }

    public void Dispose()
    {
        // The sink goes first, so what the teardown scene logs is not held against the test. The
        // assertion comes last because a throw here would skip the teardown.
        _sink.Dispose();
        _loop.NewScene("teardown");
        Assert.Empty(_problems);
    }

    /// <summary>
    /// Moves the camera and runs one 0.02 s frame. The z of −10 is kept, and the layer has reacted
    /// by the time this returns.
    /// </summary>
    private void CameraTo(float x, float y)
    {
        _camera.Transform.Position = new Vector3(x, y, -10);
        _loop.Tick(0.02f);
    }

    /// <summary>A layer whose own sprite is <paramref name="width"/> × <paramref name="height"/> units.</summary>
    private static ParallaxBackground Layer(float x, float y, float width = 20, float height = 10, Action<ParallaxBackground>? set = null)
    {
        var o = new SceneObject("Layer");
        o.Transform.Position = new Vector3(x, y, 0);
        o.AddComponent<SpriteRenderer>().Size = new Vector2(width, height);
        var layer = o.AddComponent<ParallaxBackground>();
        // The settings are applied before the caller's next tick, so the layer's first frame
        // already runs with them.
        set?.Invoke(layer);
        return layer;
    }

    private static SceneObject Tile(ParallaxBackground layer, float localX, float width = 20, float height = 10)
    {
        var t = new SceneObject("Tile");
        // Parented without keeping the world place, then placed locally, so localX counts from the
        // layer's centre.
        t.Transform.SetParent(layer.Transform, keepWorld: false);
        t.Transform.LocalPosition = new Vector3(localX, 0, 0);
        t.AddComponent<SpriteRenderer>().Size = new Vector2(width, height);
        return t;
    }

    /// <summary>Notes where a layer stood after the frame updates, before anything ran after the camera rig.</summary>
    private sealed class UpdateProbe : Component
    {
        /// <summary>
        /// Must be set before the first tick, since LateFrameUpdate reads it without a null check.
        /// </summary>
        public Transform? Watched;
        public float X;
        protected override void LateFrameUpdate() => X = Watched!.Position.X;
    }

    [Fact]
    public void The_layer_takes_its_share_of_the_camera_and_jumps_one_length_ahead_when_passed()
    {
        var layer = Layer(0, 0, set: l => l.parallaxEffectX = 0.5f);
        var probe = new SceneObject("Probe").AddComponent<UpdateProbe>();
        probe.Watched = layer.Transform;
        CameraTo(0, 0);
        // The length comes from the layer's own sprite, 20 units wide, and is read after the first
        // frame.
        Assert.Equal(20f, layer.length, 3);
        CameraTo(30, 0);
        Assert.Equal(15f, probe.X, 3);
        Assert.Equal(15f, layer.Transform.Position.X, 3);
        Assert.Equal(0f, layer.startpos);
        // The frame update finds the run past the layer longer than its length only after placing it ...
        CameraTo(42, 0);
        Assert.Equal(21f, probe.X, 3);
        Assert.Equal(20f, layer.startpos, 3);
        // ... and the pass after the camera rig already draws it one length on.
        Assert.Equal(41f, layer.Transform.Position.X, 3);
        CameraTo(42, 0);
        Assert.Equal(41f, probe.X, 3);
        // And back again when the camera returns.
        CameraTo(-2, 0);
        Assert.Equal(0f, layer.startpos, 3);
    }

    /// <summary>
    /// The rig moves the camera during the frame, so a layer placed from the previous camera
    /// position would trail. At a camera step of 0.4 the error would be 0.4 × 0.25 = 0.1, far more
    /// than the four decimals compared here allow.
    /// </summary>
    [Fact]
    public void The_drawn_layer_matches_the_camera_the_rig_placed_in_the_same_frame()
    {
        var target = new SceneObject("Target");
        var rig = _camera.Object.AddComponent<FollowCamera>();
        rig.Follow = target.Transform;
        rig.Offset = Vector2.Zero;
        rig.Damping = 0.3f;
        var layer = Layer(0, 0, set: l => l.parallaxEffectX = 0.25f);
        _loop.Tick(0.02f);
        for (var i = 0; i < 40; i++)
        {
            target.Transform.Position = new Vector3(i * 0.4f, 0, 0);
            _loop.Tick(0.02f);
            var cam = _camera.Transform.Position.X;
            Assert.Equal(layer.startpos + cam * 0.25f, layer.Transform.Position.X, 4);
        }
        // Guards against a camera that never moved, for which the comparison in the loop would
        // hold trivially.
        Assert.True(_camera.Transform.Position.X > 5f);
    }

    /// <summary>
    /// The run along x is 30 × 0.5 = 15, short of the length of 20, so startpos must stay 0. A
    /// height of −40 or −120 would upset that if it entered the sum.
    /// </summary>
    [Theory]
    [InlineData(-40f)]
    [InlineData(-120f)]
    public void A_camera_far_below_zero_does_not_make_the_layer_repeat_early(float cameraY)
    {
        // Every map lies below y = 0: only the run along x counts towards the repeat.
        var layer = Layer(0, cameraY, set: l => l.parallaxEffectX = 0.5f);
        CameraTo(30, cameraY);
        Assert.Equal(0f, layer.startpos);
        Assert.Equal(15f, layer.Transform.Position.X, 3);
    }

    [Fact]
    public void A_camera_that_snaps_far_away_finds_its_layer_in_the_same_frame()
    {
        var layer = Layer(0, 0, set: l => l.parallaxEffectX = 0.5f);
        CameraTo(0, 0);
        CameraTo(400, 0);
        CameraTo(400, 0);
        // The layer's centre is within one length of the camera's run past it.
        Assert.InRange(400f * 0.5f - layer.startpos, -20f, 20f);
        Assert.InRange(layer.Transform.Position.X - 400f, -20f, 20f);
    }

    /// <summary>
    /// The repeat comes at length − jumpToFront = 15 instead of 20, and the step is length +
    /// jumpToFrontOffset = 20 + 2 = 22.
    /// </summary>
    [Fact]
    public void Jump_settings_shorten_the_reach_and_lengthen_the_step()
    {
        var layer = Layer(0, 0, set: l =>
        {
            l.parallaxEffectX = 0.5f;
            l.jumpToFront = 5;
            l.jumpToFrontOffset = 2;
        });
        CameraTo(0, 0);
        CameraTo(31, 0); // run 15.5 > 20 − 5
        Assert.Equal(22f, layer.startpos, 3);
    }

    [Fact]
    public void With_the_default_limits_and_no_docking_the_layer_keeps_its_height()
    {
        var layer = Layer(0, -30, set: l => l.parallaxEffectY = 0.5f);
        // At rate 0.5 the last camera height alone would ask for y = 10, yet the layer must still
        // stand at its starting −30.
        foreach (var y in new[] { 0f, -30f, -60f, 20f }) CameraTo(0, y);
        Assert.Equal(-30f, layer.Transform.Position.Y, 3);
    }

    /// <summary>
    /// The first tick puts the layer at −10. From there a camera at −5 asks for −2.5, which lies
    /// between −12 and 10 and is taken. A camera at −30 asks for −15, which is refused outright:
    /// the layer keeps −10 and is not clamped to −12.
    /// </summary>
    [Theory]
    [InlineData(-5f, -5f * 0.5f)]    // inside the limits: takes its share
    [InlineData(-30f, -10f)]         // would leave them: stays where it was
    public void Limits_hold_the_layer_between_them(float cameraY, float expectedY)
    {
        var layer = Layer(0, 0, set: l =>
        {
            l.parallaxEffectY = 0.5f;
            l.YAchseParallaxLimitTop = 10;
            l.YAchseParallaxLimitBottom = -12;
        });
        CameraTo(0, -20);     // g = −10, inside
        CameraTo(0, cameraY);
        Assert.Equal(expectedY, layer.Transform.Position.Y, 3);
    }

    [Fact]
    public void Disabled_y_leaves_the_height_alone_even_when_docking_asks()
    {
        var layer = Layer(0, 0, set: l =>
        {
            l.parallaxEffectY = 1f;
            l.YAxisParallaxDisable = true;
        });
        CameraTo(0, -50);
        Assert.Equal(0f, layer.Transform.Position.Y, 3);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Docking_keeps_the_sprite_past_the_views_edges(bool top, bool bottom)
    {
        // 40 units tall, the view 30: docked, the picture always covers it.
        var layer = Layer(0, 0, width: 60, height: 40, set: l =>
        {
            l.parallaxEffectY = 0.3f;
            l.affectUpperBound = top;
            l.affectLowerBound = bottom;
            l.offsetBounds = 1f;
            // Limits this wide never hold the layer, so only the docking decides its height.
            l.YAchseParallaxLimitTop = 1e6f;
            l.YAchseParallaxLimitBottom = -1e6f;
        });
        var r = layer.GetComponent<SpriteRenderer>()!;
        foreach (var y in new[] { 0f, -10f, -40f, -90f, -60f, -20f, 15f })
        {
            CameraTo(0, y);
            var b = r.Bounds;
            var view = _camera.ViewBounds;
            // The margins differ: twice offsetBounds above the view, once below it. Both together
            // need 30 + 2 + 1 = 33 units, which a sprite of 40 can cover at the same time. The
            // 1e-3 absorbs float rounding.
            if (top) Assert.True(b.Max.Y >= view.Max.Y + 2f - 1e-3f, $"top at {b.Max.Y}, view top {view.Max.Y}");
            if (bottom) Assert.True(b.Min.Y <= view.Min.Y - 1f + 1e-3f, $"bottom at {b.Min.Y}, view bottom {view.Min.Y}");
        }
    }

    /// <summary>
    /// The view is 30 tall, so its top is at 15 with the camera at 0. The margin adds 2 × 3.5 = 7,
    /// and the sprite's top lands at 22 although the layer started at −100.
    /// </summary>
    [Fact]
    public void Docking_to_the_top_puts_the_sprites_top_twice_the_margin_above_the_view()
    {
        var layer = Layer(0, -100, height: 40, set: l =>
        {
            l.affectUpperBound = true;
            l.offsetBounds = 3.5f;
        });
        CameraTo(0, 0);
        Assert.Equal(15f + 7f, layer.GetComponent<SpriteRenderer>()!.Bounds.Max.Y, 3);
    }

    [Theory]
    [InlineData(0.5f, true)]   // within the one-unit widening: stays on
    [InlineData(2f, false)]    // clearly outside: switched off
    public void Tiles_just_outside_the_view_stay_on_and_those_further_out_go_off(float gap, bool active)
    {
        var layer = Layer(0, 0, set: l => l.parallaxEffectX = 1f);
        var halfView = _camera.ViewSize.X / 2f;
        // The 10 is half the tile's width, so its left edge sits exactly gap units beyond the
        // right edge of the view.
        var tile = Tile(layer, halfView + gap + 10f);
        CameraTo(0, 0);
        Assert.Equal(active, tile.ActiveSelf);
        // Culling switches the tiles, not the layer's own object.
        Assert.True(layer.Object.ActiveSelf);
    }

    [Fact]
    public void Tiles_go_off_as_the_camera_passes_and_come_back_when_it_returns()
    {
        // A layer that stays in the world, wider than the camera's runs here, so it never jumps.
        var layer = Layer(0, 0, width: 100, set: l => l.parallaxEffectX = 0f);
        var left = Tile(layer, -100, width: 100);
        var right = Tile(layer, 100, width: 100);
        var states = new List<(bool, bool)>();
        foreach (var x in new[] { 0f, 90f, 0f, -90f, 0f })
        {
            CameraTo(x, 0);
            states.Add((left.ActiveSelf, right.ActiveSelf));
        }
        Assert.Equal(new[] { (false, false), (false, true), (false, false), (true, false), (false, false) }, states);
        Assert.Equal(0f, layer.startpos);
    }

    [Fact]
    public void A_layer_under_a_parent_that_moves_keeps_its_world_place_through_the_parents_new_one()
    {
        var parent = new SceneObject("Backdrop");
        parent.Transform.Position = new Vector3(5, -3, 0);
        var layer = Layer(0, 0, set: l => l.parallaxEffectX = 0.5f);
        layer.Transform.SetParent(parent.Transform, keepWorld: true);
        CameraTo(0, 0);
        CameraTo(8, 0);
        Assert.Equal(4f, layer.Transform.Position.X, 3);
        // The parent moves and stretches: the layer's world x still follows the camera alone.
        parent.Transform.Position = new Vector3(12, 1, 0);
        parent.Transform.LocalScale = new Vector3(2, 1, 1);
        // The camera has not moved, so the world x must still be 4. Under the new parent that
        // takes a local x of (4 − 12) / 2 = −4, which shows that a stored local place cannot
        // simply be reused.
        CameraTo(8, 0);
        Assert.Equal(4f, layer.Transform.Position.X, 3);
        CameraTo(10, 0);
        Assert.Equal(5f, layer.Transform.Position.X, 3);
    }

    [Fact]
    public void Slope_maps_place_the_layer_by_local_positions()
    {
        var slope = new SceneObject("SlopeMap").AddComponent<SlopeMap>();
        slope.isSlopeMap = true;
        var parent = new SceneObject("Backdrop");
        parent.Transform.Position = new Vector3(100, -50, 0);
        var layer = Layer(0, 0, set: l => l.parallaxEffectX = 0.5f);
        layer.Transform.SetParent(parent.Transform, keepWorld: false);
        var rigParent = new SceneObject("Kit");
        rigParent.Transform.Position = new Vector3(10, -40, 0);
        _camera.Transform.SetParent(rigParent.Transform, keepWorld: false);
        // The camera's local x is 8 but its world x is 18. Local reckoning gives the layer 8 × 0.5
        // = 4 under its parent, so 104 in the world, where world reckoning would start from 9.
        // CameraTo is avoided because it sets the world position.
        _camera.Transform.LocalPosition = new Vector3(8, 0, -10);
        _loop.Tick(0.02f);
        Assert.Equal(4f, layer.Transform.LocalPosition.X, 3);
        Assert.Equal(104f, layer.Transform.Position.X, 3);
    }

    [Fact]
    public void Another_scenes_slope_map_leaves_this_backdrop_in_world_positions()
    {
        // A scene never torn down keeps its slope map as the instance; this scene has none of its own.
        var other = new EngineLoop();
        other.NewScene("Other slope level");
        new SceneObject("SlopeMap").AddComponent<SlopeMap>().isSlopeMap = true;
        other.Tick(0.02f);
        Assert.NotNull(SlopeMap.Instance);
        try
        {
            // Ticked before the objects are made, so that they belong to this scene and not to the
            // other one.
            _loop.Tick(0.02f); // this scene is the active one again
            var parent = new SceneObject("Backdrop");
            parent.Transform.Position = new Vector3(100, -50, 0);
            var layer = Layer(0, 0, set: l => l.parallaxEffectX = 0.5f);
            layer.Transform.SetParent(parent.Transform, keepWorld: true);
            CameraTo(8, 0);
            Assert.False(layer.UsesLocalPositions);
            Assert.Equal(4f, layer.Transform.Position.X, 3);
        }
        finally
        {
            // The instance is static and would leak into later tests, so the other scene is torn
            // down even when an assertion fails.
            other.NewScene("teardown");
        }
        Assert.Null(SlopeMap.Instance);
    }

    [Fact]
    public void The_height_is_logged_only_when_asked()
    {
        var lines = new List<string>();
        // This second sink takes just the Information lines, which the class's own sink lets pass.
        using var sink = Log.AddSink((l, m) => { if (l == LogLevel.Information) lines.Add(m); });
        var layer = Layer(0, 0, set: l => l.parallaxEffectY = 0.5f);
        CameraTo(0, -4);
        Assert.Empty(lines);
        layer.SchowYMoveInDebug = true;
        CameraTo(0, -4);
        // The logged value is the camera's −4 × 0.5, written without decimals.
        Assert.Equal("-2", Assert.Single(lines));
    }
}
