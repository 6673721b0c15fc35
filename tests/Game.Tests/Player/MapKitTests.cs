
/*
 * Checks the player, camera and canvas objects on the movement map by acting on them and reading
 * the public state of the player's controllers. xUnit builds a new instance of the class for each
 * test, so each one starts on a freshly loaded map whose constructor has already waited out the
 * black screen. Input goes through the host as pointer events at screen positions, as a press by
 * tag or as a stick deflection, and some tests call a controller directly. Game time moves only
 * when a test steps the host, so the order of input, stepping and checking matters.
 */
namespace Game.Tests.Player;

/// <summary>The kit every map places (player, camera, canvas) on the movement map: wiring, touch, death.</summary>
public sealed class MapKitTests : IDisposable
{
    private readonly MovementMap _map = new();

    public void Dispose() => _map.Dispose();

    /// <summary>
    /// Takes the middle of the object's frame in canvas units and converts it to screen
    /// coordinates, the space in which the host's pointer events are given. The result does not
    /// depend on the object's pivot. The object must lie in a canvas.
    /// </summary>
    private static Vector2 ScreenCentreOf(SceneObject o)
    {
        var (min, size) = UiLayout.FrameOf(o).CanvasRect;
        return UiLayout.CanvasToScreen(UiLayout.CanvasOf(o)!, min + size * 0.5f);
    }

    [Fact]
    public void Every_display_reference_of_the_status_controller_is_wired()
    {
        var s = _map.Status;
        Assert.NotNull(s.damageRedCorner);
        Assert.NotNull(s.textPlayerHealth);
        Assert.NotNull(s.energyPercentageDisplay);
        Assert.NotNull(s.energyPercentageDisplayColor);
        Assert.NotNull(s.coinDisplayText);
        Assert.NotNull(s.epDisplayText);
        Assert.NotNull(s.arrowImg);
        Assert.NotNull(s.arrowHitImg);
        Assert.NotNull(s.ammoText);
        Assert.NotNull(s.DamageSound);
        Assert.Equal(5, s.lifeImages.Length);
        Assert.Equal(3, s.ammunitionImages.Length);
        // Each icon needs its own emitter, because a lost life bursts out of the very icon that
        // goes dark.
        Assert.All(s.lifeImages.Concat(s.ammunitionImages), i => Assert.NotNull(i.GetComponent<ParticleEmitter>()));
        Assert.Equal("100 %", s.textPlayerHealth!.Text);
        // The quiver starts empty; the crossbow test relies on this when it picks up ammunition.
        Assert.Equal("0 | 10", s.ammoText!.Text);
        Assert.True(s.energyPercentageDisplay!.Filled);

        var m = _map.Movement;
        Assert.NotNull(m.jumpButtonImg);
        Assert.NotNull(m.ButtonsContainer);
        Assert.NotNull(m.FootDustParticle);
        Assert.NotNull(m.StepSound);
        Assert.NotNull(m.JumpSound);
        Assert.NotNull(m.LandingSound);
        Assert.NotNull(m.HitSound);
        Assert.Equal(new Vector3(2f, 1.4f, 0f), m.ArrowShootPosObj!.Transform.LocalPosition);
        Assert.NotNull(m.Transform.Parent);
        Assert.Same(m, m.iMoveVelocity);
    }

    [Fact]
    public void The_camera_shows_the_player_at_a_sixth_of_its_height_and_follows_him_leading_his_run()
    {
        var cam = Camera.Main!;
        Assert.Equal(30f, cam.ViewSize.Y);
        // 5 is the height of the standing player's collider, so 5 / 30 gives one sixth.
        Assert.Equal(1f / 6f, 5f / cam.ViewSize.Y, 4);
        _map.Stickdeflect(1f);
        _map.Host.RunSeconds(3f);
        _map.Stickdeflect(0f);
        // The pause lets the player stop and the camera come to rest before its lead is measured.
        _map.Host.RunSeconds(1.5f);
        // It leads the run by its look-ahead (within its dead zone), so more of what lies ahead shows.
        var rig = cam.GetComponent<FollowCamera>()!;
        // The camera may rest anywhere inside its dead zone, so its lead is known only to within
        // LookAhead plus or minus DeadZone.X; 0.2 is extra tolerance.
        Assert.InRange(cam.Transform.Position.X - _map.Position.X, rig.LookAhead - rig.DeadZone.X - 0.2f, rig.LookAhead + rig.DeadZone.X + 0.2f);
        Assert.True(rig.LookAhead >= 3f);
        Assert.True(cam.IsVisible(new Bounds(new Vector2(_map.Position.X, _map.Position.Y), new Vector2(1.5f, 5f))));
    }

