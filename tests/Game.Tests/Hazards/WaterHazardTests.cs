/*
 * Runs whirlpools, tides and a water object that takes the player's height against the real player
 * built by MoveKit. Each test builds the kit first, adds the hazard through a helper or by hand,
 * then ticks and reads the player's position or status. Whirlpools kill by distance while they are
 * on; the tide and the water object act through trigger colliders the player is inside. Where a
 * height matters, the player first gets a few ticks to settle and the hazard is placed from his
 * actual position.
 */
using Game.Tests.Player;

namespace Game.Tests.Hazards;

/// <summary>Whirlpools, tides and water objects that follow the player, with the real player.</summary>
public sealed class WaterHazardTests
{
    private static OceanWhirlpools Whirlpool(Vector2 at, Action<SceneObject>? before = null)
    {
        var o = new SceneObject("Whirlpool");
        o.Transform.Position = new Vector3(at, 0f);
        // The emitter goes on before the whirlpool component, which picks it up as its
        // particleSystem.
        o.AddComponent<ParticleEmitter>();
        before?.Invoke(o);
        return o.AddComponent<OceanWhirlpools>();
    }

    /// <summary>
    /// dx and dy are the player's offset from the whirlpool. Sideways 5 still kills and 5.1 does
    /// not; in height 0.05 kills and 0.2 does not.
    /// </summary>
    [Theory]
    [InlineData(4f, 0.05f, true)]
    [InlineData(-5f, 0f, true)]
    [InlineData(4f, 0.2f, false)]
    [InlineData(5.1f, 0f, false)]
    public void An_on_whirlpool_kills_only_a_player_at_its_height_within_reach(float dx, float dy, bool dies)
    {
        var k = MoveKit.Build(new Vector2(20f, 2.5f));
        k.Tick(2);
        var y = k.Pos.Y;
        // Subtracting the offsets from his settled position leaves him exactly dx and dy away.
        var w = Whirlpool(new Vector2(20f - dx, y - dy));
        k.Tick();
        Assert.True(w.isActive);
        Assert.True(w.particleSystem!.IsPlaying);
        k.Tick(3);
        Assert.Equal(dies, k.P.Status.playerDeath);
    }

    [Fact]
    public void It_turns_on_and_off_every_ten_seconds_and_is_safe_while_off()
    {
        // 40 units from the whirlpool, so he survives the phases in which it is on.
        var k = MoveKit.Build(new Vector2(60f, 2.5f));
        k.Tick(2);
        var w = Whirlpool(new Vector2(20f, k.Pos.Y));
        k.Tick();
        var flips = new List<float>();
        var was = w.isActive;
        // 35 s cover the switches at about 10, 20 and 30 s and end in the middle of an off phase.
        for (var t = 0f; t < 35f; t += 0.02f)
        {
            k.Tick();
            if (w.isActive != was) flips.Add(t);
            was = w.isActive;
        }
        Assert.Equal(3, flips.Count);
        Assert.InRange(flips[0], 9.9f, 10.1f);
        Assert.InRange(flips[1] - flips[0], 9.95f, 10.05f);
        Assert.InRange(flips[2] - flips[1], 9.95f, 10.05f);
        Assert.False(w.isActive); // 35 s: on, off, on, now off again

        // In its off phase he may stand right in it.
        k.P.Player.Transform.Position = new Vector3(20f, k.Pos.Y, 0f);
        k.TickSeconds(2f);
        Assert.False(k.P.Status.playerDeath);
        // Off since about 30 s and now at 37 s, so it comes on again in about 3 s with him still
        // standing in it.
        k.TickUntil(() => w.isActive, 10f, "on again");
        k.Tick(2);
        Assert.True(k.P.Status.playerDeath);
    }

    [Fact]
    public void Switched_off_and_on_again_it_runs_one_fresh_cycle_that_starts_on()
    {
        var k = MoveKit.Build(new Vector2(60f, 2.5f));
        var w = Whirlpool(new Vector2(20f, 2.5f));
        // Two seconds into the off phase, so 8 s of the old cycle remain.
        k.TickSeconds(12f);
        Assert.False(w.isActive);
        w.Object.SetActive(false);
        k.Tick();
        w.Object.SetActive(true);
        // On at once, with no tick in between.
        Assert.True(w.isActive);
        k.TickSeconds(9.9f);
        Assert.True(w.isActive);
        k.TickSeconds(0.2f);
        Assert.False(w.isActive);
        // 19.9 s into the new cycle. Leftovers of the old one would have switched at about 8 s.
        k.TickSeconds(9.8f);
        Assert.False(w.isActive); // one cycle: a second one would have switched it already
        k.TickSeconds(0.2f);
        Assert.True(w.isActive);
    }

    /// <summary>
    /// A tide whose surface line (a trigger band) starts at y, with a water body 10 deep whose top lies the
    /// swimmer's float depth above the line, or none.
    /// </summary>
    private static TidalWater Tide(float y, float upper, float lower, Vector2 band, bool withWater = true)
    {
        // A swimmer floats SwimFloatDepth below the top of the water, which puts him right on the
        // line.
        var top = y + PlayerMovement.SwimFloatDepth;
        var water = withWater ? MoveKit.Water(new Vector2(0f, top - 10f), new Vector2(40f, 10f)) : null;
        var line = new SceneObject("TideLine") { Layer = Layers.IndexOf("Trigger") };
        line.Transform.Position = new Vector3(20f, y, 0f);
        var c = line.AddComponent<BoxCollider>();
        c.Size = band;
        c.IsTrigger = true;
        var t = line.AddComponent<TidalWater>();
        t.WaterObjeckt = water;
        t.upperLimit = upper;
        t.lowerLimit = lower;
        return t;
    }

