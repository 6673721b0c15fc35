/*
 * Loads shipped templates into a headless host and steps it at 1/60 second, checking what comes
 * out rather than the template data alone. The constructor starts a log sink and opens an empty
 * scene; Place then puts templates into it, and Step lets the camera, layers and lights act. The
 * coverage test drives the camera rig through a long path and hands each layer to AssertCovers
 * after the step. Messages above plain information gather in _problems, which the coverage and
 * torch tests require to be empty at the end.
 */
namespace Game.Tests.Scenery;

/// <summary>The shipped backdrops behind the shipped camera rig: every layer covers the view wherever it goes.</summary>
public sealed class BackdropTemplateTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HeadlessOptions { FrameTime = 1f / 60f });
    private readonly List<string> _problems = new();
    private readonly IDisposable _sink;

    public BackdropTemplateTests()
    {
        // The sink goes in before the scene is opened, so a warning from opening it counts too.
        // The list is locked because a log call may come from another thread.
        _sink = Log.AddSink((l, m) => { if (l != LogLevel.Information) lock (_problems) _problems.Add(m); });
        _host.Loop.NewScene("Backdrops");
    }

    /// <summary>
    /// The sink is removed first, so messages logged while the scene is torn down do not reach the
    /// list.
    /// </summary>
    public void Dispose()
    {
        _sink.Dispose();
        _host.Loop.NewScene("teardown");
        _host.Dispose();
    }

    /// <summary>
    /// Each name serves twice: "Jungle" gives the template Backdrop_Jungle and, in lower case, the
    /// art folder backdrops/jungle.
    /// </summary>
    public static TheoryData<string> Biomes => new() { "Jungle", "Ruins", "Canopy", "Caves", "Mountain", "Lagoon", "Sea", "Camp" };

    private static SceneObject Place(string template, float x, float y) =>
        Component.Instantiate(Templates.Get(template), new Vector3(x, y, 0), Quaternion.Identity);

    [Theory]
    [MemberData(nameof(Biomes))]
    public void Each_backdrop_has_its_own_art_in_three_to_five_layers_behind_the_play(string biome)
    {
        var root = Place("Backdrop_" + biome, 0, -30);
        var layers = root.GetComponentsInChildren<ParallaxBackground>(includeInactive: true).ToList();
        Assert.InRange(layers.Count, 3, 5);
        // Its sky lies beneath the world, repeats sideways and takes no touch.
        var sky = Assert.Single(root.GetComponentsInChildren<SkyEffect>());
        Assert.False(sky.parallax);
        Assert.True(sky.Object.GetComponentInParent<Canvas>()!.BehindWorld);
        var picture = sky.GetComponent<UiImage>()!;
        Assert.False(picture.AcceptsTouches);
        Assert.Equal($"backdrops/{biome.ToLowerInvariant()}/sky", picture.Sprite!.Name);
        foreach (var layer in layers)
        {
            Assert.False(layer.SchowYMoveInDebug);
            foreach (var r in layer.Object.GetComponentsInChildren<SpriteRenderer>(includeInactive: true))
            {
                Assert.Equal("Background", r.SortingLayer);
                Assert.StartsWith($"backdrops/{biome.ToLowerInvariant()}/", r.Sprite!.Name);
                Assert.True(File.Exists(Path.Combine(ContentPaths.Root, "art", r.Sprite.Name + ".svg")), r.Sprite.Name);
            }
        }
        // Nearer layers move more against the camera.
        var rates = layers.Select(l => l.parallaxEffectX).ToList();
        // This rests on the order in which the layers are found under the root: rates must fall or
        // stay equal from first to last. The sort is stable and compares values only, so equal
        // neighbours pass.
        Assert.Equal(rates.OrderByDescending(r => r), rates);
    }

    [Theory]
    [InlineData("Jungle", -60f)]     // a chapter-1 map: 60 units tall
    [InlineData("Caves", -160f)]     // a deep one
    [InlineData("Sea", -40f)]
    public void Every_layer_covers_the_view_at_every_camera_place_across_a_map(string biome, float mapBottom)
    {
        var target = new SceneObject("Target");
        target.Transform.Position = new Vector3(27, -15, 0);
        var rig = Place("CameraRig", 0, 0);
        rig.GetComponent<FollowCamera>()!.Follow = target.Transform;
        // With no offset the rig aims at the target's own position, so the heights in the path
        // below are the heights the camera heads for.
        rig.GetComponent<FollowCamera>()!.Offset = Vector2.Zero;
        var camera = rig.GetComponent<Camera>()!;
        var backdrop = Place("Backdrop_" + biome, 0, -30);
        var layers = backdrop.GetComponentsInChildren<ParallaxBackground>().ToList();
        _host.Step();

        var top = -15f;
        // The path keeps 15 units above the map's bottom: the Jungle row runs between -15 and -45,
        // the Caves row between -15 and -145.
        var bottom = mapBottom + 15f;
        // There and back along a 500-unit map, climbing and falling through its whole height at a run's
        // pace, with a few respawns between (the camera jumps there).
        var path = new List<(Vector2 At, bool Snap)>();
        // The cosine term stays within 0 and 1, so y never leaves bottom..top. Steps of 0.35 make
        // about 1,300 frames one way; the way back, in steps of 0.5, makes about 900.
        for (var x = 27f; x < 480f; x += 0.35f) path.Add((new(x, bottom + (top - bottom) * (0.5f + 0.5f * MathF.Cos(x / 37f))), false));
        path.Add((new(60, bottom), true));
        path.Add((new(480, top), true));
        for (var x = 480f; x > 27f; x -= 0.5f) path.Add((new(x, top + (bottom - top) * (0.5f + 0.5f * MathF.Sin((x - 480f) / 23f))), false));
        path.Add((new(400, top), true));

        var checkedFrames = 0;
        foreach (var (p, snap) in path)
        {
            target.Transform.Position = new Vector3(p, 0);
            // The snap must follow the target's move and precede the step, or the camera would
            // jump to the old place.
            if (snap) rig.GetComponent<FollowCamera>()!.SnapToTarget();
            _host.Step();
            // Read after the step, when camera and layers have both taken this frame's move.
            var view = camera.ViewBounds;
            foreach (var layer in layers)
            {
                AssertCovers(layer, view, p);
                checkedFrames++;
            }
        }
        // Counts layer checks, not frames: three layers add three per step. With no layers found
        // the loop would check nothing, and this line fails instead of passing silently.
        Assert.True(checkedFrames > 1000);
        Assert.Empty(_problems);
    }

    /// <summary>
    /// Sweeps the layer's sprites from left to right, carrying the x up to which the view is
    /// covered. For a view of 0..20, sprites at -5..8 and 8..21 take it from 0 to 8 to 21. A sprite
    /// starting more than 0.001 past that point leaves a gap and ends the sweep. Sprites reached
    /// before a gap must also span the view's full height, even those lying beside it.
    /// </summary>
    private static void AssertCovers(ParallaxBackground layer, Bounds view, Vector2 at)
    {
        var spans = layer.Object.GetComponentsInChildren<SpriteRenderer>()
            .Select(r => r.Bounds).OrderBy(b => b.Min.X).ToList();
        var covered = view.Min.X;
        foreach (var b in spans)
        {
            if (b.Min.X > covered + 1e-3f) break;
            covered = MathF.Max(covered, b.Max.X);
            Assert.True(b.Min.Y <= view.Min.Y && b.Max.Y >= view.Max.Y,
                $"{layer.Object.Name} spans y {b.Min.Y}..{b.Max.Y}, view {view.Min.Y}..{view.Max.Y} (camera target {at})");
        }
        Assert.True(covered >= view.Max.X, $"{layer.Object.Name} leaves a gap from x {covered} in the view {view.Min.X}..{view.Max.X} (camera target {at})");
    }

    [Fact]
    public void The_torch_flickers_on_two_waves_and_stays_bright()
    {
        var torch = Place("Torch", 0, 0);
        var lights = torch.GetComponentsInChildren<Light2D>();
        Assert.Equal(2, lights.Length);
        var sums = new List<float>();
        for (var i = 0; i < 300; i++)
        {
            _host.Step();
            sums.Add(lights.Sum(l => l.Intensity));
        }
        // Seconds of flame: the light moves all the time but never goes out.
        Assert.All(sums, v => Assert.InRange(v, 1.3f, 2.6f));
        var steps = sums.Zip(sums.Skip(1), (a, b) => MathF.Abs(b - a)).ToList();
        // 300 sums give 299 differences, of which at least 291 must exceed 0.001. The few left
        // over allow for moments when the light barely changes, as at the crest of a wave.
        Assert.True(steps.Count(d => d > 1e-3f) > 290);
        Assert.Empty(_problems);
    }
}
