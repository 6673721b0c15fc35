/*
 * Tests particle emitters and the tracking of what cameras see, both by ticking an engine loop
 * without a window. Each test class opens a scene in its constructor, before objects are made, and
 * has a helper that builds an object with the component under test. The emitter tests advance time
 * and compare particle counts and states with values worked out from rate, lifetime and speed. The
 * view tests move or switch things between ticks and then check IsVisible and how often LeftView
 * was called.
 */
namespace Engine.Tests;

/// <summary>The emitter's simulation runs in the engine, so these run headless through real frames.</summary>
public class ParticleEmitterTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the loop and its scene are
    /// not shared between them.
    /// </summary>
    private readonly EngineLoop _loop = new();

    public ParticleEmitterTests() => _loop.NewScene("particles");

    /// <summary>
    /// The emitter is fully configured before it joins the object, because joining already enables
    /// it and PlayOnEnable would burst with the settings it has at that moment.
    /// </summary>
    private static ParticleEmitter Emitter(ParticleEmitter e) => new SceneObject("emitter").Add(e);

    private void Run(float seconds, float dt = 1f / 60f)
    {
        // The small margin keeps rounding in the summed t from adding a frame: 0.5 s at 1/60 is
        // meant to be 30 ticks, not 31.
        for (var t = 0f; t < seconds - 1e-5f; t += dt) _loop.Tick(dt);
    }

    [Fact]
    public void Play_bursts_and_the_rate_keeps_emitting_until_the_cycle_ends()
    {
        // At 30 per second, half a second adds about 15 to the burst of 5, and the full cycle of 1
        // s about 30. The checks allow one either way for frame rounding. Lifetime and limit are
        // high enough that neither removes particles.
        var e = Emitter(new ParticleEmitter { Burst = 5, Rate = 30, Duration = 1f, StartLifetime = 10f, MaxParticles = 200 });
        e.Play();
        Assert.Equal(5, e.ParticleCount);
        Run(0.5f);
        Assert.InRange(e.ParticleCount, 5 + 14, 5 + 16);
        Run(1f);
        Assert.False(e.IsPlaying);
        var settled = e.ParticleCount;
        Assert.InRange(settled, 5 + 29, 5 + 31);
        Run(0.5f);
        Assert.Equal(settled, e.ParticleCount); // cycle over: no more emission, particles still alive
    }

    [Fact]
    public void An_emitter_is_on_a_canvas_exactly_while_it_sits_on_a_ui_element_under_one()
    {
        var e = Emitter(new ParticleEmitter());
        var canvas = new SceneObject("canvas");
        canvas.AddComponent<Canvas>();
        Assert.False(e.InCanvas);
        e.Object.AddComponent<UiRect>();
        Assert.False(e.InCanvas); // a UI element, but under no canvas
        e.Transform.SetParent(canvas.Transform);
        Assert.True(e.InCanvas);
        _loop.Tick(1f / 60f);
        // Removal of a component takes effect at the end of the frame, hence the tick before the
        // check, while adding one counts at once.
        Component.Destroy(e.Object.GetComponent<UiRect>());
        _loop.Tick(1f / 60f);
        Assert.False(e.InCanvas);
        e.Object.AddComponent<UiRect>();
        Assert.True(e.InCanvas);
        Component.Destroy(canvas.GetComponent<Canvas>());
        _loop.Tick(1f / 60f);
        Assert.False(e.InCanvas);
    }

    [Fact]
    public void Particles_die_at_their_lifetime_and_stop_lets_them_live_out()
    {
        // Looping with a 5 s cycle keeps the emitter playing by itself, so the end of play comes
        // from Stop.
        var e = Emitter(new ParticleEmitter { Burst = 10, Rate = 0, StartLifetime = 1f, LifetimeVariation = 0f, Loop = true, Duration = 5f });
        e.Play();
        Run(0.5f);
        e.Stop();
        Assert.Equal(10, e.ParticleCount);
        Assert.True(e.IsAlive);
        // 0.5 s and 0.6 s add up to 1.1 s, past the lifetime of 1 s that has no variation, so the
        // ten die together.
        Run(0.6f);
        Assert.Equal(0, e.ParticleCount);
        Assert.False(e.IsAlive);
        e.Play();
        e.Stop(clear: true);
        Assert.Equal(0, e.ParticleCount);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 6f)]
    [InlineData(0.5f, 3f)]
    public void Particles_take_the_follow_share_of_the_emitters_movement_along(float follow, float carried)
    {
        // With no speed of their own, the particles move in X only by what they take from the
        // emitter: 30 frames of 0.2 are 6 units, and a share of 0.5 carries them 3.
        var e = Emitter(new ParticleEmitter { Burst = 8, StartSpeed = 0f, SpeedVariation = 0f, StartLifetime = 10f, LifetimeVariation = 0f, FollowEmitter = follow });
        e.Transform.Position = new Vector3(2f, 1f, 0f);
        _loop.Tick(1f / 60f);
        e.Play();
        // A copy is needed, since the ticks below change the live particles.
        var before = e.Particles.ToArray();
        for (var i = 0; i < 30; i++)
        {
            e.Transform.Position += new Vector3(0.2f, 0f, 0f);
            _loop.Tick(1f / 60f);
        }
        var after = e.Particles.ToArray();
        Assert.Equal(before.Length, after.Length);
        for (var i = 0; i < after.Length; i++)
        {
            Assert.Equal(before[i].Position.X + carried, after[i].Position.X, 3);
            Assert.Equal(before[i].Position.Y, after[i].Position.Y, 3);
        }
    }

    [Fact]
    public void Max_particles_caps_everything()
    {
        // The burst of 100 alone exceeds the limit of 25. Lowering the limit later also applies to
        // particles already alive: after Emit the count has dropped from 25 to 10.
        var e = Emitter(new ParticleEmitter { Burst = 100, Rate = 1000, MaxParticles = 25, StartLifetime = 5f, Loop = true });
        e.Play();
        Run(1f);
        Assert.Equal(25, e.ParticleCount);
        e.MaxParticles = 10;
        e.Emit(1);
        Assert.Equal(10, e.ParticleCount);
    }

    [Fact]
    public void Gravity_pulls_down_and_spread_zero_shoots_along_up()
    {
        // Without spread or speed variation each particle starts at exactly 5 along the emitter's
        // up. Gravity acts on Y alone, so X speed stays 5 and X reaches about 2.5 in half a
        // second.
        var e = Emitter(new ParticleEmitter { Burst = 20, StartSpeed = 5f, SpeedVariation = 0f, Spread = 0f, GravityModifier = 1f, StartLifetime = 10f });
        e.Object.Transform.LocalEulerAngles = new Vector3(0, 0, -90); // up turned to +x
        e.Play();
        Run(0.5f);
        foreach (var p in e.Particles.ToArray())
        {
            Assert.Equal(5f, p.Velocity.X, 3);
            Assert.True(p.Velocity.Y < -4f, $"falling, got {p.Velocity.Y}");
            Assert.True(p.Position.X > 2f);
        }
    }

    [Fact]
    public void Scaled_time_stands_still_while_paused_real_time_does_not()
    {
        var scaled = Emitter(new ParticleEmitter { Burst = 3, StartSpeed = 1f, StartLifetime = 10f });
        var real = Emitter(new ParticleEmitter { Burst = 3, StartSpeed = 1f, StartLifetime = 10f, UseRealTime = true });
        scaled.Play();
        real.Play();
        // Ticks still pass real time at scale 0, so the real-time emitter ages by about 0.5 s and
        // the scaled one by nothing.
        Clock.TimeScale = 0f;
        Run(0.5f);
        Assert.All(scaled.Particles.ToArray(), p => Assert.Equal(0f, p.Age));
        Assert.All(real.Particles.ToArray(), p => Assert.True(p.Age > 0.45f));
    }

    [Fact]
    public void Colour_and_size_move_towards_their_end_values()
    {
        var e = Emitter(new ParticleEmitter { StartColor = new Color(1, 0.5f, 0, 1), EndColor = new Color(1, 1, 1, 0), StartSize = 2f, EndSizeFactor = 0.5f });
        // Made by hand, so that the age is exact and no simulation is involved. At age 1 of 2,
        // alpha is halfway from 1 to 0, and size halfway from 2 to 2 x 0.5 = 1, which is 1.5.
        var young = new ParticleEmitter.Particle { Age = 0, Lifetime = 2, Size = 2 };
        var half = young with { Age = 1 };
        Assert.Equal(new Color(1, 0.5f, 0, 1), e.ColorAt(young));
        Assert.Equal(0.5f, e.ColorAt(half).A, 4);
        Assert.Equal(2f, e.SizeAt(young));
        Assert.Equal(1.5f, e.SizeAt(half), 4);
    }

    [Fact]
    public void Switching_off_clears_and_play_on_enable_restarts()
    {
        var e = Emitter(new ParticleEmitter { Burst = 4, PlayOnEnable = true, StartLifetime = 10f });
        Assert.Equal(4, e.ParticleCount);
        e.Object.SetActive(false);
        // Switching off drops the particles at once, without a tick, and switching on bursts again
        // from zero, so the count is 4 and not 8.
        Assert.Equal(0, e.ParticleCount);
        Assert.False(e.IsPlaying);
        e.Object.SetActive(true);
        Assert.Equal(4, e.ParticleCount);
    }

    [Fact]
    public void Steady_play_allocates_nothing()
    {
        var e = Emitter(new ParticleEmitter { Burst = 10, Rate = 200, MaxParticles = 300, StartLifetime = 0.5f, Loop = true, Duration = 0.25f });
        e.Play();
        // Two seconds, four lifetimes, so births and deaths balance and first-use allocations are
        // over before measuring. The rate alone keeps about 200 x 0.5 = 100 alive, below the limit
        // of 300.
        for (var i = 0; i < 120; i++) e.Simulate(1f / 60f); // reach the steady state
        var before = GC.GetAllocatedBytesForCurrentThread();
        // Simulate is called directly so that allocations of the rest of the frame do not enter
        // the count, which covers the current thread only.
        for (var i = 0; i < 600; i++) e.Simulate(1f / 60f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(e.ParticleCount > 50);
    }

    [Fact]
    public void Emitters_do_not_shift_the_games_random_sequence()
    {
        Rng.Seed(42);
        // The first draw after the seed. If the emitter took a number from the same generator, the
        // draw at the end would be a later one and differ.
        var expected = Rng.Range(0, 1_000_000);
        Rng.Seed(42);
        Emitter(new ParticleEmitter { Burst = 50, Rate = 100, Loop = true }).Play();
        Run(0.5f);
        Assert.Equal(expected, Rng.Range(0, 1_000_000));
    }
}

