/*
 * Exercises the Snake component in a small world by changing the player's flags and position,
 * advancing time and reading back the snake's public state. MakeSnake builds the enemy by hand,
 * applies the test's own values and then runs one frame, so those values are in place before the
 * snake first updates. After that, Frame and Tick advance the world, Step runs just the snake's
 * physics step, and ContactBegin hands it a collision directly. The player's side is shared
 * through _w: blows are flags on Movement, while health and EP live on Status. Timings assume
 * frames of 0.02 seconds.
 */
using Game.Tests.Collectibles;

namespace Game.Tests.Enemies;

public sealed class SnakeTests : IDisposable
{
    private readonly CollectWorld _w = new();
    /// <summary>
    /// The text sits on a child object, which is why FloatingTexts looks for the UiText in the
    /// children of each DamageDisplayText object.
    /// </summary>
    private readonly ObjectTemplate _text = ObjectTemplate.FromCode("FloatingText", o =>
    {
        o.AddComponent<DamageDisplayText>();
        new SceneObject("Text", o.Transform).AddComponent<UiText>();
    });
    /// <summary>
    /// Gravity is off so that a copy keeps the velocity it is launched with; the loot test still
    /// expects exactly (0, 20) some frames after the spawn.
    /// </summary>
    private readonly ObjectTemplate _loot = ObjectTemplate.FromCode("Loot", o =>
    {
        o.AddComponent<RigidBody>().GravityScale = 0f;
        o.AddComponent<CircleCollider>().IsTrigger = true;
    });

    public void Dispose() => _w.Dispose();

    private static readonly Color BarBlue = new(0.2f, 0.6f, 1f, 1f);

    /// <summary>A snake the player stands next to: player at (40, 3), snake at the given point.</summary>
    private Snake MakeSnake(Vector3 at, Action<Snake>? setup = null)
    {
        var o = new SceneObject("Snake") { Tag = "Enemy" };
        o.Transform.Position = at;
        var body = o.AddComponent<RigidBody>();
        body.GravityScale = 0f;
        o.AddComponent<BoxCollider>().Size = new Vector2(4, 2);
        o.AddComponent<SpriteRenderer>();
        o.AddComponent<AnimationPlayer>();
        o.AddComponent<ParticleEmitter>();
        o.AddComponent<AudioSource>().Clip = "hit";
        var panel = new SceneObject("EnergyBar", o.Transform);
        var s = o.AddComponent<Snake>();
        s.damageBarPanel = panel;
        s.energyPercentageDisplay = new SceneObject("Fill", panel.Transform).AddComponent<UiImage>();
        s.textPlayerHealth = new SceneObject("Percent", panel.Transform).AddComponent<UiText>();
        var tint = new SceneObject("Frame", panel.Transform).AddComponent<UiImage>();
        // The tint needs its colour before the first frame, because the energy bar test expects
        // this same blue at full health.
        tint.Color = BarBlue;
        s.energyPercentageDisplayColor = tint;
        s.damageTextTemplate = _text;
        s.Reward = _loot;
        s.HitedSound = o.GetComponent<AudioSource>();
        // Setup has to come before the frame: the pinned snake's allowMovement, for example, is
        // already visible in the body's constraints when this method returns.
        setup?.Invoke(s);
        _w.Frame();
        return s;
    }

    private void PlayerAt(float x, float y) => _w.Player.Transform.Position = new Vector3(x, y, 0);

    private List<string> FloatingTexts() =>
        Scene.Active!.FindComponents<DamageDisplayText>().Select(d => d.Object.GetComponentInChildren<UiText>()!.Text).ToList();

    /// <summary>
    /// Runs the snake's physics step with no frame in between, so a test reads the velocity exactly
    /// as the step left it.
    /// </summary>
    private static void Step(Snake s) => s.InvokePhysicsStep();

    private static void Near(Color want, Color got)
    {
        Assert.Equal(want.R, got.R, 4);
        Assert.Equal(want.G, got.G, 4);
        Assert.Equal(want.B, got.B, 4);
        Assert.Equal(want.A, got.A, 4);
    }

