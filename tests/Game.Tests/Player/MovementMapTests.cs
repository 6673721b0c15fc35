/*
 * Exercises the player's movement rules on real physics: speeds, turning, crouching, jumping, fall
 * damage and slopes. A test usually places the player's feet at a known spot, lets him settle,
 * deflects the stick or presses a button, steps the host and then reads the movement flags, the
 * body's velocity and the collider. Each test owns a fresh map, but inside a test the state
 * carries over: the stick stays deflected until it is set again, and speed factor, facing and
 * slope flags outlast the input that set them. Several tests depend on exactly that.
 */
namespace Game.Tests.Player;

/// <summary>The player template on the shipped movement map, steered by the keyboard stick and key presses.</summary>
public sealed class MovementMapTests : IDisposable
{
    private readonly MovementMap _map = new();
    private PlayerMovement M => _map.Movement;

    public void Dispose() => _map.Dispose();

    /// <summary>
    /// Must equal the host's frame time in MovementMap; it turns speed factors into velocities and
    /// serves as the clock of the jump test.
    /// </summary>
    private const float Step = 1f / 50f;
    /// <summary>
    /// Heights of floor surfaces, not of the player. His centre stands 2.5 higher, so on the start
    /// floor he rests at -47.5.
    /// </summary>
    private const float FloorStart = -50f, StepTop = -49f, FloorLow = -59f;

    [Fact]
    public void Player_stands_idle_on_the_start_floor()
    {
        _map.Host.RunSeconds(0.5f);
        Assert.True(M.Groundded);
        Assert.False(M.freefall);
        Assert.Equal(FloorStart + 2.5f, _map.Position.Y, 1);
        Assert.Equal("Idling", M.currentState);
        Assert.Equal("Idling", _map.Animator.CurrentState);
    }

    /// <summary>
    /// The running threshold is 0.8 of deflection, whatever the direction: 0.79 still walks and 0.8
    /// runs.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 225f, 4.5f, "Walking")]
    [InlineData(0.79f, 225f, 4.5f, "Walking")]
    [InlineData(0.8f, 400f, 8f, "Runing")]
    [InlineData(-1f, 400f, -8f, "Runing")]
    public void Walk_and_run_speeds_follow_the_stick(float stick, float factor, float speed, string state)
    {
        _map.Stickdeflect(stick);
        _map.Host.RunSeconds(0.5f);
        Assert.Equal(factor, M.CurrentPlayerSpeed);
        Assert.Equal(speed, _map.Body.Velocity.X, 3);
        // Only the sign of the stick enters the velocity, so 0.5 and 0.79 give the same 225 * 0.02
        // = 4.5.
        Assert.Equal(factor * Step * MathF.Sign(stick), _map.Body.Velocity.X, 3);
        Assert.Equal(state, M.currentState);
        Assert.Equal(stick > 0, M.facinRight);
    }

    [Fact]
    public void A_released_stick_stops_the_player_but_keeps_the_last_speed_factor()
    {
        _map.Stickdeflect(1f);
        _map.Host.RunSeconds(0.4f);
        _map.Stickdeflect(0f);
        _map.Host.RunSeconds(0.2f);
        // The factor stays at 400 while he stands, so a speed factor above zero does not mean that
        // he is moving.
        Assert.Equal(400f, M.CurrentPlayerSpeed);
        Assert.Equal(0f, _map.Body.Velocity.X, 3);
        Assert.Equal("Idling", M.currentState);
        Assert.True(M.facinRight, "a centred stick never turns the player");
        _map.Stickdeflect(-0.5f);
        _map.Host.RunSeconds(0.2f);
        Assert.Equal(225f, M.CurrentPlayerSpeed);
        Assert.False(M.facinRight);
    }

    [Fact]
    public void Turning_mirrors_the_player_about_y_but_never_in_the_middle_of_an_attack()
    {
        _map.Host.RunSeconds(0.3f);
        var shootPos = M.ArrowShootPosObj!.Transform;
        Assert.True(shootPos.Position.X > _map.Position.X);
        _map.Stickdeflect(-0.5f);
        _map.Host.RunSeconds(0.1f);
        Assert.False(M.facinRight);
        // The turn is a rotation by 180 degrees about y, which carries the children along: the
        // shoot point's offset of 2 to the right becomes 2 to the left.
        Assert.Equal(180f, M.Transform.EulerAngles.Y, 1);
        Assert.True(shootPos.Position.X < _map.Position.X, "the shoot point did not come round with the player");

        // He stops first, still facing left, so the stab starts from a standing position.
        _map.Stickdeflect(0f);
        _map.Host.RunSeconds(0.1f);
        _map.Host.Press(JoystickButtons.DaggerHitButtonTag);
        _map.Host.Step();
        Assert.True(M.Hitting);
        // The stick now points against the stab and stays there, so the turn held back during the
        // attack happens by itself afterwards.
        _map.Stickdeflect(1f);
        _map.Host.RunSeconds(0.3f);
        Assert.True(M.Hitting);
        Assert.False(M.facinRight); // the stab goes the way it started
        Assert.True(_map.Host.RunUntil(() => !M.Hitting, 100));
        // Two more steps let the held stick turn him once the attack flag has cleared.
        _map.Host.Step(2);
        Assert.True(M.facinRight);
        Assert.Equal(0f, M.Transform.EulerAngles.Y, 1);
    }

