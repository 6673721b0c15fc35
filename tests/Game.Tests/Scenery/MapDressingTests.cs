namespace Game.Tests.Scenery;

/// <summary>The chapter-1 maps as shipped: a backdrop, built ground, props that sway and glow, large scenery switched by distance.</summary>
public sealed class MapDressingTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HeadlessOptions { FrameTime = 1f / 50f });

    public void Dispose() => _host.Dispose();

    private static List<T> All<T>() where T : class => Scene.Active!.FindComponents<T>(includeInactive: true);

    [Theory]
    [InlineData("Map_0_Intro", "jungle")]
    [InlineData("Map_1", "jungle")]
    [InlineData("Map_3", "canopy")]
    public void Each_map_has_its_biomes_backdrop(string map, string biome)
    {
        _host.Load(map);
        _host.Step(2);
        var layers = All<ParallaxBackground>();
        Assert.InRange(layers.Count, 3, 5);
        Assert.All(layers, l => Assert.StartsWith($"backdrops/{biome}/", l.GetComponent<SpriteRenderer>()!.Sprite!.Name));
        Assert.Single(All<SkyEffect>());
    }

    [Theory]
    [InlineData("Map_0_Intro")]
    [InlineData("Map_1")]
    public void The_ground_is_built_from_edge_corner_and_fill_tiles_with_props_around_it(string map)
    {
        _host.Load(map);
        _host.Step(2);
        var ground = Scene.Active!.Objects.First(o => o.Name.StartsWith("Ground") && o.Transform.Parent is null);
        var tiles = ground.GetComponentsInChildren<SpriteRenderer>(includeInactive: true).Select(r => r.Sprite!.Name).ToList();
        // No plain blocks left: every soil cell is a top, a rim, a corner or a fill variant.
        Assert.DoesNotContain(tiles, t => t is "tiles/jungle/dirt" or "tiles/jungle/grass" or "tiles/jungle/dirt_dark");
        var kinds = tiles.Where(t => t.StartsWith("tiles/jungle/ground_")).Distinct().Count();
        Assert.True(kinds >= 10, $"{kinds} kinds of ground tile");

        Assert.True(All<SwayingProp>().Count >= 20);
        Assert.True(All<TorchFlicker2D>().Count >= 3, "glowing flowers");
        Assert.All(All<SpriteRenderer>().Where(r => r.Sprite?.Name.StartsWith("props/") == true),
            r => Assert.True(File.Exists(Path.Combine(ContentPaths.Root, "art", r.Sprite!.Name + ".svg")), r.Sprite!.Name));
    }

    [Fact]
    public void Map_1s_big_trees_are_on_only_near_the_player()
    {
        _host.Load("Map_1");
        _host.Step(2);
        var deactivator = Assert.Single(All<LargeObjectDeactivator>());
        Assert.Same(PlayerMovement.Instance!.Object, deactivator.target);
        Assert.True(deactivator.LargeObjects.Length >= 3);
        var player = PlayerMovement.Instance.Transform.Position;
        foreach (var tree in deactivator.LargeObjects)
        {
            var near = LoadReach.IsWithin(player, tree!.Transform.Position, deactivator.LoadDistanceX, deactivator.LoadDistanceY);
            Assert.Equal(near, tree.ActiveSelf);
        }
        Assert.Contains(deactivator.LargeObjects, t => !t!.ActiveSelf);
        Assert.Contains(deactivator.LargeObjects, t => t!.ActiveSelf);
    }

    // Map_1 opens far from its plants: a prop is brought into the opening view (where the camera stands) before its first frame.
    private static readonly Vector3 OpeningView = new(20f, -15f, 0f);

    [Fact]
    public void Props_sway_about_their_foot_within_their_amplitude()
    {
        _host.Load("Map_1");
        var fern = All<SwayingProp>().First(p => p.amplitude > 0);
        fern.Transform.Position = OpeningView;
        var angles = new List<float>();
        for (var i = 0; i < 250; i++)
        {
            _host.Step();
            var z = fern.Transform.LocalEulerAngles.Z;
            angles.Add(z > 180f ? z - 360f : z);
        }
        Assert.True(fern.GetComponent<SpriteRenderer>()!.IsVisible);
        Assert.All(angles, a => Assert.InRange(a, -fern.amplitude - 1e-3f, fern.amplitude + 1e-3f));
        Assert.True(angles.Max() - angles.Min() > fern.amplitude, "it moves");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_prop_out_of_sight_keeps_still_and_is_posed_like_a_seen_one_the_frame_it_comes_into_view(bool cameraJumps)
    {
        _host.Load("Map_1");
        var props = All<SwayingProp>().Where(p => p.amplitude > 0).ToList();
        var seen = props[0];
        var hidden = props.First(p => p != seen && p.amplitude == seen.amplitude && p.period == seen.period);
        var rest = props.ToDictionary(p => p, p => p.Transform.LocalEulerAngles.Z);
        // Sway about the resting angle, in degrees either side.
        float Sway(SwayingProp p)
        {
            var d = (p.Transform.LocalEulerAngles.Z - rest[p]) % 360f;
            return d > 180f ? d - 360f : d < -180f ? d + 360f : d;
        }

        // Both at the same x before their first frame (so at the same phase): one in the opening view, the other
        // far below any view, with a second camera further down.
        seen.Transform.Position = OpeningView;
        hidden.Transform.Position = OpeningView - new Vector3(0f, 300f, 0f);
        var other = new SceneObject("Second camera");
        other.AddComponent<Camera>();
        other.Transform.Position = OpeningView - new Vector3(0f, 600f, 0f);
        var still = hidden.Transform.LocalRotation;
        _host.Step(20);
        Assert.True(seen.GetComponent<SpriteRenderer>()!.IsVisible);
        Assert.False(hidden.GetComponent<SpriteRenderer>()!.IsVisible);
        Assert.Equal(still, hidden.Transform.LocalRotation);
        Assert.True(MathF.Abs(Sway(seen)) > 0.01f, "the seen one sways");

        // Into view: the second camera jumps to the prop, or the prop is moved into that camera's view.
        if (cameraJumps) other.Transform.Position = hidden.Transform.Position;
        else hidden.Transform.Position = other.Transform.Position;
        _host.Step();
        Assert.True(hidden.GetComponent<SpriteRenderer>()!.IsVisible);
        Assert.True(MathF.Abs(Sway(seen)) > 0.01f, "the seen one sways");
        Assert.Equal(Sway(seen), Sway(hidden), 0.01f);
    }

    [Fact]
    public void A_prop_under_an_unevenly_stretched_parent_sways_out_of_sight_too()
    {
        // Stretched unevenly, its picture does not turn rigidly, so no square about the foot is sure to hold it.
        _host.Load("Map_1");
        var fern = All<SwayingProp>().First(p => p.amplitude > 0);
        var parent = new SceneObject("Stretched");
        parent.Transform.LocalScale = new Vector3(1f, 3f, 1f);
        parent.Transform.Position = OpeningView - new Vector3(0f, 300f, 0f);
        fern.Transform.SetParent(parent.Transform, keepWorld: false);
        _host.Step(2);
        var before = fern.Transform.LocalRotation;
        _host.Step(10);
        Assert.False(fern.GetComponent<SpriteRenderer>()!.IsVisible);
        Assert.NotEqual(before, fern.Transform.LocalRotation);
    }

    [Fact]
    public void The_daylight_is_a_point_light_until_its_first_frame_and_the_maps_ambient_after()
    {
        _host.Load("Map_1");
        var changer = Assert.Single(All<LightTypeChanger>());
        Assert.Equal(LightType.Global, changer.originalLightType);
        _host.Step();
        Assert.Equal(LightType.Global, changer.light2D!.LightType);
    }
}