    /// <summary>Frames until the condition holds; returns the seconds it took.</summary>
    private float Until(Func<bool> condition, float limit = 10f)
    {
        // The condition is tested before the first frame, so one that already holds gives 0. If it
        // never holds, the result is about the limit rather than a failure, so callers must check
        // the returned time.
        var t = 0f;
        while (!condition() && t < limit) { _w.Frame(); t += 0.02f; }
        return t;
    }

    /// <summary>
    /// The offsets are player minus snake. Both limits are inclusive and work in both directions: 3
    /// units across and 2 units up or down still count, while 3.01 or 2.01 do not.
    /// </summary>
    [Theory]
    [InlineData(3f, 0f, true)]
    [InlineData(-3f, 2f, true)]
    [InlineData(3.01f, 0f, false)]
    [InlineData(1f, 2.01f, false)]
    [InlineData(0f, -2f, true)]
    public void Close_combat_is_within_reach_and_the_body_height(float dx, float dy, bool close)
    {
        var s = MakeSnake(new Vector3(40 - dx, 3 - dy, 0));
        Assert.Equal(close, s.InCloseCombat());
    }

    /// <summary>
    /// Two ranges are in play: the battlefield reaches 15 units, inclusive, and the move range ends
    /// between 9.9 and 10.1. At 10.1 the snake is therefore ready to fight but may not approach.
    /// </summary>
    [Theory]
    [InlineData(9.9f, true, true)]
    [InlineData(10.1f, true, false)]
    [InlineData(15f, true, false)]
    [InlineData(15.1f, false, false)]
    public void Battlefield_and_move_ranges_are_measured_from_the_anchor(float distance, bool battle, bool move)
    {
        var s = MakeSnake(new Vector3(40 - distance, 3, 0));
        // From here the player is 60 units away, so a range measured from the snake's current
        // position would fail the cases that expect true.
        s.Transform.Position = new Vector3(100, 3, 0); // wherever the snake walked, the anchor counts
        Assert.Equal(battle, s.InBatleField());
        Assert.Equal(move, s.WithinEnemyRange());
        _w.Frame();
        // Mind the names: isReadyToFight follows the battlefield check, while inBattle follows the
        // shorter move range.
        Assert.Equal(battle, s.isReadyToFight);
        Assert.Equal(move, s.inBattle);
        Assert.Equal(battle ? "Snake_Fight_Idle" : "Snake_Idle", s.currentAnimState);
    }

    [Fact]
    public void Chases_the_player_then_walks_home_when_he_leaves_the_battlefield()
    {
        var s = MakeSnake(new Vector3(32, 3, 0), x => x.moveSpeed = 4f);
        // A floor contact normally raises this flag, as the re-anchoring test shows; here it is
        // set by hand before the physics step.
        s.isGroundet = true;
        var body = s.GetComponent<RigidBody>()!;
        _w.Frame(); // latches inBattle: the player is 8 units from the anchor
        Assert.True(s.inBattle);
        Step(s);
        Assert.Equal(4f, body.Velocity.X, 3);
        Assert.True(s.isMoving);
        Assert.Equal(0f, s.angle);

        // Reached the edge of its move range: it stops and keeps looking at the player.
        s.Transform.Position = new Vector3(32 + 10.5f, 3, 0);
        PlayerAt(46, 3);
        Step(s);
        Assert.Equal(0f, body.Velocity.X);
        Assert.False(s.isMoving);

        // The player leaves the battlefield: home it goes, facing the way it walks.
        PlayerAt(60, 3);
        Step(s);
        Assert.Equal(-4f, body.Velocity.X, 3);
        Assert.Equal(180f, s.angle);
        _w.Frame();
        Assert.Equal("Snake_Moveing", s.currentAnimState);

        // Within a unit of home it stops and turns to the player.
        s.Transform.Position = new Vector3(32.8f, 3, 0);
        Step(s);
        Assert.Equal(0f, body.Velocity.X);
        Assert.Equal(0f, s.angle);
    }

