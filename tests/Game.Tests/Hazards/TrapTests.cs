/*
 * Checks the damage traps by placing their templates in a fresh HazardWorld, advancing frames and
 * reading the player's health and the trap's own state. Some tests put the trap far from the
 * player, who starts at x = 40, and deliver trigger or contact events by hand; others put it where
 * he stands and let real physics make the touch. Spikes and FireTrap place a trap and then apply
 * the caller's setup, but Place has by then run one frame, so setup cannot change what that frame
 * already read or drew. Time bounds allow a few frames of 0.02 s, the step Until counts in.
 */
namespace Game.Tests.Hazards;

/// <summary>Damage traps: the damaging surface, floor spikes, the gargoyle's breath and the moving fire trap.</summary>
public sealed class TrapTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test case, theory rows included, so each
    /// case gets its own world and a player at full health.
    /// </summary>
    private readonly HazardWorld _h = new();

    public void Dispose() => _h.Dispose();

    private PlayerStatusController Status => _h.Status;

    // ---- the damaging surface ----------------------------------------------------------------------

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void A_touch_kills_or_hurts_by_the_amount_and_only_the_player(bool deadly, bool asTrigger)
    {
        // Twenty units from the player, so that only the events sent below touch him.
        var o = _h.Place("MortalObstacle", 60, 1);
        var m = o.GetComponent<MortalObstacle>()!;
        m.deadly = deadly;
        var self = o.GetComponent<BoxCollider>()!;
        var rock = CollectWorldBody("Rock", "Untagged");
        // The rock goes first, while health is still full: after a deadly touch there would be no
        // health left to show a wrong hit.
        Touch(m, self, rock, asTrigger);
        Assert.Equal(100, Status.playerHealth);

        Touch(m, self, _h.PlayerBox, asTrigger);
        Assert.Equal(deadly, Status.playerDeath);
        // A deadly touch empties the health, any other takes 10: 100 - 10 = 90.
        Assert.Equal(deadly ? 0 : 90, Status.playerHealth);
    }

    private static Collider CollectWorldBody(string name, string tag) => Collectibles.CollectWorld.Body(name, tag, new Vector3(60, 1, 0));

    /// <summary>
    /// A trigger event carries only the other collider, while a contact also needs the trap's own,
    /// which is why self is passed for both.
    /// </summary>
    private static void Touch(Component c, Collider self, Collider other, bool asTrigger)
    {
        if (asTrigger) HazardWorld.Enter(c, other);
        else Flow.FlowKit.ContactBegin(c, self, other);
    }

    [Fact]
    public void A_player_standing_in_the_shipped_spikes_loses_ten_each_time_a_hit_is_accepted()
    {
        // Placed at the player's own x, so the touch comes from physics and not from an event sent
        // by the test.
        _h.Place("MortalObstacle", 40, 1);
        _h.Frame();
        Assert.Equal(90, Status.playerHealth);
        // The hit protection spaces the hits, not the obstacle: 2 s later the next one lands.
        _h.Tick(1.5f);
        Assert.Equal(90, Status.playerHealth);
        // About 2.3 s have now passed since the first hit: beyond the 2 s protection but short of
        // 4 s, so exactly one more hit has landed.
        _h.Tick(0.8f);
        Assert.Equal(80, Status.playerHealth);
    }

    // ---- floor spikes ------------------------------------------------------------------------------

    private GroundSpikeTrap Spikes(float x, Action<GroundSpikeTrap>? setup = null)
    {
        // The first frame runs inside Place, before setup, so the start delay is already drawn
        // when setup sees the trap.
        var o = _h.Place("GroundSpikeTrap", x, -0.8f);
        var t = o.GetComponent<GroundSpikeTrap>()!;
        setup?.Invoke(t);
        return t;
    }

    [Fact]
    public void Spikes_count_down_only_while_the_player_is_near_and_keep_the_rest_while_he_is_away()
    {
        // Must come before the trap is placed, because the delay is drawn in its first frame.
        Rng.Seed(3);
        var t = Spikes(40);
        // The first frame drew the delay and, the player being near, ran one frame of it.
        var delay = t.firstHit + 0.02f;
        Assert.InRange(delay, 1f, 5f);
        // The delay is a whole number of seconds, but subtracting and adding back 0.02 leaves a
        // float rounding error, hence three decimals: a drawn 3 is read as 2.98 and restored to
        // about 3.
        Assert.Equal(MathF.Round(delay), delay, 3);
        Assert.Same(_h.Player, t.player);
        var box = t.GetComponent<BoxCollider>()!;

        // Half the delay runs off with the player near, so the value read after he leaves must be
        // the other half.
        _h.Tick(delay * 0.5f);
        _h.PlayerAt(80);
        var left = t.firstHit;
        Assert.InRange(left, delay * 0.5f - 0.05f, delay * 0.5f + 0.05f);
        // Longer than the longest delay of 5 s, so a countdown that kept running would have fired
        // by now.
        _h.Tick(8f);
        Assert.Equal(left, t.firstHit);
        Assert.False(t.trapTriggered);
        Assert.False(box.Enabled);

        // Back within reach, one unit from the trap. Only the kept rest must run off; a newly
        // drawn delay would not match the time taken.
        _h.PlayerAt(41);
        var took = _h.Until(() => t.trapTriggered);
        Assert.InRange(took, left - 0.05f, left + 0.1f);
        Assert.True(box.Enabled);
    }

    [Fact]
    public void Spikes_rise_stand_two_seconds_sink_and_rearm_with_a_new_whole_second_delay()
    {
        Rng.Seed(5);
        var t = Spikes(40);
        // Read before the trap can move, since the delay is at least one second.
        var rest = t.Transform.LocalPosition.Y;
        Assert.Equal(rest + t.tipHeight, t.triggerdYpos, 4);
        _h.Until(() => t.trapTriggered);
        var rise = _h.Until(() => t.trapWaitToReset, 2f);
        // The rise must end on its target height and not a frame's step beyond it.
        Assert.Equal(t.triggerdYpos, t.Transform.LocalPosition.Y, 4);
        Assert.InRange(rise, 0f, t.tipHeight / t.trapSpeed + 0.1f);

        var stand = _h.Until(() => t.trapReset, 3f);
        Assert.InRange(stand, 1.9f, 2.1f);
        // The player walks off: sinking does not wait for him.
        _h.PlayerAt(90);
        // trapTriggered stays set through rise, stand and sink, and clears only when the trap is
        // down again, so it marks the end of the whole run.
        var sink = _h.Until(() => !t.trapTriggered, 5f);
        // Sinking takes the distance over the speed, give or take five frames.
        Assert.InRange(sink, t.tipHeight / t.trapResetSpeed - 0.1f, t.tipHeight / t.trapResetSpeed + 0.1f);
        Assert.Equal(rest, t.Transform.LocalPosition.Y, 4);
        Assert.False(t.GetComponent<BoxCollider>()!.Enabled);
        Assert.False(t.trapReset || t.trapWaitToReset);
        Assert.InRange(t.firstHit, 1f, 5f);
        // Exact here, unlike after placing: the player is 50 units away, so no frame has been
        // taken off the new delay.
        Assert.Equal(MathF.Round(t.firstHit), t.firstHit);
    }

    [Fact]
    public void Spikes_left_mid_rise_freeze_half_way_with_their_hit_zone_on_and_move_in_the_plane()
    {
        // Pushes the trap out of the plane after its first frame, so a Z of 0 later on shows that
        // the rise itself brings it back.
        var t = Spikes(40, s => s.Transform.LocalPosition = s.Transform.LocalPosition with { Z = 0.7f });
        // With no delay left, the next frame fires the trap while the player is near.
        t.firstHit = 0f;
        t.playerHitDistance = 5f;
        _h.Frame();
        Assert.True(t.trapTriggered);
        // One frame of 0.1 s carries the spikes part of the way. The player must leave before the
        // next frame, or they would go on rising.
        _h.Frame(0.1f);
        _h.PlayerAt(90);
        var y = t.Transform.LocalPosition.Y;
        Assert.InRange(y, t.currentYpos + 0.01f, t.triggerdYpos - 0.01f);
        Assert.Equal(0f, t.Transform.LocalPosition.Z);
        // Leaving stops the movement but does not undo it, so the height is compared exactly and
        // the hit zone is still on.
        _h.Tick(3f);
        Assert.Equal(y, t.Transform.LocalPosition.Y);
        Assert.True(t.GetComponent<BoxCollider>()!.Enabled);
    }

    [Fact]
    public void Spikes_hit_on_entry_then_every_two_and_a_half_seconds_while_he_stays_but_not_on_reentry()
    {
        var t = Spikes(60);
        // The entry hit lands at once; the timer for the next one starts only with the first Stay.
        HazardWorld.Enter(t, _h.PlayerBox);
        Assert.Equal(90, Status.playerHealth);
        HazardWorld.Stay(t, _h.PlayerBox);
        Assert.True(t.nextHitWait);
        HazardWorld.Stay(t, _h.PlayerBox); // the timer runs once
        // 2.4 s and then 0.2 s more bracket the 2.5 s timer: no hit just before it, one just
        // after.
        _h.Tick(2.4f);
        Assert.Equal(90, Status.playerHealth);
        _h.Tick(0.2f);
        Assert.Equal(80, Status.playerHealth);
        Assert.False(t.nextHitWait);

        // Out and back in while the next timer runs: no hit on entry, only when the timer ends.
        HazardWorld.Stay(t, _h.PlayerBox);
        HazardWorld.Exit(t, _h.PlayerBox);
        _h.Tick(1f);
        HazardWorld.Enter(t, _h.PlayerBox);
        Assert.Equal(80, Status.playerHealth);
        // 2.6 s after the Stay that started the timer. Had the re-entry restarted it, the hit
        // would not be due until 3.5 s.
        _h.Tick(1.6f);
        Assert.Equal(70, Status.playerHealth);

        // Gone when the timer ends: no hit.
        HazardWorld.Stay(t, _h.PlayerBox);
        HazardWorld.Exit(t, _h.PlayerBox);
        // Outlasts the 2.5 s timer, which looks at whether he is still inside only when it ends.
        _h.Tick(3f);
        Assert.Equal(70, Status.playerHealth);
    }

    [Fact]
    public void Shipped_spikes_rise_under_a_lingering_player_and_hurt_him_through_real_physics()
    {
        Rng.Seed(1);
        var t = Spikes(40);
        // At rest the hit zone lies below the floor, so even switched on it would not reach his feet.
        Assert.True(t.GetComponent<BoxCollider>()!.Bounds.Max.Y < 0.5f || !t.GetComponent<BoxCollider>()!.Enabled);
        // The limit exceeds the longest delay of 5 s, so the wait cannot give up before the trap
        // fires.
        _h.Until(() => t.trapTriggered, 6f);
        // Firing alone does no harm; the spikes have to reach him first.
        Assert.Equal(100, Status.playerHealth);
        _h.Tick(0.4f);
        Assert.Equal(90, Status.playerHealth);
        Assert.True(t.inTrigger);
        // He stays: the next hit 2.5 s later.
        _h.Tick(2.6f);
        Assert.Equal(80, Status.playerHealth);
    }

    // ---- the gargoyle ------------------------------------------------------------------------------

    [Fact]
    public void Gargoyle_burns_three_seconds_pauses_two_with_its_hit_box_flames_and_light_in_step()
    {
        var o = _h.Place("FireBreathingGargoyle", 70, 3);
        var g = o.GetComponent<FireBreathingGargoyle>()!;
        var box = o.GetComponent<BoxCollider>()!;
        // Flames and light sit on the child object, the hit box on the root, so the three are
        // looked up separately and could drift apart.
        var breath = o.Transform.Find("Breath")!.Object;
        var flames = breath.GetComponent<ParticleEmitter>()!;
        var light = breath.GetComponent<Light2D>()!;
        Assert.Same(box, g.boxColliderFire);
        Assert.NotNull(g.fireRoutine);
        // The cycle started on enable, before the first frame took the collider: the first burn keeps the
        // collider as the template left it (off); flames and light burn already.
        Assert.False(box.Enabled);
        Assert.True(flames.IsPlaying);
        Assert.True(light.Enabled);

        // Slightly under 3 s is expected, because the frame run by Place already belongs to the
        // burn.
        var off = _h.Until(() => !flames.IsPlaying, 4f);
        Assert.InRange(off, 2.9f, 3.05f);
        Assert.False(light.Enabled);
        Assert.False(box.Enabled);
        var on = _h.Until(() => flames.IsPlaying, 3f);
        Assert.InRange(on, 1.95f, 2.05f);
        // From the second burn on, the hit box switches together with flames and light.
        Assert.True(box.Enabled);
        Assert.True(light.Enabled);
    }

    [Fact]
    public void A_switched_off_gargoyle_freezes_in_its_phase_and_starts_a_new_cycle_when_switched_on()
    {
        var o = _h.Place("FireBreathingGargoyle", 70, 3);
        var g = o.GetComponent<FireBreathingGargoyle>()!;
        var flames = o.Transform.Find("Breath")!.Object.GetComponent<ParticleEmitter>()!;
        _h.Tick(1f);
        // One second into the burn, so the flames are on. Disabling drops the routine but leaves
        // them as they are.
        g.Enabled = false;
        Assert.Null(g.fireRoutine);
        _h.Tick(6f);
        Assert.True(flames.IsPlaying, "frozen burning");
        g.Enabled = true;
        Assert.NotNull(g.fireRoutine);
        var off = _h.Until(() => !flames.IsPlaying, 4f);
        // A full burn of 3 s shows a new cycle; the old one had only about 2 s of burning left.
        Assert.InRange(off, 2.9f, 3.05f);
    }

    [Fact]
    public void The_gargoyles_breath_hurts_a_player_in_front_of_it_only_while_it_burns()
    {
        // The flames reach to the right: the player stands 5 units right of the head.
        var o = _h.Place("FireBreathingGargoyle", 35, 3);
        var flames = o.Transform.Find("Breath")!.Object.GetComponent<ParticleEmitter>()!;
        _h.Until(() => !flames.IsPlaying, 4f);
        Assert.Equal(100, Status.playerHealth); // the very first burn had no hit box yet
        _h.Until(() => flames.IsPlaying, 3f);
        _h.Tick(0.1f);
        // One touch of the breath costs 20: 100 - 20 = 80.
        Assert.Equal(80, Status.playerHealth);
    }

    // ---- the fire trap -----------------------------------------------------------------------------

    private FireTrapController FireTrap(float x, Action<FireTrapController>? setup = null)
    {
        var o = _h.Place("FireTrap", x, 2);
        var t = o.GetComponent<FireTrapController>()!;
        setup?.Invoke(t);
        return t;
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void The_fire_ignites_on_entry_moves_exactly_a_second_later_and_stops_after_its_run(bool horizontal, bool positive)
    {
        var t = FireTrap(80, f =>
        {
            f.horizontalMovement = horizontal;
            f.movePositiveDirection = positive;
        });
        var start = t.startPosition;
        Assert.False(t.FireParent!.ActiveSelf);
        HazardWorld.Enter(t, _h.PlayerBox);
        Assert.True(t.FireParent.ActiveSelf);
        // Igniting switches the trigger off, so he cannot set off a second run while this one
        // lasts.
        Assert.False(t.boxCollider2!.Enabled);
        Assert.True(t.fireEmitters[0]!.IsPlaying);
        // Just short of the one second wait, so the fire must not have moved at all.
        _h.Tick(0.98f);
        Assert.Equal(start, t.Transform.Position);
        // The wait ends after the frame updates; the first step comes with the next frame.
        _h.Tick(0.06f);
        Assert.True(t.isActivated);
        Assert.NotEqual(start, t.Transform.Position);
        // 1.04 s after entry at most two frames of movement fit in.
        Assert.InRange(Vector3.Distance(start, t.Transform.Position), 0f, 2 * 0.02f * t.movementSpeed + 1e-4f);
        _h.Until(() => !t.isActivated, 5f);
        var moved = t.Transform.Position - start;
        var along = horizontal ? moved.X : moved.Y;
        // Whichever axis the fire does not run along must show no movement: Y for a horizontal
        // run, X for a vertical one.
        Assert.Equal(horizontal ? 0f : moved.X, horizontal ? moved.Y : 0f);
        // It stops on the first frame at or past its distance, so it may overshoot by one frame's
        // step.
        Assert.InRange(MathF.Abs(along), t.movementDistance, t.movementDistance + t.movementSpeed * 0.02f + 1e-3f);
        Assert.Equal(positive, along > 0f);
        // A second run into the (switched-off) trigger changes nothing.
        _h.Tick(1f);
        Assert.Equal(start + moved, t.Transform.Position);
    }

    [Fact]
    public void A_ping_pong_fire_swings_between_its_start_and_its_distance_with_game_time()
    {
        var t = FireTrap(80, f =>
        {
            f.pingPongMovement = true;
            f.movementSpeed = 3f;
            f.movementDistance = 4f;
        });
        HazardWorld.Enter(t, _h.PlayerBox);
        // Gets past the one second wait before positions are recorded.
        _h.Tick(1.1f);
        var xs = new List<float>();
        for (var i = 0; i < 300; i++)
        {
            _h.Frame();
            xs.Add(t.Transform.Position.X - t.startPosition.X);
            // The position follows the game clock, not the time since ignition. At speed 3 over 4
            // units a full swing takes 8 / 3 = 2.67 s, so the 6 s watched reach both ends.
            var want = MathUtil.PingPong((float)Clock.Time * 3f, 4f);
            Assert.Equal(want, xs[^1], 3);
        }
        Assert.InRange(xs.Min(), 0f, 0.1f);
        Assert.InRange(xs.Max(), 3.9f, 4f);
    }

    [Fact]
    public void The_fire_goes_out_and_returns_three_seconds_after_the_players_death_and_ignores_him_meanwhile()
    {
        var t = FireTrap(80);
        HazardWorld.Enter(t, _h.PlayerBox);
        // One second of waiting and about one of running, so the fire is away from its start when
        // he dies.
        _h.Tick(2f);
        Assert.NotEqual(t.startPosition, t.Transform.Position);
        Status.PlayerDead();
        _h.Frame();
        Assert.True(t.resetStardet);
        // Dead, or during the reset: entering does nothing.
        HazardWorld.Enter(t, _h.PlayerBox);
        // With the frame above this makes 2.82 s, just before the reset; the next 0.3 s carry it
        // past 3 s.
        _h.Tick(2.8f);
        Assert.True(t.FireParent!.ActiveSelf);
        _h.Tick(0.3f);
        Assert.False(t.FireParent.ActiveSelf);
        Assert.Equal(t.startPosition, t.Transform.Position);
        Assert.False(t.fireEmitters[0]!.IsPlaying);
        Assert.False(t.isActivated);
        // The trigger is on again and the reset flag cleared, so the trap can be set off anew.
        Assert.True(t.boxCollider2!.Enabled);
        Assert.False(t.resetStardet);
    }

    [Fact]
    public void Entering_a_fire_trap_while_dead_does_nothing()
    {
        var t = FireTrap(80);
        Status.PlayerDead();
        HazardWorld.Enter(t, _h.PlayerBox);
        Assert.False(t.FireParent!.ActiveSelf);
        // The trigger stays on: a refused entry does not use up the trap.
        Assert.True(t.boxCollider2!.Enabled);
    }

    [Fact]
    public void The_moving_fire_hurts_the_player_it_reaches_and_lights_while_it_burns()
    {
        // Trigger and fire at 44, the player at 40: a left-running fire reaches him after the second's wait.
        var t = FireTrap(44, f => f.movePositiveDirection = false);
        var light = t.fireEmitters[0]!.Object.GetComponent<Light2D>()!;
        Assert.False(light.Enabled);
        // Called directly, since the player stands 4 units away and does not enter the trigger.
        t.ActivateTrap();
        Assert.True(light.Enabled);
        _h.Tick(1f);
        Assert.Equal(100, Status.playerHealth);
        _h.Until(() => Status.playerHealth < 100, 3f);
        // The wait ends on the frame of the first loss, so this is one hit of 20.
        Assert.Equal(80, Status.playerHealth);
    }
}
