/*
 * Loads chapter maps into a headless game and checks what they contain, where their floors and
 * pits lie, and whether the player can get out of a few tight places. Each test loads a map, lets
 * it run briefly, then reads the active scene through All or steers the player with the stick.
 * All, the ray casts and the static instances depend on the loaded scene, so the load has to come
 * first. PutPlayer sets up the climbing and swimming tests; the crumbling-run test moves the
 * player itself and leaves the stick to a RouteBot.
 */
namespace Game.Tests.Replays;

/// <summary>The maps hold what they promise: every kind of pick-up, snakes, chests, checkpoints, no bottomless pit.</summary>
public sealed class MapContentTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each row of a theory gets
    /// its own host and no state carries over from the map before.
    /// </summary>
    private readonly HeadlessHost _host = new(new HeadlessOptions { FrameTime = 1f / 50f });

    public void Dispose() => _host.Dispose();

    // Map_2's six deadly pits, seen from above: the see-saw pit shows three stretches between its two beams and
    // the swing pit two beside its slab, so nine in all.
    private const int Map2Pits = 9;

    /// <summary>
    /// Inactive objects count too. Map_1's ten snakes include the two at its far end, which its
    /// area loader keeps switched off at the start.
    /// </summary>
    private List<T> All<T>() where T : class => Scene.Active!.FindComponents<T>(includeInactive: true);

    /// <summary>
    /// The rows give the map, the map it leads to, and exact numbers of snakes and chests. Adding
    /// or removing either in a map means changing its row; Map_3 is expected to have no snake at
    /// all.
    /// </summary>
    [Theory]
    [InlineData("Map_0_Intro", "Map_1", 2, 1)]
    [InlineData("Map_1", "Map_2", 10, 3)]
    [InlineData("Map_2", "Map_3", 6, 2)]
    [InlineData("Map_3", "Map_4", 0, 3)]
    public void Map_has_every_pickup_kind_its_snakes_chests_checkpoints_and_an_end(string map, string next, int snakes, int chests)
    {
        _host.Load(map);
        _host.Step(2);
        // The exact type is compared, so a subclass of Coin, for example, would not stand in for a
        // Coin.
        foreach (var kind in new[] { typeof(Coin), typeof(XP), typeof(Ammunition), typeof(ArrowRewards), typeof(EnergieFlash) })
            Assert.True(Scene.Active!.FindComponents<PickupBase>(true).Any(p => p.GetType() == kind), $"{map} has a {kind.Name}");
        if (map == "Map_0_Intro") Assert.Single(All<Neckerchief>());
        Assert.Equal(snakes, All<Snake>().Count);
        Assert.Equal(chests, All<TreasureChest>().Count);
        Assert.True(All<Checkpoints>().Count >= 4);
        Assert.Single(All<MapEnd>());
        Assert.NotEmpty(All<DeadZone>());
        Assert.Equal(next, LevelManager.Instance!.NextMap);
        // Only two steps have run, so this shows that the player has a place to come back to
        // before he has walked anywhere.
        Assert.NotNull(LevelManager.Instance.CurrentCheckpoint);
    }

    [Theory]
    [InlineData("Map_0_Intro", 1)]
    [InlineData("Map_1", 2)]
    [InlineData("Map_2", Map2Pits)]
    [InlineData("Map_3", 1)]
    public void Nothing_falls_forever_every_pit_ends_on_a_dead_zone(string map, int expectedPits)
    {
        _host.Load(map);
        _host.Step(2);
        var end = All<MapEnd>().Single().Transform.Position.X;
        var start = PlayerMovement.Instance!.Transform.Position.X;
        // The rays start 4.5 units below the map end's position (5 down, then 0.5 up again). If
        // the map end is moved up or down, the whole scan moves with it.
        var floorY = All<MapEnd>().Single().Transform.Position.Y - 5f;
        var mask = LayerMask.FromNames("Default", "Ground", "Wall");
        var pits = 0;
        var inPit = false;
        // Samples the floor at half-unit steps from the player's start to the map end. A gap
        // narrower than that can fall between two rays.
        for (var x = start; x < end; x += 0.5f)
        {
            var hit = Physics.RayCast(new Vector2(x, floorY + 0.5f), -Vector2.UnitY, 200f, mask);
            Assert.True(hit.Hit, $"{map}: a bottomless spot at x = {x}");
            var deadly = hit.Collider!.Object.GetComponent<DeadZone>() is not null;
            // Counts a pit only where solid floor changes to a dead zone: the samples solid,
            // deadly, deadly, solid, deadly make two pits. Anything solid across the middle of a
            // pit therefore splits it in the count.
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
        // DeltaAngle gives the signed turn from 0, so a slab whose angle reads 330 compares as
        // -30. Comparing the raw angle would depend on which of the two forms it is stored in.
        Assert.All(slope.slopeGameobjekts, o => Assert.Equal(-30f, MathUtil.DeltaAngle(0, o!.Transform.EulerAngles.Z), 2));
        Assert.Equal(0f, MathUtil.DeltaAngle(0, slope.revertSlopeGameobjekts.Single()!.Transform.EulerAngles.Z), 2);
        var snakes = All<Snake>();
        Assert.Contains(snakes, s => s.playerCanPass);
        Assert.Contains(snakes, s => !s.allowMovement);
    }

    /// <summary>
    /// Moves the player through the game's own checkpoint spawn, using a temporary object as the
    /// checkpoint. The stick is then released and a second played, so that he has come to rest, or
    /// sunk into the water, before a test steers him.
    /// </summary>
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

    /// <summary>
    /// Here top is a height above ground, not a position: in Map_1 he must get above -44 + 16 =
    /// -28. The side is the direction of the push towards the pillar, 1 for right and -1 for left.
    /// </summary>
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
        // Height alone would also be met while he still hangs on the face, so he must be grounded
        // and no longer climbing as well.
        Assert.True(_host.RunUntil(() => p.Groundded && !p.Climb && p.Transform.Position.Y > ground + top, 900),
            $"climbed up and stood on the top (at {p.Transform.Position})");
    }

    [Fact]
    public void A_swimmer_in_the_intro_pool_gets_out_at_the_bridge()
    {
        _host.Load("Map_0_Intro");
        _host.RunSeconds(2f);
        var ground = -40f;
        // He is put one unit below ground level, at y = -41, and must end above -39, so drifting
        // at the surface does not pass as getting out.
        var p = PutPlayer(199, ground - 1f);
        Assert.True(_host.RunUntil(() => p.Swimming, 200), "in the water the player swims");
        _host.SetStick(new Vector2(0.6f, 0));
        Assert.True(_host.RunUntil(() => p.Groundded && !p.Swimming && p.Transform.Position.Y > ground + 1f, 900),
            $"out of the water onto the bridge (at {p.Transform.Position})");
    }

    [Fact]
    public void Map_2_places_every_platform_gate_puzzle_and_camera_piece_where_the_player_meets_it()
    {
        _host.Load("Map_2");
        _host.Step(2);
        // One of each kind is enough here, matched by exact type; the checks after the loop look
        // at numbers and settings for the pieces where those matter.
        foreach (var kind in new[]
                 {
                     typeof(YMovingPlatform), typeof(MovingPlatform), typeof(BalancingPlatform), typeof(CollapsePlatform),
                     typeof(Portcullis), typeof(PressurePlate), typeof(GateController), typeof(TrapOnMistakePuzzle),
                     typeof(TargetSnakeTrap), typeof(WaterColumnPuzzle), typeof(WaterPillarHit), typeof(CamShake),
                     typeof(ChangeCameraOnTrigger),
                 })
            Assert.True(Scene.Active!.FindComponents<Component>(true).Any(c => c.GetType() == kind), $"Map_2 has a {kind.Name}");
        var plates = All<PressurePlate>();
        // Both sorts of plate must be present, those that act as a switch and those that do not,
        // so two plates of one sort would fail.
        Assert.Contains(plates, p => p.isSwitch);
        Assert.Contains(plates, p => !p.isSwitch);
        // Both ways into a portcullis: one target hangs where only an arrow reaches it, one within a stab's reach.
        Assert.Equal(3, All<Portcullis>().Count);
        // The arrow-target puzzle holds its right target and two wrong ones.
        var puzzle = All<TrapOnMistakePuzzle>().Single();
        Assert.Equal(3, puzzle.targets.Count);
        Assert.NotNull(puzzle.portcullisScript);
    }

    [Fact]
    public void Map_2s_crumbling_run_cannot_lock_a_player_out_a_fall_lands_in_a_passage_with_a_climb_out()
    {
        _host.Load("Map_2");
        _host.Step(2);
        // The list must not be empty, or the loop below would pass without having checked a single
        // ledge.
        var ledges = All<CollapsePlatform>();
        Assert.NotEmpty(ledges);
        foreach (var ledge in ledges)
        {
            var p = ledge.Transform.Position;
            // Below every crumbling ledge lies floor, not a dead zone; and the passage ends at a climbing face.
            var below = Physics.RayCast(new Vector2(p.X, p.Y - 1f), -Vector2.UnitY, 30f, LayerMask.FromNames("Default", "Ground"));
            // The ray starts one unit under the ledge so that it does not begin at the ledge's own
            // position, but the fall is measured from the ledge: one at y = -38 needs its floor
            // above -45.5.
            Assert.True(below.Hit);
            Assert.Null(below.Collider!.Object.GetComponent<DeadZone>());
            Assert.True(p.Y - below.Point.Y < 7.5f, "a fall from the run costs no energy");
        }
        var lastX = ledges.Max(l => l.Transform.Position.X);
        // Looks right from the last ledge, four units below the height of the first one in the
        // list. This relies on the ledges lying at about the same height; only the Wall layer
        // counts as a face to climb.
        var face = Physics.RayCast(new Vector2(lastX, ledges[0].Transform.Position.Y - 4f), Vector2.UnitX, 20f, LayerMask.FromNames("Wall"));
        Assert.True(face.Hit, "the passage under the run ends at a face to climb");

        // A player who fell climbs the face and pulls himself onto the ledge the run leads to.
        var player = PlayerMovement.Instance!;
        // The parent is moved rather than the player's own transform, so whatever hangs under that
        // parent comes along.
        player.Transform.Parent!.Position = new Vector3(222f, -45.5f, 0f);
        _host.Step(30);
        var bot = new RouteBot(_host);
        // From (222, -45.5) he has to get 7.5 units right and 5.5 up and be standing there. Right
        // and up are held together, so one stick position serves for the walk, the climb and the
        // pull onto the ledge.
        bot.HoldUntil("climb out of the passage", new Vector2(0.6f, 1f), () => bot.X > 229.5f && bot.Y > -40f && bot.Grounded, 12f);
    }
}