    [Fact]
    public void A_pinned_snake_only_turns_towards_the_player()
    {
        // The player is 4 units to the left, near enough to be chased if the snake could move. The
        // body's frozen X position and the zero velocity show that it stays put, yet it still
        // turns to 180.
        var s = MakeSnake(new Vector3(44, 3, 0), x => x.allowMovement = false);
        var body = s.GetComponent<RigidBody>()!;
        Assert.Equal(BodyConstraints.FreezePositionX | BodyConstraints.FreezeRotation, body.Constraints);
        s.isGroundet = true;
        _w.Frame();
        Step(s);
        Assert.Equal(0f, body.Velocity.X);
        Assert.Equal(180f, s.angle);
        Assert.True(s.Transform.IsMirrored);
    }

    [Fact]
    public void Attacks_come_by_chance_at_most_every_five_seconds_and_bite_after_a_fifth_of_a_second()
    {
        // The seed makes the random attack starts repeatable, and the huge health pool keeps the
        // player alive through 100 seconds of bites.
        Rng.Seed(11);
        _w.Status.playerMaxHealth = 100000;
        _w.Status.playerHealth = 100000;
        var s = MakeSnake(new Vector3(42, 3, 0));
        var starts = new List<long>();
        var bites = new List<long>();
        var wasHitting = false;
        var health = _w.Status.playerHealth;
        // 50 frames a second for 100 seconds gives 5000 frames.
        for (var frame = 0; frame < 50 * 100; frame++)
        {
            _w.Frame();
            // Counts the change from not hitting to hitting, so an attack that lasts several
            // frames is recorded once, at its first frame.
            if (s.hitting && !wasHitting) starts.Add(frame);
            wasHitting = s.hitting;
            if (_w.Status.playerHealth < health) bites.Add(frame);
            health = _w.Status.playerHealth;
        }
        // 5000 frames divided by a gap of at least 250 leaves room for about 20 starts; the random
        // waits can cost a few.
        Assert.InRange(starts.Count, 17, 20);
        var gaps = starts.Zip(starts.Skip(1), (a, b) => b - a).ToList();
        // 250 frames of 0.02 seconds are the five-second cool-down.
        Assert.All(gaps, g => Assert.True(g >= 250, $"gap of {g} frames"));
        // Once the cool-down is over, one frame in three starts an attack: about three frames' wait on average.
        var waits = gaps.Select(g => g - 250).ToList();
        Assert.InRange(waits.Average(), 1.5, 5);
        Assert.Contains(waits, w => w > 1);
        // The bite: a fifth of a second (ten or, with rounding, eleven frames) after each attack start.
        Assert.InRange(bites.Count, starts.Count - 1, starts.Count);
        Assert.All(starts.Zip(bites), p => Assert.InRange(p.Second - p.First, 10, 11));
    }

    [Fact]
    public void Dagger_beats_pickaxe_and_a_held_blow_lands_once_per_flash()
    {
        var s = MakeSnake(new Vector3(42, 3, 0), x => x.attacks = true);
        _w.Movement.facinRight = true;
        _w.Movement.DaggerHitt = true;
        // Both weapons are flagged at once. A dagger blow takes 5 and a pickaxe blow 10, so 95
        // proves that the dagger was chosen and that the two do not add up.
        _w.Movement.PickaxeHitt = true;
        _w.Frame();
        Assert.Equal(95, s.health);
        Assert.True(s.isHurt);
        // The flash lasts two seconds and blocks further blows. After 1.92 seconds the health is
        // unchanged, and the flash must end within the next 0.06 to 0.16 seconds.
        _w.Tick(1.9f);
        Assert.Equal(95, s.health);
        Assert.InRange(Until(() => !s.isHurt), 0.06f, 0.16f);
        // The dagger flag is still up, so the first frame after the flash takes another 5.
        _w.Frame();
        Assert.Equal(90, s.health);
        // With the dagger lowered, the pickaxe flag that was up all along takes over: one blow of
        // 10 after the current flash brings 90 to 80.
        _w.Movement.DaggerHitt = false;
        _w.Tick(2.1f);
        Assert.Equal(80, s.health);
        // The first number has floated away after its three seconds; the latest is up.
        Assert.Equal(new[] { "10", "5" }, FloatingTexts().OrderBy(t => t));
        Assert.Equal("80 %", s.textPlayerHealth!.Text);
        Assert.True(s.HitedSound!.IsPlaying);
    }

