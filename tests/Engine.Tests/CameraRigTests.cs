/*
 * Checks the follow camera by ticking a real engine loop and reading where the camera ends up.
 * Setup builds a scene with a target and a rig, a test moves the target or changes the rig, and
 * Run or a direct Tick lets the rig react before Pos reads its place. Snapping happens during a
 * tick, so settings made between Setup and the first Tick still count for the start. Time is
 * frozen through the static Clock.TimeScale, not through the loop.
 */
namespace Engine.Tests;

public sealed class CameraRigTests
{
    private static (EngineLoop loop, FollowCamera rig, SceneObject target) Setup(bool snap = false, float damping = 0.25f)
    {
        var loop = new EngineLoop();
        loop.NewScene("cam");
        var target = new SceneObject("player");
        var camObj = new SceneObject("camera") { Tag = "MainCamera" };
        camObj.Transform.Position = new Vector3(0, 0, -10);
        camObj.AddComponent<Camera>();
        var rig = camObj.AddComponent<FollowCamera>();
        rig.Follow = target.Transform;
        rig.Offset = Vector2.Zero;
        rig.Damping = damping;
        rig.SnapOnStart = snap;
        return (loop, rig, target);
    }

    /// <summary>
    /// Rounds the frame count, since the float division can land just below a whole number: 0.2 s
    /// at 1/60 s is 12 ticks, where a plain cast could give 11.
    /// </summary>
    private static void Run(EngineLoop loop, float seconds, float dt = 1f / 60f)
    {
        var n = (int)MathF.Round(seconds / dt);
        for (var i = 0; i < n; i++) loop.Tick(dt);
    }

    private static Vector2 Pos(FollowCamera rig) => new(rig.Transform.Position.X, rig.Transform.Position.Y);

    [Fact]
    public void Damping_glides_to_the_target_without_overshoot_and_settles()
    {
        var (loop, rig, target) = Setup();
        target.Transform.Position = new Vector3(10, 4, 0);
        var xs = new List<float>();
        for (var i = 0; i < 120; i++)
        {
            loop.Tick(1f / 60f);
            xs.Add(Pos(rig).X);
        }
        Assert.InRange(xs[5], 0.5f, 9f);          // moving, but damped
        // Pairs each sample with the next one; the small allowance forgives float rounding but not
        // a step back.
        Assert.All(xs.Zip(xs.Skip(1)), p => Assert.True(p.Second >= p.First - 1e-5f));
        Assert.All(xs, x => Assert.True(x <= 10f + 1e-4f));
        Assert.Equal(10f, Pos(rig).X, 2);
        Assert.Equal(4f, Pos(rig).Y, 2);
        Assert.Equal(-10f, rig.Transform.Position.Z); // the camera keeps its depth
    }

    [Fact]
    public void A_longer_damping_lags_more_and_zero_sticks_to_the_target()
    {
        // The first tick lets the rig start while the target is still at the origin, so the jump
        // to 10 is plain following and not part of the start. How far the camera gets in the next
        // 12 ticks shows the lag.
        float After(float damping)
        {
            var (loop, rig, target) = Setup(damping: damping);
            loop.Tick(1f / 60f);
            target.Transform.Position = new Vector3(10, 0, 0);
            Run(loop, 0.2f);
            return Pos(rig).X;
        }
        var quick = After(0.1f);
        var slow = After(0.5f);
        Assert.True(slow < quick, $"slow {slow} quick {quick}");
        Assert.Equal(10f, After(0f), 4);
    }

    [Fact]
    public void The_offset_applies_and_snap_on_start_places_the_camera_at_once()
    {
        var (loop, rig, target) = Setup(snap: true);
        rig.Offset = new Vector2(0, 2);
        target.Transform.Position = new Vector3(-30, 5, 0);
        loop.Tick(1f / 60f);
        Assert.Equal(new Vector2(-30, 7), Pos(rig));
    }

    [Fact]
    public void A_target_set_after_the_start_is_snapped_to_once_then_followed_smoothly()
    {
        var (loop, rig, target) = Setup(snap: true);
        // With no target the first tick has nothing to snap to, so the snap must stay pending and
        // not be used up.
        rig.Follow = null;
        loop.Tick(1f / 60f);
        target.Transform.Position = new Vector3(40, 0, 0);
        rig.Follow = target.Transform;
        loop.Tick(1f / 60f);
        Assert.Equal(40f, Pos(rig).X, 4);
        // The snap is spent by now: one damped frame from 40 towards 50 covers at most half the
        // way, while a second snap would give 50.
        target.Transform.Position = new Vector3(50, 0, 0);
        loop.Tick(1f / 60f);
        Assert.InRange(Pos(rig).X, 40.01f, 45f);
    }