    [Fact]
    public void Crouching_lowers_the_collider_and_overrides_walk_and_run_with_the_crouch_speed()
    {
        _map.Stickdeflect(0f, -1f);
        _map.Host.RunSeconds(0.3f);
        Assert.True(M.Crouching);
        Assert.Equal(new Vector2(1.5f, 3.5f), _map.Box.Size);
        // Size and offset must change together to keep the feet on the floor: -0.75 - 3.5 / 2 =
        // -2.5, the same lower edge as the standing box with 0 - 5 / 2.
        Assert.Equal(-0.75f, _map.Box.Offset.Y, 4);
        Assert.Equal("CrouchingIdle", M.currentState);

        _map.Stickdeflect(1f, -1f); // normalised to (0.71, -0.71): half deflection, down
        _map.Host.RunSeconds(0.4f);
        // A deflection of 0.71 would normally walk at 225; crouching replaces that with 110, and
        // 110 * 0.02 = 2.2.
        Assert.Equal(110f, M.CurrentPlayerSpeed);
        Assert.Equal(2.2f, _map.Body.Velocity.X, 3);
        Assert.Equal("Crouching", M.currentState);

        _map.Stickdeflect(0f);
        _map.Host.RunSeconds(0.2f);
        Assert.False(M.Crouching);
        Assert.Equal(new Vector2(1.5f, 5f), _map.Box.Size);
        Assert.Equal(0f, _map.Box.Offset.Y);
    }

    [Fact]
    public void Crouched_under_the_tunnel_releasing_the_stick_does_not_stand_the_player_up()
    {
        _map.PlaceFeet(31, FloorStart);
        _map.Host.RunSeconds(0.3f);
        // He has to enter the tunnel already crouched, as the standing collider is 1.5 units
        // taller.
        _map.Stickdeflect(1f, -1f);
        _map.Host.RunUntil(() => _map.Position.X > 40f, 400);
        Assert.True(M.Crouching);
        _map.Stickdeflect(0f);
        _map.Host.RunSeconds(1f);
        Assert.True(M.Crouching, "no head room: still crouched");
        Assert.Equal(3.5f, _map.Box.Size.Y);
        // This head probe is what keeps him down: letting go of the stick ends the crouch only
        // when there is room above.
        Assert.True(M.IsUnderObjeckt());
        Assert.Equal(FloorStart + 2.5f, _map.Position.Y, 1);

        // Out of the tunnel the player stands up again.
        _map.Stickdeflect(1f, -1f);
        _map.Host.RunUntil(() => _map.Position.X > 48.5f, 400);
        _map.Stickdeflect(0f);
        _map.Host.RunSeconds(0.2f);
        Assert.False(M.Crouching);
    }

    [Fact]
    public void Under_the_low_ceiling_the_jump_is_refused_and_its_button_greyed()
    {
        _map.PlaceFeet(24, FloorStart);
        _map.Host.RunSeconds(0.3f);
        // Nobody has pressed anything yet; standing under the ceiling is enough to grey the
        // button.
        var button = M.jumpButtonImg!;
        Assert.False(button.AcceptsTouches);
        Assert.Equal(0.5f, button.Color.A);
        // The jump is tried both ways, by the button's tag and by a direct call, so the refusal
        // cannot rest on the greyed button alone.
        _map.Host.Press(JoystickButtons.JumpButtonTag);
        _map.Host.Step();
        M.JumpInput();
        _map.Host.RunSeconds(0.5f);
        Assert.False(M.jumping);
        Assert.Equal(FloorStart + 2.5f, _map.Position.Y, 1);

        // Under open sky the button must recover without any input.
        _map.PlaceFeet(10, FloorStart);
        _map.Host.RunSeconds(0.1f);
        Assert.True(button.AcceptsTouches);
        Assert.Equal(1f, button.Color.A);
    }

