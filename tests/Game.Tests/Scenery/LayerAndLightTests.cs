/*
 * Drives Parallax, TorchFlicker2D, LightTypeChanger and SkyEffect in a bare engine loop with a
 * chosen time step, so expected values can be worked out by hand. Rig, Layer and Sky build the
 * objects and set their fields before the first tick. The tests then tick, often after moving the
 * camera's target, and compare positions, intensities or picture offsets with a formula. Logged
 * errors gather in _errors, which some tests require to be empty and one to hold a single message.
 */
namespace Game.Tests.Scenery;

/// <summary>The simple camera layer, the torch flicker and the light type switch.</summary>
public sealed class LayerAndLightTests : IDisposable
{
    private readonly EngineLoop _loop = new();
    private readonly List<string> _errors = new();
    private readonly IDisposable _sink;

    public LayerAndLightTests()
    {
        // Only errors are kept, so warnings do not fail these tests. The lock covers log calls
        // from other threads.
        _sink = Log.AddSink((l, m) => { if (l == LogLevel.Error) lock (_errors) _errors.Add(m); });
        _loop.NewScene("Layers");
    }

    public void Dispose()
    {
        _sink.Dispose();
        _loop.NewScene("teardown");
    }

    /// <summary>
    /// Without damping or offset the camera reaches the target within the same tick, which lets the
    /// tests use the target's position as the camera's.
    /// </summary>
    private (FollowCamera Rig, SceneObject Target) Rig()
    {
        var target = new SceneObject("Target");
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        var rig = cam.AddComponent<FollowCamera>();
        rig.Follow = target.Transform;
        rig.Offset = Vector2.Zero;
        rig.Damping = 0f;
        return (rig, target);
    }

    private static Parallax Layer(Vector2 effect, bool repeatX = false, bool repeatY = false)
    {
        var o = new SceneObject("Layer");
        // 4 × 2 units: a picture 400 × 200 pixels at 100 per unit.
        o.AddComponent<SpriteRenderer>().Sprite = new Sprite("test/strip") { PixelSize = new Vector2(400, 200) };
        var p = o.AddComponent<Parallax>();
        p.parallaxEffect = effect;
        p.infinitieX = repeatX;
        p.infinitieY = repeatY;
        return p;
    }

    [Fact]
    public void The_layer_takes_its_share_of_the_camera_move_made_in_the_same_frame()
    {
        var (_, target) = Rig();
        var layer = Layer(new Vector2(0.5f, 0.25f));
        // This tick passes with the target still at the origin, so the whole move below falls into
        // the next one: 1.2 × 0.5 = 0.6 and -0.8 × 0.25 = -0.2.
        _loop.Tick(0.02f);
        target.Transform.Position = new Vector3(1.2f, -0.8f, 0);
        _loop.Tick(0.02f);
        Assert.Equal(0.6f, layer.Transform.Position.X, 4);
        Assert.Equal(-0.2f, layer.Transform.Position.Y, 4);
        Assert.Equal(new Vector2(4, 2), new Vector2(layer.textureUnitSizeX, layer.textureUnitSizeY));
    }

    /// <summary>
    /// Two rules are checked on each frame: the layer stays within one width (4) of the camera, and
    /// differs from its plain share of the move by whole widths. At frame 16 the camera is at 5.92
    /// and the share is 1.776, which is 4.144 behind; one width further, at 5.776, both rules hold.
    /// </summary>
    [Fact]
    public void Repeating_moves_by_whole_picture_widths_so_the_pattern_never_shifts()
    {
        var (_, target) = Rig();
        var layer = Layer(new Vector2(0.3f, 0f), repeatX: true);
        _loop.Tick(0.02f);
        for (var i = 1; i <= 200; i++)
        {
            target.Transform.Position = new Vector3(i * 0.37f, 0, 0);
            _loop.Tick(0.02f);
            var x = layer.Transform.Position.X;
            var cam = target.Transform.Position.X;
            Assert.True(MathF.Abs(cam - x) < 4f + 1e-3f, $"frame {i}: layer at {x}, camera at {cam}");
            // Where the picture's pattern stands: its own share of the camera, shifted by whole widths only.
            var phase = MathUtil.Repeat(x - cam * 0.3f, 4f);
            // Rounding can leave the phase just above 0 or just below 4, and both mean no shift,
            // so the shorter way round is measured.
            Assert.True(MathF.Min(phase, 4f - phase) < 1e-2f, $"frame {i}: pattern shifted by {phase}");
        }
    }

