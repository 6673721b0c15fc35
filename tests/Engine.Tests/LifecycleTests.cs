/*
 * Pins down when the engine calls a component's lifecycle methods, how routines wait, and when
 * destruction takes effect. Probe records each callback by name, Waiter holds routines that wait
 * on scaled time, real time or frames, and Thrower fails on purpose. Tests open a scene, add these
 * components, drive the loop with fixed ticks of 0.02 s and then compare the recorded calls or
 * flags. Clearing a probe's list between ticks limits the comparison to the callbacks that follow.
 */
using System.Collections;

namespace Engine.Tests;

public sealed class LifecycleTests
{
    private sealed class Probe : Component
    {
        public readonly List<string> Calls = new();
        protected override void OnCreate() => Calls.Add("create");
        protected override void OnEnable() => Calls.Add("enable");
        protected override void OnDisable() => Calls.Add("disable");
        protected override void FirstFrame() => Calls.Add("first");
        protected override void FrameUpdate() => Calls.Add("update");
        protected override void LateFrameUpdate() => Calls.Add("late");
        protected override void PhysicsStep() => Calls.Add("physics");
        protected override void OnDestroy() => Calls.Add("destroy");
    }

    private sealed class Waiter : Component
    {
        /// <summary>
        /// Counts the runs of the Frames routine, including the one made inside StartRoutine before
        /// a tick has happened.
        /// </summary>
        public int Ticks;
        public bool Done;
        public IEnumerator Scaled(float s)
        {
            yield return new WaitSeconds(s);
            Done = true;
        }
        public IEnumerator Real(float s)
        {
            yield return new WaitRealSeconds(s);
            Done = true;
        }
        public IEnumerator Frames()
        {
            while (true)
            {
                Ticks++;
                yield return null;
            }
        }
    }

    [Fact]
    public void Frame_order_runs_physics_then_first_frame_then_update_then_late()
    {
        var loop = new EngineLoop();
        loop.NewScene("t");
        var p = new SceneObject("a").AddComponent<Probe>();
        // Both callbacks run inside AddComponent because the object is already active; no tick is
        // needed for them.
        Assert.Equal(new[] { "create", "enable" }, p.Calls);
        p.Calls.Clear();
        loop.Tick(0.02f);
        // A component gets no physics step before its first frame.
        Assert.Equal(new[] { "first", "update", "late" }, p.Calls);
        p.Calls.Clear();
        loop.Tick(0.02f);
        Assert.Equal(new[] { "physics", "update", "late" }, p.Calls);
    }

    [Fact]
    public void Creation_waits_for_first_activation_and_parent_deactivation_disables_subtree()
    {
        var loop = new EngineLoop();
        loop.NewScene("t");
        var parent = new SceneObject("parent");
        var child = new SceneObject("child", parent.Transform);
        // The child must be off before the probe is added, or create and enable would run at once
        // and there would be no waiting to observe.
        child.SetActive(false);
        var p = child.AddComponent<Probe>();
        Assert.Empty(p.Calls);
        child.SetActive(true);
        Assert.Equal(new[] { "create", "enable" }, p.Calls);
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        Assert.Equal("disable", p.Calls[^1]);
        parent.SetActive(true);
        // Create appears once: switching the parent back on enables the component again without
        // creating it again.
        Assert.Equal(new[] { "create", "enable", "disable", "enable" }, p.Calls);
    }

    [Fact]
    public void Time_scale_zero_halts_scaled_waits_and_physics_but_not_real_or_frame_waits()
    {
        var loop = new EngineLoop();
        loop.NewScene("t");
        var o = new SceneObject("o");
        var probe = o.AddComponent<Probe>();
        var scaled = o.AddComponent<Waiter>();
        var real = o.AddComponent<Waiter>();
        var frames = o.AddComponent<Waiter>();
        scaled.StartRoutine(scaled.Scaled(0.5f));
        real.StartRoutine(real.Real(0.5f));
        frames.StartRoutine(frames.Frames());
        Clock.TimeScale = 0;
        // Uses up the probe's first frame, which has no physics step anyway. Physics missing from
        // the following ticks can then only be due to the time scale.
        loop.Tick(0.02f);
        probe.Calls.Clear();
        // 30 ticks of 0.02 s make 0.6 s of real time, past the 0.5 s wait, while scaled time gains
        // nothing. With the start and the tick above, the frame routine has run 1 + 1 + 30 = 32
        // times.
        for (var i = 0; i < 30; i++) loop.Tick(0.02f);
        Assert.DoesNotContain("physics", probe.Calls);
        Assert.False(scaled.Done);
        Assert.True(real.Done);
        Assert.Equal(32, frames.Ticks); // one run at start, then one per frame
        Clock.TimeScale = 1;
        // 26 ticks give 0.52 s of scaled time, just enough for the 0.5 s wait that had stood still
        // until now.
        for (var i = 0; i < 26; i++) loop.Tick(0.02f);
        Assert.True(scaled.Done);
    }

    [Fact]
    public void Routines_stop_with_their_object_and_destroy_happens_at_frame_end()
    {
        var loop = new EngineLoop();
        loop.NewScene("t");
        var o = new SceneObject("o");
        var w = o.AddComponent<Waiter>();
        var probe = o.AddComponent<Probe>();
        var r = w.StartRoutine(w.Frames());
        loop.Tick(0.02f);
        // Ends the object's routines within the call, so the handle is done before another tick
        // runs.
        o.SetActive(false);
        Assert.True(r.IsDone);
        o.SetActive(true);
        // Destroy only schedules the removal: the object still counts as alive until the next tick
        // reaches its end, where OnDestroy is the probe's last call.
        o.Destroy();
        Assert.False(o.IsDestroyed);
        loop.Tick(0.02f);
        Assert.True(o.IsDestroyed);
        Assert.Equal("destroy", probe.Calls[^1]);
        Assert.Null(loop.Scene!.Find("o"));
    }

    [Fact]
    public void Delayed_destroy_counts_scaled_seconds()
    {
        var loop = new EngineLoop();
        loop.NewScene("t");
        var o = new SceneObject("o");
        o.Destroy(1f);
        // 49 ticks reach 0.98 s, short of the 1 s delay. The two ticks after the check go to 1.02
        // s, so float rounding around exactly 1 s cannot decide the result.
        for (var i = 0; i < 49; i++) loop.Tick(0.02f);
        Assert.False(o.IsDestroyed);
        loop.Tick(0.02f);
        loop.Tick(0.02f);
        Assert.True(o.IsDestroyed);
    }

    private sealed class Thrower : Component
    {
        protected override void FrameUpdate() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void A_throwing_component_is_logged_and_the_frame_goes_on()
    {
        var loop = new EngineLoop();
        loop.NewScene("t");
        var lines = new List<string>();
        // Disposing the sink when the test ends stops it from collecting messages of later tests.
        using var _ = Log.AddSink((_, m) => lines.Add(m));
        var o = new SceneObject("bad");
        o.AddComponent<Thrower>();
        // Sits on the same object and joins after the thrower, so its update shows that the
        // exception did not cut the object's other components off.
        var probe = o.AddComponent<Probe>();
        loop.Tick(0.02f);
        Assert.Contains("update", probe.Calls);
        Assert.Contains(lines, l => l.Contains("Thrower") && l.Contains("'bad'") && l.Contains("boom"));
    }
}
