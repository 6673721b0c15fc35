/*
 * Tests three pieces of the ground: the head and foot triggers that keep a player from standing on
 * a snake, the slope map that tilts objects, and the smoke puff that fades out. The trigger tests
 * raise an enter event and then sample colliders frame by frame, since the switching is timed. The
 * pieces run on the game clock, so time is advanced through the shared CollectWorld.
 */
namespace Game.Tests.Collectibles;

public sealed class GroundPiecesTests : IDisposable
{
    private readonly CollectWorld _w = new();

    public void Dispose() => _w.Dispose();

    private (Snake snake, PreventHeadStanding head, PreventHeadStanding foot, BoxCollider body) SnakeWithTriggers()
    {
        var o = new SceneObject("Snake") { Tag = "Enemy" };
        o.Transform.Position = new Vector3(20, 2, 0);
        var body = o.AddComponent<BoxCollider>();
        var snake = o.AddComponent<Snake>();
        snake.attacks = true;
        var headObj = new SceneObject("Head", o.Transform);
        var headBox = headObj.AddComponent<BoxCollider>();
        headBox.IsTrigger = true;
        var footObj = new SceneObject("Foot", o.Transform);
        var footBox = footObj.AddComponent<BoxCollider>();
        footBox.IsTrigger = true;
        var head = headObj.AddComponent<PreventHeadStanding>();
        var foot = footObj.AddComponent<PreventHeadStanding>();
        // Head and foot share the same three colliders and the same snake. Only the Fead and Foot
        // flags set below decide which routine an enter event starts.
        foreach (var p in new[] { head, foot })
        {
            p.ParentBoxcollider = body;
            p.HeadBoxcollider = headBox;
            p.FootBoxcollider = footBox;
            p.snakeSkript = snake;
        }
        head.Fead = true;
        foot.Foot = true;
        _w.Frame();
        return (snake, head, foot, body);
    }

    /// <summary>Samples a collider's enabled flag each frame for the given time.</summary>
    private List<(float t, bool on)> Watch(Collider c, float seconds)
    {
        var samples = new List<(float, bool)>();
        // The small slack keeps the last frame when the summed 0.02 steps drift a little: 0.4 s
        // gives 20 samples.
        for (var t = 0.02f; t <= seconds + 1e-4f; t += 0.02f)
        {
            _w.Frame();
            samples.Add((t, c.Enabled));
        }
        return samples;
    }

    [Fact]
    public void Landing_on_the_head_switches_the_players_collider_off_from_a_tenth_to_three_tenths()
    {
        var (_, head, _, _) = SnakeWithTriggers();
        var player = _w.PlayerCollider;
        CollectWorld.Enter(head, player);
        // Both triggers go off at once, while the player's own collider follows about a tenth of a
        // second later.
        Assert.False(head.FootBoxcollider!.Enabled);
        Assert.False(head.myCollider!.Enabled);
        var samples = Watch(player, 0.4f);
        // The gaps between the sampled windows, such as 0.09 to 0.13, leave room for the frame on
        // which the switch falls.
        Assert.All(samples.Where(s => s.t < 0.09f), s => Assert.True(s.on));
        Assert.All(samples.Where(s => s.t > 0.13f && s.t < 0.29f), s => Assert.False(s.on));
        Assert.All(samples.Where(s => s.t > 0.33f), s => Assert.True(s.on));
        // Head and foot triggers come back disableTime after the player's collider.
        Assert.False(head.myCollider.Enabled);
        // By now 0.65 s have passed since the enter event, and both triggers must be on again.
        _w.Tick(0.25f);
        Assert.True(head.myCollider.Enabled);
        Assert.True(head.FootBoxcollider.Enabled);
    }

    [Fact]
    public void Touching_the_foot_switches_the_snakes_body_off_instead()
    {
        var (_, _, foot, body) = SnakeWithTriggers();
        var player = _w.PlayerCollider;
        CollectWorld.Enter(foot, player);
        Assert.False(foot.HeadBoxcollider!.Enabled);
        var samples = Watch(body, 0.4f);
        Assert.All(samples.Where(s => s.t > 0.13f && s.t < 0.29f), s => Assert.False(s.on));
        Assert.All(samples.Where(s => s.t > 0.33f), s => Assert.True(s.on));
        // The foot routine must leave the player's collider alone; only the snake's body is
        // switched.
        Assert.True(player.Enabled);
        _w.Tick(0.3f);
        Assert.True(foot.HeadBoxcollider.Enabled);
        Assert.True(foot.myCollider!.Enabled);
    }