    [Fact]
    public void Repeating_along_y_follows_a_camera_that_climbs()
    {
        var (_, target) = Rig();
        var layer = Layer(new Vector2(0f, 0.5f), repeatY: true);
        _loop.Tick(0.02f);
        for (var i = 1; i <= 60; i++)
        {
            target.Transform.Position = new Vector3(0, i * 0.5f, 0);
            _loop.Tick(0.02f);
        }
        // The camera ends at 30 and the layer's own share is 15. Moved by whole heights of 2, only
        // 29 lies within 0 to 2 below the camera.
        Assert.InRange(30f - layer.Transform.Position.Y, 0f, 2f);
        Assert.Equal(0f, layer.Transform.Position.X);
    }

    [Theory]
    [InlineData(0.8f, 1.2f, 0.1f)]
    [InlineData(1.25f, 1.75f, 7.3f)]
    [InlineData(0.15f, 0.75f, 17.9f)]
    public void A_torch_starts_between_its_bounds_and_never_leaves_them(float min, float max, float speed)
    {
        var o = new SceneObject("Torch");
        var light = o.AddComponent<Light2D>();
        var flicker = o.AddComponent<TorchFlicker2D>();
        flicker.minIntensity = min;
        flicker.maxIntensity = max;
        flicker.flickerSpeed = speed;
        // A tick of no length starts the flicker without moving its wave: the sine of 0 is 0,
        // which lands halfway between the bounds, 1.0 for the row 0.8 to 1.2.
        _loop.Tick(0f);
        Assert.Equal((min + max) / 2f, light.Intensity, 4);
        var seen = new List<float>();
        for (var i = 0; i < 5000; i++)
        {
            _loop.Tick(1f / 60f);
            seen.Add(light.Intensity);
        }
        Assert.All(seen, v => Assert.InRange(v, min - 1e-4f, max + 1e-4f));
        // A fast wave sweeps its whole range; the wave stays on its formula however long it runs.
        if (speed > 1f) Assert.True(seen.Max() - seen.Min() > (max - min) * 0.95f);
        var t = 5000 / 60f * speed;
        // 5,000 ticks are about 83 seconds. The time is summed in small float steps, so the result
        // is compared to two decimals only.
        Assert.Equal(MathUtil.Lerp(min, max, MathF.Sin(t) * 0.5f + 0.5f), light.Intensity, 2);
        Assert.Empty(_errors);
    }

    [Fact]
    public void A_torch_without_a_light_says_so_once_and_does_nothing()
    {
        var flicker = new SceneObject("Torch").AddComponent<TorchFlicker2D>();
        // Ten ticks show that the message is not repeated per frame, and the timer still at 0
        // shows that the flicker did not run.
        for (var i = 0; i < 10; i++) _loop.Tick(0.02f);
        Assert.Equal("Light2D-Komponente nicht gefunden!", Assert.Single(_errors));
        Assert.Equal(0f, flicker.flickerTimer);
        _errors.Clear();
    }

    [Fact]
    public void A_light_is_a_point_light_from_creation_to_its_first_frame()
    {
        var o = new SceneObject("Lamp");
        // The object is off while it is built, so the changer wakes only at SetActive(true), with
        // the light already in place and set to Global. It must remember that type, show Point
        // until the first tick, and then put it back.
        o.SetActive(false);
        var light = o.AddComponent<Light2D>();
        light.LightType = LightType.Global;
        var changer = o.AddComponent<LightTypeChanger>();
        o.SetActive(true);
        Assert.Equal(LightType.Point, light.LightType);
        Assert.Equal(LightType.Global, changer.originalLightType);
        _loop.Tick(0.02f);
        Assert.Equal(LightType.Global, light.LightType);
    }

