/*
 * Loads the two coast maps, Map_6 and Map_7, in a headless host and checks what they contain and
 * how some of it behaves. Part of the tests count components through All, which looks at the
 * active scene, so a map must be loaded first. The others measure the tide's reach, let a boat
 * push against its barrier, compare experience requirements and put the player beside a whirlpool.
 */
namespace Game.Tests.Replays;

/// <summary>The coast maps hold what their chapter promises, on their shipped content.</summary>
public sealed class ChapterFourMapTests : IDisposable
{
    /// <summary>
    /// A fixed frame of 1/50 s makes two steps 0.04 s and keeps timed runs the same on any machine.
    /// </summary>
    private readonly HeadlessHost _host = new(new HeadlessOptions { FrameTime = 1f / 50f });

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Inactive objects are included, so things that a map switches on later still count.
    /// </summary>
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
        var lever = Assert.Single(All<WaterColumnPuzzle>());
        Assert.NotNull(lever.WaterPillar1);
        Assert.NotNull(lever.WaterPillar2);
        Assert.NotNull(lever.WaterPillar3);
        // Compares exact types, so a subclass does not stand in for the pickup it derives from,
        // and the message names the kind that is missing.
        foreach (var kind in new[] { typeof(Coin), typeof(XP), typeof(Ammunition), typeof(ArrowRewards), typeof(EnergieFlash) })
            Assert.True(All<PickupBase>().Any(p => p.GetType() == kind), $"Map_6 has a {kind.Name}");
        Assert.True(All<TreasureChest>().Count >= 2);
        Assert.True(All<Checkpoints>().Count >= 4);
        Assert.Single(All<MapEnd>());
        Assert.NotNull(All<Component>().FirstOrDefault(c => c.GetType().Name == "ParallaxBackground"));
    }

    [Fact]
    public void The_lagoons_tide_lifts_a_swimmer_from_far_below_the_ledge_to_within_climbing_reach_of_its_top()
    {
        _host.Load("Map_6");
        _host.Step(2);
        var tide = All<TidalWater>().Single();
        // The limits are offsets from the tide's starting height, so they are added to it to give
        // world heights.
        var low = tide.startPosition.Y + tide.lowerLimit;
        var high = tide.startPosition.Y + tide.upperLimit;
        // The collider's lower edge, Min.Y, is what a swimmer has to reach. With his top 2.3 above
        // the water line, low tide must leave him below that edge and high tide must lift him more
        // than one unit over it.
        var strip = Scene.Active!.Find("High ledge")!.GetComponent<BoxCollider>()!.Bounds;
        // A swimmer's collider reaches 2.3 above his centre, which floats on the line.
        Assert.True(low + 2.3f < strip.Min.Y, "at low tide the ledge's climbable top is out of reach");
        Assert.True(high + 2.3f > strip.Min.Y + 1f, "at high tide the swimmer reaches it");
    }

    [Fact]
    public void The_open_sea_has_boats_sharks_stingrays_whirlpools_and_a_barrier_that_holds_the_second_boat()
    {
        _host.Load("Map_7");
        _host.Step(2);
        var boats = All<Boat>();
        Assert.Equal(2, boats.Count);
        Assert.True(All<Shark>().Count >= 2);
        Assert.NotEmpty(All<Stingray>());
        Assert.True(All<OceanWhirlpools>().Count >= 2);
        var gate = Assert.Single(All<ShipBarrierLockGate>());
        Assert.NotNull(gate.bridgeObject);
        Assert.True(All<TreasureChest>().Count >= 2);
        Assert.True(All<Checkpoints>().Count >= 4);
        Assert.Single(All<MapEnd>());
        Assert.Equal("Map_7", Scene.Active!.Name);
        // The boat at the rock cannot leave before the barrier opens.
        var second = boats.Single(b => b.Object.Name == "Boat to the far shore");
        // The position is noted and compared after 5 s, to three decimals. IsHittingWall then
        // shows that the boat is held by something and is not merely idle.
        var x = second.Transform.Position.X;
        _host.RunSeconds(5f);
        Assert.Equal(x, second.Transform.Position.X, 3);
        Assert.True(second.IsHittingWall());
    }

    [Fact]
    public void The_lagoon_leads_to_the_open_sea_and_asks_less_than_the_sea_does()
    {
        _host.Load("Map_6");
        _host.Step(2);
        Assert.Equal("Map_7", LevelManager.Instance!.NextMap);
        // Kept as a value before Map_7 loads, because LevelManager.Instance is read again
        // afterwards for the new map.
        var lagoon = LevelManager.Instance.NextMapXP_Requirement;
        _host.Load("Map_7");
        _host.Step(2);
        Assert.True(LevelManager.Instance!.NextMapXP_Requirement > lagoon);
    }

    [Fact]
    public void A_swimmer_in_the_open_seas_strait_floats_at_the_whirlpools_height_and_dies_there_while_they_turn()
    {
        _host.Load("Map_7");
        _host.Step(2);
        var pool = All<OceanWhirlpools>().First();
        var player = PlayerMovement.Instance!;
        // Set 3 units to the side and 1.5 above the whirlpool, so he is not placed on its centre
        // and has to settle in the water by himself.
        player.Transform.Position = new Vector3(pool.Transform.Position.X + 3f, pool.Transform.Position.Y + 1.5f, 0f);
        _host.RunSeconds(1.5f);
        // Checked before the death, so that a whirlpool at rest is reported as such and not as a
        // swimmer who survived.
        Assert.True(pool.isActive);
        Assert.True(PlayerStatusController.Instance!.playerDeath, $"afloat at {player.Transform.Position.Y}, the whirlpool at {pool.Transform.Position.Y}");
    }
}
