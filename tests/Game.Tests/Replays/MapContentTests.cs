namespace Game.Tests.Replays;

/// <summary>The maps hold what they promise: every kind of pick-up, snakes, chests, checkpoints, no bottomless pit.</summary>
public sealed class MapContentTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HeadlessOptions { FrameTime = 1f / 50f });

    public void Dispose() => _host.Dispose();

    private List<T> All<T>() where T : class => Scene.Active!.FindComponents<T>(includeInactive: true);

    [Theory]
    [InlineData("Map_0_Intro", "Map_1", 2, 1)]
    [InlineData("Map_1", "Map_3", 10, 3)]
    [InlineData("Map_3", "Map_4", 0, 3)]
    public void Map_has_every_pickup_kind_its_snakes_chests_checkpoints_and_an_end(string map, string next, int snakes, int chests)
    {
        _host.Load(map);
        _host.Step(2);
        foreach (var kind in new[] { typeof(Coin), typeof(XP), typeof(Ammunition), typeof(ArrowRewards), typeof(EnergieFlash) })
            Assert.True(Scene.Active!.FindComponents<PickupBase>(true).Any(p => p.GetType() == kind), $"{map} has a {kind.Name}");
        if (map == "Map_0_Intro") Assert.Single(All<Neckerchief>());
        Assert.Equal(snakes, All<Snake>().Count);
        Assert.Equal(chests, All<TreasureChest>().Count);
        Assert.True(All<Checkpoints>().Count >= 4);
        Assert.Single(All<MapEnd>());
        Assert.NotEmpty(All<DeadZone>());
        Assert.Equal(next, LevelManager.Instance!.NextMap);
        Assert.NotNull(LevelManager.Instance.CurrentCheckpoint);
    }

    [Theory]
    [InlineData("Map_0_Intro", 1)]
    [InlineData("Map_1", 2)]
    [InlineData("Map_3", 1)]
    public void Nothing_falls_forever_every_pit_ends_on_a_dead_zone(string map, int expectedPits)
    {
        _host.Load(map);
        _host.Step(2);
        var end = All<MapEnd>().Single().Transform.Position.X;
        var start = PlayerMovement.Instance!.Transform.Position.X;
        var floorY = All<MapEnd>().Single().Transform.Position.Y - 5f;
        var mask = LayerMask.FromNames("Default", "Ground", "Wall");
        var pits = 0;
        var inPit = false;
        for (var x = start; x < end; x += 0.5f)
        {
            var hit = Physics.RayCast(new Vector2(x, floorY + 0.5f), -Vector2.UnitY, 200f, mask);
            Assert.True(hit.Hit, $"{map}: a bottomless spot at x = {x}");
            var deadly = hit.Collider!.Object.GetComponent<DeadZone>() is not null;
            if (deadly && !inPit) pits++;
            inPit = deadly;
        }
        Assert.Equal(expectedPits, pits);
    }

    [Fact]
    public void Map_1_tilts_its_slabs_into_a_slide_and_keeps_the_landing_level()
    {
        _host.Load("Map_1");
        _host.Step(2);
        var slope = SlopeMap.Instance!;
        Assert.True(slope.isSlopeMap);
        Assert.Equal(3, slope.slopeGameobjekts.Length);
        Assert.All(slope.slopeGameobjekts, o => Assert.Equal(-30f, MathUtil.DeltaAngle(0, o!.Transform.EulerAngles.Z), 2));
        Assert.Equal(0f, MathUtil.DeltaAngle(0, slope.revertSlopeGameobjekts.Single()!.Transform.EulerAngles.Z), 2);
        var snakes = All<Snake>();
        Assert.Contains(snakes, s => s.playerCanPass);
        Assert.Contains(snakes, s => !s.allowMovement);
    }

    private PlayerMovement PutPlayer(float x, float y)
    {
        var spot = new SceneObject("Spot");
        spot.Transform.Position = new Vector3(x, y, 0);
        var p = PlayerMovement.Instance!;
        p.PleyerSpawnToCheckpoint(spot.Transform);
        _host.SetStick(Vector2.Zero);
        _host.RunSeconds(1f);
        return p;
    }

    [Theory]
    [InlineData("Map_0_Intro", 157f, -40f, 10f, 1f)]
    [InlineData("Map_1", 237f, -44f, 16f, 1f)]
    [InlineData("Map_3", 10f, -40f, 17f, -1f)]
    public void The_pillar_can_be_climbed_and_its_top_reached(string map, float x, float ground, float top, float side)
    {
        _host.Load(map);
        _host.RunSeconds(2f);
        var p = PutPlayer(x, ground + 2.6f);
        _host.SetStick(new Vector2(0.6f * side, 0));
        Assert.True(_host.RunUntil(() => p.Climb, 300), "standing, the player grabs the pillar");
        _host.SetStick(new Vector2(0, 1));
        Assert.True(_host.RunUntil(() => p.Groundded && !p.Climb && p.Transform.Position.Y > ground + top, 900),
            $"climbed up and stood on the top (at {p.Transform.Position})");
    }

    [Fact]
    public void A_swimmer_in_the_intro_pool_gets_out_at_the_bridge()
    {
        _host.Load("Map_0_Intro");
        _host.RunSeconds(2f);
        var ground = -40f;
        var p = PutPlayer(199, ground - 1f);
        Assert.True(_host.RunUntil(() => p.Swimming, 200), "in the water the player swims");
        _host.SetStick(new Vector2(0.6f, 0));
        Assert.True(_host.RunUntil(() => p.Groundded && !p.Swimming && p.Transform.Position.Y > ground + 1f, 900),
            $"out of the water onto the bridge (at {p.Transform.Position})");
    }
}
