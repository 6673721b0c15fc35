/*
 * Tests lifts, swinging platforms, a tipping beam and crumbling ledges with the player standing
 * on, beside or under them. Each test places its template in MoveKit.Build's callback, keeps the
 * created object in a local and then ticks in 0.02 s frames. The lifts and swinging platforms
 * carry a rider by making his root their child, so the tests check that parent. The beam keeps its
 * own playerOnPlatform flag, and the ledge is judged by its sprite, stage count and collider.
 * Heights are compared through Bottom, with the floor at 0.
 */
using Game.Tests.Player;

namespace Game.Tests.Platforms;

/// <summary>The shipped platform templates under the touch-controlled player, on real physics.</summary>
public sealed class PlatformTests
{
    /// <summary>
    /// Needs only the kit's template library, so it already works inside the Build callback, before
    /// the kit has been returned.
    /// </summary>
    internal static SceneObject Place(MoveKit k, string template, Vector2 at) =>
        Component.Instantiate(k.Source.Library.GetTemplate(template), new Vector3(at, 0), Quaternion.Identity);

    /// <summary>Counts how often its object was switched off.</summary>
    private sealed class OffCounter : Component
    {
        public int Offs;
        protected override void OnDisable() => Offs++;
    }

    /// <summary>
    /// The height of the player's feet, 2.5 below his centre. A start at 2.6 therefore puts him 0.1
    /// above the floor.
    /// </summary>
    private static float Bottom(MoveKit k) => k.Pos.Y - 2.5f;

    [Fact]
    public void A_rising_platform_carries_its_rider_over_a_full_cycle_without_him_leaving_it()
    {
        SceneObject slab = null!;
        // The slab's top is at 4 and the player's feet are at 4.1, so he drops onto it at once.
        var k = MoveKit.Build(new Vector2(20f, 6.6f), kit => slab = Place(kit, "YMovingPlatform", new Vector2(20f, 3.5f)));
        var y = slab.GetComponent<YMovingPlatform>()!;
        k.TickSeconds(0.5f);
        Assert.Same(slab.Transform, k.P.PlayerParent.Transform.Parent);

        var low = float.MaxValue;
        var high = float.MinValue;
        for (var i = 0; i < 300; i++) // 6 s: up 2.5 s, down 2.5 s, up again
        {
            k.Tick();
            var top = slab.Transform.Position.Y + 0.5f;
            // Checked in every frame along with the parent, so that even a brief hop or loss of
            // hold at the turning points fails the test.
            Assert.InRange(Bottom(k) - top, -0.05f, 0.1f);
            Assert.Same(slab.Transform, k.P.PlayerParent.Transform.Parent);
            Assert.InRange(k.Pos.X, 19.5f, 20.5f);
            low = MathF.Min(low, slab.Transform.Position.Y);
            high = MathF.Max(high, slab.Transform.Position.Y);
        }
        Assert.Equal(3.5f, low, 0.05f);
        Assert.Equal(8.5f, high, 0.05f);
        // The end is worked out from the start, five units up.
        Assert.Equal(y.startPosition + Vector3.UnitY * 5f, y.endPosition);
    }

    [Fact]
    public void The_rising_platform_takes_five_units_in_two_and_a_half_seconds_whatever_end_the_scene_set()
    {
        SceneObject slab = null!;
        var k = MoveKit.Build(new Vector2(0f, 2.6f), kit =>
        {
            slab = Place(kit, "YMovingPlatform", new Vector2(40f, 3f));
            // An end far out of the way, to show that the value set in the scene has no effect.
            slab.GetComponent<YMovingPlatform>()!.endPosition = new Vector3(0, 99, 0);
        });
        // One frame before the turn: at 2 units/s it has risen 4.96 from 3, within the tolerance
        // of 8.
        k.TickSeconds(2.5f - 0.02f);
        Assert.Equal(8f, slab.Transform.Position.Y, 0.05f);
        k.TickSeconds(0.5f);
        Assert.True(slab.Transform.Position.Y < 8f);
    }

