
/*
 * Checks the path from a finger or key to the player's movement: a deflection lands in the stick's
 * InputDirection, a frame update turns it into stepped MoveDirectionX and MoveDirectionY, and a
 * unit vector goes out through iMoveVelocity. The lock and the player's death cut that path and
 * leave only the auto values. The later tests cover the attack and jump buttons, whose cooldown is
 * visible in the group's alpha and touch flags. Tests either set InputDirection directly, push
 * pointer events or set the key stick, and then tick so that the stick reads them.
 */
namespace Game.Tests.Player;

public sealed class JoystickTests
{
    /// <summary>Records the vectors the stick delivers.</summary>
    private sealed class VectorProbe : IMoveVelocity
    {
        /// <summary>
        /// Holds just the latest vector, since each call overwrites the one before.
        /// </summary>
        public Vector3 Last;
        public void SetVelosity(Vector3 velocityVector) => Last = velocityVector;
    }

    /// <summary>
    /// The limits are inclusive: below 0.3 gives 0, from 0.3 up to but not including 0.8 gives 0.5,
    /// and from 0.8 gives 1, with the sign kept. So 0.79 still walks and 0.8 runs.
    /// </summary>
    [Theory]
    [InlineData(0.29f, 0f)]
    [InlineData(0.3f, 0.5f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.79f, 0.5f)]
    [InlineData(0.8f, 1f)]
    [InlineData(1f, 1f)]
    [InlineData(0f, 0f)]
    [InlineData(-0.29f, 0f)]
    [InlineData(-0.3f, -0.5f)]
    [InlineData(-0.79f, -0.5f)]
    [InlineData(-0.8f, -1f)]
    public void Horizontal_deflection_is_quantised_into_walk_and_run(float deflection, float expected)
    {
        var k = PlayerKit.Build();
        k.Stick.InputDirection = new Vector3(deflection, 0, 0);
        k.Tick();
        Assert.Equal(expected, k.Movement.MoveDirectionX);
    }

    /// <summary>
    /// Shares the dead zone of 0.3 with the horizontal axis, but anything beyond it becomes a full
    /// 1 or -1.
    /// </summary>
    [Theory]
    [InlineData(0.29f, 0f)]
    [InlineData(0.3f, 1f)]
    [InlineData(0.9f, 1f)]
    [InlineData(-0.29f, 0f)]
    [InlineData(-0.3f, -1f)]
    public void Vertical_deflection_has_no_half_step(float deflection, float expected)
    {
        var k = PlayerKit.Build();
        k.Stick.InputDirection = new Vector3(0, deflection, 0);
        k.Tick();
        Assert.Equal(expected, k.Movement.MoveDirectionY);
    }

    /// <summary>
    /// Each axis is stepped first, the axes that do not apply are dropped, and the rest is scaled
    /// to length 1. In the last row (0.5, -0.9) steps to (0.5, -1) with length 1.118, which gives
    /// (0.4472, -0.8944). In the first row y is dropped, so 0.5 alone grows to 1.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, 0.5f, 0.9f, 1f, 0f)]    // on the ground: horizontal only, unit length
    [InlineData(false, true, false, -1f, 0.5f, -1f, 0f)]   // swimming counts as ground
    [InlineData(false, false, true, 1f, 0.9f, 0f, 1f)]     // on a wall in the air: vertical only
    [InlineData(false, false, false, 1f, 0.9f, 0.7071f, 0.7071f)]
    [InlineData(true, false, true, 0.5f, -0.9f, 0.4472f, -0.8944f)] // at the foot of a wall: both, half deflection still a unit vector
    public void Movement_vector_by_situation(bool grounded, bool swimming, bool climb, float x, float y, float vx, float vy)
    {
        var k = PlayerKit.Build();
        var probe = new VectorProbe();
        // Takes the place of the player's own receiver, so the vector is recorded here and not
        // turned into motion.
        k.Movement.iMoveVelocity = probe;
        k.Movement.Groundded = grounded;
        k.Movement.Swimming = swimming;
        k.Movement.Climb = climb;
        k.Stick.InputDirection = new Vector3(x, y, 0);
        // The stick runs before or after the player; a direct frame update keeps the flags as set.
        InvokeFrameUpdate(k.Stick);
        Assert.Equal(vx, probe.Last.X, 3);
        Assert.Equal(vy, probe.Last.Y, 3);
    }

