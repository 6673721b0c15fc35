/*
 * Checks the caves of Map_4 and the avalanche slope of Map_5 as they load: which pieces they hold,
 * how they are lit, and where a fall ends. Load brings up a map and runs two steps, after which
 * All searches the active scene, inactive objects included. Most tests only read positions and
 * settings; the breath test switches the fires on itself, and the last one plays through being
 * caught by the avalanche and coming back. Many numbers are the maps' own coordinates, so a change
 * to a layout has to be followed here.
 */
namespace Game.Tests.Replays;

/// <summary>The mountain chapter's maps as shipped: their pieces, their pits, their light.</summary>
public sealed class MountainMapTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HeadlessOptions { FrameTime = 1f / 50f });

    public void Dispose() => _host.Dispose();

    private static List<T> All<T>() where T : class => Scene.Active!.FindComponents<T>(includeInactive: true);

    /// <summary>
    /// Each test has to call this before All or a static instance, since both work on the active
    /// scene.
    /// </summary>
    private void Load(string map)
    {
        _host.Load(map);
        _host.Step(2);
    }

    [Fact]
    public void The_caves_hold_every_trap_breakable_and_falling_piece_with_checkpoints_before_them()
    {
        Load("Map_4");
        // Leaves out the gargoyles and the objects named Fire, so that at least one deadly
        // obstacle of another sort must be in the map.
        Assert.Contains(All<MortalObstacle>(), m => m.GetComponent<FireBreathingGargoyle>() is null && m.Object.Name != "Fire");
        Assert.Equal(2, All<GroundSpikeTrap>().Count);
        Assert.Equal(3, All<FireBreathingGargoyle>().Count);
        Assert.Contains(All<FireTrapController>(), f => f.pingPongMovement);
        Assert.Contains(All<FireTrapController>(), f => !f.pingPongMovement);
        Assert.Equal(3, All<FallingRock>().Count);
        Assert.Single(All<FallingObjectsTrigger>());
        Assert.Single(All<RobustBarrierObject>());
        Assert.Single(All<FragileBarrierObject>());
        Assert.Single(All<HangingRock>());
        Assert.Equal(3, All<Snake>().Count);
        Assert.Single(All<Tarantula>());
        Assert.Equal(2, All<TreasureChest>().Count);
        Assert.Single(All<MapEnd>());
        // A checkpoint before the barriers' hall, the fire tunnel and the trench.
        var checkpoints = All<Checkpoints>().Select(c => c.Transform.Position.X).Order().ToList();
        Assert.Equal(3, checkpoints.Count);
        // Compared with the leftmost gargoyle, so the checkpoint lies before all three of them.
        Assert.True(checkpoints[0] < All<FireBreathingGargoyle>().Min(g => g.Transform.Position.X));
        Assert.True(checkpoints[1] < All<FireTrapController>().Min(f => f.Transform.Position.X));
        Assert.True(checkpoints[2] < All<FallingObjectsTrigger>().Single().Transform.Position.X);
        Assert.Equal("Map_5", LevelManager.Instance!.NextMap);
    }

    [Fact]
    public void The_caves_are_dark_but_lit_by_crystals_and_burning_fire()
    {
        Load("Map_4");
        var global = All<Light2D>().Single(l => l.LightType == LightType.Global);
        // The range keeps the caves dark without making them black; the point lights counted next
        // have to do the rest.
        Assert.InRange(global.Intensity, 0.2f, 0.6f);
        Assert.True(All<Light2D>().Count(l => l.LightType == LightType.Point && l.Enabled) >= 10);
        // The gargoyles' breath lights up while it burns.
        var breath = All<FireBreathingGargoyle>().First().fireEmitters[0]!;
        Assert.True(breath.Object.GetComponent<Light2D>()!.Enabled);
    }

    [Fact]
    public void Every_gargoyles_breath_reaches_the_floor_beneath_it()
    {
        Load("Map_4");
        foreach (var g in All<FireBreathingGargoyle>())
        {
            var b = g.GetComponent<BoxCollider>()!;
            // Switches the breath on directly instead of waiting for its turn, then runs one step
            // before the collider's bounds are read.
            g.SetFireActive(true);
            // With the floor at -40 a standing head reaches -35, so a breath that ends below -36
            // overlaps him by more than one unit.
            _host.Step();
            // A standing player's head is 5 units above the floor (y = -40).
            Assert.True(b.Bounds.Min.Y < -36f, $"{g.Object.Name}'s breath ends at {b.Bounds.Min.Y}");
            Assert.InRange(b.Bounds.Center.X, g.Transform.Position.X - 1f, g.Transform.Position.X + 1f);
        }
    }

    [Fact]
    public void Only_the_pit_ends_on_a_dead_zone_and_the_slab_lands_on_solid_ground()
    {
        Load("Map_4");
        var mask = LayerMask.FromNames("Default", "Ground", "Wall");
        var pits = 0;
        var inPit = false;
        // Rays go down from y = -30 at half-unit steps. A run of neighbouring deadly samples
        // counts as one pit, since only the change from solid to deadly adds to the count.
        for (var x = 4f; x < 396f; x += 0.5f)
        {
            var hit = Physics.RayCast(new Vector2(x, -30f), -Vector2.UnitY, 200f, mask);
            Assert.True(hit.Hit, $"a bottomless spot at x = {x}");
            var deadly = hit.Collider!.Object.GetComponent<DeadZone>() is not null;
            if (deadly && !inPit) pits++;
            inPit = deadly;
        }
        Assert.Equal(1, pits);
        // Keep holders away from dead zones: both ends of the slab come down on rock.
        var slab = All<FallingObjectsTrigger>().Single().fallingObjekt!;
        var half = slab.Object.GetComponent<BoxCollider>()!.Size.X * 0.5f;
        // Tests half a unit in from each end: a slab 8 wide at x = 100 is checked at 96.5 and
        // 103.5. Only the Ground layer counts, so neither the slab's landing place nor its height
        // can be met by something on another layer.
        foreach (var x in new[] { slab.Position.X - half + 0.5f, slab.Position.X + half - 0.5f })
        {
            var hit = Physics.RayCast(new Vector2(x, slab.Position.Y - 1f), -Vector2.UnitY, 30f, LayerMask.FromNames("Ground"));
            Assert.True(hit.Hit);
            Assert.Null(hit.Collider!.Object.GetComponent<DeadZone>());
            Assert.InRange(hit.Point.Y, -42f, -40f);
        }
    }

    [Fact]
    public void The_avalanche_slope_matches_the_slope_map_and_ends_before_the_map_end()
    {
        Load("Map_5");
        Assert.True(SlopeMap.Instance!.isSlopeMap);
        var avalanche = All<AvalancheMovement>().Single();
        // The two angles have opposite signs. Changing the slope's angle without the avalanche's
        // would let it run at a different tilt from the ground.
        Assert.Equal(-SlopeMap.Instance.angle, avalanche.lawinenNeigung, 3);
        Assert.Same(PlayerMovement.Instance!.Transform, avalanche.spieler);
        // The end marker is looked up by the name the avalanche class itself defines, so renaming
        // the object in the map breaks this line.
        var end = Scene.Active!.Find(AvalancheMovement.EndName)!;
        Assert.NotNull(end.GetComponent<BoxCollider>());
        // At least 20 units lie between the avalanche's end and the map end, and it starts more
        // than 10 units behind the player.
        Assert.True(end.Transform.Position.X < All<MapEnd>().Single().Transform.Position.X - 20f);
        Assert.True(avalanche.Transform.Position.X < PlayerMovement.Instance.Transform.Position.X - 10f);
        Assert.Equal(4, All<Checkpoints>().Count);
        Assert.Equal(2, All<FragileBarrierObject>().Count);
        Assert.Single(All<RobustBarrierObject>());
        Assert.Equal(5, All<FallingRock>().Count);
        Assert.Single(All<TreasureChest>());
        Assert.Equal("Map_6", LevelManager.Instance!.NextMap);
        // Every crevasse ends on a dead zone; nothing else does.
        var mask = LayerMask.FromNames("Default", "Ground", "Wall");
        var pits = 0;
        var inPit = false;
        // The same count as in the caves, but from y = 0 and up to x = 474. The rays reach down to
        // -200, and a spot with nothing above that depth fails as bottomless.
        for (var x = 4f; x < 474f; x += 0.5f)
        {
            var hit = Physics.RayCast(new Vector2(x, 0f), -Vector2.UnitY, 200f, mask);
            Assert.True(hit.Hit, $"a bottomless spot at x = {x}");
            var deadly = hit.Collider!.Object.GetComponent<DeadZone>() is not null;
            if (deadly && !inPit) pits++;
            inPit = deadly;
        }
        Assert.Equal(4, pits);
    }

    [Fact]
    public void A_player_caught_past_a_checkpoint_comes_back_there_and_is_not_caught_again_at_once()
    {
        Load("Map_5");
        var stick = Joystick.Instance!;
        // The controls are locked at first; the test waits for them so that the catch happens in
        // normal play and not during the opening.
        Assert.True(_host.RunUntil(() => !stick.ControllerKeyLock, 600));
        var avalanche = All<AvalancheMovement>().Single();
        var checkpoint = Scene.Active!.FindComponents<Checkpoints>().Single(c => c.Object.Name == "Checkpoint Crevasse");
        var player = PlayerMovement.Instance!;
        // He runs through the checkpoint with the avalanche close behind, then stands still and is caught.
        var at = checkpoint.Transform.Position;
        player.Transform.Position = new Vector3(at.X + 1f, at.Y + 1.5f, 0f);
        // Six units behind the checkpoint puts it seven behind the player, who was set one unit
        // past it. The z is kept.
        avalanche.Transform.Position = avalanche.Transform.Position with { X = at.X - 6f, Y = at.Y + 5f };
        Assert.True(_host.RunUntil(() => LevelManager.Instance!.CurrentCheckpoint == checkpoint.Transform, 50));
        // One more step after the checkpoint is taken lets the avalanche react before its distance
        // is read; the 0.01 only allows for rounding.
        _host.Step();
        Assert.True(at.X - avalanche.CurrentPos.X >= avalanche.minimalerAbstand - 0.01f, $"restarts at {avalanche.CurrentPos.X}");
        var status = PlayerStatusController.Instance!;
        Assert.True(_host.RunUntil(() => status.playerDeath, 300), "caught");
        // Read after the first catch, so the last check covers only what happens from here on: a
        // second catch that costs a life would show.
        var lives = status.playerCurrentLife;
        Assert.True(_host.RunUntil(() => !status.playerDeath, 600), "respawned");
        Assert.InRange(player.Transform.Position.X, at.X - 1f, at.X + 1f);
        // The two seconds are counted from when he can move again, as that is the time a player
        // really has to get away.
        Assert.True(_host.RunUntil(() => !stick.ControllerKeyLock, 600));
        // Standing still, he has more than two seconds before it reaches him again.
        _host.RunSeconds(2f);
        Assert.False(status.playerDeath);
        Assert.Equal(lives, status.playerCurrentLife);
    }
}