    [Fact]
    public void A_player_pressed_against_the_side_of_a_rising_platform_is_not_carried()
    {
        SceneObject slab = null!;
        // The slab fills heights 1 to 2, so a player walking right along the floor presses against
        // its side.
        var k = MoveKit.Build(new Vector2(16.2f, 2.6f), kit => slab = Place(kit, "YMovingPlatform", new Vector2(20f, 1.5f)));
        k.Stick(1f);
        // Three seconds, longer than the whole rise of 2.5 s, so he is beside it all the way up.
        for (var i = 0; i < 150; i++)
        {
            k.Tick();
            Assert.Null(k.P.PlayerParent.Transform.Parent);
        }
        Assert.InRange(Bottom(k), -0.05f, 0.1f); // still on the floor, not lifted
    }

    [Fact]
    public void A_rising_platform_sinking_onto_a_player_below_turns_back_instead_of_pressing_him_into_the_floor()
    {
        SceneObject slab = null!;
        // Its lower end is at knee height: a player who walks beneath it while it is up is in its way down.
        var k = MoveKit.Build(new Vector2(24f, 2.6f), kit => slab = Place(kit, "YMovingPlatform", new Vector2(20f, 2.5f)));
        var lift = slab.GetComponent<YMovingPlatform>()!;
        // 2.4 s at 2 units/s lifts it from 2.5 to 7.3, close to the top, which leaves room to walk
        // beneath it.
        k.TickSeconds(2.4f);
        Assert.True(slab.Transform.Position.Y > 7f);
        k.Stick(-0.6f);
        k.TickUntil(() => k.Pos.X < 20.5f, 2f, "beneath the platform");
        k.Stick(0f);
        var lowest = float.MaxValue;
        for (var i = 0; i < 150; i++)
        {
            k.Tick();
            lowest = MathF.Min(lowest, slab.Transform.Position.Y);
            Assert.InRange(Bottom(k), -0.05f, 0.1f); // on the floor throughout, never pressed into it
            Assert.Null(k.P.PlayerParent.Transform.Parent);
        }
        // The player is 5 high and the slab's underside is half a unit below its centre, so they
        // touch at 5.5. Undisturbed, it would have gone down to 2.5.
        Assert.True(lowest > 5.4f, $"went down to {lowest}"); // it turned back at his head, 5 units up
        // After turning back it is either still rising or already high up and perhaps on its next
        // way down.
        Assert.True(lift.movingToEnd || slab.Transform.Position.Y > 6f);
    }

    [Fact]
    public void A_snake_on_a_rising_platform_rides_it_and_is_let_go_once_it_is_off()
    {
        SceneObject slab = null!, snake = null!;
        var k = MoveKit.Build(new Vector2(-40f, 2.6f), kit =>
        {
            slab = Place(kit, "YMovingPlatform", new Vector2(20f, 3.5f));
            snake = Place(kit, "Snake", new Vector2(20f, 6.5f));
            // Kept from moving by itself, so that only the lift can change its position.
            snake.GetComponent<Snake>()!.allowMovement = false;
        });
        k.TickSeconds(1f);
        Assert.Same(slab.Transform, snake.Transform.Parent);
        var rose = snake.Transform.Position.Y;
        k.TickSeconds(0.5f);
        // Half a second at 2 units/s is one unit; 0.8 leaves a margin.
        Assert.True(snake.Transform.Position.Y > rose + 0.8f); // carried up with the slab
        snake.Transform.Position = new Vector3(40f, 3f, 0f);   // off it (knocked away)
        k.Tick(3);
        Assert.Null(snake.Transform.Parent);
        // Once the snake has been let go, no trace of its leaving may remain in the lift's state.
        Assert.Empty(slab.GetComponent<YMovingPlatform>()!.collisionExitObjects);
        Assert.False(slab.GetComponent<YMovingPlatform>()!.isJumpedFromPlatform);
    }

