/*
 * Plays through the level's mechanisms: targets that move a bridge or barrier when struck, and
 * plates that switch an object on and open a gate. World.Build places the templates while MoveKit
 * builds the scene, then makes the player the camera's target and the one it returns to. AtLock,
 * TwoPlates and OneSwitch lay out the scenes; Shoot, StepOn and StepOff act on them. After timed
 * ticks the tests check angles, positions, camera target, bars and the control lock, where each
 * step's time adds to the ones before it.
 */
using Game.Tests.Player;

namespace Game.Tests.Platforms;

/// <summary>Lock targets, bridges, plates and gates from the shipped templates, with the player, bars and a map camera.</summary>
public sealed class GateTests
{
    /// <summary>
    /// Bundles the kit with its camera, so that placing, shooting and checking the lock go through
    /// one object.
    /// </summary>
    private sealed class World
    {
        public MoveKit K = null!;
        public FollowCamera Camera = null!;
        public Transform PlayerT => K.P.Player.Transform;
        public bool Locked => K.P.Stick.ControllerKeyLock;

        public static World Build(Vector2 start, Action<World> place)
        {
            var w = new World();
            w.K = MoveKit.Build(start, k =>
            {
                // Place reads K, and the callback below runs before MoveKit.Build has returned, so
                // K must be set here already.
                w.K = k;
                var cam = new SceneObject("CameraRig") { Tag = "MainCamera" };
                w.Camera = cam.AddComponent<FollowCamera>();
                w.Camera.Damping = 0f;
                place(w);
            });
            // A look ends by giving the camera back to originalFollowTarget. Both that field and
            // Follow must name the player, or the checks that the camera returned to him would
            // fail.
            w.Camera.Follow = w.PlayerT;
            // The targets and plates took the camera's target on their first frame, before it was set.
            foreach (var p in Scene.Active!.FindComponents<Portcullis>()) p.originalFollowTarget = w.PlayerT;
            foreach (var p in Scene.Active!.FindComponents<PressurePlate>()) p.originalFollowTarget = w.PlayerT;
            return w;
        }

        /// <summary>
        /// The angle z is in degrees, counterclockwise about the Z axis, and is turned into
        /// radians: 90 becomes half of pi.
        /// </summary>
        public SceneObject Place(string template, Vector2 at, float z = 0f)
        {
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * MathF.PI / 180f);
            return Component.Instantiate(K.Source.Library.GetTemplate(template), new Vector3(at, 0), rot);
        }