/// <summary>
/// Checks when a renderer counts as visible and when its object hears LeftView: after being seen
/// while on, and then lying outside every active camera's view while still on. The view is judged
/// once per tick, so tests change positions or switches, tick, and then look.
/// </summary>
public class ViewTrackerTests
{
    private sealed class LeavesView : Component
    {
        public int Left;
        protected override void LeftView() => Left++;
    }

    private readonly EngineLoop _loop = new();

    public ViewTrackerTests()
    {
        _loop.NewScene("view");
        // The size is half the view's height, so this camera at the origin sees Y from -5 to 5;
        // the width follows from the aspect.
        new SceneObject("cam") { Tag = "MainCamera" }.AddComponent(new Camera { OrthographicSize = 5f });
    }

    /// <summary>
    /// Builds a unit square centred on the given place, so its edges lie 0.5 from it, with a
    /// counter of LeftView calls on the same object.
    /// </summary>
    private (SpriteRenderer, LeavesView) Thing(Vector3 at)
    {
        var o = new SceneObject("thing");
        o.Transform.Position = at;
        var r = o.Add(new SpriteRenderer { Sprite = new Sprite("t"), Size = Vector2.One });
        return (r, o.Add(new LeavesView()));
    }

    [Theory]
    [InlineData(50f)]
    [InlineData(12f)] // just out of view, still in a cell under it
    public void Leaving_every_view_is_told_once_after_being_seen(float x)
    {
        var (r, probe) = Thing(Vector3.Zero);
        _loop.Tick(1f / 60f);
        Assert.True(r.IsVisible);
        r.Transform.Position = new Vector3(x, 0, 0);
        _loop.Tick(1f / 60f);
        // A second tick out of view shows that the call is not repeated.
        _loop.Tick(1f / 60f);
        Assert.Equal(1, probe.Left);
        Assert.False(r.IsVisible);
    }