    /// <summary>
    /// Runs the update of a single component through a non-public method of the base class, found
    /// by name. Nothing else in the scene advances, so flags set by hand survive until the stick
    /// reads them.
    /// </summary>
    private static void InvokeFrameUpdate(Component c) =>
        typeof(Component).GetMethod("InvokeFrameUpdate", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .Invoke(c, null);

    [Fact]
    public void Locked_controls_feed_the_auto_values_or_stop_the_player()
    {
        var k = PlayerKit.Build();
        var probe = new VectorProbe();
        k.Movement.iMoveVelocity = probe;
        k.Stick.InputDirection = new Vector3(1, 0, 0);
        k.Stick.LockJoystick(true);
        InvokeFrameUpdate(k.Stick);
        // The stick is fully deflected, but the auto values are still at zero, so the locked
        // player stands.
        Assert.Equal(0f, k.Movement.MoveDirectionX);
        Assert.Equal(Vector3.Zero, probe.Last);

        // Auto values pass through as they are, without the steps applied to the stick, and only
        // the outgoing vector is normalised: (0.5, 1) still arrives with length 1.
        k.Movement.AutoRunDirectionX = 0.5f;
        k.Movement.AutoClimbDirectionY = 1f;
        InvokeFrameUpdate(k.Stick);
        Assert.Equal(0.5f, k.Movement.MoveDirectionX);
        Assert.Equal(1f, k.Movement.MoveDirectionY);
        Assert.Equal(1f, probe.Last.Length(), 4);
    }

    [Fact]
    public void The_dead_player_gets_only_the_auto_values()
    {
        var k = PlayerKit.Build();
        k.Status.playerDeath = true;
        k.Stick.InputDirection = new Vector3(1, 0, 0);
        k.Tick();
        // No auto value has been set, so the full deflection to the right must come out as zero.
        Assert.Equal(0f, k.Movement.MoveDirectionX);
    }

    [Fact]
    public void Lock_dims_to_half_normally_and_hides_under_bars_or_black_screen()
    {
        var k = PlayerKit.Build();
        k.Stick.LockJoystick(true);
        Assert.True(k.Stick.ControllerKeyLock);
        Assert.Equal((0.5f, false, false), (k.Controls.Alpha, k.Controls.Interactable, k.Controls.BlocksTouches));
        k.Stick.LockJoystick(false);
        Assert.Equal((1f, true, true), (k.Controls.Alpha, k.Controls.Interactable, k.Controls.BlocksTouches));
        Assert.False(k.Stick.ControllerKeyLock);

        var bars = new SceneObject("Bars");
        bars.AddComponent<BlackBars>();
        k.Stick.LockJoystick(true);
        Assert.Equal(0f, k.Controls.Alpha);
        // The alpha is chosen when LockJoystick is called. Locking again while already locked must
        // therefore look at the bars anew, and inactive bars no longer count.
        bars.SetActive(false);
        k.Stick.LockJoystick(true);
        Assert.Equal(0.5f, k.Controls.Alpha);

        var black = new SceneObject("Black");
        black.AddComponent<UiImage>();
        black.AddComponent<BlackScreen>();
        k.Stick.LockJoystick(true);
        Assert.Equal(0f, k.Controls.Alpha);
    }

    [Fact]
    public void Without_a_controls_group_the_lock_does_nothing()
    {
        var k = PlayerKit.Build();
        k.Stick.canvasGroupSteuerelemente = null;
        k.Stick.LockJoystick(true);
        // The key lock stays off too: without the group the call has no effect at all, not merely
        // no dimming.
        Assert.False(k.Stick.ControllerKeyLock);
    }

    // The stick is 300 × 300 with its pivot on the bottom-left corner at the canvas centre (960, 540), so its
    // centre is at screen (1110, 390) (screen y runs down).
    [Theory]
    [InlineData(1110f, 390f, 0f, 0f)]
    [InlineData(1260f, 390f, 1f, 0f)]      // right edge: full deflection
    [InlineData(1185f, 390f, 0.5f, 0f)]
    [InlineData(1110f, 240f, 0f, 1f)]      // top edge
    [InlineData(1900f, 390f, 1f, 0f)]      // dragged far outside: clamped to length 1
    [InlineData(1900f, 1000f, 0.79151f, -0.61116f)]
    public void Touches_map_the_background_onto_minus_one_to_one_and_the_knob_stops_at_a_third(float sx, float sy, float dx, float dy)
    {
        var k = PlayerKit.Build();
        // Pressed at the centre, then moved: the stick keeps the pointer wherever it goes.
        Input.PushPointer(new PointerEvent(1, PointerPhase.Down, new Vector2(1110, 390)));
        Input.PushPointer(new PointerEvent(1, PointerPhase.Move, new Vector2(sx, sy)));
        k.Tick();
        // The offset from the centre is divided by half the size, 150, and then limited to length
        // 1. Screen (1900, 1000) is 790 right and 610 below, or (5.27, -4.07); divided by its
        // length of 6.65 that gives (0.7915, -0.6112).
        Assert.Equal(dx, k.Stick.InputDirection.X, 3);
        Assert.Equal(dy, k.Stick.InputDirection.Y, 3);
        Assert.True(k.Stick.InputDirection.Length() <= 1.0001f);
        // The knob's full travel is a third of the 300-unit background, so 100 units per unit of
        // deflection.
        Assert.Equal(dx * 100f, k.KnobRect.AnchoredPosition.X, 2);
        Assert.Equal(dy * 100f, k.KnobRect.AnchoredPosition.Y, 2);

        Input.PushPointer(new PointerEvent(1, PointerPhase.Up, new Vector2(sx, sy)));
        k.Tick();
        Assert.Equal(Vector3.Zero, k.Stick.InputDirection);
        Assert.Equal(Vector2.Zero, k.KnobRect.AnchoredPosition);
    }

    [Fact]
    public void Dragging_follows_the_finger_and_a_locked_stick_ignores_it()
    {
        var k = PlayerKit.Build();
        Input.PushPointer(new PointerEvent(1, PointerPhase.Down, new Vector2(1110, 390)));
        k.Tick();
        Input.PushPointer(new PointerEvent(1, PointerPhase.Move, new Vector2(1260, 390)));
        k.Tick();
        Assert.Equal(1f, k.Movement.MoveDirectionX);
        k.Stick.LockJoystick(true);
        // This point is the left edge and would give -1 if it were read. The deflection has to
        // stay at 1, because the lock freezes the last value and does not clear it.
        Input.PushPointer(new PointerEvent(1, PointerPhase.Move, new Vector2(960, 390)));
        k.Tick();
        Assert.Equal(1f, k.Stick.InputDirection.X, 3);
        // Letting go is the one pointer event that still acts under the lock; otherwise the old
        // deflection would remain after the finger has gone.
        Input.PushPointer(new PointerEvent(1, PointerPhase.Up, new Vector2(960, 390)));
        k.Tick();
        Assert.Equal(Vector3.Zero, k.Stick.InputDirection);
    }

    [Fact]
    public void A_stick_pivoted_on_its_top_right_corner_maps_the_same_way()
    {
        // The rectangle's centre is canvas (810, 390), which is screen (810, 690) on the 1080-high
        // canvas. The press at x = 660 lies 150 to the left, so the deflection is -150 / 150 = -1,
        // whatever the pivot.
        var k = PlayerKit.Build(kit => kit.StickRect.Pivot = Vector2.One);
        // Pivot (1, 1) at the canvas centre: the rectangle spans canvas x 660..960, y 240..540.
        Input.PushPointer(new PointerEvent(1, PointerPhase.Down, new Vector2(660, 690)));
        k.Tick();
        Assert.Equal(-1f, k.Stick.InputDirection.X, 3);
        Assert.Equal(0f, k.Stick.InputDirection.Y, 3);
    }

    [Fact]
    public void Lifting_the_finger_while_locked_still_centres_the_knob()
    {
        var k = PlayerKit.Build();
        k.Stick.InputDirection = new Vector3(0.6f, 0.6f, 0);
        k.KnobRect.AnchoredPosition = new Vector2(60, 60);
        k.Stick.LockJoystick(true);
        // The handler is called directly, and where the finger lifts does not matter: the stick
        // and the knob both return to zero.
        k.Stick.OnPointerUp(new PointerData { Position = new Vector2(10, 10) });
        Assert.Equal(Vector3.Zero, k.Stick.InputDirection);
        Assert.Equal(Vector2.Zero, k.KnobRect.AnchoredPosition);
    }

    [Fact]
    public void Keys_drive_the_same_deflection_and_obey_the_lock()
    {
        var k = PlayerKit.Build();
        Input.SetStick(new Vector2(1, 0));
        k.Tick();
        Assert.Equal(1f, k.Movement.MoveDirectionX);
        Assert.Equal(new Vector2(1 * 300 / 3f, 0), k.KnobRect.AnchoredPosition);

        Input.SetStick(new Vector2(0.5f, 0));
        k.Tick();
        Assert.Equal(0.5f, k.Movement.MoveDirectionX);

        Input.SetStick(Vector2.Zero);
        k.Tick();
        Assert.Equal(0f, k.Movement.MoveDirectionX);
        Assert.Equal(Vector2.Zero, k.KnobRect.AnchoredPosition);

        // The keys are at rest when the lock begins, so the -1 set under it must not reach
        // InputDirection.
        k.Stick.LockJoystick(true);
        Input.SetStick(new Vector2(-1, 0));
        k.Tick();
        Assert.Equal(Vector3.Zero, k.Stick.InputDirection);
        Assert.Equal(0f, k.Movement.MoveDirectionX);

        // Keys held through the unlock take effect at once; released while locked, they centre the stick.
        k.Stick.LockJoystick(false);
        k.Tick();
        Assert.Equal(-1f, k.Movement.MoveDirectionX);
        // Locked this time while the keys still hold -1. Releasing them must clear that value in
        // spite of the lock, as lifting a finger does.
        k.Stick.LockJoystick(true);
        Input.SetStick(Vector2.Zero);
        k.Tick();
        Assert.Equal(Vector3.Zero, k.Stick.InputDirection);
    }

    [Fact]
    public void Attack_buttons_grey_the_group_for_their_cooldown_even_when_the_attack_is_refused()
    {
        var k = PlayerKit.Build();
        var dagger = k.AddButton(JoystickButtons.DaggerHitButtonTag);
        k.Tick();
        // Set after the tick and followed directly by the press, so no update can reset the flag
        // before the attack is refused.
        k.Movement.Climb = true; // the player refuses attacks on a wall
        dagger.OnPointerDown(new PointerData());
        Assert.False(k.Movement.Hitting);
        Assert.Equal((0.5f, false, false), (k.HitButtons.Alpha, k.HitButtons.Interactable, k.HitButtons.BlocksTouches));
        // Straddles the dagger's cooldown of 0.8 s: still grey at 0.7 s, free again at 0.82 s.
        k.TickSeconds(0.7f);
        Assert.Equal(0.5f, k.HitButtons.Alpha);
        k.TickSeconds(0.12f);
        Assert.Equal((1f, true, true), (k.HitButtons.Alpha, k.HitButtons.Interactable, k.HitButtons.BlocksTouches));
    }

    /// <summary>
    /// Checks 0.06 s before the end and 0.04 s after it. For the pickaxe that means blocked at 1.29
    /// s and free at 1.39 s.
    /// </summary>
    [Theory]
    [InlineData(JoystickButtons.DaggerHitButtonTag, 0.8f)]
    [InlineData(JoystickButtons.PickaxeStrikeButtonTag, 1.35f)]
    [InlineData(JoystickButtons.CrossbowShotButtonTag, 0.9f)]
    public void Each_attack_button_has_its_own_cooldown(string tag, float cooldown)
    {
        var k = PlayerKit.Build();
        var b = k.AddButton(tag);
        k.Tick();
        b.OnPointerDown(new PointerData());
        k.TickSeconds(cooldown - 0.06f);
        Assert.False(k.HitButtons.Interactable);
        k.TickSeconds(0.1f);
        Assert.True(k.HitButtons.Interactable);
    }

    [Fact]
    public void Buttons_do_nothing_while_locked_and_the_jump_button_has_no_cooldown()
    {
        var k = PlayerKit.Build();
        var dagger = k.AddButton(JoystickButtons.DaggerHitButtonTag);
        var jump = k.AddButton(JoystickButtons.JumpButtonTag);
        k.Tick();
        k.Stick.LockJoystick(true);
        dagger.OnPointerDown(new PointerData());
        // A press under the lock starts no cooldown, unlike one the player refuses, which greys
        // the group all the same.
        Assert.True(k.HitButtons.Interactable);
        Assert.False(k.Movement.Hitting);

        k.Stick.LockJoystick(false);
        k.Movement.freefall = false; // no ground under this code-built player; the jump rule itself is tested on the map
        jump.OnPointerDown(new PointerData());
        Assert.True(k.Movement.jumping);
        Assert.Equal(1f, k.HitButtons.Alpha);

        // The jump left the group usable, so the dagger can follow at once, and a jumping player
        // accepts it.
        dagger.OnPointerDown(new PointerData());
        Assert.True(k.Movement.Hitting);
    }

    [Fact]
    public void Re_enabling_a_button_frees_its_group()
    {
        var k = PlayerKit.Build();
        var dagger = k.AddButton(JoystickButtons.DaggerHitButtonTag);
        k.Tick();
        dagger.OnPointerDown(new PointerData());
        Assert.False(k.HitButtons.Interactable);
        // No time passes between the press and the last asserts, so it must be the switch off and
        // on that frees the group, not the end of the cooldown.
        dagger.Object.SetActive(false);
        dagger.Object.SetActive(true);
        Assert.True(k.HitButtons.Interactable);
        Assert.Equal(1f, k.HitButtons.Alpha);
    }
}
