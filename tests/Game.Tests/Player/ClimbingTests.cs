namespace Game.Tests.Player;

/// <summary>Walls and the ledge pull-up, on real physics with the touch stick.</summary>
public sealed class ClimbingTests
{
    private static MoveKit AtTallWall(float y = 15f) =>
        MoveKit.Build(new Vector2(9.9f - 0.76f, y), _ => MoveKit.ClimbableBlock(10f, 14f, 40f));

    [Fact]
    public void A_player_at_a_wall_in_mid_air_hangs_when_the_stick_is_released()
    {
        var k = AtTallWall();
        k.Stick(0.5f);
        k.Tick(3);
        Assert.True(k.M.Climb);
        Assert.Equal(1, k.M.ClimbRightLeft);
        Assert.False(k.M.edgeClimb);
        k.Stick(0f);
        k.Tick(2);
        var y = k.Pos.Y;
        k.TickSeconds(2f);
        Assert.True(k.M.Climb);
        Assert.InRange(k.Pos.Y - y, -0.02f, 0.02f);
        Assert.Equal(0f, k.Body.GravityScale);
        Assert.Equal("ClimbIdle", k.M.currentState);
        Assert.False(k.M.freefall);
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(-1f, -1f)]
    public void The_stick_moves_the_player_along_the_wall_at_the_climb_speed(float stickY, float sign)
    {
        var k = AtTallWall();
        k.Stick(0.5f);
        k.Tick(3);
        k.Stick(0f, stickY);
        k.Tick(2);
        var y = k.Pos.Y;
        k.TickSeconds(1f);
        // 150 per step of 1/50 s: 3 units per second.
        Assert.InRange((k.Pos.Y - y) * sign, 2.8f, 3.2f);
        Assert.Equal("Climbing", k.M.currentState);
        Assert.Equal(stickY, k.P.Animator.GetFloat("Speed"));
    }

    [Fact]
    public void In_mid_air_the_stick_only_climbs_and_climbing_down_to_the_floor_lets_the_player_walk_away()
    {
        var k = AtTallWall(4f);
        k.Stick(0.5f);
        k.Tick(3);
        Assert.True(k.M.Climb);
        k.Stick(-1f, -1f);
        k.TickSeconds(0.3f);
        Assert.True(k.M.Climb); // no sideways push off a wall in the air
        Assert.InRange(k.Pos.X, 9.1f, 9.15f);
        k.TickUntil(() => k.M.Groundded, 3f, "down at the floor");
        k.Stick(-1f, 0f);
        k.TickUntil(() => !k.M.Climb, 1f, "off the wall");
        Assert.Equal(0, k.M.ClimbRightLeft);
        Assert.Equal(1f, k.Body.GravityScale);
        Assert.False(k.M.facinRight);
    }

    /// <summary>Two steps of 3 units: the player walks into the first, is pulled up, walks on into the second.</summary>
    private static MoveKit Stairs() =>
        MoveKit.Build(new Vector2(4f, 2.5f), _ =>
        {
            MoveKit.ClimbableBlock(10f, 60f, 3f);
            MoveKit.ClimbableBlock(20f, 60f, 6f, bottom: 3f);
        });

    private sealed record PullUp(int ShrinkSteps, int GrowSteps, float Over, float StartX, float LedgeTop);

    /// <summary>Walks right until a pull-up starts, lets go of the stick, and times the phases step by step.</summary>
    private static PullUp TimePullUp(MoveKit k, float ledgeTop)
    {
        k.Stick(0.5f);
        k.TickUntil(() => k.M.edgeClimb, 8f, "pull-up starts");
        k.Stick(0f); // no push up needed
        Assert.True(k.M.Climb);
        var startX = k.Pos.X;
        Assert.Equal(5f, k.Box.Size.Y);

        // One physics step per frame at dt 0.02.
        var shrink = k.TickUntil(() => k.M.climbend, 2f, "shrunk");
        Assert.InRange(k.Box.Size.Y, 2f, 2.11f); // the step that ends the shrinking starts the growing
        var grow = k.TickUntil(() => k.Box.Size.Y >= 5f || !k.M.edgeClimb, 2f, "grown");
        float overStartX = float.NaN;
        k.TickUntil(() =>
        {
            if (float.IsNaN(overStartX) && k.M.climbProgressX > 0) overStartX = k.Pos.X;
            return !k.M.edgeClimb;
        }, 3f, "pull-up ends");
        return new PullUp(shrink, grow + 1, k.Pos.X - startX, startX, ledgeTop);
    }

