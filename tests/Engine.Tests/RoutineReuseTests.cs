/*
 * Runs routines side by side and compares the frame numbers they log: one side uses a shared
 * WaitSeconds, a recycled handle or a reusable DelayedAction, the other a newly made wait or
 * iterator. The two probe components, Timed and Delayed, write an entry with Clock.FrameCount at
 * each step of their bodies. A test starts routines, drives the loop with ticks of 0.02 s and then
 * reads the logs, so a wait of 0.5 s is expected to take about 25 ticks.
 */
using System.Collections;

namespace Engine.Tests;

/// <summary>Shared waits and reused routine handles must end routines exactly where fresh ones would.</summary>
public sealed class RoutineReuseTests
{
    private sealed class Timed : Component
    {
        public readonly List<(string What, long Frame)> Log = new();

        public IEnumerator Wait(string name, WaitSeconds wait)
        {
            Log.Add((name + " start", Clock.FrameCount));
            yield return wait;
            Log.Add((name + " end", Clock.FrameCount));
        }

        /// <summary>
        /// Yields once per entry, so n entries are spread over n frames and one more resume is
        /// needed for the body to end.
        /// </summary>
        public IEnumerator Steps(string name, int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                Log.Add((name + " " + i, Clock.FrameCount));
                yield return null;
            }
        }

        public IEnumerator Nested()
        {
            Log.Add(("outer a", Clock.FrameCount));
            yield return Inner();
            Log.Add(("outer b", Clock.FrameCount));
            yield return Inner();
            Log.Add(("outer c", Clock.FrameCount));
        }