        /// <summary>
        /// The arrow gets no push from the test. Callers place it three units left of a target at
        /// the target's height and let it fly.
        /// </summary>
        public SceneObject Shoot(Vector2 from) => Place("Arrow", from);
    }

    /// <summary>
    /// Maps an angle from 0..360 to -180..180, so clockwise turns read as negative: 315 becomes -45
    /// and 270 becomes -90.
    /// </summary>
    private static float Z(Transform t) => t.LocalEulerAngles.Z is var z && z > 180f ? z - 360f : z;

    /// <summary>
    /// The bridge starts upright at 90 degrees and is lowered to 0. The start position decides who
    /// can strike the target at x 20: from 18.5 the dagger reaches it, from 12 it does not.
    /// </summary>
    private static (World w, Portcullis p, SceneObject bridge) AtLock(Vector2 start)
    {
        Portcullis p = null!;
        SceneObject bridge = null!;
        var w = World.Build(start, w =>
        {
            bridge = w.Place("Drawbridge", new Vector2(30f, 1f), z: 90f);
            p = w.Place("Portcullis", new Vector2(20f, 6.5f)).GetComponent<Portcullis>()!;
            p.bridgeObject = bridge;
        });
        return (w, p, bridge);
    }

    [Fact]
    public void An_arrow_turns_the_target_then_the_bridge_with_its_collider_on_and_the_camera_shows_it_for_three_seconds()
    {
        var (w, p, bridge) = AtLock(new Vector2(5f, 2.6f));
        var k = w.K;
        var box = bridge.GetComponent<BoxCollider>()!;
        // Switched off beforehand, so finding it on later proves that the target's turn switched
        // it on.
        box.Enabled = false;
        k.Tick();
        w.Shoot(new Vector2(17f, 6.5f));
        k.TickUntil(() => p.isTriggered, 1f, "arrow hit");
        // The hit itself removes the target's collider and halves its opacity, before any turning
        // is done.
        Assert.Null(p.GetComponent<BoxCollider>());
        Assert.Equal(0.5f, p.GetComponent<SpriteRenderer>()!.Color.A);
        Assert.Same(bridge.Transform, w.Camera.Follow);
        Assert.True(k.BarsUp);
        Assert.True(w.Locked);

        k.TickSeconds(0.5f); // the target is half way: the bridge waits
        // Half a second at 90 degrees per second is 45, clockwise and therefore negative.
        Assert.InRange(Z(p.Transform), -50f, -40f);
        Assert.Equal(90f, Z(bridge.Transform), 0.01f);
        Assert.False(box.Enabled);

        k.TickSeconds(0.54f); // 1 s at 90°/s: the target is there, the bridge starts with its collider on
        Assert.Equal(-90f, Z(p.Transform), 0.05f);
        Assert.True(box.Enabled);
        Assert.True(p.isBridgRotating);
        Assert.True(Z(bridge.Transform) < 90f);

        k.TickSeconds(1.2f);
        // The bridge has had about 1.2 s for its 90 degrees.
        Assert.Equal(0f, Z(bridge.Transform), 0.05f);
        Assert.False(p.isBridgRotating);

        // The steps since the hit add up to 0.5 + 0.54 + 1.2 + 0.9 = 3.14 s.
        k.TickSeconds(0.9f); // 3 s and a little after the hit
        Assert.Same(w.PlayerT, w.Camera.Follow);
        k.TickSeconds(1.2f); // the bars slide out on real time
        Assert.False(k.BarsUp);
        Assert.False(w.Locked);
    }

    [Fact]
    public void A_dagger_stab_within_reach_lowers_the_bridge_at_once_and_looks_once_however_long_the_stab_lasts()
    {
        var (w, p, bridge) = AtLock(new Vector2(18.5f, 2.6f));
        var k = w.K;
        var box = bridge.GetComponent<BoxCollider>()!;
        // Off here for the opposite reason to the arrow test: it must still be off at the end.
        box.Enabled = false;
        k.Tick(2);
        k.M.DaggerHitInput();
        k.TickUntil(() => p.isBridgRotating, 1f, "stab");
        Assert.True(k.M.DaggerHitt); // the window stays open for steps to come: they must not look again
        var looked = 0;
        var lookingFrames = 0;
        var wasLooking = false;
        for (var i = 0; i < 200; i++) // 4 s
        {
            // Counts only changes from not looking to looking. As wasLooking starts false, the
            // look already under way counts as the first.
            if (w.Camera.IsLookingAway && !wasLooking) looked++;
            if (w.Camera.IsLookingAway) lookingFrames++;
            wasLooking = w.Camera.IsLookingAway;
            k.Tick();
        }
        Assert.Equal(1, looked);
        // Three seconds are 150 frames; the range leaves room for those that passed before the
        // loop began.
        Assert.InRange(lookingFrames, 145, 152); // three seconds, not restarted by later steps of the stab
        Assert.Equal(0f, Z(p.Transform), 0.01f); // the target never turned
        Assert.False(p.isTriggered);
        Assert.False(box.Enabled); // the dagger path leaves the bridge's collider alone
        Assert.Equal(0f, Z(bridge.Transform), 0.05f);
        Assert.Same(w.PlayerT, w.Camera.Follow);
        k.TickSeconds(1.2f);
        Assert.False(k.BarsUp);
        Assert.False(w.Locked);
    }

    [Fact]
    public void The_dagger_outside_the_targets_reach_does_nothing()
    {
        var (w, p, _) = AtLock(new Vector2(12f, 2.6f));
        w.K.Tick(2);
        w.K.M.DaggerHitInput();
        w.K.TickSeconds(1.5f);
        Assert.False(p.isBridgRotating);
        // The collider is still there, so the target was not struck in the arrow's way either.
        Assert.NotNull(p.GetComponent<BoxCollider>());
    }

    [Fact]
    public void The_ship_barrier_opens_to_seventy_degrees_with_its_collider_off_and_takes_only_the_first_hit()
    {
        ShipBarrierLockGate g = null!;
        SceneObject barrier = null!;
        var w = World.Build(new Vector2(5f, 2.6f), w =>
        {
            barrier = w.Place("ShipBarrier", new Vector2(30f, 1f));
            g = w.Place("ShipBarrierLockGate", new Vector2(20f, 6.5f)).GetComponent<ShipBarrierLockGate>()!;
            g.bridgeObject = barrier;
        });
        var k = w.K;
        k.Tick();
        w.Shoot(new Vector2(17f, 6.5f));
        k.TickUntil(() => g.triggered, 1f, "arrow hit");
        Assert.False(w.Camera.IsLookingAway); // no camera work
        Assert.False(k.BarsUp);
        // Time for the target's own turn; the barrier's collider goes off when the barrier's turn
        // comes.
        k.TickSeconds(1.1f);
        Assert.False(barrier.GetComponent<BoxCollider>()!.Enabled);
        k.TickSeconds(1f);
        Assert.Equal(70f, Z(barrier.Transform), 0.05f);
    }

    [Fact]
    public void The_ship_barrier_ignores_a_player_touching_it_outside_a_strike()
    {
        ShipBarrierLockGate g = null!;
        var w = World.Build(new Vector2(18.5f, 2.6f), w =>
        {
            var barrier = w.Place("ShipBarrier", new Vector2(30f, 1f));
            // Hung at 4.5, lower than in the arrow tests, so that it is level with the standing
            // player's body. One second of standing there must not trigger it, and the stab must.
            g = w.Place("ShipBarrierLockGate", new Vector2(20f, 4.5f)).GetComponent<ShipBarrierLockGate>()!;
            g.bridgeObject = barrier;
        });
        w.K.TickSeconds(1f);
        Assert.False(g.triggered);
        w.K.M.DaggerHitInput();
        w.K.TickSeconds(1f);
        Assert.True(g.triggered);
    }

    // ---- plates and gates --------------------------------------------------------------------------

    private static (World w, PressurePlate a, PressurePlate b, GateController gate, SceneObject shown) TwoPlates()
    {
        PressurePlate a = null!, b = null!;
        GateController gate = null!;
        SceneObject shown = null!;
        var w = World.Build(new Vector2(2f, 2.6f), w =>
        {
            shown = new SceneObject("Lantern");
            shown.Transform.Position = new Vector3(40f, 5f, 0f);
            // Inactive from the start, so that finding it active later shows a plate did it.
            shown.SetActive(false);
            a = w.Place("PressurePlate", new Vector2(10f, 0.25f)).GetComponent<PressurePlate>()!;
            b = w.Place("PressurePlate", new Vector2(20f, 0.25f)).GetComponent<PressurePlate>()!;
            a.objectToActivate = shown;
            b.objectToActivate = shown;
            gate = w.Place("Gate", new Vector2(50f, 4f)).GetComponent<GateController>()!;
            gate.pressurePlates = new[] { a, b };
        });
        return (w, a, b, gate, shown);
    }

    /// <summary>
    /// Moves the player's root above the plate and lets him fall, so that the press comes from a
    /// real contact. It returns as soon as isPressed is true, which is before the plate has sunk
    /// and switched its object on.
    /// </summary>
    private static void StepOn(World w, PressurePlate plate)
    {
        w.K.P.PlayerParent.Transform.Position = plate.Transform.Position + new Vector3(0f, 3.2f, 0f);
        w.K.TickUntil(() => plate.isPressed, 2f, "plate pressed");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Plates_in_either_order_open_their_gate_once_and_for_good(bool aFirst)
    {
        var (w, a, b, gate, shown) = TwoPlates();
        // Must exist before the first step, since it records the sounds that are counted at the
        // end.
        using var heard = new HeardSounds();
        var (first, second) = aFirst ? (a, b) : (b, a);
        StepOn(w, first);
        w.K.TickSeconds(0.3f);
        Assert.True(shown.ActiveSelf);
        Assert.Same(shown.Transform, w.Camera.Follow);
        // Long enough for the look to end. With a single plate down the gate must still be shut.
        w.K.TickSeconds(3f);
        Assert.False(gate.isOpen);
        Assert.Same(w.PlayerT, w.Camera.Follow);
        StepOn(w, second);
        w.K.Tick(2);
        Assert.True(gate.isOpen);
        w.K.TickSeconds(3f);
        // An exact comparison: the gate must end on its target and not merely near it.
        Assert.Equal(gate.originalPosition + gate.openPositionOffset, gate.Transform.Position);
        // Waits on after the gate has stopped, so that a second opening would show up as a second
        // sound.
        w.K.TickSeconds(3f);
        Assert.Equal(1, heard.Played.Count(s => s.name == "gate_grind"));
        Assert.False(w.Locked);
    }

    [Fact]
    public void A_gate_with_no_plates_opens_on_its_first_update()
    {
        GateController gate = null!;
        var w = World.Build(new Vector2(2f, 2.6f), w => gate = w.Place("Gate", new Vector2(50f, 4f)).GetComponent<GateController>()!);
        // With an empty array there is no plate left to wait for, so a single tick opens the gate.
        gate.pressurePlates = Array.Empty<PressurePlate>();
        w.K.Tick();
        Assert.True(gate.isOpen);
    }

    [Fact]
    public void A_death_while_the_plate_sinks_still_switches_the_object_on_but_skips_the_look_and_frees_the_controls()
    {
        var (w, a, _, _, shown) = TwoPlates();
        w.K.P.PlayerParent.Transform.Position = a.Transform.Position + new Vector3(0f, 3.2f, 0f);
        w.K.TickUntil(() => a.isPressed, 2f, "plate pressed");
        Assert.True(w.K.BarsUp);
        // Death falls between the press and the look: the bars are already up, but the camera has
        // not yet turned away.
        w.K.P.Status.playerDeath = true;
        w.K.TickSeconds(0.5f);
        Assert.True(shown.ActiveSelf);
        Assert.False(w.Camera.IsLookingAway);
        Assert.Same(w.PlayerT, w.Camera.Follow);
        // The bars need about a second to slide out, and the controls must be free by then.
        w.K.TickSeconds(1.2f);
        Assert.False(w.K.BarsUp);
        Assert.False(w.Locked);
    }

    [Fact]
    public void A_death_during_the_look_still_brings_the_camera_back_and_frees_the_controls()
    {
        var (w, a, _, _, _) = TwoPlates();
        StepOn(w, a);
        // By now the plate has sunk and the look is running, so this death comes later in the
        // sequence than in the test above.
        w.K.TickSeconds(0.5f);
        Assert.True(w.Camera.IsLookingAway);
        w.K.P.Status.playerDeath = true;
        // Together with the half second before, this is 3.4 s from the press, which covers the
        // sinking and the three-second look.
        w.K.TickSeconds(2.9f);
        Assert.Same(w.PlayerT, w.Camera.Follow);
        w.K.TickSeconds(1.2f);
        Assert.False(w.K.BarsUp);
        Assert.False(w.Locked);
    }

    /// <summary>
    /// A switch plate uses the same component as a pressure plate, but it rises again some time
    /// after the player leaves.
    /// </summary>
    private static (World w, PressurePlate plate, SceneObject shown) OneSwitch()
    {
        PressurePlate plate = null!;
        SceneObject shown = null!;
        var w = World.Build(new Vector2(2f, 2.6f), w =>
        {
            shown = new SceneObject("Slab");
            shown.Transform.Position = new Vector3(30f, 5f, 0f);
            shown.SetActive(false);
            plate = w.Place("SwitchPlate", new Vector2(10f, 0.25f)).GetComponent<PressurePlate>()!;
            plate.objectToActivate = shown;
        });
        return (w, plate, shown);
    }

    /// <summary>
    /// Puts the player back at his starting place, eight units left of the plate. It does not tick,
    /// so the plate notices only when the caller ticks next.
    /// </summary>
    private static void StepOff(World w) => w.K.P.PlayerParent.Transform.Position = new Vector3(2f, 2.6f, 0f);

    [Fact]
    public void A_switch_plate_rises_after_its_delay_and_switches_its_object_off()
    {
        var (w, plate, shown) = OneSwitch();
        StepOn(w, plate);
        // Lets the plate sink and the look finish before he leaves, so that only the delay is
        // being timed.
        w.K.TickSeconds(4.5f);
        Assert.True(shown.ActiveSelf);
        StepOff(w);
        // Just short of the five-second delay, so nothing may have changed yet.
        w.K.TickSeconds(4.8f);
        Assert.True(plate.isPressed);
        Assert.True(shown.ActiveSelf);
        // The rise takes 0.35 / 2 = 0.175 s, so all is done at about 5.18 s, and 5.3 s have
        // passed.
        w.K.TickSeconds(0.5f); // 5 s wait, then 0.35 units at 2 units/s
        Assert.False(plate.isPressed);
        Assert.False(shown.ActiveSelf);
        Assert.Equal(plate.originalPosition, plate.Transform.Position);
        StepOn(w, plate); // up again: the next step presses it anew
        w.K.TickSeconds(0.3f);
        Assert.True(shown.ActiveSelf);
    }

    [Fact]
    public void Stepping_back_on_within_the_delay_does_not_hold_the_switch_plate_down()
    {
        var (w, plate, shown) = OneSwitch();
        StepOn(w, plate);
        w.K.TickSeconds(4.5f);
        StepOff(w);
        w.K.TickSeconds(2f);
        w.K.P.PlayerParent.Transform.Position = plate.Transform.Position + new Vector3(0f, 3.2f, 0f);
        // He left 2 + 3.5 = 5.5 s ago, more than the 5.18 s that the delay and the rise need, so
        // stepping back on did not stop the wait.
        w.K.TickSeconds(3.5f); // he stands on it, yet it rises and the object goes
        Assert.False(plate.isPressed);
        Assert.False(shown.ActiveSelf);
    }

    [Fact]
    public void A_second_step_off_restarts_the_wait_instead_of_starting_another()
    {
        var (w, plate, shown) = OneSwitch();
        StepOn(w, plate);
        w.K.TickSeconds(4.5f);
        StepOff(w);
        w.K.TickSeconds(2f);
        StepOn(w, plate);
        // The plate is still down, so StepOn has no press to wait for. This half second gives him
        // time to land, without which leaving again would not count as a second step off.
        w.K.TickSeconds(0.5f);
        StepOff(w); // the wait starts again from here
        // The first step off is now 2 + 0.5 + 4.6 = 7.1 s ago, so its wait would have run out. The
        // second is only 4.6 s ago, and the plate is still down.
        w.K.TickSeconds(4.6f);
        Assert.True(plate.isPressed);
        Assert.True(shown.ActiveSelf);
        // Brings the second wait to 5.2 s, just past the 5.18 s it needs.
        w.K.TickSeconds(0.6f);
        Assert.False(plate.isPressed);
        Assert.False(shown.ActiveSelf);
    }

    [Fact]
    public void A_plain_plate_stays_down_for_good()
    {
        var (w, a, _, _, shown) = TwoPlates();
        StepOn(w, a);
        StepOff(w);
        // More than twice the time in which a switch plate would have risen.
        w.K.TickSeconds(12f);
        Assert.True(a.isPressed);
        Assert.True(shown.ActiveSelf);
    }
}