    [Fact]
    public void A_pull_up_starts_without_pushing_up_shrinks_in_half_a_second_first_then_six_tenths_and_grows_in_three_tenths()
    {
        var k = Stairs();
        var first = TimePullUp(k, 3f);
        // One step either side for the float sums.
        Assert.InRange(first.ShrinkSteps, 24, 26);
        Assert.InRange(first.GrowSteps, 14, 16);
        Assert.Equal(0.6f, k.M.changeDuration);

        var done = k.TickUntil(() => !k.BarsUp, 2f, "bars down");
        Assert.False(k.P.Stick.ControllerKeyLock);
        var second = TimePullUp(k, 6f);
        Assert.InRange(second.ShrinkSteps, 29, 31);
        Assert.InRange(second.GrowSteps, 14, 16);
    }

    [Fact]
    public void A_pull_up_ends_w_plus_2_over_the_ledge_standing_with_the_bars_down()
    {
        var k = Stairs();
        k.Stick(0.5f);
        k.TickUntil(() => k.M.edgeClimb, 8f, "pull-up starts");
        k.Stick(0f);
        var w = k.Box.Bounds.Size.X;
        float overStartX = float.NaN;
        var sawBars = false;
        k.TickUntil(() =>
        {
            sawBars |= k.BarsUp;
            if (float.IsNaN(overStartX) && k.M.climbProgressX > 0) overStartX = k.Pos.X - k.M.climbProgressX;
            return !k.M.edgeClimb;
        }, 3f, "pull-up ends");
        Assert.True(sawBars);
        Assert.True(k.P.Stick.ControllerKeyLock);
        // The growing collider dips into the ledge's corner for a moment and the solver nudges it on a little.
        Assert.InRange(k.Pos.X - overStartX, w + 2f - 0.02f, w + 2f + 0.3f);
        Assert.False(k.M.Climb);
        Assert.False(k.M.climbend);
        Assert.Equal(1f, k.Body.GravityScale);
        Assert.Equal(5f, k.Box.Size.Y);

        k.TickUntil(() => !k.BarsUp, 2f, "bars down");
        Assert.False(k.P.Stick.ControllerKeyLock);
        k.TickSeconds(0.3f);
        Assert.True(k.M.Groundded);
        Assert.InRange(k.Pos.Y - 2.5f, 2.95f, 3.05f); // standing on the 3-unit step
        Assert.True(k.Pos.X > 10f + w / 2f);
    }

    [Fact]
    public void Death_during_a_pull_up_ends_it_and_gives_gravity_back()
    {
        var k = Stairs();
        k.Stick(0.5f);
        k.TickUntil(() => k.M.edgeClimb, 8f, "pull-up starts");
        k.Tick(5);
        k.P.Status.playerDeath = true;
        k.Tick(2);
        Assert.False(k.M.edgeClimb);
        Assert.False(k.M.Climb);
        Assert.Equal(5f, k.Box.Size.Y);
        Assert.Equal(1f, k.Body.GravityScale);
    }

    [Fact]
    public void A_wall_too_tall_to_top_never_starts_a_pull_up()
    {
        // The wall runs into a ceiling: climbing up ends at the ceiling with the head still at the wall.
        var k = MoveKit.Build(new Vector2(7f, 2.5f), _ =>
        {
            // The wall goes on inside the ceiling, so the head is at the wall up to the very top.
            MoveKit.ClimbableBlock(10f, 14f, 15f);
            MoveKit.Ground(new Vector2(0f, 14f), new Vector2(14f, 1f));
        });
        k.Stick(0.5f);
        k.TickUntil(() => k.M.Climb, 4f, "at the wall");
        k.Stick(0f, 1f);
        var sawEdge = false;
        for (var i = 0; i < 250; i++)
        {
            k.Tick();
            sawEdge |= k.M.edgeClimb;
        }
        Assert.False(sawEdge);
        Assert.True(k.M.Climb);
        Assert.InRange(k.Pos.Y + 2.5f, 13.5f, 14.05f); // head against the ceiling
    }
}
