/*
 * Tests what water does to the player in small pools built with MoveKit. The tests put him in the
 * water, usually through Pool and SwimTo, wait for states such as VerticalFrozen, isUnderWater or
 * waterClimb, and then measure position, collider, health and buttons. Durations are checked by
 * counting ticks at 50 per second. The collider size tells the modes apart: 1.5 by 5 standing, 3
 * by 4 swimming and 0.8 by 5 climbing out.
 */
namespace Game.Tests.Player;

/// <summary>Water volumes: floating, swimming, damage under a low ceiling, and the scripted ways out at a wall.</summary>
public sealed class SwimmingTests
{
    private const float WaterTop = 5f;
    /// <summary>
    /// The height of the player's centre when he floats, taken from the game's own constant so the
    /// tests follow if the depth is changed.
    /// </summary>
    private const float FloatY = WaterTop - PlayerMovement.SwimFloatDepth;

    /// <summary>
    /// A bank (top 6) to walk in from, a pool 5 deep from x 40 to 70 with a low ceiling over x 52..56, and a
    /// climbable bank on the right rising 3 above the water.
    /// </summary>
    private static MoveKit Pool(float startX = 36f) =>
        MoveKit.Build(new Vector2(startX, 8.5f), _ =>
        {
            // The bank covers x 20 to 40 with its top at 6. The starting height of 8.5 is that top
            // plus half the standing collider, so the player begins with his feet on it.
            MoveKit.Ground(new Vector2(20f, 0f), new Vector2(20f, 6f));
            MoveKit.Water(new Vector2(40f, 0f), new Vector2(30f, WaterTop));
            // The slab spans y 7.1 to 8, leaving a gap above the water line at 5.
            MoveKit.Box2("Overhead", new Vector2(52f, 7.1f), new Vector2(4f, 0.9f));
            MoveKit.ClimbableBlock(70f, 90f, WaterTop + 3f);
        });

    /// <summary>
    /// Holds the stick fully right until the player is swimming at or past x, then lets go. It goes
    /// one way only, so the start must lie left of the target, and later checks need to allow for a
    /// little drift past it.
    /// </summary>
    private static void SwimTo(MoveKit k, float x)
    {
        k.Stick(1f);
        k.TickUntil(() => k.M.Swimming && k.Pos.X >= x, 8f, $"swimming past {x}");
        k.Stick(0f);
    }

    [Fact]
    public void Walking_into_deep_water_floats_the_player_with_the_swimming_collider_and_no_buttons()
    {
        var k = Pool();
        k.Stick(1f);
        k.TickUntil(() => k.M.Swimming, 5f, "in the water");
        // Counted inside the wait, so a brief loss of Swimming between entering and floating is
        // caught even if it has returned by the end.
        var breaks = 0;
        k.TickUntil(() =>
        {
            if (!k.M.Swimming) breaks++;
            return k.M.VerticalFrozen;
        }, 3f, "afloat");
        Assert.Equal(0, breaks); // sinking in from the surface never drops out of swimming
        k.Stick(0f);
        k.TickSeconds(1f);
        Assert.True(k.M.Swimming);
        Assert.False(k.M.Groundded);
        Assert.True(k.M.VerticalFrozen);
        Assert.Equal(new Vector2(3f, 4f), k.Box.Size);
        Assert.Equal(new Vector2(0f, 0.3f), k.Box.Offset);
        Assert.False(k.Buttons.ActiveSelf);
        var y = k.Pos.Y;
        Assert.InRange(y, FloatY - 0.15f, FloatY + 0.01f);
        k.TickSeconds(2f);
        Assert.Equal(y, k.Pos.Y, 3);
        Assert.Equal("IdleSwimming", k.M.currentState);

        k.Stick(1f);
        // Three ticks let him get up to speed before the distance is measured, so the half second
        // covers steady swimming.
        k.Tick(3);
        var x = k.Pos.X;
        k.TickSeconds(0.5f);
        Assert.InRange(k.Pos.X - x, 3.8f, 4.2f); // full stick: 400 per step, 8 units per second
        Assert.Equal("Swimming", k.M.currentState);
    }