    private sealed class LogsLeaving : Component
    {
        public List<string>? Log;
        protected override void LeftView() => Log!.Add(Object.Name);
    }

    [Fact]
    public void Several_leaving_in_one_frame_are_told_in_the_order_they_joined()
    {
        var log = new List<string>();
        var names = new[] { "a", "b", "c", "d" };
        var things = names.Select(n =>
        {
            var o = new SceneObject(n);
            o.Add(new SpriteRenderer { Sprite = new Sprite("t"), Size = Vector2.One });
            o.Add(new LogsLeaving { Log = log });
            return o;
        }).ToList();
        _loop.Tick(1f / 60f);
        // Far away and just outside, in an order unlike the joining one.
        things[3].Transform.Position = new Vector3(12, 0, 0);
        things[0].Transform.Position = new Vector3(80, 0, 0);
        things[2].Transform.Position = new Vector3(0, 7, 0);
        _loop.Tick(1f / 60f);
        // b never moved and so is missing; the rest come in joining order, though d was moved
        // first and they left over different distances.
        Assert.Equal(["a", "c", "d"], log);
    }

    private sealed class Mover : Component
    {
        public Transform? Target;
        public Vector3 To;
        /// <summary>
        /// Runs during the tick, so the renderer is seen in the same frame only if the view is
        /// judged after the updates.
        /// </summary>
        protected override void FrameUpdate() => Target!.Position = To;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_sprite_moved_into_view_during_the_frame_is_seen_in_that_frame(bool byItsParent)
    {
        var parent = new SceneObject("parent");
        var (r, _) = Thing(new Vector3(50, 0, 0));
        // The parent is at the origin, so the renderer stays at 50. Moving the parent to -50 then
        // brings it to 0 without touching its own transform.
        r.Transform.SetParent(parent.Transform);
        _loop.Tick(1f / 60f);
        Assert.False(r.IsVisible);
        var mover = new SceneObject("mover").Add(new Mover
        {
            Target = byItsParent ? parent.Transform : r.Transform,
            To = byItsParent ? new Vector3(-50, 0, 0) : Vector3.Zero,
        });
        _loop.Tick(1f / 60f);
        Assert.True(r.IsVisible);
        // Otherwise the mover would set the position again in each frame and undo the moves below.
        mover.Enabled = false;
        // Only the renderer's own size changes: a renderer grown into view is seen too.
        r.Transform.Position = new Vector3(10, 0, 0);
        _loop.Tick(1f / 60f);
        Assert.False(r.IsVisible);
        // Centred at 10, the square's left edge goes from 9.5 to 5, which reaches into the view.
        r.Size = new Vector2(10, 1);
        _loop.Tick(1f / 60f);
        Assert.True(r.IsVisible);
    }

