/*
 * Tests two carriers under MoveKit's player: Boat, which shuttles between limits with a pause at
 * each end, and TreeTrunkOnWater, which the player's walking drives. MakeBoat and MakeLog assemble
 * them in code, and OnLog also drops the player onto the log and lets him settle. Boarding the
 * boat shows as the player's root being parented to it, so those tests watch playerParent and the
 * root's parent. Durations are frame counts times 0.02 s.
 */
using Game.Tests.Player;

namespace Game.Tests.Platforms;

/// <summary>The boat and the floating log with the real player on real physics.</summary>
public sealed class CarrierTests
{
    /// <summary>
    /// The setup callback runs before any tick, so a test can change limits or speed before the
    /// boat first moves.
    /// </summary>
    private static Boat MakeBoat(Vector2 at, Action<Boat>? setup = null)
    {
        var o = new SceneObject("Boat") { Layer = Layers.IndexOf("Ground"), Tag = "Floor" };
        o.Transform.Position = new Vector3(at, 0f);
        o.AddComponent<RigidBody>().IsKinematic = true;
        o.AddComponent<BoxCollider>().Size = new Vector2(8f, 1f);
        var b = o.AddComponent<Boat>();
        b.wallLayer = LayerMask.FromNames("Wall");
        setup?.Invoke(b);
        return b;
    }

    private static float X(Component c) => c.Transform.Position.X;

    [Fact]
    public void With_defaults_it_goes_right_ten_in_two_seconds_pauses_one_then_left_twenty_in_four()
    {
        // The player waits far to the left, and the boat runs high above him, so nobody boards it.
        var k = MoveKit.Build(new Vector2(-50f, 2.5f));
        var b = MakeBoat(new Vector2(0f, 20f));
        k.Tick();
        var frames = k.TickUntil(() => b.isPaused, 3f, "the right end");
        // Ten units in two seconds is 5 units/s, or 100 frames; the range allows two frames either
        // way.
        Assert.InRange(frames * 0.02f, 1.96f, 2.04f);
        Assert.InRange(X(b), 10f, 10.11f); // may overshoot by one frame's step
        k.TickSeconds(0.96f);
        Assert.True(b.isPaused);
        // The position test is needed because the boat is still paused at the right end, where
        // isPaused alone would be true at once.
        frames = k.TickUntil(() => b.isPaused && X(b) < 0f, 6f, "the left end");
        // About 0.04 s of the pause remains, and 20 units at 5 units/s take 4 s, which gives
        // roughly 4.04 s.
        Assert.InRange(frames * 0.02f, 4.02f, 4.1f); // the rest of the pause, then 20 units
        Assert.InRange(X(b), -10.11f, -10f);
    }

    [Theory]
    [InlineData(4.5f)]
    [InlineData(-4.5f)]
    public void A_wall_within_a_unit_of_either_side_holds_it_in_both_directions(float wallOffset)
    {
        var k = MoveKit.Build(new Vector2(-50f, 2.5f));
        var b = MakeBoat(new Vector2(0f, 20f));
        // Box2 is given the lower left corner, so a wall on the left is shifted by its own width.
        // Either way the near face is 4.5 from the boat's centre, half a unit from its side.
        MoveKit.Box2("Wall", new Vector2(wallOffset + (wallOffset > 0 ? 0f : -0.5f), 19f), new Vector2(0.5f, 3f));
        k.TickSeconds(3f);
        Assert.Equal(0f, X(b), 3);
        // It is held and not turned round: the direction stays as it was.
        Assert.True(b.movingRight);
    }

    [Fact]
    public void It_waits_at_a_closed_barrier_and_goes_on_once_it_opens()
    {
        var k = MoveKit.Build(new Vector2(-50f, 2.5f));
        // The default limit of 10 would stop the boat short of the 12 it should reach once the
        // barrier is gone.
        var b = MakeBoat(new Vector2(0f, 20f), x => x.rightLimit = 30f);
        var barrier = MoveKit.Box2("Wall", new Vector2(12f, 18f), new Vector2(1f, 6f));
        k.TickSeconds(3f);
        // The boat is 8 long, so at 7 its right side is at 11, one unit from the barrier's face at
        // 12.
        Assert.InRange(X(b), 6.95f, 7.1f); // its right side within a unit of the barrier
        k.TickSeconds(2f);
        Assert.InRange(X(b), 6.95f, 7.1f);
        barrier.Destroy();
        k.TickSeconds(1f);
        // One second at 5 units/s from about 7 gives 12.
        Assert.InRange(X(b), 11.5f, 12.2f);
    }