    [Fact]
    public void The_surface_and_the_water_follow_the_sine_between_the_limits()
    {
        var k = MoveKit.Build(new Vector2(60f, 2.5f));
        // Limits 3 and 1 give a middle of 2 and a swing of 1 either way, so a line starting at 5
        // moves between 6 and 8.
        var t = Tide(5f, 3f, 1f, new Vector2(40f, 1f));
        var water = t.WaterObjeckt;
        var waterStart = water!.Transform.Position.Y;
        var lo = float.MaxValue;
        var hi = float.MinValue;
        var t0 = Clock.Time;
        // 700 ticks are 14 s; one full sine at half speed takes 4π, about 12.6 s, so both extremes
        // are seen.
        for (var i = 0; i < 700; i++)
        {
            k.Tick();
            var y = t.Transform.Position.Y;
            lo = MathF.Min(lo, y);
            hi = MathF.Max(hi, y);
            // The water keeps its own start height and moves by the same offset as the line.
            Assert.Equal(y - 5f, water!.Transform.Position.Y - waterStart, 3);
            Assert.Equal(5f + 2f + MathF.Sin((float)(Clock.Time * 0.5)), y, 3);
        }
        Assert.InRange(lo, 6f, 6.02f);
        Assert.InRange(hi, 7.98f, 8f);
    }

    [Fact]
    public void A_swimmer_floats_at_the_tide_line_and_rides_it_up_and_down()
    {
        // He starts above the water and drops in.
        var k = MoveKit.Build(new Vector2(10f, 16f));
        var t = Tide(10f, 2f, -2f, new Vector2(40f, 3f));
        k.TickUntil(() => k.M.Swimming, 3f, "in the water");
        var gap = 0f;
        for (var i = 0; i < 400; i++)
        {
            k.Tick();
            if (k.M.Swimming) gap = MathF.Max(gap, MathF.Abs(k.Pos.Y - t.Transform.Position.Y));
        }
        // The gap is measured only while he swims, so without this check a player who had left the
        // water could pass with a gap of 0.
        Assert.True(k.M.Swimming, $"not swimming at {k.Pos}, line {t.Transform.Position.Y}");
        Assert.InRange(gap, 0f, 0.2f); // held at the line every frame, one frame's rise at most behind
    }

    [Fact]
    public void A_standing_player_is_left_alone_while_the_tide_falls_and_lifted_while_it_rises()
    {
        var k = MoveKit.Build(new Vector2(20f, 2.5f));
        k.Tick(5);
        var standY = k.Pos.Y;
        // The band reaches over the standing player; the line swings from 3 below his centre to 1 above it.
        var t = Tide(standY, 1f, -3f, new Vector2(40f, 10f), withWater: false);
        // Waiting for a rise and then for the turn starts the watch near the top, so nearly a
        // whole fall is observed.
        k.TickUntil(() => t.UpOrDouwn == 1, 15f, "a rising tide");
        k.TickUntil(() => t.UpOrDouwn == -1, 15f, "the tide falling");
        k.TickSeconds(1f); // back on his feet from the last lift
        Assert.True(k.M.Groundded);
        var y = k.Pos.Y;
        var frames = 0;
        while (t.UpOrDouwn == -1)
        {
            k.Tick();
            frames++;
            // While the line falls he must keep his height, although the band still covers him.
            Assert.Equal(y, k.Pos.Y, 3);
        }
        // Guards against a loop that ended after hardly any frames and so proved nothing.
        Assert.True(frames > 50, $"only {frames} frames of falling tide watched");
        // The line climbs to 1 above his standing centre, so half a unit of lift is within its
        // reach.
        k.TickUntil(() => t.UpOrDouwn == 1 && k.Pos.Y > y + 0.5f, 15f, "the rising tide takes him up with it");
        Assert.Equal(t.Transform.Position.Y, k.Pos.Y, 1);
        // Let go at the top, he drops back to his feet unhurt: the lift stored no fall in him.
        k.TickUntil(() => t.UpOrDouwn == -1, 10f, "the top");
        k.TickSeconds(2f);
        Assert.True(k.M.Groundded);
        Assert.Equal(100, k.P.Status.playerHealth);
    }

    [Fact]
    public void A_water_object_jumps_to_the_players_height_and_back_when_he_leaves()
    {
        var k = MoveKit.Build(new Vector2(0f, 2.5f));
        var o = new SceneObject("WaterFollow") { Layer = Layers.IndexOf("Trigger") };
        o.Transform.Position = new Vector3(10f, 6f, 0f);
        var c = o.AddComponent<BoxCollider>();
        // 4 wide around x = 10, so the trigger spans 8 to 12 and he walks into it from 0.
        c.Size = new Vector2(4f, 12f);
        c.IsTrigger = true;
        o.AddComponent<WaterScript>();
        k.Tick(3);
        k.Stick(1f);
        // The object's change of height is the sign that he has entered.
        k.TickUntil(() => MathF.Abs(o.Transform.Position.Y - 6f) > 0.01f, 3f, "entered");
        Assert.Equal(k.Pos.Y, o.Transform.Position.Y, 1);
        Assert.Equal(10f, o.Transform.Position.X);
        // Compared exactly: it must return to its stored height, not merely near it.
        k.TickUntil(() => o.Transform.Position.Y == 6f, 3f, "left again");
        // He is past the right edge at 12, so the return came from his leaving.
        Assert.True(k.Pos.X > 12f);
    }
}