    [Fact]
    public void Never_seen_or_switched_off_is_not_leaving()
    {
        var (_, outside) = Thing(new Vector3(50, 0, 0));
        var (r, switched) = Thing(Vector3.Zero);
        _loop.Tick(1f / 60f);
        // Switched off while in view: it stops being visible, but that is not counted as leaving.
        r.Enabled = false;
        _loop.Tick(1f / 60f);
        Assert.Equal(0, outside.Left);
        Assert.Equal(0, switched.Left);
    }

    [Theory]
    [InlineData("renderer")]
    [InlineData("object")]
    [InlineData("parent")]
    public void Switched_off_in_view_is_not_seen_nor_leaving_and_is_seen_again_the_frame_it_is_back(string how)
    {
        var parent = new SceneObject("parent");
        var (r, probe) = Thing(Vector3.Zero);
        r.Transform.SetParent(parent.Transform);
        _loop.Tick(1f / 60f);
        Assert.True(r.IsVisible);
        // Goes off in one of three ways: the renderer alone, its object, or the object's parent.
        // The expected results are the same for each.
        void Switch(bool on)
        {
            if (how == "renderer") r.Enabled = on;
            else if (how == "object") r.Object.SetActive(on);
            else parent.SetActive(on);
        }
        Switch(false);
        _loop.Tick(1f / 60f);
        Assert.False(r.IsVisible);
        // Off and on again within one frame: still in view all along.
        Switch(true);
        _loop.Tick(1f / 60f);
        Assert.True(r.IsVisible);
        Switch(false);
        Switch(true);
        _loop.Tick(1f / 60f);
        Assert.True(r.IsVisible);
        // Off, moved out, on: seen leaving nothing, as it was never in view while on.
        Switch(false);
        _loop.Tick(1f / 60f);
        r.Transform.Position = new Vector3(50, 0, 0);
        Switch(true);
        _loop.Tick(1f / 60f);
        Assert.False(r.IsVisible);
        Assert.Equal(0, probe.Left);
    }

    [Fact]
    public void Any_camera_keeps_it_in_view()
    {
        var second = new SceneObject("cam 2");
        second.Transform.Position = new Vector3(50, 0, 0);
        second.AddComponent(new Camera { OrthographicSize = 5f });
        var (r, probe) = Thing(Vector3.Zero);
        _loop.Tick(1f / 60f);
        // Passes from the first camera's view into the second's between two ticks, so at no check
        // is it outside both.
        r.Transform.Position = new Vector3(50, 0, 0);
        _loop.Tick(1f / 60f);
        Assert.Equal(0, probe.Left);
        // Switching a camera off takes its view away, so a thing that has not moved still leaves.
        second.SetActive(false);
        _loop.Tick(1f / 60f);
        Assert.Equal(1, probe.Left);
    }