    [Fact]
    public void It_carries_a_player_standing_in_it_for_a_whole_shuttle_and_lets_him_off()
    {
        var k = MoveKit.Build(new Vector2(0f, 8f));
        var b = MakeBoat(new Vector2(0f, 4f));
        k.TickUntil(() => b.playerParent is not null, 3f, "aboard");
        // The root object is parented, not the player's own object, and interpolation is off for
        // as long as he rides.
        Assert.Equal(b.Transform, k.P.PlayerParent.Transform.Parent);
        Assert.False(k.Body.Interpolate);
        var minDx = float.MaxValue;
        var maxDx = float.MinValue;
        // 400 frames are 8 s, enough for 2 s right, a 1 s pause, 4 s left and another pause, so
        // both ends are covered.
        for (var i = 0; i < 400; i++)
        {
            k.Tick();
            var dx = k.Pos.X - X(b);
            minDx = MathF.Min(minDx, dx);
            maxDx = MathF.Max(maxDx, dx);
            Assert.True(k.M.Groundded || i < 3, $"lost his footing at frame {i}");
        }
        // The spread of the offset is what counts: he may stand anywhere on the deck but must not
        // slide along it.
        Assert.InRange(maxDx - minDx, 0f, 0.3f);
        // He walks off the end while it pauses at the right.
        k.TickUntil(() => b.isPaused && X(b) > 5f, 6f, "the right end");
        k.Stick(1f);
        k.TickUntil(() => b.playerParent is null, 3f, "stepped off");
        Assert.Null(k.P.PlayerParent.Transform.Parent);
        Assert.True(k.Body.Interpolate);
    }

    [Fact]
    public void A_touch_at_its_side_does_not_carry()
    {
        var k = MoveKit.Build(new Vector2(-10f, 2.5f));
        // The boat fills heights 1 to 2 and stands still, so a player walking on the floor meets
        // its side and not its top.
        var b = MakeBoat(new Vector2(0f, 1.5f), x => x.speed = 0f);
        k.Stick(1f);
        k.TickSeconds(1.5f);
        Assert.Null(b.playerParent);
        Assert.Null(k.P.PlayerParent.Transform.Parent);
    }

    [Fact]
    public void Switched_off_with_the_player_aboard_it_leaves_him_in_the_world_where_he_stands()
    {
        var k = MoveKit.Build(new Vector2(0f, 8f));
        var b = MakeBoat(new Vector2(0f, 4f));
        k.TickUntil(() => b.playerParent is not null, 3f, "aboard");
        k.TickSeconds(0.5f);
        var at = k.Pos;
        var disabled = 0;
        // Switching off a parent also switches off its children. The probe catches even a
        // momentary switch-off, which the checks made afterwards on the active state would miss.
        var probe = k.P.Player.AddComponent<DisableProbe>();
        b.Object.SetActive(false);
        disabled = probe.Disabled;
        Assert.Null(k.P.PlayerParent.Transform.Parent);
        Assert.True(k.P.Player.ActiveInHierarchy);
        Assert.Equal(at.X, k.Pos.X, 3);
        k.Tick(2);
        Assert.True(k.M.IsActiveAndEnabled);
        Assert.Equal(0, disabled); // never switched off on the way back to the root
    }

    private sealed class DisableProbe : Component
    {
        public int Disabled;

        protected override void OnDisable() => Disabled++;
    }

    // ---- the floating log ------------------------------------------------------------------------