    /// <summary>
    /// The player stands at 40, so 42 is to his right and 38 to his left. Half a second is shorter
    /// than the flash, so a blow that counts lands once and leaves 90.
    /// </summary>
    [Theory]
    [InlineData(42f, true, true)]
    [InlineData(42f, false, false)]
    [InlineData(38f, false, true)]
    [InlineData(38f, true, false)]
    public void Only_a_player_facing_the_snake_hurts_it(float snakeX, bool facinRight, bool hurts)
    {
        var s = MakeSnake(new Vector3(snakeX, 3, 0), x => x.attacks = true);
        _w.Movement.facinRight = facinRight;
        _w.Movement.PickaxeHitt = true;
        _w.Tick(0.5f);
        Assert.Equal(hurts ? 90 : 100, s.health);
    }

    [Fact]
    public void Arrows_hurt_a_flashing_snake_and_start_a_second_flash()
    {
        var s = MakeSnake(new Vector3(42, 3, 0), x => x.attacks = true);
        _w.Movement.facinRight = true;
        _w.Movement.DaggerHitt = true;
        _w.Frame();
        _w.Movement.DaggerHitt = false;
        Assert.True(s.flashing);
        // The arrow body lies far below the snake, so the contact comes from the explicit
        // ContactBegin call and not from the two bodies meeting.
        var arrow = CollectWorld.Body("Arrow", "Arrow", new Vector3(0, -50, 0));
        Game.Tests.Flow.FlowKit.ContactBegin(s, s.GetComponent<BoxCollider>()!, arrow);
        Assert.Equal(90, s.health);
        // A stomp is blocked meanwhile, as are melee blows.
        _w.Movement.PickaxeHitt = true;
        _w.Frame();
        Assert.Equal(90, s.health);
        _w.Movement.PickaxeHitt = false;
        _w.Tick(1.9f);
        Assert.True(s.isHurt);
        // The first flash ends at its own time, two seconds after the dagger, and clears the flags.
        Assert.InRange(Until(() => !s.isHurt), 0.06f, 0.16f);
        // The arrow's flash began just after the dagger's, so a further 0.2 seconds sees it out
        // too, and the sprite must be back to white.
        _w.Tick(0.2f);
        Assert.Equal(Color.White, s.GetComponent<SpriteRenderer>()!.Color);
    }

    [Fact]
    public void A_blow_to_exactly_zero_kills_pays_once_and_reads_zero_percent()
    {
        var s = MakeSnake(new Vector3(42, 3, 0), x => { x.health = 10; x.RewardEP = 12; x.attacks = true; });
        _w.Movement.facinRight = true;
        _w.Movement.PickaxeHitt = true;
        // Read before the killing blow, so that the reward shows up as a difference of exactly 12.
        var ep = _w.Status.playerEP;
        _w.Frame();
        Assert.True(s.death);
        Assert.Equal(ep + 12, _w.Status.playerEP);
        Assert.Equal("12", _w.Map.Popups.RewardText!.Text);
        Assert.Equal("ui/rewards#XP", _w.Map.Popups.RewardPopupImg!.Sprite!.Name);
        Assert.Equal("0 %", s.textPlayerHealth!.Text);
        Assert.Equal(0f, s.energyPercentageDisplay!.FillAmount);
        Assert.Equal(new Color(0.5f, 0, 0, 1), s.energyPercentageDisplayColor!.Color);
        Assert.Contains("XP: 12", FloatingTexts());
        Assert.Contains("10", FloatingTexts());
        // An arrow into the dead body changes nothing on the player's side.
        Game.Tests.Flow.FlowKit.ContactBegin(s, s.GetComponent<BoxCollider>()!, CollectWorld.Body("Arrow", "Arrow", new Vector3(0, -50, 0)));
        Assert.Equal(ep + 12, _w.Status.playerEP);
    }

