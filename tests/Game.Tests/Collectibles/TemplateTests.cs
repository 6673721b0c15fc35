/*
 * Runs the shipped templates in a headless host at 50 frames a second, so scripts, physics and
 * animation act on each other. The constructor lays a floor, parks a player far to the left and
 * collects each log message that is not at Information level. A test places a template, moves the
 * player with PlayerTo, advances the host and reads the resulting state; several finish by
 * requiring that no problem was logged. Dispose removes the sink first, so messages from the
 * teardown are not collected.
 */
namespace Game.Tests.Collectibles;

/// <summary>The shipped pick-up, chest, snake and effect templates, built headless on real physics.</summary>
public sealed class TemplateTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HeadlessOptions { FrameTime = 1f / 50f });
    private readonly List<string> _problems = new();
    private readonly IDisposable _sink;
    private readonly PlayerStatusController _status;
    private readonly PlayerMovement _movement;
    private readonly SceneObject _player;

    public TemplateTests()
    {
        // Added before the scene is built, so problems raised during setup count too. The lock
        // protects the list should messages arrive from another thread.
        _sink = Log.AddSink((l, m) => { if (l != LogLevel.Information) lock (_problems) _problems.Add(m); });
        _host.Loop.NewScene("Map_Templates");
        new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        // Centred at y = -1 and 2 high, the floor has its top at y = 0; 200 wide, it reaches from
        // x = -100 to 100. The heights used in the tests rest on this.
        var ground = new SceneObject("Ground") { Tag = "Floor", Layer = Layers.TryIndexOf("Ground") };
        ground.Transform.Position = new Vector3(0, -1, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector2(200, 2);
        _player = new SceneObject("Player") { Tag = "Player", Layer = Layers.TryIndexOf("Player") };
        // The box is 5 high, so a centre at 2.5 puts the feet exactly on the floor. At x = -60 the
        // player is far from whatever a test places.
        _player.Transform.Position = new Vector3(-60, 2.5f, 0);
        var body = _player.AddComponent<RigidBody>();
        body.Constraints = BodyConstraints.FreezeRotation;
        _player.AddComponent<BoxCollider>().Size = new Vector2(1.5f, 5);
        _status = _player.AddComponent<PlayerStatusController>();
        _movement = _player.AddComponent<PlayerMovement>();
        // Lets the new components go through one step before a test overwrites values such as
        // playerHealth.
        _host.Step();
    }

    public void Dispose()
    {
        _sink.Dispose();
        _host.Loop.NewScene("teardown");
        _host.Dispose();
    }

    private SceneObject Place(string template, float x, float y) =>
        Component.Instantiate(Templates.Get(template), new Vector3(x, y, 0), Quaternion.Identity);

    /// <summary>
    /// Teleports the player and clears the velocity, so a fall or push from before the move does
    /// not carry on at the new place. The default height stands him on the floor.
    /// </summary>
    private void PlayerTo(float x, float y = 2.5f)
    {
        _player.Transform.Position = new Vector3(x, y, 0);
        _player.GetComponent<RigidBody>()!.Velocity = Vector2.Zero;
    }

    /// <summary>
    /// Pairs each template with the component it must carry. Coin and LootCoin share one component,
    /// but the loot version is also thrown by its RigidBody.
    /// </summary>
    public static TheoryData<string, string> Pickups => new()
    {
        { "Coin", "Coin" }, { "LootCoin", "Coin" }, { "XP", "XP" }, { "Ammunition", "Ammunition" },
        { "ArrowRewards", "ArrowRewards" }, { "EnergieFlash", "EnergieFlash" }, { "Neckerchief", "Neckerchief" },
    };

    [Theory]
    [MemberData(nameof(Pickups))]
    public void Each_pickup_idles_glows_and_is_taken_by_the_players_touch(string template, string component)
    {
        _status.playerHealth = 50;
        _status.playerCurrentLife = 2;
        var o = Place(template, 0, 1);
        _host.RunSeconds(0.5f);
        // Looks the component up by type name because the data holds strings; Single fails if it
        // is missing or present twice.
        var pickup = (PickupBase)o.Components.Single(c => c.GetType().Name == component);
        Assert.Equal("Idle", pickup.animator!.CurrentState);
        Assert.NotNull(pickup.my2DLight);
        Assert.NotNull(pickup.particleSystem);
        Assert.False(pickup.collected);
        var before = (_status.playerCoins, _status.playerEP, _status.playerArrowAmmoCrate, _status.playerArrowCount, _status.playerHealth, _status.playerCurrentLife);
        // Contact comes from the physics step here, not from a direct call, so tags, layers and
        // shapes of the template have to fit as well.
        PlayerTo(o.Transform.Position.X);
        _host.RunSeconds(0.2f);
        Assert.True(pickup.collected);
        // Only asks that something changed, which lets one check serve all kinds.
        Assert.NotEqual(before, (_status.playerCoins, _status.playerEP, _status.playerArrowAmmoCrate, _status.playerArrowCount, _status.playerHealth, _status.playerCurrentLife));
        // With the 0.2 s before it this makes 6.7 s, enough for the two-second fade and the
        // four-second wait.
        _host.RunSeconds(6.5f);
        Assert.True(o.IsDestroyed);
        Assert.Empty(_problems);
    }

    [Fact]
    public void A_thrown_coin_falls_lands_on_the_floor_and_stays_to_be_picked_up()
    {
        var o = Place("LootCoin", 10, 6);
        o.GetComponent<RigidBody>()!.Velocity = new Vector2(0, 20);
        // Leaves time to rise, fall and come to rest. The coin must end above the floor top at 0,
        // and the player is too far away to take it.
        _host.RunSeconds(7f);
        Assert.InRange(o.Transform.Position.Y, 0.1f, 1.2f);
        Assert.False(o.GetComponent<Coin>()!.collected);
    }

    [Fact]
    public void The_chest_opens_on_a_pickaxe_strike_in_its_trigger_and_ends_open_and_dark()
    {
        var o = Place("TreasureChest", 5, 0.55f);
        var chest = o.GetComponent<TreasureChest>()!;
        _host.RunSeconds(0.3f);
        Assert.Equal(2, chest.coins.Count);
        Assert.True(chest.rewardAnimator!.HasState("CoinsImg"));
        PlayerTo(6);
        _host.RunSeconds(0.3f);
        // Standing in the trigger only makes the chest ready; it has to stay shut until a strike.
        Assert.True(_movement.openTreasureChest);
        Assert.False(chest.TreasureOpen);
        // Raises the strike flag by hand for 0.1 s, about five frames, in place of a real swing.
        _movement.PickaxeHitt = true;
        _host.RunSeconds(0.1f);
        _movement.PickaxeHitt = false;
        Assert.True(chest.TreasureOpen);
        var lid = o.Transform.Find("Lid")!;
        _host.RunSeconds(0.6f);
        Assert.NotNull(chest.drawnReward);
        // The draw is not seeded, so the test accepts any reward as long as the animator shows the
        // one that was drawn.
        Assert.Equal(chest.drawnReward, chest.rewardAnimator.CurrentState);
        Assert.True(lid.LocalEulerAngles.Z > 20f, "the lid stands open");
        _host.RunSeconds(2f);
        Assert.Null(o.GetComponent<Light2D>());
        Assert.Null(o.GetComponent<BoxCollider>());
        Assert.True(chest.rewardEjectionGameobjekt!.IsDestroyed);
        Assert.Empty(_problems);
    }

    [Fact]
    public void The_snake_stands_on_the_floor_chases_fights_and_dies_with_its_loot()
    {
        Rng.Seed(4);
        // Placed above its resting height so that it drops onto the floor; the player, 80 units
        // away, gives it no reason to leave x = 20.
        var o = Place("Snake", 20, 3);
        var snake = o.GetComponent<Snake>()!;
        _host.RunSeconds(1.5f);
        Assert.True(snake.isGroundet);
        Assert.Equal(20f, o.Transform.Position.X, 1);
        // Standing on the floor the snake's middle sits level with the player's.
        Assert.InRange(o.Transform.Position.Y, 2.2f, 2.6f);
        Assert.Equal("Snake_Idle", snake.currentAnimState);
        Assert.Equal("100 %", snake.textPlayerHealth!.Text);

        // Eight units to the right, so the chase must carry the snake past 20.5.
        PlayerTo(28);
        _host.RunSeconds(0.3f);
        Assert.True(snake.inBattle);
        Assert.True(snake.isMoving);
        Assert.True(o.Transform.Position.X > 20.5f);
        _host.RunUntil(() => snake.InCloseCombat(), 200);
        Assert.True(snake.InCloseCombat());
        // It bites now and then, with its own sound; hits it takes sound from its HitSound child.
        Assert.True(_host.RunUntil(() => snake.hitting, 300));
        _host.RunSeconds(0.25f);
        Assert.True(o.GetComponent<AudioSource>()!.IsPlaying, "the bite is heard");
        Assert.Same(o.Transform.Find("HitSound")!.Object.GetComponent<AudioSource>(), snake.HitedSound);

        // The snake halts right at its reach; the player steps in to strike.
        PlayerTo(o.Transform.Position.X + 2f);
        // The player stands to the right of the snake and has to face left for his blows to count.
        _movement.facinRight = false;
        var ep = _status.playerEP;
        // Each pass raises the flag for a single step, then waits for the hurt phase to end so
        // that the next blow meets a snake that can be hurt. Twelve passes against 100 health need
        // at least 8.4 damage on average.
        for (var i = 0; i < 12 && !snake.death; i++)
        {
            _movement.PickaxeHitt = true;
            _host.Step();
            _movement.PickaxeHitt = false;
            _host.RunUntil(() => !snake.isHurt, 200);
        }
        Assert.True(snake.death, $"health {snake.health} close {snake.InCloseCombat()} snake {o.Transform.Position} player {_player.Transform.Position} facing {_movement.facinRight} hurt {snake.isHurt}");
        Assert.Equal(ep + snake.RewardEP, _status.playerEP);
        _host.RunSeconds(0.3f);
        Assert.InRange(Scene.Active!.Objects.Count(x => x.Name == "LootCoin"), 1, 5);
        _host.RunSeconds(6.2f);
        Assert.True(o.IsDestroyed);
        Assert.Empty(_problems);
    }

    [Fact]
    public void Landing_on_the_snakes_head_drops_the_player_through()
    {
        var o = Place("Snake", 20, 3);
        var snake = o.GetComponent<Snake>()!;
        // Holds the snake at x = 20, so a player dropped there lands on it.
        snake.allowMovement = false;
        // Without stomp rays the landing does not hurt the snake first (a hurt snake may be stood on).
        snake.overheadObjecktLayer = LayerMask.Nothing;
        _host.RunSeconds(1f);
        // The feet start at y = 4, above the snake, so he comes down on it from the air.
        PlayerTo(20, 6.5f);
        var collider = _player.GetComponent<BoxCollider>()!;
        var wasOff = false;
        for (var i = 0; i < 100; i++)
        {
            _host.Step();
            // The collider is off only briefly, so it is sampled on every step and the finding is
            // kept.
            wasOff |= !collider.Enabled;
        }
        Assert.True(wasOff, "the player's collider went off for a moment");
        Assert.True(_host.RunUntil(() => collider.Enabled, 15), "and came back within a fifth of a second");
    }

    [Fact]
    public void Landing_on_the_snake_stomps_it_standing_beside_it_does_not()
    {
        var o = Place("Snake", 20, 3);
        var snake = o.GetComponent<Snake>()!;
        snake.allowMovement = false;
        _host.RunSeconds(1f);
        // Puts the player's left edge at 22.45, beside the snake, where a full second must cost it
        // nothing.
        PlayerTo(23.2f);
        _host.RunSeconds(1f);
        Assert.Equal(100, snake.health);
        PlayerTo(20, 6.5f);
        // A second is long enough to show that one landing costs exactly one stomp and does not
        // repeat on every step.
        _host.RunSeconds(1f);
        Assert.Equal(100 - snake.arrowAndStepOnDamage, snake.health);
    }

    [Fact]
    public void Floating_text_and_smoke_puff_go_by_themselves()
    {
        var text = Place("FloatingText", 0, 5);
        var puff = Place("RunSmoke", 0, 1);
        _host.RunSeconds(2.1f);
        Assert.True(puff.IsDestroyed);
        // The text must outlive the puff: still there at 2.1 s, gone by 3.1 s.
        Assert.False(text.IsDestroyed);
        _host.RunSeconds(1f);
        Assert.True(text.IsDestroyed);
    }

    [Fact]
    public void Every_snake_state_is_in_its_clips()
    {
        var o = Place("Snake", 20, 3);
        _host.Step();
        var anim = o.GetComponent<AnimationPlayer>()!;
        // The state name doubles as the failure message, so a missing clip is named.
        foreach (var s in new[] { Snake.SNAKE_IDLE, Snake.SNAKE_FIGHT_IDLE, Snake.SNAKE_MOVEING, Snake.SNAKE_ATTACKING, Snake.SNAKE_DEAD })
            Assert.True(anim.HasState(s), s);
    }
}