        /// <summary>
        /// Mixes a nested iterator with a timed wait, so the caller has to be resumed correctly
        /// after both kinds of yield.
        /// </summary>
        private IEnumerator Inner()
        {
            Log.Add(("inner a", Clock.FrameCount));
            yield return Steps("deep", 2);
            yield return WaitSeconds.For(0.05f);
            Log.Add(("inner b", Clock.FrameCount));
        }
    }

    private static (EngineLoop Loop, Timed A, Timed B) Scene()
    {
        var loop = new EngineLoop();
        loop.NewScene("t");
        var a = new SceneObject("a").AddComponent<Timed>();
        var b = new SceneObject("b").AddComponent<Timed>();
        return (loop, a, b);
    }

    /// <summary>
    /// Single throws when the end was logged twice or not at all, so each use also checks that the
    /// routine finished exactly once.
    /// </summary>
    private static long EndFrame(Timed t, string name) => t.Log.Single(e => e.What == name + " end").Frame;

    [Theory]
    [InlineData(0f)]
    [InlineData(0.02f)]
    [InlineData(0.13f)]
    [InlineData(0.5f)]
    [InlineData(1.7f)]
    public void A_shared_wait_ends_on_the_frame_a_fresh_one_does_wherever_it_is_started(float seconds)
    {
        var (loop, a, b) = Scene();
        Assert.Same(WaitSeconds.For(seconds), WaitSeconds.For(seconds));
        Assert.Equal(seconds, WaitSeconds.For(seconds).Seconds);
        a.RunRoutine(a.Wait("fresh", new WaitSeconds(seconds)));
        a.RunRoutine(a.Wait("shared", WaitSeconds.For(seconds)));
        // The same instance, yielded again later by another routine, counts from its own start.
        for (var i = 0; i < 7; i++) loop.Tick(0.02f);
        // For 0.5 s and 1.7 s the routines on a are still waiting after 7 ticks (0.14 s), so the
        // shared instance now serves two waits with different starts. For 0 s and 0.02 s it is
        // used again after its first wait is over.
        b.RunRoutine(b.Wait("fresh", new WaitSeconds(seconds)));
        b.RunRoutine(b.Wait("shared", WaitSeconds.For(seconds)));
        // 120 ticks make 2.4 s, enough for the longest case of 1.7 s to end on b as well.
        for (var i = 0; i < 120; i++) loop.Tick(0.02f);

        Assert.Equal(EndFrame(a, "fresh"), EndFrame(a, "shared"));
        Assert.Equal(EndFrame(b, "fresh"), EndFrame(b, "shared"));
        Assert.Equal(EndFrame(a, "fresh") + 7, EndFrame(b, "fresh"));
    }

    [Fact]
    public void A_handle_reused_after_its_routine_ended_runs_only_the_new_body_from_its_start()
    {
        var (loop, a, b) = Scene();
        a.RunRoutine(a.Wait("short", WaitSeconds.For(0.04f)));
        // Five ticks cover 0.1 s, well past the 0.04 s wait, so the routine has ended before the
        // next one starts.
        for (var i = 0; i < 5; i++) loop.Tick(0.02f);
        Assert.Contains(a.Log, e => e.What == "short end");

        // Its handle is free again: the next routine (another owner) must wait its full length.
        var started = Clock.FrameCount;
        b.RunRoutine(b.Wait("long", WaitSeconds.For(0.5f)));
        // The reference starts in the same frame with a wait of its own, which gives the exact end
        // frame the reused handle has to match.
        var fresh = b.StartRoutine(b.Wait("reference", new WaitSeconds(0.5f)));
        // Stopping the first owner's routines must not reach the routine now running on its old handle.
        a.StopAllRoutines();
        for (var i = 0; i < 40; i++) loop.Tick(0.02f);
        Assert.True(fresh.IsDone);
        Assert.Equal(EndFrame(b, "reference"), EndFrame(b, "long"));
        // 0.5 s at 0.02 s a tick is 25 ticks; an earlier end would mean that time from the
        // previous wait was carried over.
        Assert.True(EndFrame(b, "long") - started >= 25);
        Assert.Single(a.Log, e => e.What == "short end");
    }

    [Fact]
    public void A_routine_started_again_while_running_runs_beside_the_first_and_both_stop_with_their_object()
    {
        var (loop, a, _) = Scene();
        a.RunRoutine(a.Steps("one", 100));
        loop.Tick(0.02f);
        a.RunRoutine(a.Steps("two", 100));
        loop.Tick(0.02f);
        loop.Tick(0.02f);
        // A body runs up to its first yield as it is started, so "one 0" comes before any tick and
        // "two 0" before the second. After that each tick resumes them in the order they were
        // started.
        Assert.Equal(new[] { "one 0", "one 1", "two 0", "one 2", "two 1", "one 3", "two 2" }, a.Log.Select(e => e.What));
        a.Object.SetActive(false);
        a.Object.SetActive(true);
        // Both bodies still have most of their 100 steps left, so a log that stays the same length
        // means they were stopped, and that switching the object on again does not resume them.
        var before = a.Log.Count;
        for (var i = 0; i < 5; i++) loop.Tick(0.02f);
        Assert.Equal(before, a.Log.Count);
    }

    [Fact]
    public void Nested_routines_resume_their_callers_in_order()
    {
        var (loop, a, _) = Scene();
        var r = a.StartRoutine(a.Nested());
        for (var i = 0; i < 30; i++) loop.Tick(0.02f);
        Assert.True(r.IsDone);
        Assert.Equal(
            new[] { "outer a", "inner a", "deep 0", "deep 1", "inner b", "outer b", "inner a", "deep 0", "deep 1", "inner b", "outer c" },
            a.Log.Select(e => e.What));
        // Each level picks up the frame after the one below it finished its wait.
        var frames = a.Log.Select(e => e.Frame).ToArray();
        // Each frame is paired with its successor. Equal frames are allowed, since a nested body
        // can log in the same frame as its caller.
        Assert.True(frames.Zip(frames.Skip(1)).All(p => p.First <= p.Second));
    }

    private sealed class Delayed : Component
    {
        public readonly List<(string What, long Frame)> Log = new();
        public DelayedAction? Timer;

        /// <summary>
        /// The plain iterator that a DelayedAction has to match: one entry at the start, one after
        /// the wait.
        /// </summary>
        public IEnumerator Iterator(string name, float seconds)
        {
            Log.Add((name + " first", Clock.FrameCount));
            yield return new WaitSeconds(seconds);
            Log.Add((name + " then", Clock.FrameCount));
        }

        /// <summary>
        /// Both callbacks capture the name, so several runs of one timer log the same text and are
        /// told apart by their position in the log.
        /// </summary>
        public DelayedAction Make(string name) =>
            Timer = new DelayedAction(() => Log.Add((name + " first", Clock.FrameCount)), () => Log.Add((name + " then", Clock.FrameCount)));
    }

    private static long At(Delayed d, string what, int nth = 0) => d.Log.Where(e => e.What == what).ElementAt(nth).Frame;

    [Theory]
    [InlineData(0f)]
    [InlineData(0.02f)]
    [InlineData(0.3f)]
    [InlineData(1.25f)]
    public void A_delayed_action_run_again_and_again_steps_on_the_frames_its_iterator_would(float seconds)
    {
        var loop = new EngineLoop();
        loop.NewScene("t");
        var d = new SceneObject("d").AddComponent<Delayed>();
        var timer = d.Make("reused");
        for (var run = 0; run < 3; run++)
        {
            d.RunRoutine(d.Iterator("fresh", seconds));
            var begun = timer.Begin(seconds);
            Assert.NotNull(begun);
            d.RunRoutine(begun!);
            Assert.True(timer.Busy);
            // The limit of 100 ticks (2 s) exceeds the longest wait of 1.25 s and keeps a timer
            // that stays busy from hanging the test.
            for (var i = 0; i < 100 && timer.Busy; i++) loop.Tick(0.02f);
            Assert.False(timer.Busy);
            Assert.Equal(At(d, "fresh first", run), At(d, "reused first", run));
            Assert.Equal(At(d, "fresh then", run), At(d, "reused then", run));
            // The extra ticks give a second, unwanted firing the chance to show up in the final
            // count.
            for (var i = 0; i < 3; i++) loop.Tick(0.02f);
        }
        Assert.Equal(3, d.Log.Count(e => e.What == "reused then"));
    }

    [Fact]
    public void A_delayed_action_still_running_is_not_begun_twice_and_a_stopped_one_is_free_again()
    {
        var loop = new EngineLoop();
        loop.NewScene("t");
        var d = new SceneObject("d").AddComponent<Delayed>();
        var timer = d.Make("t");
        d.RunRoutine(timer.Begin(0.5f)!);
        loop.Tick(0.02f);
        // Begin answers null while a run is in progress, so a caller has to check the result
        // before handing it to RunRoutine.
        Assert.Null(timer.Begin(0.5f));

        // Switched off half way: the rest never runs, and the next run waits its whole length again.
        d.Object.SetActive(false);
        // The timer is free as soon as the object is switched off; no tick is needed in between.
        Assert.False(timer.Busy);
        d.Object.SetActive(true);
        for (var i = 0; i < 40; i++) loop.Tick(0.02f);
        Assert.DoesNotContain(d.Log, e => e.What == "t then");
        d.RunRoutine(timer.Begin(0.5f)!);
        d.RunRoutine(d.Iterator("fresh", 0.5f));
        for (var i = 0; i < 40; i++) loop.Tick(0.02f);
        Assert.Equal(At(d, "fresh then"), At(d, "t then"));
        // The stopped run logged a "t first" but no "t then". The second run's start is therefore
        // entry 1, while its end is entry 0.
        Assert.InRange(At(d, "t then") - At(d, "t first", 1), 25, 26);
    }
}