    /// <summary>
    /// Unlike the torch, a missing light is not reported here: the reference stays null and no
    /// error is logged.
    /// </summary>
    [Fact]
    public void The_light_type_changer_without_a_light_does_nothing()
    {
        var changer = new SceneObject("Empty").AddComponent<LightTypeChanger>();
        _loop.Tick(0.02f);
        Assert.Null(changer.light2D);
        Assert.Empty(_errors);
    }

    /// <summary>
    /// UvRect holds the picture's offset in X and Y and its size in Z and W. The width of 1.1
    /// differs from 1 so that a scroll resetting the size would show.
    /// </summary>
    private static (SkyEffect Sky, UiImage Image) Sky(Action<SkyEffect> set)
    {
        var o = new SceneObject("Sky");
        var image = o.AddComponent<UiImage>();
        image.UvRect = new Vector4(0, 0, 1.1f, 1);
        var sky = o.AddComponent<SkyEffect>();
        set(sky);
        return (sky, image);
    }

    [Fact]
    public void The_sky_scrolls_at_its_rate_and_keeps_its_size()
    {
        var (_, image) = Sky(s =>
        {
            s.x = 0.05f;
            s.y = 0.01f;
        });
        // 100 ticks of 0.02 make 2 seconds: 0.05 × 2 = 0.1 across and 0.01 × 2 = 0.02 up.
        for (var i = 0; i < 100; i++) _loop.Tick(0.02f);
        Assert.Equal(0.1f, image.UvRect.X, 4);
        Assert.Equal(0.02f, image.UvRect.Y, 4);
        Assert.Equal(new Vector2(1.1f, 1f), new Vector2(image.UvRect.Z, image.UvRect.W));
    }

    [Theory]
    [InlineData(0.3f)]
    [InlineData(-0.3f)]
    public void The_sky_wraps_within_one_repeat_so_hours_of_play_keep_it_exact(float rate)
    {
        var (_, image) = Sky(s => s.x = rate);
        // Two simulated hours of 50 frames a second.
        for (var i = 0; i < 2 * 3600 * 50; i++) _loop.Tick(0.02f);
        // The negative rate must come out in this range as well, so going below 0 has to wrap
        // round to the top.
        Assert.InRange(image.UvRect.X, 0f, 1f);
        // The picture repeats every unit: after a whole number of repeats it stands where it started.
        var expected = MathUtil.Repeat(rate * 7200f, 1f);
        var off = MathF.Abs(image.UvRect.X - expected);
        // Offsets near 0 and near 1 show the same picture, so the distance is taken round the
        // circle: 0.998 against 0 counts as 0.002. Here 0.3 × 7200 is 2,160 whole repeats.
        Assert.True(MathF.Min(off, 1f - off) < 0.01f, $"at {image.UvRect.X}, expected {expected}");
    }

    [Fact]
    public void In_parallax_mode_the_sky_follows_the_players_speed_and_stands_without_him()
    {
        var (sky, image) = Sky(s =>
        {
            s.parallax = true;
            s.x = 1f; // the fixed rate is not used in this mode
        });
        // No body is set yet, so the offset must stay at 0 even though x is 1.
        for (var i = 0; i < 10; i++) _loop.Tick(0.02f);
        Assert.Equal(0f, image.UvRect.X);

        var body = new SceneObject("Player").AddComponent<RigidBody>();
        // Gravity is off so that the body keeps the velocity set below. Its vertical speed of 3
        // must not reach the picture, whose Y stays 0, while X gains 0.1 × 2 × 0.02 per tick, 0.04
        // after ten.
        body.GravityScale = 0f;
        body.Velocity = new Vector2(0.1f, 3f);
        sky.playerRigidbody = body;
        for (var i = 0; i < 10; i++) _loop.Tick(0.02f);
        Assert.Equal(10 * 0.1f * 2f * 0.02f, image.UvRect.X, 3);
        Assert.Equal(0f, image.UvRect.Y);
    }
}