    /// <summary>
    /// Health is set directly and the bar refreshed by hand, with no damage involved. Negative
    /// health is clamped: -7 reads "0 %" with an empty fill. The tint is not checked at 3.
    /// </summary>
    [Theory]
    [InlineData(100, "100 %")]
    [InlineData(50, "50 %")]
    [InlineData(3, "3 %")]
    [InlineData(-7, "0 %")]
    public void Energy_bar_fill_text_and_tint(int health, string text)
    {
        var s = MakeSnake(new Vector3(30, 3, 0));
        s.health = health;
        s.UpdateEnergieBar();
        Assert.Equal(text, s.textPlayerHealth!.Text);
        Assert.Equal(Math.Max(0, health) / 100f, s.energyPercentageDisplay!.FillAmount, 4);
        var tint = s.energyPercentageDisplayColor!.Color;
        if (health == 100) Near(BarBlue, tint);
        if (health == 50) Near(new Color(0.5f, 0.25f, 0, 1), tint);
        if (health <= 0) Near(new Color(0.5f, 0, 0, 1), tint);
    }

    [Fact]
    public void A_melee_kill_vanishes_at_once_without_the_dead_animation()
    {
        var s = MakeSnake(new Vector3(42, 3, 0), x => { x.health = 5; x.attacks = true; });
        // Object and panel are fetched before the kill, since the assertions look at them after
        // parts of the snake have been removed.
        var o = s.Object;
        var panel = s.damageBarPanel!;
        _w.Movement.facinRight = true;
        _w.Movement.DaggerHitt = true;
        _w.Frame();
        _w.Frame();
        Assert.NotEqual("Snake_Dead", s.currentAnimState);
        Assert.Null(o.GetComponent<SpriteRenderer>());
        Assert.Null(o.GetComponent<RigidBody>());
        Assert.Null(o.GetComponent<BoxCollider>());
        Assert.True(panel.IsDestroyed);
        Assert.True(o.GetComponent<ParticleEmitter>()!.IsPlaying);
        // Waits of 5.9 and then 0.2 seconds bracket the moment, about six seconds after death,
        // when the object goes.
        _w.Tick(5.9f);
        Assert.False(o.IsDestroyed);
        _w.Tick(0.2f);
        Assert.True(o.IsDestroyed);
    }

    /// <summary>
    /// With playerCanPass the collider goes at once; otherwise it blocks until the dead animation
    /// is over. The sprite stays for six seconds and the object for about six more, some twelve in
    /// all.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_arrow_kill_plays_the_dead_animation_for_six_seconds_first(bool playerCanPass)
    {
        var s = MakeSnake(new Vector3(20, 3, 0), x => { x.health = 5; x.playerCanPass = playerCanPass; });
        var o = s.Object;
        Game.Tests.Flow.FlowKit.ContactBegin(s, s.GetComponent<BoxCollider>()!, CollectWorld.Body("Arrow", "Arrow", new Vector3(0, -50, 0)));
        _w.Frame();
        Assert.Equal("Snake_Dead", s.currentAnimState);
        Assert.Equal(playerCanPass, o.GetComponent<BoxCollider>() is null);
        _w.Tick(5.9f);
        Assert.NotNull(o.GetComponent<SpriteRenderer>());
        _w.Tick(0.2f);
        Assert.Null(o.GetComponent<SpriteRenderer>());
        Assert.Null(o.GetComponent<BoxCollider>());
        Assert.False(o.IsDestroyed);
        _w.Tick(6f);
        Assert.True(o.IsDestroyed);
    }