    [Fact]
    public void A_carrier_switched_off_puts_its_rider_back_at_the_root_where_he_stands_and_leaves_him_on()
    {
        SceneObject slab = null!;
        var k = MoveKit.Build(new Vector2(20f, 6.6f), kit => slab = Place(kit, "YMovingPlatform", new Vector2(20f, 3.5f)));
        k.TickSeconds(1f);
        Assert.Same(slab.Transform, k.P.PlayerParent.Transform.Parent);
        var at = k.Pos;
        // Added while he is a child of the slab, whose switching off would take him with it unless
        // he is released first.
        var offs = k.P.Player.AddComponent<OffCounter>();
        slab.SetActive(false);
        // Checked before any tick: the release has to happen within SetActive itself.
        Assert.Equal(0, offs.Offs);
        Assert.Null(k.P.PlayerParent.Transform.Parent);
        Assert.True(k.P.Player.ActiveInHierarchy);
        Assert.True(k.M.IsActiveAndEnabled);
        Assert.Equal(at, k.Pos);
        k.Tick(5);
        Assert.True(k.Pos.Y < at.Y); // the slab is gone: he falls
    }

    [Fact]
    public void A_carrier_destroyed_under_its_rider_leaves_him_in_the_scene()
    {
        SceneObject slab = null!;
        var k = MoveKit.Build(new Vector2(20f, 6.6f), kit => slab = Place(kit, "MovingPlatform", new Vector2(20f, 3.5f)));
        k.TickSeconds(1f);
        Assert.Same(slab.Transform, k.P.PlayerParent.Transform.Parent);
        slab.Destroy();
        // The tick lets the destruction take effect. It would include the rider if he were still a
        // child of the slab.
        k.Tick();
        Assert.True(slab.IsDestroyed);
        Assert.False(k.P.Player.IsDestroyed);
        Assert.Null(k.P.PlayerParent.Transform.Parent);
        Assert.True(k.M.IsActiveAndEnabled);
    }

    [Fact]
    public void A_player_standing_on_the_swinging_platform_moves_with_it_over_a_whole_swing()
    {
        SceneObject slab = null!;
        var k = MoveKit.Build(new Vector2(30f, 6.6f), kit => slab = Place(kit, "MovingPlatform", new Vector2(30f, 3.5f)));
        var m = slab.GetComponent<MovingPlatform>()!;
        k.TickSeconds(0.5f);
        // Read after he has landed; from here on he has to keep this distance to the slab.
        var offset = k.Pos.X - slab.Transform.Position.X;
        float minX = float.MaxValue, maxX = float.MinValue;
        // The swing is a sine wave over time, so 2 * pi / moveSpeed is one full period. The loop
        // adds five frames to be sure of reaching both extremes.
        var period = 2f * MathF.PI / m.moveSpeed;
        for (var i = 0; i < (int)(period / 0.02f) + 5; i++)
        {
            k.Tick();
            Assert.Equal(offset, k.Pos.X - slab.Transform.Position.X, 0.05f);
            Assert.InRange(Bottom(k) - (slab.Transform.Position.Y + 0.5f), -0.05f, 0.1f);
            minX = MathF.Min(minX, slab.Transform.Position.X);
            maxX = MathF.Max(maxX, slab.Transform.Position.X);
        }
        // The limits are offsets from the starting position at 30, not world positions.
        Assert.Equal(30f + m.leftLimit, minX, 0.1f);
        Assert.Equal(30f + m.rightLimit, maxX, 0.1f);
    }