    [Fact]
    public void A_finger_on_the_stick_runs_the_player_and_lifting_it_stops_him()
    {
        var stick = _map.Stick.Object;
        var rect = stick.GetComponent<UiRect>()!;
        // With the pivot on a corner, the rect's own position is not its middle, which is why the
        // touch point comes from ScreenCentreOf.
        Assert.True(rect.Pivot.X is 0f or 1f && rect.Pivot.Y is 0f or 1f, "the stick's pivot lies on a corner");
        var centre = ScreenCentreOf(stick);
        var (_, size) = UiLayout.ScreenRect(rect);
        _map.Host.Pointer(1, PointerPhase.Down, centre);
        _map.Host.Step();
        // Half the width on screen takes the finger from the centre to the stick's right edge,
        // enough for full deflection.
        _map.Host.Pointer(1, PointerPhase.Move, centre + new Vector2(size.X * 0.5f, 0));
        _map.Host.RunSeconds(0.5f);
        Assert.Equal(1f, _map.Movement.MoveDirectionX);
        // Full deflection selects the run factor 400, and 400 * 0.02 s per step gives 8.
        Assert.Equal(8f, _map.Movement.GetComponent<RigidBody>()!.Velocity.X, 3);
        var knob = _map.Stick.JoistickImage!.GetComponent<UiRect>()!;
        // Measured in canvas units: the knob moves a third of the stick's size although the finger
        // moved half of it.
        Assert.Equal(rect.Size.X / 3f, knob.AnchoredPosition.X, 2);

        // The finger lifts off centre, so the zero direction and the recentred knob come from the
        // release, not from where the finger was.
        _map.Host.Pointer(1, PointerPhase.Up, centre + new Vector2(size.X * 0.5f, 0));
        _map.Host.RunSeconds(0.2f);
        Assert.Equal(0f, _map.Movement.MoveDirectionX);
        Assert.Equal(Vector2.Zero, knob.AnchoredPosition);
    }

    [Fact]
    public void Tapping_the_jump_button_jumps_and_the_dagger_button_greys_the_attack_buttons()
    {
        _map.Host.Tap(ScreenCentreOf(_map.Movement.jumpButtonImg!.Object));
        Assert.True(_map.Movement.jumping);

        var dagger = _map.Scene.FindWithTag(JoystickButtons.DaggerHitButtonTag)!;
        var group = dagger.GetComponent<JoystickButtons>()!.canvasGroupHitButtons!;
        _map.Host.Press(JoystickButtons.DaggerHitButtonTag);
        _map.Host.Step();
        // One step after the press the whole group is dimmed and closed to input; a second later
        // it is back at full strength.
        Assert.Equal(0.5f, group.Alpha);
        Assert.False(group.Interactable);
        _map.Host.RunSeconds(1f);
        Assert.Equal(1f, group.Alpha);
    }

    [Fact]
    public void A_crossbow_shot_takes_an_arrow_and_sends_one_from_the_shoot_point_the_way_the_player_faces()
    {
        _map.Status.PickupAmmo(); // an empty quiver opens the crate at once
        Assert.Equal(10, _map.Status.playerArrowCount);
        Assert.True(_map.Status.arrowHitImg!.AcceptsTouches);
        // A short walk turns him left. He is then given time to stop, so that the shoot point
        // noted below is taken at rest.
        _map.Stickdeflect(-0.5f);
        _map.Host.RunSeconds(0.2f);
        _map.Stickdeflect(0f);
        _map.Host.RunSeconds(0.2f);
        var shootAt = _map.Movement.ArrowShootPosObj!.Transform.Position;
        _map.Host.Press(JoystickButtons.CrossbowShotButtonTag);
        _map.Host.Step();
        Assert.Equal("CrossbowShot", _map.Movement.currentState);
        // The count drops on the first step of the shot; the arrow itself is looked for only 31
        // steps (0.62 s) later.
        Assert.Equal("9 | 10", _map.Status.ammoText!.Text);
        _map.Host.RunSeconds(0.62f);
        var arrow = _map.Scene.FindWithTag("Arrow");
        Assert.NotNull(arrow);
        // Zero decimals compares whole units, which leaves room for the arrow having already moved
        // a little.
        Assert.Equal(shootAt.X, arrow!.Transform.Position.X, 0);
        Assert.True(shootAt.X < _map.Position.X, "facing left, the shoot point is on the left");
        _map.Host.RunSeconds(0.1f);
        Assert.True(arrow.Transform.Position.X < shootAt.X - 1f, "it flies left");
    }

    [Fact]
    public void Auto_run_raises_the_bars_hides_the_controls_and_walks_the_player_until_the_bars_go()
    {
        _map.Stickdeflect(-1f); // held keys are ignored while the bars are up
        _map.Movement.AutorunFunction(0.5f);
        _map.Host.Step();
        Assert.True(_map.Stick.ControllerKeyLock);
        Assert.Equal(0f, _map.Stick.canvasGroupSteuerelemente!.Alpha);
        _map.Host.RunSeconds(1f);
        Assert.Equal(0.5f, _map.Movement.MoveDirectionX);
        // 0.5 lies below the running threshold of 0.8, so the walk factor applies: 225 * 0.02 =
        // 4.5.
        Assert.Equal(4.5f, _map.Body.Velocity.X, 3);

        _map.Movement.AutoRunDirectionX = 0;
        BlackBars.Instance!.HidBars();
        Assert.True(_map.Host.RunUntil(() => !_map.Stick.ControllerKeyLock, 200));
        Assert.Equal(1f, _map.Stick.canvasGroupSteuerelemente.Alpha);
        _map.Host.RunSeconds(0.3f);
        // The stick is still held at -1 from the first line, so it takes over without new input
        // once the lock is gone.
        Assert.Equal(-1f, _map.Movement.MoveDirectionX);
    }