    [Fact]
    public void Dying_afloat_ends_swimming_and_lets_go_of_the_surface()
    {
        var k = Pool();
        SwimTo(k, 44f);
        k.TickUntil(() => k.M.VerticalFrozen, 3f, "afloat");
        Assert.True(k.M.Swimming);
        // Damage equal to his remaining health kills him at once, whatever the starting value.
        k.P.Status.PlayerDamage(k.P.Status.playerHealth);
        Assert.True(k.P.Status.playerDeath);
        k.Tick(3);
        Assert.False(k.M.Swimming);
        Assert.False(k.M.VerticalFrozen);
        Assert.True(k.Buttons.ActiveSelf);
        // A body lying down is more than three times as wide as it is high. The swimming shape, 3
        // by 4, and the climbing-out shape, 0.8 by 5, both fail this.
        Assert.True(k.Box.Size.X > 3f * k.Box.Size.Y, $"lying down, not the climbing-out shape {k.Box.Size}");
        var y = k.Pos.Y;
        k.TickSeconds(1f);
        // With VerticalFrozen released the body has to sink, here by more than half a unit within
        // a second.
        Assert.True(k.Pos.Y < y - 0.5f, "the body stays pinned to the surface");
    }

    [Fact]
    public void Leaving_the_water_ends_swimming_and_brings_the_buttons_back()
    {
        var k = Pool();
        SwimTo(k, 44f);
        k.TickSeconds(0.5f);
        Assert.True(k.M.Swimming);
        var water = k.M.waterVolume!;
        // Switches off the volume the player is in without moving him, so the end of swimming is
        // caused by the water going and not by his leaving it.
        water.Object.SetActive(false); // the tide goes out
        k.Tick(2);
        Assert.False(k.M.Swimming);
        Assert.True(k.Buttons.ActiveSelf);
        Assert.False(k.M.VerticalFrozen);
        k.TickSeconds(1.5f);
        Assert.True(k.M.Groundded);
        Assert.Equal(new Vector2(1.5f, 5f), k.Box.Size);
    }

    [Fact]
    public void A_swimmer_under_a_low_ceiling_loses_ten_health_every_two_and_a_half_seconds()
    {
        var k = Pool();
        SwimTo(k, 46f);
        k.TickSeconds(0.5f);
        Assert.False(k.M.isUnderWater);
        k.Stick(1f);
        k.TickUntil(() => k.M.isUnderWater, 2f, "damage timer");
        k.Stick(0f);
        // The swimming collider is 3 wide, so its front edge reaches the slab at 52 while his
        // centre is still near 50.5.
        Assert.True(k.Pos.X < 52f); // the timer starts as soon as the head is under the ceiling
        Assert.Equal(100, k.P.Status.playerHealth);
        // Stays just short of the first interval: 2.4 s costs nothing, 2.6 s has passed the hit at
        // 2.5, and 5.1 s has passed the second at 5.
        k.TickSeconds(2.4f);
        Assert.Equal(100, k.P.Status.playerHealth);
        k.TickSeconds(0.2f);
        Assert.Equal(90, k.P.Status.playerHealth);
        k.TickSeconds(2.5f);
        Assert.Equal(80, k.P.Status.playerHealth);
    }

    [Fact]
    public void Under_water_damage_respects_the_hit_protection()
    {
        var k = Pool();
        SwimTo(k, 46f);
        k.TickSeconds(0.5f);
        k.Stick(1f);
        k.TickUntil(() => k.M.isUnderWater, 2f, "damage timer");
        k.Stick(0f);
        k.TickSeconds(2f);
        k.P.Status.PlayerDamage(1); // a snake bit half a second before the water would have
        Assert.Equal(99, k.P.Status.playerHealth);
        // Now 2.6 s in. The water's hit was due at 2.5 s but fell within the protection left by
        // the bite at 2 s, so health stays at 99.
        k.TickSeconds(0.6f);
        Assert.Equal(99, k.P.Status.playerHealth);
        // At 5.1 s exactly one water hit has landed, giving 99 - 10 = 89. The blocked one was not
        // added on top.
        k.TickSeconds(2.5f);
        Assert.Equal(89, k.P.Status.playerHealth);
    }

    [Fact]
    public void Open_water_costs_nothing()
    {
        var k = Pool();
        SwimTo(k, 42f);
        // Six seconds would hold two damage intervals, so a timer running in open water would
        // show.
        k.TickSeconds(6f);
        Assert.Equal(100, k.P.Status.playerHealth);
        Assert.False(k.M.isUnderWater);
    }