    [Fact]
    public void A_ceiling_moved_over_the_head_between_updates_is_seen_by_the_next_head_probe_at_once()
    {
        _map.PlaceFeet(10, FloorStart);
        _map.Host.RunSeconds(0.3f);
        Assert.False(M.IsUnderObjeckt());
        // No frame runs between these probes: each must cast its own rays.
        var block = Component.Instantiate(_map.Host.Source.Library.GetTemplate("GroundBlock"),
            new Vector3(10, FloorStart + 5f + 1f + 1f, 0), Quaternion.Identity);
        // The position above assumes a block 2 units high, so the size has to be set before the
        // first probe.
        block.GetComponent<BoxCollider>()!.Size = new Vector2(4, 2);
        Assert.True(M.IsUnderObjeckt());
        // No step has run since the block appeared, so the button is already grey as soon as the
        // probe returns.
        Assert.False(M.jumpButtonImg!.AcceptsTouches);
        // Thirty units above the floor is out of the probe's reach, so the same block no longer
        // counts.
        block.Transform.Position = new Vector3(10, FloorStart + 30f, 0);
        Assert.False(M.IsUnderObjeckt());
        block.Transform.Position = new Vector3(10, FloorStart + 5f + 1f + 1f, 0);
        _map.Host.Step();
        Assert.False(M.jumpButtonImg!.AcceptsTouches);
        M.JumpInput();
        Assert.False(M.jumping);
    }

    [Fact]
    public void A_jump_whose_head_room_vanishes_before_take_off_ends_in_landing_without_rising()
    {
        _map.PlaceFeet(10, FloorStart);
        _map.Host.RunSeconds(0.3f);
        _map.Host.Press(JoystickButtons.JumpButtonTag);
        _map.Host.Step();
        // The jump is already flagged here, but he leaves the ground only about 0.2 s later. The
        // block below is put into that gap.
        Assert.True(M.jumping);
        Assert.Equal("Jumping", M.currentState);

        // A block drops into place a metre above the head.
        var block = Component.Instantiate(_map.Host.Source.Library.GetTemplate("GroundBlock"),
            new Vector3(10, FloorStart + 5f + 1f + 1f, 0), Quaternion.Identity);
        block.GetComponent<BoxCollider>()!.Size = new Vector2(4, 2);
        var sawLanding = false;
        // Landing may last only a few steps, so each step is checked; 20 steps cover 0.4 s, twice
        // the wait before take-off.
        for (var i = 0; i < 20 && !sawLanding; i++)
        {
            _map.Host.Step();
            sawLanding = M.landing;
        }
        Assert.True(sawLanding, "the cancelled jump sets landing");
        Assert.False(M.jumping);
        _map.Host.RunSeconds(0.5f);
        Assert.False(M.landing);
        Assert.True(M.Groundded);
        Assert.Equal(FloorStart + 2.5f, _map.Position.Y, 1);
    }

    [Fact]
    public void A_running_jump_holds_still_until_airborne_then_flies_with_the_stick()
    {
        _map.Stickdeflect(1f);
        _map.Host.RunSeconds(0.3f);
        _map.Host.Press(JoystickButtons.JumpButtonTag);
        // Taken before the step that starts the jump. That step may still move him at run speed, 8
        // * 0.02 = 0.16, which the 0.2 allowed below covers.
        var x0 = _map.Position.X;
        _map.Host.Step();
        var heldTill = 0;
        for (var i = 0; i < 40; i++)
        {
            _map.Host.Step();
            if (!M.Groundded) break;
            Assert.Equal(0f, _map.Body.Velocity.X, 3);
            heldTill = i;
        }
        // Index 9 means ten grounded steps inside the loop, and 10 * 0.02 = 0.2 s.
        Assert.True(heldTill >= 9, "held during the 0.2 s before take-off");
        Assert.InRange(_map.Position.X - x0, -0.01f, 0.2f);
        _map.Host.RunSeconds(0.2f);
        // The stick was held throughout, so the full run speed returns in the air.
        Assert.Equal(8f, _map.Body.Velocity.X, 3);
        Assert.True(_map.Body.Velocity.Y > 0);
    }