    [Fact]
    public void A_rider_can_walk_off_the_swinging_platform_and_is_let_go()
    {
        SceneObject slab = null!;
        var k = MoveKit.Build(new Vector2(30f, 6.6f), kit => slab = Place(kit, "MovingPlatform", new Vector2(30f, 3.5f)));
        k.TickSeconds(0.5f);
        k.Stick(1f);
        k.TickUntil(() => k.P.PlayerParent.Transform.Parent is null, 4f, "let go");
        k.Stick(0f);
        k.TickSeconds(1.5f);
        // Down from the slab's top at 4 to the floor at 0.
        Assert.InRange(Bottom(k), -0.05f, 0.1f); // down on the floor, where he walked off
    }

    [Fact]
    public void The_balancing_beam_tips_under_the_player_keeps_him_on_and_rights_itself_when_he_leaves()
    {
        SceneObject see = null!;
        // He lands three units right of the beam's centre at 50, so the right side must sink.
        var k = MoveKit.Build(new Vector2(53f, 7.2f), kit => see = Place(kit, "BalancingPlatform", new Vector2(50f, 4f)));
        // The body and the balancing component are on this child and not on the template's root.
        var beam = see.Transform.Find("Beam")!.Object;
        var body = beam.GetComponent<RigidBody>()!;
        var balance = beam.GetComponent<BalancingPlatform>()!;
        k.TickSeconds(0.3f);
        Assert.True(balance.playerOnPlatform);
        k.TickSeconds(2f);
        // Clockwise is negative. It must have tipped by at least 8 degrees but must stop at
        // maxTilt, give or take half a degree.
        Assert.InRange(body.Rotation, -balance.maxTilt - 0.5f, -8f); // right side down: clockwise
        Assert.InRange(k.Pos.X, 52f, 54f); // he stood on, he did not slide down it
        Assert.True(balance.playerOnPlatform);

        k.M.JumpInput();
        k.Stick(1f);
        // Waits for the ground as well as the distance, so that he is really off the beam and not
        // in the air above it.
        k.TickUntil(() => k.Pos.X > 58f && k.M.Groundded, 4f, "off the beam");
        k.Stick(0f);
        k.TickSeconds(3f);
        Assert.False(balance.playerOnPlatform);
        Assert.InRange(body.Rotation, -2f, 2f);
    }

    [Theory]
    [InlineData(6f, 0f)]      // beyond centerBuffer: no torque
    [InlineData(0f, -1f)]     // over the centre: counts as the right side, tips clockwise
    [InlineData(2f, -1f)]
    [InlineData(-2f, 1f)]
    public void The_beam_takes_torque_only_within_the_centre_buffer(float offset, float direction)
    {
        SceneObject see = null!;
        var k = MoveKit.Build(new Vector2(0f, 2.6f), kit => see = Place(kit, "BalancingPlatform", new Vector2(50f, 10f)));
        var beam = see.Transform.Find("Beam")!.Object;
        var balance = beam.GetComponent<BalancingPlatform>()!;
        var body = beam.GetComponent<RigidBody>()!;
        k.Tick();
        // A bare object without body or collider takes the player's place, so that only its
        // horizontal offset can cause a turn and no weight rests on the beam.
        var stand = new SceneObject("Stand-in");
        stand.Transform.Position = new Vector3(50f + offset, 12f, 0);
        balance.player = stand.Transform;
        balance.playerOnPlatform = true;
        k.Tick(5);
        // Rounding first makes a tiny leftover spin count as zero; without it Sign would return 1
        // or -1 for it.
        Assert.Equal(direction, MathF.Sign(MathF.Round(body.AngularVelocity, 3)));
    }

    /// <summary>
    /// Stage count and interval are set inside the callback, before the ledge's first frame. The
    /// player starts just above its surface at 4, so the first touch comes almost at once.
    /// </summary>
    private static (MoveKit k, CollapsePlatform c) OnCollapse(int stages, float interval = 5f)
    {
        SceneObject ledge = null!;
        var k = MoveKit.Build(new Vector2(70f, 6.6f), kit =>
        {
            ledge = Place(kit, "CollapsePlatform", new Vector2(70f, 3.5f));
            var c = ledge.GetComponent<CollapsePlatform>()!;
            c.Breakingamount = stages;
            c.BreakingInterval = interval;
        });
        return (k, ledge.GetComponent<CollapsePlatform>()!);
    }

