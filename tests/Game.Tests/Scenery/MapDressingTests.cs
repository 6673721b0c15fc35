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

    [Fact]
    public void Props_sway_about_their_foot_within_their_amplitude()
    {
        _host.Load("Map_1");
        var fern = All<SwayingProp>().First(p => p.amplitude > 0);
        var angles = new List<float>();
        for (var i = 0; i < 250; i++)
        {
            _host.Step();
            var z = fern.Transform.LocalEulerAngles.Z;
            angles.Add(z > 180f ? z - 360f : z);
        }
        Assert.All(angles, a => Assert.InRange(a, -fern.amplitude - 1e-3f, fern.amplitude + 1e-3f));
        Assert.True(angles.Max() - angles.Min() > fern.amplitude, "it moves");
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