    [Theory]
    [InlineData(true, false, "Enemy")]
    [InlineData(false, true, "Enemy")]
    [InlineData(false, false, "Untagged")]
    public void A_hurt_or_dead_snake_or_another_collider_leaves_everything_on(bool hurt, bool dead, string tag)
    {
        var (snake, head, _, _) = SnakeWithTriggers();
        snake.isHurt = hurt;
        snake.death = dead;
        // The tag only picks the collider: "Untagged" makes a crate, and the other rows use the
        // player.
        var other = tag == "Untagged" ? CollectWorld.Body("Crate", tag, Vector3.Zero) : _w.PlayerCollider;
        CollectWorld.Enter(head, other);
        // At 0.2 s a started routine would be in the middle of its off window, so an unwanted
        // switch could not be missed.
        _w.Tick(0.2f);
        Assert.True(other.Enabled);
        Assert.True(head.myCollider!.Enabled);
        Assert.True(head.FootBoxcollider!.Enabled);
    }

    [Fact]
    public void Head_and_foot_together_run_both_routines()
    {
        var (_, head, _, body) = SnakeWithTriggers();
        // With both flags on one trigger, a single enter event must run both timings side by side:
        // both colliders are off at 0.2 s and back on at 0.4 s.
        head.Foot = true;
        var player = _w.PlayerCollider;
        CollectWorld.Enter(head, player);
        _w.Tick(0.2f);
        Assert.False(player.Enabled);
        Assert.False(body.Enabled);
        _w.Tick(0.2f);
        Assert.True(player.Enabled);
        Assert.True(body.Enabled);
    }

    [Fact]
    public void Slope_map_tilts_its_parts_and_levels_the_others()
    {
        var tilt = new SceneObject("SlopeGround");
        var keep = new SceneObject("FlatGround");
        keep.Transform.Rotation = MathUtil.Euler(0, 0, 12);
        var slope = new SceneObject("SlopeMap").AddComponent<SlopeMap>();
        slope.isSlopeMap = true;
        // The null entry checks that an empty slot in the list is skipped without an exception.
        slope.slopeGameobjekts = new SceneObject?[] { tilt, null };
        slope.revertSlopeGameobjekts = new SceneObject?[] { keep };
        Assert.Same(slope, SlopeMap.Instance);
        _w.Frame();
        // DeltaAngle is used because a tilt of -30 may be read back as 330. The angle has not been
        // set yet, so -30 is the default.
        Assert.Equal(-30f, MathUtil.DeltaAngle(0, tilt.Transform.EulerAngles.Z), 3);
        Assert.Equal(0f, MathUtil.DeltaAngle(0, keep.Transform.EulerAngles.Z), 3);
        slope.angle = -20;
        // Applies the changed angle at once, without waiting for a frame.
        slope.ApplyTilt();
        Assert.Equal(-20f, MathUtil.DeltaAngle(0, tilt.Transform.EulerAngles.Z), 3);
        slope.isSlopeMap = false;
        // With the flag off the same call levels the tilted part again, from -20 to 0.
        slope.ApplyTilt();
        Assert.Equal(0f, MathUtil.DeltaAngle(0, tilt.Transform.EulerAngles.Z), 3);
    }

    private static SpriteRenderer Puff()
    {
        var o = new SceneObject("RunSmoke");
        var sr = o.AddComponent<SpriteRenderer>();
        o.AddComponent<RunSmoke>();
        return sr;
    }

    [Fact]
    public void A_smoke_puff_fades_and_grows_for_two_seconds_then_goes()
    {
        var sr = Puff();
        _w.Tick(1f);
        // Alpha falls evenly over two seconds, so half is left after one.
        Assert.Equal(0.5f, sr.Color.A, 2);
        _w.Tick(1f);
        var scale = sr.Transform.LocalScale;
        // Width grows by 1.02 and height by 1.008 a second, giving 3.04 and 3.016 after two
        // seconds, while z stays at 1.
        Assert.Equal(1f + 2f * 1.02f, scale.X, 2);
        Assert.Equal(1f + 2f * 1.008f, scale.Y, 2);
        Assert.Equal(1f, scale.Z);
        _w.Tick(0.06f);
        Assert.True(sr.Object.IsDestroyed);
    }

    [Fact]
    public void A_puff_made_while_paused_waits_for_play_to_resume()
    {
        Clock.TimeScale = 0f;
        var sr = Puff();
        // Three seconds is longer than the puff's whole life, so a puff running on real time would
        // be gone. After resuming, 0.5 of 2 s takes a quarter off the alpha.
        _w.Tick(3f);
        Assert.Equal(1f, sr.Color.A);
        Assert.Equal(Vector3.One, sr.Transform.LocalScale);
        Assert.False(sr.Object.IsDestroyed);
        Clock.TimeScale = 1f;
        _w.Tick(0.5f);
        Assert.Equal(0.75f, sr.Color.A, 2);
    }
}