    [Fact]
    public void A_jump_peaks_a_second_after_take_off_shows_landing_from_then_and_never_costs_health()
    {
        _map.Host.Press(JoystickButtons.JumpButtonTag);
        _map.Host.Step();
        var start = _map.Position.Y;
        // The clock starts at one step because the step that began the jump has already run.
        float apex = start, apexAt = 0, landingAt = -1, t = Step;
        var states = new List<string>();
        for (var i = 0; i < 200; i++)
        {
            _map.Host.Step();
            t += Step;
            // Only a strictly greater height counts, so the time kept is that of the first step at
            // the top.
            if (_map.Position.Y > apex) (apex, apexAt) = (_map.Position.Y, t);
            if (landingAt < 0 && M.landing) landingAt = t;
            // Records a state only when it changes, so the list is the order of states and not one
            // entry per step.
            if (states.Count == 0 || states[^1] != M.currentState) states.Add(M.currentState!);
        }
        // 0.2 s is the wait before take-off; without it the times count from leaving the ground.
        Assert.InRange(apexAt - 0.2f, 0.9f, 1.1f);
        Assert.InRange(landingAt - 0.2f, 0.95f, 1.1f);
        Assert.InRange(apex - start, 1.9f, 2.4f);
        Assert.Equal(new[] { "Jumping", "Landing", "Idling" }, states);
        Assert.Equal(100, _map.Status.playerHealth);
        Assert.False(M.jumping || M.landing || M.freefall);
    }

    [Fact]
    public void A_jump_is_refused_while_falling()
    {
        _map.PlaceFeet(10, FloorStart + 6f);
        // Two steps are enough to be flagged as falling while he is still far above the floor.
        _map.Host.Step(2);
        Assert.True(M.freefall);
        M.JumpInput();
        Assert.False(M.jumping);
        Assert.Equal("Landing", M.currentState);
    }

    /// <summary>
    /// Damage begins at a speed of 8: 7.9 costs nothing, 8.0 costs 16 and 10.5 costs 20, so it
    /// grows with speed.
    /// </summary>
    [Theory]
    [InlineData(-7.9f, 100)]
    [InlineData(-8.0f, 84)]
    [InlineData(-10.5f, 80)]
    public void Landing_speed_decides_fall_damage(float vy, int health)
    {
        _map.Host.RunSeconds(0.2f);
        // He already stands on the floor, so setting the velocity gives an exact impact speed
        // without a fall.
        _map.Body.Velocity = new Vector2(0, vy);
        _map.Host.RunSeconds(0.5f);
        Assert.Equal(health, _map.Status.playerHealth);
    }

    [Theory]
    [InlineData(5f, 100)]
    [InlineData(7f, 100)]
    [InlineData(7.5f, 100)]
    [InlineData(8f, 84)]   // a fall of a little more than 1.5 player heights hurts
    [InlineData(12f, 82)]
    public void Falls_from_rest_hurt_from_about_one_and_a_half_player_heights(float height, int health)
    {
        // PlaceFeet also clears his velocity, so the impact speed comes from the height alone.
        _map.PlaceFeet(10, FloorStart + height);
        _map.Host.RunSeconds(3f);
        Assert.True(M.Groundded);
        Assert.Equal(health, _map.Status.playerHealth);
    }

    [Fact]
    public void Walking_off_the_tall_drop_costs_one_hit_and_the_display_shows_it()
    {
        // From the step at -49 down to the low floor at -59 is a drop of 10 units, well past the
        // harmless 7.5.
        _map.PlaceFeet(76, StepTop);
        _map.Host.RunSeconds(0.2f);
        _map.Stickdeflect(0.5f);
        _map.Host.RunUntil(() => M.freefall, 200);
        Assert.Equal("Landing", M.currentState);
        _map.Stickdeflect(0f);
        // Both flags are awaited, since being grounded and the end of the fall are separate
        // states.
        _map.Host.RunUntil(() => M.Groundded && !M.freefall, 400);
        _map.Host.RunSeconds(0.5f);
        Assert.Equal(84, _map.Status.playerHealth);
        // Momentum carries him on to the foot of the first ramp.
        Assert.InRange(_map.Position.Y, FloorLow + 2.3f, FloorLow + 3f);

        var hud = _map.Status;
        Assert.Equal("84 %", hud.textPlayerHealth!.Text);
        Assert.Equal(0.84f, hud.energyPercentageDisplay!.FillAmount, 4);
        Assert.True(hud.damageRedCorner!.ActiveSelf);
        Assert.True(hud.isPlayerHit);
        // The hit flag wears off while health stays at 84, so the landing was counted once.
        _map.Host.RunSeconds(2f);
        Assert.False(hud.isPlayerHit);
        Assert.Equal(84, _map.Status.playerHealth);
    }

    // ---- slopes ----------------------------------------------------------------------------------