    [Fact]
    public void Time_scale_zero_holds_the_camera()
    {
        var (loop, rig, target) = Setup();
        target.Transform.Position = new Vector3(10, 0, 0);
        Run(loop, 0.1f);
        // Taken in mid-glide, 6 ticks into the way to 10, so a rig that ignored the time scale
        // would move on.
        var held = Pos(rig);
        Clock.TimeScale = 0;
        Run(loop, 1f);
        Assert.Equal(held, Pos(rig));
    }

    [Theory]
    [InlineData(10f, 1f)]
    [InlineData(10f, 0.003f)]
    [InlineData(3f, 4f)]
    public void Noise_stays_within_its_amplitude_and_really_moves(float amplitudeGain, float frequencyGain)
    {
        var (loop, rig, _) = Setup(snap: true);
        rig.AmplitudeGain = amplitudeGain;
        rig.FrequencyGain = frequencyGain;
        // The bound holds per axis, not for the length of the offset.
        var bound = amplitudeGain * rig.NoiseAmplitude;
        var maxSeen = 0f;
        var maxStep = 0f;
        var last = Vector2.Zero;
        // At a frequency gain of 0.003 the noise changes so slowly that 20 seconds may show little
        // of its range, so that case runs for 100 seconds.
        var frames = frequencyGain < 0.01f ? 6000 : 1200;
        for (var i = 0; i < frames; i++)
        {
            loop.Tick(1f / 60f);
            var off = Pos(rig); // the target sits at the origin
            Assert.InRange(off.X, -bound, bound);
            Assert.InRange(off.Y, -bound, bound);
            maxSeen = MathF.Max(maxSeen, MathF.Max(MathF.Abs(off.X), MathF.Abs(off.Y)));
            if (i > 0) maxStep = MathF.Max(maxStep, (off - last).Length());
            last = off;
        }
        // Noise that stood still would also stay within its bound, so the peak has to reach 30
        // percent of it.
        Assert.True(maxSeen > 0.3f * bound, $"noise hardly moves: {maxSeen} of {bound}");
        if (frequencyGain < 0.01f) Assert.True(maxStep < 0.01f * bound, $"a slow sway jumps by {maxStep}");
    }

    [Fact]
    public void Noise_is_the_same_for_the_same_seed_and_differs_for_another()
    {
        // Each call builds its own loop and rig, so equal traces mean that nothing carried over
        // from an earlier run affects the noise.
        List<Vector2> Trace(int seed)
        {
            var (loop, rig, _) = Setup(snap: true);
            rig.NoiseSeed = seed;
            rig.AmplitudeGain = 5;
            var list = new List<Vector2>();
            for (var i = 0; i < 100; i++)
            {
                loop.Tick(1f / 60f);
                list.Add(rig.NoiseOffset);
            }
            return list;
        }
        Assert.Equal(Trace(3), Trace(3));
        Assert.NotEqual(Trace(3), Trace(4));
    }

    [Fact]
    public void Look_at_follows_another_target_for_its_time_then_returns()
    {
        var (loop, rig, player) = Setup(damping: 0f);
        var gate = new SceneObject("gate");
        gate.Transform.Position = new Vector3(20, 0, 0);
        loop.Tick(1f / 60f);
        // Asks for 3 seconds of scaled time. The runs count as 1, then 0 while time is frozen,
        // then 1.9, which makes 2.9 and still looks away; the last 0.2 passes 3 and brings the
        // player back.
        rig.LookAt(gate.Transform, 3f);
        Run(loop, 1f);
        Assert.Equal(gate.Transform, rig.Follow);
        Assert.Equal(20f, Pos(rig).X, 3);
        Clock.TimeScale = 0; // the look-at waits on scaled time like the game's own timers
        Run(loop, 5f);
        Assert.True(rig.IsLookingAway);
        Clock.TimeScale = 1;
        Run(loop, 1.9f);
        Assert.True(rig.IsLookingAway);
        Run(loop, 0.2f);
        Assert.False(rig.IsLookingAway);
        Assert.Equal(player.Transform, rig.Follow);
        Assert.Equal(0f, Pos(rig).X, 3);
    }