    [Fact]
    public void A_two_stage_ledge_cracks_after_one_interval_and_drops_a_player_who_stays_after_two()
    {
        var (k, c) = OnCollapse(2);
        var r = c.GetComponent<SpriteRenderer>()!;
        var whole = r.Sprite;
        // Just short of the first five-second interval; the next step takes the time to 5.2 s.
        k.TickSeconds(4.8f);
        Assert.Same(whole, r.Sprite);
        k.TickSeconds(0.4f);
        Assert.Same(c.BruchSprite2, r.Sprite);
        Assert.Equal(1, c.Breakingamount);
        // The crack changes only the look and the count: the collider stays and still bears him.
        Assert.NotNull(c.GetComponent<EdgeCollider>());
        Assert.InRange(Bottom(k), 3.95f, 4.1f);
        k.TickSeconds(4.6f);
        Assert.Same(c.BruchSprite2, r.Sprite);
        k.TickSeconds(0.4f); // 10 s and a frame or two after the first touch
        Assert.Same(c.BruchSprite3, r.Sprite);
        Assert.Equal(0, c.Breakingamount);
        // The collider is not gone in the same frame as the last sprite change, so a couple of
        // frames are allowed.
        k.Tick(2);
        Assert.Null(c.GetComponent<EdgeCollider>());
        k.TickSeconds(1f);
        Assert.InRange(Bottom(k), -0.05f, 0.1f); // fell through onto the floor below
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]  // the crack still sounds at the last stage: no collapse sound over it
    public void The_collapse_sound_plays_only_when_the_crack_has_died_away(bool crackStillRinging, bool collapseHeard)
    {
        using var heard = new HeardSounds();
        // Set before the ledge exists, so the crack counts as still sounding when the last stage
        // comes.
        if (crackStillRinging) heard.Ringing.Add("stone_crack");
        var (k, c) = OnCollapse(2, interval: 1f);
        k.TickSeconds(2.3f); // both stages
        Assert.Equal(0, c.Breakingamount);
        // Two stages give one crack sound in both cases: the last stage does not add another.
        Assert.Equal(1, heard.Played.Count(p => p.name == "stone_crack"));
        Assert.Equal(collapseHeard, heard.Played.Any(p => p.name == "stone_collapse"));
    }

    [Fact]
    public void A_ledge_with_no_stages_left_never_cracks()
    {
        var (k, c) = OnCollapse(0);
        var r = c.GetComponent<SpriteRenderer>()!;
        var whole = r.Sprite;
        // More than two default intervals, so any stage would have shown by now.
        k.TickSeconds(12f);
        Assert.Same(whole, r.Sprite);
        Assert.False(c.Braking);
        Assert.InRange(Bottom(k), 3.95f, 4.1f);
    }

    [Fact]
    public void Each_stage_needs_a_new_touch_after_the_one_before()
    {
        var (k, c) = OnCollapse(3, interval: 1f);
        k.TickSeconds(0.2f);
        // The touch has started a stage that is not yet due.
        Assert.True(c.Braking);
        k.M.JumpInput();
        k.Stick(1f);
        k.TickUntil(() => k.Pos.X > 76f && k.M.Groundded, 4f, "off the ledge");
        k.Stick(0f);
        // Enough for the other stages at one second each, had they not needed a new touch.
        k.TickSeconds(3f);
        // Leaving does not cancel the stage already begun, so the count falls from 3 to 2 and
        // stays there.
        Assert.Equal(2, c.Breakingamount); // the touch's stage fell due; no touch, no more
        Assert.False(c.Braking);
    }
}