    [Fact]
    public void Falling_into_the_pit_costs_a_bandana_whose_icon_bursts_red_and_the_player_comes_back_at_the_start()
    {
        _map.PlaceFeet(178, -59);
        _map.Host.RunSeconds(0.3f);
        _map.Stickdeflect(0.5f);
        Assert.True(_map.Host.RunUntil(() => _map.Status.playerDeath, 600));
        _map.Stickdeflect(0f);
        Assert.Equal(4, _map.Status.playerCurrentLife);
        // Five lives have become four, so the icon that went out has index 4, the new life count.
        var lost = _map.Status.lifeImages[4];
        var burst = lost.GetComponent<ParticleEmitter>()!;
        Assert.True(burst.InCanvas);
        Assert.True(burst.ParticleCount > 0);
        Assert.Equal(Color.Red, burst.StartColor);
        var (min, size) = UiLayout.FrameOf(lost.Object).CanvasRect;
        // Particles of a canvas emitter are placed in canvas units, so they can be compared
        // directly with the icon's frame.
        Assert.All(burst.Particles.ToArray(), p => Assert.InRange(Vector2.Distance(p.Position, min + size * 0.5f), 0f, 60f));
        Assert.Equal(new Color(0, 0, 0, 0.5f), lost.Color);

        Assert.True(_map.Host.RunUntil(() => !_map.Status.playerDeath, 300));
        Assert.Equal(8f, _map.Position.X, 1);
        Assert.Equal(100, _map.Status.playerHealth);
    }

    [Fact]
    public void Death_locks_and_dims_the_controls_lays_the_player_down_and_respawns_him_at_the_start()
    {
        _map.PlaceFeet(30, -50);
        _map.Host.RunSeconds(0.3f);
        // Both heights are taken after he has settled: the collider's bottom edge gives the floor,
        // the transform gives the height of his centre.
        var floor = _map.Box.Bounds.Min.Y;
        var standingY = _map.Position.Y;
        // Uses up the full health of 100 in one blow. The checks that follow run without a step,
        // so lock, dimming and lost life must take effect within this call.
        _map.Status.PlayerDamage(100);
        Assert.True(_map.Status.playerDeath);
        Assert.True(_map.Stick.ControllerKeyLock);
        Assert.Equal(0.5f, _map.Stick.canvasGroupSteuerelemente!.Alpha);
        Assert.Equal("0 %", _map.Status.textPlayerHealth!.Text);
        Assert.Equal(4, _map.Status.playerCurrentLife);
        Assert.Equal(0.5f, _map.Status.lifeImages[4].Color.A);

        _map.Host.RunSeconds(1f);
        Assert.Equal("Death", _map.Movement.currentState);
        // Lying flat and resting on the floor: neither sunk into it nor hovering above it.
        var lying = _map.Box.Bounds;
        Assert.True(lying.Size.X > 3f * lying.Size.Y, $"lying flat, not {lying.Size}");
        Assert.InRange(lying.Min.Y, floor - 0.05f, floor + 0.05f);
        // The figure lies down where it stood: it settles a little, it does not drop through its own height.
        Assert.InRange(standingY - _map.Position.Y, 0f, 0.25f);
        Assert.True(_map.Movement.Groundded);

        // Keys do nothing while dead.
        _map.Stickdeflect(1f);
        _map.Host.RunSeconds(0.5f);
        Assert.Equal(0f, _map.Movement.MoveDirectionX);
        // At the run speed of 8, half a second would have carried him 4 units.
        Assert.InRange(_map.Position.X, 29.5f, 30.5f);

        Assert.True(_map.Host.RunUntil(() => !_map.Status.playerDeath, 200));
        Assert.Equal(8f, _map.Position.X, 1);
        Assert.Equal(100, _map.Status.playerHealth);
        Assert.Equal("100 %", _map.Status.textPlayerHealth.Text);
        Assert.Equal(0f, _map.Stick.canvasGroupSteuerelemente.Alpha); // behind the black screen
        // The death flag clears before the controls come back, so the lock is awaited on its own.
        // The stick has been held at 1 since he lay dead, which is why he then runs without new
        // input.
        Assert.True(_map.Host.RunUntil(() => !_map.Stick.ControllerKeyLock, 400));
        _map.Host.RunSeconds(0.5f);
        // The respawn has to undo the flat collider of the death pose.
        Assert.Equal(new Vector2(1.5f, 5f), _map.Box.Size);
        Assert.Equal(1f, _map.Movement.MoveDirectionX);
        Assert.Equal(100, _map.Status.playerHealth);
    }
}
