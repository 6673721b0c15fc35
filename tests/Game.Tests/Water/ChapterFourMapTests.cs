/*
 * Loads the real Map_6 without a display and checks that the scene holds the expected objects and
 * that its tide makes the high ledge reachable. xUnit creates the class anew for each test, so
 * each one has its own host, disposed afterwards. A test must load the map and step it before
 * querying, since the queries read Scene.Active.
 */
namespace Game.Tests.Water;

/// <summary>The coast maps hold what their chapter promises, on their shipped content.</summary>
public sealed class ChapterFourMapTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HeadlessOptions { FrameTime = 1f / 50f });

    public void Dispose() => _host.Dispose();

    private static List<T> All<T>() where T : class => Scene.Active!.FindComponents<T>(includeInactive: true);

    [Fact]
    public void The_lagoon_has_logs_urchins_crocodiles_in_water_and_on_land_piranhas_a_tide_and_water_that_follows()
    {
        _host.Load("Map_6");
        _host.Step(2);
        Assert.NotEmpty(All<TreeTrunkOnWater>());
        Assert.True(All<SeaUrchin>().Count >= 4);
        var crocs = All<Crocodile>();
        Assert.Contains(crocs, c => c.inWater);
        Assert.Contains(crocs, c => !c.inWater);
        Assert.NotEmpty(All<Piranhas>());
        var tide = Assert.Single(All<TidalWater>());
        Assert.NotNull(tide.WaterObjeckt);
        Assert.True(tide.WaterObjeckt!.CompareTag("Water"));
        Assert.NotEmpty(All<WaterScript>());
        // Compares exact types, so a subclass of Coin would not stand in for a Coin.
        foreach (var kind in new[] { typeof(Coin), typeof(XP), typeof(Ammunition), typeof(ArrowRewards), typeof(EnergieFlash) })
            Assert.True(All<PickupBase>().Any(p => p.GetType() == kind), $"Map_6 has a {kind.Name}");
        Assert.True(All<TreasureChest>().Count >= 2);
        Assert.True(All<Checkpoints>().Count >= 4);
        Assert.Single(All<MapEnd>());
        // Found by its name as text: renaming the class breaks this at run time, not at compile
        // time.
        Assert.NotNull(All<Component>().FirstOrDefault(c => c.GetType().Name == "ParallaxBackground"));
    }

    [Fact]
    public void The_lagoons_tide_lifts_a_swimmer_from_far_below_the_ledge_to_within_climbing_reach_of_its_top()
    {
        _host.Load("Map_6");
        _host.Step(2);
        var tide = All<TidalWater>().Single();
        // The limits are offsets from the tide's start height, not world heights.
        var low = tide.startPosition.Y + tide.lowerLimit;
        var high = tide.startPosition.Y + tide.upperLimit;
        var strip = Scene.Active!.Find("High ledge")!.GetComponent<BoxCollider>()!.Bounds;
        // A swimmer's collider reaches 2.3 above his centre, which floats on the line.
        Assert.True(low + 2.3f < strip.Min.Y, "at low tide the ledge's climbable top is out of reach");
        // Asks for a full unit of overlap above the collider's lower edge, not a bare touch.
        Assert.True(high + 2.3f > strip.Min.Y + 1f, "at high tide the swimmer reaches it");
    }
}