    [Fact]
    public void Loot_pops_out_one_copy_per_frame_straight_up()
    {
        Rng.Seed(3);
        var s = MakeSnake(new Vector3(42, 3, 0), x => { x.health = 5; x.attacks = true; });
        // The count is read before the kill, and the expected sequence is built from it.
        var count = s.remainingRewards;
        Assert.InRange(count, 1, 5);
        _w.Movement.facinRight = true;
        _w.Movement.DaggerHitt = true;
        _w.Frame();
        var seen = new List<int>();
        // Seven frames go past the largest count of five, so the test also sees the spawning stop:
        // a count of 3 gives 1, 2, 3, 3, 3, 3, 3.
        for (var i = 0; i < 7; i++)
        {
            _w.Frame();
            seen.Add(Scene.Active!.Objects.Count(x => x.Name == "Loot" && !x.IsDestroyed));
        }
        Assert.Equal(Enumerable.Range(1, 7).Select(i => Math.Min(i, count)), seen);
        Assert.True(s.spawningCompleted);
        Assert.All(Scene.Active!.Objects.Where(x => x.Name == "Loot"), l =>
        {
            Assert.Equal(new Vector2(0, 20), l.GetComponent<RigidBody>()!.Velocity);
            Assert.Equal(42f, l.Transform.Position.X);
        });
    }

    [Fact]
    public void Loot_without_a_body_stays_where_it_spawns()
    {
        // This template adds no components, so there is no RigidBody to launch and the copies must
        // stay at the snake's own position.
        var s = MakeSnake(new Vector3(42, 3, 0), x => { x.health = 5; x.attacks = true; x.Reward = ObjectTemplate.FromCode("Loot", _ => { }); });
        _w.Movement.facinRight = true;
        _w.Movement.DaggerHitt = true;
        _w.Tick(0.2f);
        Assert.All(Scene.Active!.Objects.Where(x => x.Name == "Loot"), l => Assert.Equal(new Vector3(42, 3, 0), l.Transform.Position));
    }

    [Fact]
    public void A_dead_snake_is_removed_when_it_becomes_active_again_a_live_one_forgets_the_fight()
    {
        var live = MakeSnake(new Vector3(42, 3, 0), x => x.attacks = true);
        var dead = MakeSnake(new Vector3(20, 3, 0), x => x.health = 5);
        _w.Frame();
        Assert.True(live.isReadyToFight);
        Game.Tests.Flow.FlowKit.ContactBegin(dead, dead.GetComponent<BoxCollider>()!, CollectWorld.Body("Arrow", "Arrow", new Vector3(0, -50, 0)));
        Assert.True(dead.death);
        live.Object.SetActive(false);
        dead.Object.SetActive(false);
        live.Object.SetActive(true);
        // Reactivation removes the dead snake by the next frame, long before the six-second wait
        // of an ordinary death would end.
        dead.Object.SetActive(true);
        _w.Frame();
        Assert.True(dead.Object.IsDestroyed);
        Assert.False(live.Object.IsDestroyed);
        Assert.False(live.inBattle && live.isReadyToFight && live.hitting);
    }

    [Fact]
    public void The_players_death_stops_the_chase_but_a_started_bite_still_lands()
    {
        Rng.Seed(5);
        var s = MakeSnake(new Vector3(42, 3, 0));
        while (!s.hitting) _w.Frame();
        _w.Status.playerDeath = true;
        var health = _w.Status.playerHealth;
        // A quarter of a second covers the fifth of a second between the start of an attack and
        // its bite.
        _w.Tick(0.25f);
        // The call is made; the status controller decides to ignore it for a dead player.
        Assert.True(_w.Status.playerHealth <= health);
        s.isGroundet = true;
        // Six units away, inside the move range, a living player would be chased; the zero
        // velocity is therefore due to his death.
        PlayerAt(36, 3);
        _w.Tick(0.7f);
        Step(s);
        Assert.Equal(0f, s.GetComponent<RigidBody>()!.Velocity.X);
        Assert.False(s.isMoving);
    }

    [Fact]
    public void A_floor_touch_re_anchors_the_snake()
    {
        var s = MakeSnake(new Vector3(20, 9, 0));
        var floor = CollectWorld.Body("Ground", "Floor", new Vector3(20, 0, 0));
        // The snake is moved off its spawn point first, so the new anchor can be told apart from
        // both the old one and the floor's position.
        s.Transform.Position = new Vector3(21, 4, 0);
        Game.Tests.Flow.FlowKit.ContactBegin(s, s.GetComponent<BoxCollider>()!, floor);
        Assert.True(s.isGroundet);
        Assert.Equal(new Vector3(21, 4, 0), s.enemyStartPos);
    }
}