    /// <summary>A log 10 long floating at the given height, with a kinematic body on its holder.</summary>
    private static TreeTrunkOnWater MakeLog(Vector2 at, float moveSpeed = 225f)
    {
        var holder = new SceneObject("LogHolder");
        holder.Transform.Position = new Vector3(at, 0f);
        holder.AddComponent<RigidBody>().IsKinematic = true;
        // The collider is on this child while the body is on the holder, so the log is driven
        // through parentRb, and the tests measure the holder's movement.
        var o = new SceneObject("Log", holder.Transform) { Layer = Layers.IndexOf("Ground"), Tag = "Floor" };
        o.AddComponent<BoxCollider>().Size = new Vector2(10f, 1f);
        o.AddComponent<AnimationPlayer>();
        o.AddComponent<ParticleEmitter>();
        var t = o.AddComponent<TreeTrunkOnWater>();
        t.wallLayer = LayerMask.FromNames("Wall");
        t.moveSpeed = moveSpeed;
        return t;
    }

    private static MoveKit OnLog(out TreeTrunkOnWater log, Action<MoveKit>? world = null)
    {
        var k = MoveKit.Build(new Vector2(30f, 10f), world);
        var l = MakeLog(new Vector2(30f, 6f));
        // A lambda cannot capture an out parameter, so the wait below uses a local copy.
        log = l;
        k.TickUntil(() => l.isPlayerOnLog, 3f, "on the log");
        k.TickSeconds(0.5f);
        return k;
    }

    [Theory]
    [InlineData(0.5f, false, 2.25f)]
    [InlineData(-1f, false, -4.5f)]
    [InlineData(1f, true, 2.25f)]
    public void Walking_on_it_rolls_it_at_a_visible_pace_halved_for_an_exact_crouch(float stick, bool crouch, float speed)
    {
        var k = OnLog(out var log);
        var rb = log.parentRb!;
        k.Stick(stick, crouch ? -1f : 0f);
        // Lets the stick take effect before the starting position is read.
        k.Tick(3);
        var x = X(rb);
        k.TickSeconds(0.5f);
        Assert.Equal(speed, rb.Velocity.X, 2);
        // The tolerance is a tenth of the speed; Abs keeps the lower bound below the upper one
        // when the log rolls left.
        Assert.InRange(X(rb) - x, speed * 0.5f - 0.1f * MathF.Abs(speed), speed * 0.5f + 0.1f * MathF.Abs(speed));
        Assert.Equal(TreeTrunkOnWater.ROTATE, log.currentState);
        // Dividing by 225 and 0.02 gives back the effective stick value with its sign, for example
        // 2.25 to 0.5, which scales the animation's speed.
        Assert.Equal(speed / 225f / 0.02f * log.rotationSpeed, log.GetComponent<AnimationPlayer>()!.GetFloat("MoveSpeed"), 2);
        k.Stick(0f);
        k.Tick(2);
        Assert.Equal(Vector2.Zero, rb.Velocity);
        Assert.Equal(TreeTrunkOnWater.IDLE, log.currentState);
    }

    [Fact]
    public void A_wall_ahead_stops_it_until_he_walks_the_other_way()
    {
        var k = OnLog(out var log, _ => MoveKit.Box2("Wall", new Vector2(40.5f, 0f), new Vector2(1f, 12f)));
        var rb = log.parentRb!;
        k.Stick(0.5f);
        k.Tick(3);
        Assert.Equal(0f, rb.Velocity.X);
        // The roll animation keeps a speed of its own while the log is blocked.
        Assert.Equal(0.7f, log.GetComponent<AnimationPlayer>()!.GetFloat("MoveSpeed"), 3);
        k.Stick(-0.5f);
        k.Tick(3);
        // Half stick to the left should give -2.25.
        Assert.True(rb.Velocity.X < -2f);
    }

    [Fact]
    public void A_swimmer_touching_it_does_not_drive_it()
    {
        var k = MoveKit.Build(new Vector2(30f, 10f));
        var log = MakeLog(new Vector2(30f, 6f));
        k.TickUntil(() => log.isPlayerOnLog, 3f, "on the log");
        // Set only once the log has registered him, so the zero speed below comes from swimming
        // and not from a missing contact.
        k.M.Swimming = true;
        k.Stick(1f);
        k.Tick();
        Assert.Equal(0f, log.parentRb!.Velocity.X);
    }
}