    private void StandOn(string ramp, float along = 0.5f)
    {
        var t = _map.Find("Ground/" + ramp).Transform;
        var box = t.Object.GetComponent<BoxCollider>()!;
        var top = t.TransformPoint(new Vector3((along - 0.5f) * box.Size.X, box.Size.Y / 2, 0));
        _map.PlaceFeet(top.X, top.Y + 0.3f);
        _map.Host.RunSeconds(0.6f);
    }

    /// <summary>
    /// The two flags exclude each other here: 10 and 15 degrees set Sliding, 30 degrees sets
    /// SlidingDown.
    /// </summary>
    [Theory]
    [InlineData("Slope10", 10f, true, false)]
    [InlineData("Slope15", 15f, true, false)]
    [InlineData("Slope30", 30f, false, true)]
    public void Ground_tilt_sets_the_slope_flags(string ramp, float tilt, bool sliding, bool slidingDown)
    {
        StandOn(ramp, 0.6f);
        Assert.True(M.Groundded);
        Assert.Equal(tilt, M.zangles);
        Assert.Equal(tilt, M.slopeAngle, 1);
        Assert.Equal(sliding, M.Sliding);
        Assert.Equal(slidingDown, M.SlidingDown);
        Assert.Equal(slidingDown ? new Vector2(1.5f, 2.8f) : new Vector2(1.5f, 5f), _map.Box.Size);
        // As with crouching, the lower edge stays put: -1.1 - 2.8 / 2 = -2.5.
        Assert.Equal(slidingDown ? -1.1f : 0f, _map.Box.Offset.Y, 4);
    }

    /// <summary>
    /// Five degrees neither sets nor clears the flags, so the same ramp is reached twice, first
    /// with Sliding on and then with it off.
    /// </summary>
    [Fact]
    public void Exactly_five_degrees_keeps_the_slope_flags_as_they_were()
    {
        StandOn("Slope10");
        Assert.True(M.Sliding);
        StandOn("Slope5");
        Assert.Equal(5f, M.zangles);
        Assert.True(M.Sliding, "kept from the ten-degree ramp");

        // The flat floor clears the flag, which the second visit needs.
        _map.PlaceFeet(10, FloorStart);
        _map.Host.RunSeconds(0.3f);
        Assert.False(M.Sliding);
        StandOn("Slope5");
        Assert.False(M.Sliding, "kept from the flat floor");
        Assert.False(M.SlidingDown);
    }

    [Fact]
    public void On_a_gentle_slope_a_centred_stick_holds_still_and_the_player_leans_only_facing_downhill()
    {
        StandOn("Slope10");
        var x = _map.Position.X;
        _map.Host.RunSeconds(2f);
        Assert.InRange(_map.Position.X, x - 0.05f, x + 0.05f);
        // The ramp rises to the right, so downhill is to the left: on a gentle slope he turns downhill.
        Assert.False(M.facinRight);
        // Angles are reported from 0 to 360, so 350 is a lean of -10 degrees, matching the ramp.
        Assert.Equal(350f, M.Transform.EulerAngles.Z, 1);
        Assert.Equal(180f, M.Transform.EulerAngles.Y, 1);
    }

    [Fact]
    public void On_a_steep_slope_the_player_faces_downhill_whatever_the_stick_says_and_slides()
    {
        // Starts high on the ramp to leave room for the slide down.
        StandOn("Slope30", 0.8f);
        Assert.True(M.SlidingDown);
        // Points uphill, against both the slide and the facing expected below.
        _map.Stickdeflect(1f);
        var x = _map.Position.X;
        _map.Host.RunSeconds(0.5f);
        Assert.False(M.facinRight);
        Assert.True(_map.Position.X < x - 0.3f, "slides down to the left");
        Assert.Equal("Sliding", M.currentState);
    }

    [Fact]
    public void Walking_up_a_gentle_ramp_and_onto_the_step_needs_a_jump()
    {
        // The one-unit step stops a walking player; a jump gets him up.
        _map.PlaceFeet(50, FloorStart);
        _map.Stickdeflect(0.5f);
        _map.Host.RunSeconds(2f);
        // Two seconds at 4.5 would take him 9 units, to 59; stopping near 55 shows that the step
        // blocks him.
        Assert.InRange(_map.Position.X, 54f, 55.5f);
        // The stick is still held to the right, so the jump carries him over the edge.
        _map.Host.Press(JoystickButtons.JumpButtonTag);
        _map.Host.RunSeconds(2.5f);
        Assert.True(_map.Position.X > 58f);
        Assert.Equal(StepTop + 2.5f, _map.Position.Y, 1);
    }
}
