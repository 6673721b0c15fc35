/*
 * Plays the player's three attacks in a small built scene and checks what they leave behind: state
 * names, hit flags, sounds, bolt objects, ammunition and the look of the button group. OnFloor
 * supplies a settled player with a chosen quiver, Press fires a button's handler, and Arrows finds
 * the bolts alive in the scene. The timed tests then advance game time to just before and just
 * after an expected moment, so those steps add up and must stay in order. The pose tests instead
 * set the movement flags by hand and call the attack input directly, with no tick in between.
 */
namespace Game.Tests.Player;

/// <summary>The three attacks through their buttons: poses, hit windows, sounds, the bolt, and the buttons' cooldown.</summary>
public sealed class AttackTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case starts with its
    /// own recorder and Dispose ends it afterwards.
    /// </summary>
    private readonly HeardSounds _sounds = new();

    public void Dispose() => _sounds.Dispose();

    /// <summary>
    /// Ammunition is set before the three ticks that let the player settle on the floor, so a press
    /// straight afterwards meets a grounded player. The start height of 2.5 is half the 5-unit
    /// collider.
    /// </summary>
    private static MoveKit OnFloor(int arrows = 10, int crates = 0)
    {
        var k = MoveKit.Build(new Vector2(0f, 2.5f));
        k.P.Status.playerArrowCount = arrows;
        k.P.Status.playerArrowAmmoCrate = crates;
        k.Tick(3);
        return k;
    }

    /// <summary>
    /// Reuses a button that already sits directly under the group with this tag and adds one only
    /// when there is none, so repeated presses in a test reach the same component. The handler is
    /// called directly, without a pointer event or a tick, so its immediate effects can be asserted
    /// on the next line.
    /// </summary>
    private static void Press(MoveKit k, string tag)
    {
        var b = k.P.HitButtons.Transform.Children.Select(c => c.Object).FirstOrDefault(o => o.Tag == tag)?.GetComponent<JoystickButtons>()
                ?? k.P.AddButton(tag);
        b.OnPointerDown(new PointerData());
    }

    /// <summary>
    /// The query is lazy and runs again on each enumeration, so it reflects the scene at the moment
    /// of the assert. Destroyed objects are filtered out because the list may still hold them.
    /// </summary>
    private IEnumerable<SceneObject> Arrows(MoveKit k) =>
        k.P.Loop.Scene!.Objects.Where(o => o.Tag == "Arrow" && !o.IsDestroyed);

    /// <summary>
    /// The four waits add up to 0.04 s before and 0.02 s after each edge. For the dagger that is
    /// 0.16 s (closed), 0.22 s (open), 0.66 s (still hitting) and 0.72 s (over); for the pickaxe
    /// 0.76, 0.82, 0.96 and 1.02 s.
    /// </summary>
    [Theory]
    [InlineData(JoystickButtons.DaggerHitButtonTag, "DaggerHitt", 0.2f, 0.7f)]
    [InlineData(JoystickButtons.PickaxeStrikeButtonTag, "PickaxeHitt", 0.8f, 1.0f)]
    public void Melee_hit_windows_open_on_schedule_and_close_with_the_attack(string button, string flag, float opens, float ends)
    {
        var k = OnFloor();
        k.M.PickaxeStrikeFinishTime = 1.0f; // as the shipped player: above 0.8, so the window closes with the strike
        // Looked up by name so one test body serves both flags. GetField without binding flags
        // finds public fields only, so the flag must stay public and keep its name.
        var field = typeof(PlayerMovement).GetField(flag)!;
        Press(k, button);
        Assert.True(k.M.Hitting);
        k.TickSeconds(opens - 0.04f);
        Assert.False(k.M.isAttackExecuting);
        Assert.False((bool)field.GetValue(k.M)!);
        k.TickSeconds(0.06f);
        Assert.True(k.M.isAttackExecuting);
        Assert.True((bool)field.GetValue(k.M)!);
        k.TickSeconds(ends - opens - 0.06f);
        Assert.True(k.M.Hitting);
        k.TickSeconds(0.06f);
        Assert.False(k.M.Hitting);
        Assert.False(k.M.isAttackExecuting);
        Assert.False((bool)field.GetValue(k.M)!);
    }

    [Fact]
    public void The_crossbow_opens_no_window_and_looses_its_bolt_at_six_tenths()
    {
        var k = OnFloor();
        Press(k, JoystickButtons.CrossbowShotButtonTag);
        Assert.Equal(9, k.P.Status.playerArrowCount); // taken from the quiver at once
        k.TickSeconds(0.56f);
        Assert.Empty(Arrows(k));
        k.TickSeconds(0.06f);
        var arrow = Assert.Single(Arrows(k));
        Assert.False(k.M.isAttackExecuting);
        // The muzzle sits 2 units ahead of a standing player, so 1.5 leaves room while still
        // proving that the bolt started in front.
        Assert.True(arrow.Transform.Position.X > k.Pos.X + 1.5f);
        Assert.Equal(0f, arrow.Transform.Position.Z);
        k.TickSeconds(0.2f);
        Assert.False(k.M.Hitting);
    }

    /// <summary>
    /// The recorder is emptied between attacks because it accumulates, and the waits of 1 s and 1.5
    /// s outlast the previous button's cooldown. The crossbow's sound comes about 0.2 s after its
    /// bolt, which leaves at 0.6 s.
    /// </summary>
    [Fact]
    public void Each_attack_has_its_sound_the_dagger_at_once_the_pickaxe_and_crossbow_after_eight_tenths()
    {
        var k = OnFloor();
        _sounds.Played.Clear();
        var t0 = Clock.RealTime;
        Press(k, JoystickButtons.DaggerHitButtonTag);
        Assert.Equal("hit", Assert.Single(_sounds.Played).name);
        k.TickSeconds(1f);
        _sounds.Played.Clear();

        t0 = Clock.RealTime;
        Press(k, JoystickButtons.PickaxeStrikeButtonTag);
        k.TickSeconds(0.76f);
        Assert.DoesNotContain(_sounds.Played, s => s.name == "pickaxe");
        k.TickSeconds(0.08f);
        var pick = Assert.Single(_sounds.Played, s => s.name == "pickaxe");
        Assert.InRange(pick.at - t0, 0.78, 0.84);
        k.TickSeconds(1.5f);
        _sounds.Played.Clear();

        t0 = Clock.RealTime;
        Press(k, JoystickButtons.CrossbowShotButtonTag);
        k.TickSeconds(0.9f);
        var shot = Assert.Single(_sounds.Played, s => s.name == "crossbow");
        Assert.InRange(shot.at - t0, 0.78, 0.84);
    }

    [Fact]
    public void An_attack_pressed_during_another_does_nothing_but_its_button_still_greys_the_group()
    {
        var k = OnFloor();
        k.M.DaggerHitInput(); // not through a button: the group is still usable
        Assert.Equal(1f, k.P.HitButtons.Alpha);
        k.TickSeconds(0.3f);
        Press(k, JoystickButtons.PickaxeStrikeButtonTag);
        Assert.Equal("DaggerHit", k.M.currentState);
        Assert.False(k.M.PickaxeHittMevement);
        Assert.Equal((0.5f, false), (k.P.HitButtons.Alpha, k.P.HitButtons.Interactable));
        // Now 1.2 s after the pickaxe press and 1.5 s after the dagger began. The dagger is long
        // over, so a strike that had merely been queued behind it would have had time to start.
        k.TickSeconds(1.2f);
        Assert.False(k.M.PickaxeHitt);
        Assert.Equal(0.5f, k.P.HitButtons.Alpha); // the pickaxe's cooldown of 1.35 s still runs
        k.TickSeconds(0.2f);
        Assert.Equal(1f, k.P.HitButtons.Alpha);
    }

    /// <summary>
    /// The second press comes 0.2 s into the strike. The final wait of 1 s exceeds the bolt's 0.6 s
    /// delay, so a shot that was wrongly accepted would show up as an arrow.
    /// </summary>
    [Fact]
    public void A_shot_pressed_during_a_strike_takes_no_bolt_and_looses_none()
    {
        var k = OnFloor();
        Press(k, JoystickButtons.PickaxeStrikeButtonTag);
        k.TickSeconds(0.2f);
        Press(k, JoystickButtons.CrossbowShotButtonTag);
        Assert.Equal(10, k.P.Status.playerArrowCount);
        Assert.Equal("PickaxeStrike", k.M.currentState);
        k.TickSeconds(1f);
        Assert.Empty(Arrows(k));
    }

    [Theory]
    [InlineData(0f, "CrouchingCrossbowShot")]
    [InlineData(0.5f, "MoveCrouchBowShot")]
    public void Crouched_shots_leave_from_the_low_point_which_returns_after_the_shot(float stickX, string state)
    {
        var k = OnFloor();
        k.Stick(stickX, -1f);
        k.TickUntil(() => k.M.Crouching, 1f, "crouched");
        Press(k, JoystickButtons.CrossbowShotButtonTag);
        Assert.Equal(state, k.M.currentState);
        Assert.Equal(new Vector3(1.7f, 0.1f, 0f), k.ShootPos.Transform.LocalPosition);
        var spawnAt = k.ShootPos.Transform.Position;
        SceneObject? arrow = null;
        k.TickUntil(() => (arrow = Arrows(k).FirstOrDefault()) is not null, 1f, "bolt");
        // It appeared at the low point (and has flown one frame since).
        Assert.InRange(arrow!.Transform.Position.Y, spawnAt.Y - 0.05f, spawnAt.Y + 0.05f);
        // Subtracting 2.5 from the player's height removes any movement of the body since the
        // start. What remains is 2.5 + 0.1 = 2.6 for the low point, against 2.5 + 1.4 = 3.9 for
        // the standing one.
        Assert.InRange(arrow.Transform.Position.Y - (k.Pos.Y - 2.5f), 2.55f, 2.65f); // a standing shot leaves at 3.9
        k.TickUntil(() => !k.M.Hitting, 1f, "shot ends");
        Assert.Equal(new Vector3(2f, 1.4f, 0f), k.ShootPos.Transform.LocalPosition);
    }

    [Fact]
    public void A_player_facing_left_shoots_left()
    {
        var k = OnFloor();
        // A short walk turns the player, and releasing the stick must keep that facing, since the
        // shot takes its direction from it.
        k.Stick(-0.5f);
        k.Tick(3);
        k.Stick(0f);
        k.Tick(3);
        Assert.False(k.M.facinRight);
        Press(k, JoystickButtons.CrossbowShotButtonTag);
        k.TickSeconds(0.64f);
        var arrow = Assert.Single(Arrows(k));
        Assert.True(arrow.Transform.Position.X < k.Pos.X - 1.5f);
        var x = arrow.Transform.Position.X;
        k.Tick(5);
        Assert.True(arrow.Transform.Position.X < x - 2f);
    }

    /// <summary>
    /// The press takes the quiver from 1 to 0, which uses up the crate and fills the quiver to its
    /// maximum, all before any tick. The bolt already paid for must still fly.
    /// </summary>
    [Fact]
    public void The_last_bolt_with_a_crate_in_store_refills_the_quiver_at_once()
    {
        var k = OnFloor(arrows: 1, crates: 1);
        Press(k, JoystickButtons.CrossbowShotButtonTag);
        Assert.Equal(k.P.Status.playerMaxArrows, k.P.Status.playerArrowCount);
        Assert.Equal(0, k.P.Status.playerArrowAmmoCrate);
        k.TickSeconds(0.7f);
        Assert.Single(Arrows(k));
    }

    [Fact]
    public void An_empty_quiver_without_crates_refuses_the_shot()
    {
        var k = OnFloor(arrows: 0, crates: 0);
        Press(k, JoystickButtons.CrossbowShotButtonTag);
        Assert.False(k.M.Hitting);
        k.TickSeconds(1f);
        Assert.Empty(Arrows(k));
    }

    /// <summary>
    /// Being airborne outranks a full deflection, and sliding down a slope shares the pose of a
    /// moving crouch. Half deflection does not count as running.
    /// </summary>
    [Theory]
    // grounded, crouching, slidingDown, stick x -> state
    [InlineData(true, false, false, 0f, "DaggerHit")]
    [InlineData(true, false, false, 0.5f, "DaggerHit")]
    [InlineData(true, false, false, 1f, "RunDaggerHit")]
    [InlineData(true, true, false, 0f, "CrouchingDaggerHit")]
    [InlineData(true, true, false, -0.5f, "MoveingCrouchingDaggerHit")]
    [InlineData(true, false, true, 0f, "MoveingCrouchingDaggerHit")]
    [InlineData(false, false, false, 1f, "AierDaggerHit")]
    public void Dagger_pose_follows_ground_crouch_slope_and_stick(bool grounded, bool crouching, bool slidingDown, float x, string state)
    {
        var k = OnFloor();
        (k.M.Groundded, k.M.Crouching, k.M.SlidingDown, k.M.MoveDirectionX) = (grounded, crouching, slidingDown, x);
        k.M.DaggerHitInput();
        Assert.Equal(state, k.M.currentState);
        // runHit depends on the stick alone: the airborne row has x = 1 and expects it set as
        // well.
        Assert.Equal(MathF.Abs(x) == 1f, k.M.runHit);
    }

    /// <summary>
    /// The chest pose needs ground: with the chest flag set in mid-air, the ordinary strike is
    /// expected.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, "PickaxeStrike")]
    [InlineData(true, true, false, "CrouchingPickaxeHit")]
    [InlineData(true, false, true, "OpenTreasureChest")]
    [InlineData(false, false, true, "PickaxeStrike")]
    public void Pickaxe_pose_follows_ground_crouch_and_chest(bool grounded, bool crouching, bool chest, string state)
    {
        var k = OnFloor();
        (k.M.Groundded, k.M.Crouching, k.M.openTreasureChest) = (grounded, crouching, chest);
        k.M.PickaxeStrikeInput();
        Assert.Equal(state, k.M.currentState);
        Assert.True(k.M.PickaxeHittMevement);
    }

    /// <summary>
    /// The airborne row also sets Crouching, yet expects the air pose and the standing muzzle, so a
    /// crouch lowers the shot only on the ground.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, 0f, "CrossbowShot")]
    [InlineData(true, false, false, 0.5f, "CrossbowShot")]
    [InlineData(true, false, false, -1f, "RunCrossbowShot")]
    [InlineData(true, false, true, 0f, "RunCrossbowShot")]
    [InlineData(false, true, false, 0f, "AierCrossbowShot")]
    public void Crossbow_pose_follows_ground_slope_and_stick(bool grounded, bool crouching, bool slidingDown, float x, string state)
    {
        var k = OnFloor();
        (k.M.Groundded, k.M.Crouching, k.M.SlidingDown, k.M.MoveDirectionX) = (grounded, crouching, slidingDown, x);
        k.M.CrossbowShotInput();
        Assert.Equal(state, k.M.currentState);
        Assert.Equal(new Vector3(2f, 1.4f, 0f), k.ShootPos.Transform.LocalPosition);
    }

    [Theory]
    [InlineData("Climb")]
    [InlineData("edgeClimb")]
    [InlineData("climbend")]
    public void No_attack_at_a_wall_or_during_a_pull_up(string flag)
    {
        var k = OnFloor();
        var f = typeof(PlayerMovement).GetField(flag, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic)!;
        f.SetValue(k.M, true);
        // The three inputs run back to back without a tick. Hitting would betray any accepted
        // attack, and the untouched count of 10 shows the refused shot cost nothing.
        k.M.DaggerHitInput();
        k.M.PickaxeStrikeInput();
        k.M.CrossbowShotInput();
        Assert.False(k.M.Hitting);
        Assert.Equal(10, k.P.Status.playerArrowCount);
    }
}