    [Fact]
    public void Standing_on_ground_inside_water_changes_nothing()
    {
        // Knee-deep water over the floor, a ceiling above the head, a wall at its far end.
        var k = MoveKit.Build(new Vector2(5f, 2.5f), _ =>
        {
            // The water reaches only 2 above the floor, and the ceiling's underside at 6 clears a
            // standing head at 5. Water, ceiling and climbable wall are all present, yet being on
            // the ground must keep the swimming rules off.
            MoveKit.Water(new Vector2(10f, 0f), new Vector2(10f, 2f));
            MoveKit.Box2("Overhead", new Vector2(10f, 6f), new Vector2(10f, 1f));
            MoveKit.ClimbableBlock(20f, 30f, 12f);
        });
        k.Stick(0.5f);
        k.TickUntil(() => k.M.Climb, 5f, "at the wall");
        k.Stick(0f);
        // Longer than the 2.5 s damage interval, so a timer started by mistake would have cost
        // health by now.
        k.TickSeconds(4f);
        Assert.True(k.M.Groundded);
        Assert.Equal(new Vector2(1.5f, 5f), k.Box.Size); // no swimming collider
        Assert.False(k.M.isUnderWater);                  // no damage timer under the ceiling
        Assert.Equal(100, k.P.Status.playerHealth);
        Assert.False(k.M.waterClimb);                    // no climbing out
        Assert.False(k.BarsUp);
        Assert.False(k.M.VerticalFrozen);
    }

    [Fact]
    public void At_the_bank_the_swimmer_presses_for_three_tenths_climbs_for_a_second_and_pulls_up()
    {
        // Starting at x 62 drops him into the pool beyond the slab, so no damage timer gets in the
        // way on the short swim to the wall at 70.
        var k = Pool(62f);
        k.TickUntil(() => k.M.VerticalFrozen, 3f, "afloat");
        k.Stick(1f);
        k.TickUntil(() => k.M.waterClimb, 6f, "climbing out begins");
        k.Stick(0f);
        Assert.Equal(new Vector2(0.8f, 5f), k.Box.Size);
        // Ticks spent in each phase: first AutoRunDirectionX presses him against the wall, then
        // AutoClimbDirectionY lifts him. At 50 ticks per second, 0.3 s is 15 and 1 s is 50, with a
        // tick or two allowed for where the edges fall.
        int press = 0, climb = 0;
        var sawBars = false;
        k.TickUntil(() =>
        {
            sawBars |= k.BarsUp;
            if (k.M.AutoRunDirectionX == 1f) press++;
            if (k.M.AutoClimbDirectionY == 1f) climb++;
            return k.M.edgeClimb;
        }, 3f, "pull-up from the water");
        Assert.True(sawBars);
        Assert.InRange(press, 15, 17);  // 0.3 s
        Assert.InRange(climb, 49, 51);  // 1 s
        Assert.False(k.M.Swimming);
        Assert.False(k.M.waterClimb);
        k.TickUntil(() => !k.M.edgeClimb, 3f, "pull-up done");
        k.TickUntil(() => !k.BarsUp, 2f, "bars down");
        k.TickSeconds(0.5f);
        Assert.True(k.M.Groundded);
        Assert.InRange(k.Pos.Y - 2.5f, WaterTop + 3f - 0.05f, WaterTop + 3f + 0.05f);
        // The wall begins at 70 and half the standing collider is 0.75, so beyond 70.75 his whole
        // body is over the bank.
        Assert.True(k.Pos.X > 70.75f);
        Assert.False(k.P.Stick.ControllerKeyLock);
    }

    [Fact]
    public void Holding_the_stick_down_at_the_bank_walks_the_swimmer_away_for_six_tenths()
    {
        var k = Pool(62f);
        k.TickUntil(() => k.M.VerticalFrozen, 3f, "afloat");
        // Right and down together: right brings him to the bank, and down is already held when
        // waterClimb begins, which selects the way back instead of the climb.
        k.Stick(1f, -1f);
        k.TickUntil(() => k.M.waterClimb, 6f, "at the bank");
        var atBank = k.Pos.X;
        // Released at once, so the walk away is carried by AutoRunDirectionX and not by the stick.
        k.Stick(0f);
        var away = 0;
        k.TickUntil(() =>
        {
            if (k.M.AutoRunDirectionX == -1f) away++;
            return !k.M.waterClimb;
        }, 3f, "walked away");
        Assert.InRange(away, 29, 32); // 0.6 s
        Assert.False(k.M.waterDownClimb);
        Assert.Equal(0f, k.M.AutoRunDirectionX);
        Assert.Equal(0.6f, k.M.maxClimbXwaterTime);
        // 0.6 s at the full swimming speed of 8 units per second would be 4.8 units. The range
        // leaves room for speeding up and slowing down.
        Assert.InRange(atBank - k.Pos.X, 3.5f, 5.5f);
        Assert.True(k.M.Swimming);
        k.TickUntil(() => !k.BarsUp, 2f, "bars down");
        k.TickSeconds(0.5f);
        Assert.False(k.M.Climb);
        Assert.True(k.M.Swimming);
        Assert.InRange(k.Pos.Y, FloatY - 0.2f, FloatY + 0.01f);
        Assert.Equal(new Vector2(3f, 4f), k.Box.Size);
    }
}