    [Fact]
    public void Set_target_during_a_look_at_changes_where_the_camera_returns()
    {
        var (loop, rig, _) = Setup(damping: 0f);
        var gate = new SceneObject("gate");
        var zone = new SceneObject("zone");
        zone.Transform.Position = new Vector3(-5, 0, 0);
        loop.Tick(1f / 60f);
        rig.LookAt(gate.Transform, 1f);
        // During a look-at the new target is kept as the place to return to and Follow stays on
        // the gate. Once the look-at is over, SetTarget changes Follow at once, without a tick.
        rig.SetTarget(zone.Transform);
        Assert.Equal(gate.Transform, rig.Follow);
        Run(loop, 1.1f);
        Assert.Equal(zone.Transform, rig.Follow);
        rig.SetTarget(gate.Transform);
        Assert.Equal(gate.Transform, rig.Follow);
    }

    [Fact]
    public void The_confiner_keeps_the_view_inside_its_area()
    {
        var (loop, rig, target) = Setup(snap: true, damping: 0f);
        var view = rig.GetComponent<Camera>()!.ViewSize; // about 53.3 x 30
        // The clamp keeps the camera's centre half a view away from the edges: about 26.7 to 173.3
        // in X and 15 to 25 in Y.
        rig.Confiner = Bounds.FromMinMax(new Vector2(0, 0), new Vector2(200, 40));
        target.Transform.Position = new Vector3(-50, -50, 0);
        loop.Tick(1f / 60f);
        Assert.Equal(view.X / 2, Pos(rig).X, 3);
        Assert.Equal(view.Y / 2, Pos(rig).Y, 3);
        target.Transform.Position = new Vector3(500, 500, 0);
        loop.Tick(1f / 60f);
        Assert.Equal(200 - view.X / 2, Pos(rig).X, 3);
        Assert.Equal(40 - view.Y / 2, Pos(rig).Y, 3);
        rig.Confiner = Bounds.FromMinMax(new Vector2(0, 0), new Vector2(20, 10)); // smaller than the view
        loop.Tick(1f / 60f);
        Assert.Equal(new Vector2(10, 5), Pos(rig));
    }

    [Fact]
    public void Without_a_confiner_the_rig_can_keep_the_view_inside_the_scene_world()
    {
        var (loop, rig, target) = Setup(snap: true, damping: 0f);
        var view = rig.GetComponent<Camera>()!.ViewSize;
        // The target at (2, -58) is less than half a view from the left and lower edges, so
        // confining has to move the camera to about (26.7, -45).
        loop.Scene!.WorldBounds = Bounds.FromMinMax(new Vector2(0, -60), new Vector2(300, 0));
        target.Transform.Position = new Vector3(2, -58, 0);
        loop.Tick(1f / 60f);
        Assert.Equal(new Vector2(2, -58), Pos(rig));   // not asked to: follows past the edges

        rig.ConfineToWorld = true;
        loop.Tick(1f / 60f);
        Assert.Equal(view.X / 2, Pos(rig).X, 3);
        Assert.Equal(-60 + view.Y / 2, Pos(rig).Y, 3);

        // This area allows centres from about -73.3 to 73.3 in X and -85 to 85 in Y, so (2, -58)
        // stays as it is, although ConfineToWorld is still on.
        rig.Confiner = Bounds.FromMinMax(new Vector2(-100, -100), new Vector2(100, 100)); // its own confiner wins
        loop.Tick(1f / 60f);
        Assert.Equal(new Vector2(2, -58), Pos(rig));
    }

    [Fact]
    public void Smooth_noise_is_bounded_and_continuous()
    {
        var last = SmoothNoise.Sample(9, 0);
        // Steps of 0.001 run from 0 to almost 100, so whole-number positions are crossed too; 0.02
        // per step caps the slope at about 20 per unit.
        for (var i = 1; i < 100000; i++)
        {
            var v = SmoothNoise.Sample(9, i * 0.001);
            Assert.InRange(v, -1f, 1f);
            Assert.True(MathF.Abs(v - last) < 0.02f, $"jump at {i * 0.001}");
            last = v;
        }
    }
}