    [Theory]
    [InlineData(0.5f, 0.5f, 0f)]
    [InlineData(0.5f, 0.5f, 30f)]
    [InlineData(0.5f, 0f, 0f)]
    [InlineData(0.5f, 0f, 75f)]
    [InlineData(0f, 1f, 200f)]
    [InlineData(0.2f, 0.7f, 45f)]
    public void The_view_index_keeps_a_renderers_own_bounds_and_a_reach_that_holds_it_flipped(float pivotX, float pivotY, float turn)
    {
        var o = new SceneObject("thing");
        o.Transform.Position = new Vector3(3, -2, 0);
        o.Transform.LocalRotation = MathUtil.Euler(0, 0, turn);
        o.Transform.LocalScale = new Vector3(2f, 0.5f, 1f);
        // Scaled by 2 and 0.5, the quad is 6 wide and 2.5 high. With pivot (0.5, 0) it stands
        // wholly above its pivot, and a flip in Y puts it wholly below, so the reach must cover
        // both sides.
        var r = o.Add(new SpriteRenderer { Sprite = new Sprite("t", pivot: new Vector2(pivotX, pivotY)), Size = new Vector2(3f, 5f) });
        _loop.Tick(1f / 60f);
        // The renderer's entry in the view index, present once a tick has run.
        var e = r.View!;
        Assert.Equal(r.Bounds.Center, e.Bounds.Center);
        Assert.Equal(r.Bounds.Size, e.Bounds.Size);
        // The quad mirrored about its pivot on either axis or both, as a flip draws it, lies within the reach.
        foreach (var mirror in new[] { new Vector3(-2f, 0.5f, 1f), new Vector3(2f, -0.5f, 1f), new Vector3(-2f, -0.5f, 1f) })
        {
            // There is no tick after this, so the reach worked out for the unflipped scale has to
            // hold the mirrored bounds already.
            o.Transform.LocalScale = mirror;
            var flipped = r.Bounds;
            const float slack = 1e-4f;
            Assert.True(e.Reach.Min.X <= flipped.Min.X + slack && e.Reach.Min.Y <= flipped.Min.Y + slack
                && e.Reach.Max.X >= flipped.Max.X - slack && e.Reach.Max.Y >= flipped.Max.Y - slack, $"{mirror}: {flipped} outside {e.Reach}");
        }
    }

    [Fact]
    public void Each_of_many_cameras_sees_what_lies_in_its_view_and_an_edge_that_only_touches_it()
    {
        // More cameras than the view test first makes room for, each 100 units further right.
        for (var i = 1; i <= 4; i++)
        {
            // These are named cam 2 to cam 5 and stand at x = 100 to 400; with aspect 1 each sees
            // 5 units to either side.
            var cam = new SceneObject($"cam {i + 1}");
            cam.Transform.Position = new Vector3(100 * i, 0, 0);
            cam.AddComponent(new Camera { OrthographicSize = 5f, Aspect = 1f });
        }
        var main = Scene.Active!.FindWithTag("MainCamera")!.GetComponent<Camera>()!;
        main.Aspect = 1f;
        var things = Enumerable.Range(0, 5).Select(i => Thing(new Vector3(100 * i, 0, 0))).ToList();
        // A unit square whose left edge lies on the last camera's right edge (x = 405) is seen; a little further, not.
        var (touching, _) = Thing(new Vector3(405.5f, 0, 0));
        // Its left edge is at 405.25, a quarter unit past the last view's edge.
        var (beyond, _) = Thing(new Vector3(405.75f, 0, 0));
        _loop.Tick(1f / 60f);
        Assert.All(things, t => Assert.True(t.Item1.IsVisible));
        Assert.True(touching.IsVisible);
        Assert.False(beyond.IsVisible);

        // The camera at x = 400. Of the five things only the last loses its view, hence a single 1
        // at the end.
        Scene.Active!.Find("cam 5")!.SetActive(false);
        _loop.Tick(1f / 60f);
        Assert.Equal([0, 0, 0, 0, 1], things.Select(t => t.Item2.Left));
        Assert.False(touching.IsVisible);
    }
}
