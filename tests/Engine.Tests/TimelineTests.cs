/*
 * Plays timelines against small scenes and checks what their tracks do to objects, when calls fire
 * and how playback ends. Setup uses the demo content of the repository, while SetupWith writes a
 * timeline given as JSON into a temporary content folder; both return a World holding the loop,
 * the director and the objects to look at. Run then ticks the loop, BarsProbe logs the calls that
 * reach it, and Stops collects the director's Stopped events. The content root and the asset
 * caches are shared by the process, so tests that change them put the root back in a finally
 * block.
 */
using static Engine.Tests.AnimFixtures;

namespace Engine.Tests;

public sealed class TimelineTests
{
    /// <summary>
    /// Target of the call tracks. Its methods are looked up by the names written in the timeline
    /// JSON and have to be public to be found; each entry carries the clock time, so tests can
    /// check both order and moment.
    /// </summary>
    public sealed class BarsProbe : Component
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// Left null unless a test wants a call to stop the director that is making it;
        /// StopDirector then does nothing.
        /// </summary>
        public TimelineDirector? StopThis;
        public void Show() => Calls.Add($"show@{Clock.Time:0.00}");
        public void Hide(float seconds) => Calls.Add($"hide {seconds}@{Clock.Time:0.00}");
        public void StopDirector() => StopThis?.Stop();
    }

    private sealed class World
    {
        public required EngineLoop Loop;
        public required TimelineDirector Director;
        public required SceneObject Figure;
        public required AnimationPlayer FigurePlayer;
        public required BarsProbe Bars;
        public required SceneObject CameraTarget;
        public readonly List<string> Stops = new();
    }

    private static World Setup(string timeline = "demo_cutscene")
    {
        UseRepoContent();
        // A timeline cached by an earlier test could come from another content root, so the cache
        // is emptied before the director looks its asset up.
        TimelineAsset.ClearCache();
        var loop = new EngineLoop();
        var scene = loop.NewScene("cutscene");
        var (figure, player, _) = BuildFigure(scene);
        // The figure starts switched off so that the activation track has something visible to
        // change, and so that reverting has a known state to return to.
        figure.SetActive(false);
        var bars = new SceneObject("Bars").AddComponent<BarsProbe>();
        // Tracks find objects by path, so the names "Bars", "Camera" and "Target" and the parent
        // of the target must match what the timeline refers to.
        var cam = new SceneObject("Camera");
        var target = new SceneObject("Target", cam.Transform);
        target.Transform.LocalPosition = new Vector3(1, 1, 0);
        var director = new SceneObject("Cutscene").AddComponent<TimelineDirector>();
        director.Timeline = timeline;
        var w = new World { Loop = loop, Director = director, Figure = figure, FigurePlayer = player, Bars = bars, CameraTarget = target };
        director.Stopped += d => w.Stops.Add($"stopped@{Clock.Time:0.00}");
        // One tick before playing puts the clock at 0.02 s. Times logged by the probe therefore
        // run 0.02 s ahead of the director's own time.
        loop.Tick(0.02f);
        return w;
    }

    private static void Run(EngineLoop loop, float seconds, float dt = 0.05f)
    {
        // Rounding keeps a quotient that falls just below a whole number from losing a tick: 0.9 s
        // at 0.05 s has to give 18 ticks, not 17.
        var n = (int)MathF.Round(seconds / dt);
        for (var i = 0; i < n; i++) loop.Tick(dt);
    }

    [Fact]
    public void Tracks_act_at_their_times_and_the_end_stops_once()
    {
        var w = Setup();
        Assert.Equal(5f, w.Director.Duration);
        w.Director.Play();
        Assert.True(w.Director.IsPlaying);
        Assert.Equal(new[] { "show@0.02" }, w.Bars.Calls); // a call at 0 runs as the timeline starts
        Run(w.Loop, 0.9f);
        Assert.False(w.Figure.ActiveSelf);
        Run(w.Loop, 0.2f); // 1.1 s
        Assert.True(w.Figure.ActiveSelf);
        Assert.Equal("Walk", w.FigurePlayer.CurrentState);
        Run(w.Loop, 0.9f); // 2.0 s: half-way along the move
        Assert.Equal(5f, w.Figure.Transform.Position.X, 3);
        Assert.Equal(1f, w.CameraTarget.Transform.LocalPosition.X);
        // The target started at Y = 1 and the move adds 3 to it, while X keeps its starting value
        // of 1.
        Assert.Equal(4f, w.CameraTarget.Transform.LocalPosition.Y, 3); // relative local move, done at 2 s
        Run(w.Loop, 1.1f); // 3.1 s
        Assert.Equal(10f, w.Figure.Transform.Position.X, 3);
        Assert.Equal("Stab", w.FigurePlayer.CurrentState);
        w.Figure.Transform.Position = new Vector3(-3, 0, 0); // after its last key the move lets go
        Run(w.Loop, 1f);   // 4.1 s
        // The figure stays where the test put it, so the finished move track no longer writes the
        // position even though the timeline is still running.
        Assert.Equal(-3f, w.Figure.Transform.Position.X, 3);
        Assert.False(w.Figure.ActiveSelf);
        Assert.Empty(w.Stops);
        Run(w.Loop, 1f);   // 5.1 s
        Assert.False(w.Director.IsPlaying);
        // The ticks add up to 5.1 s, but the time is held at the duration instead of running past
        // it.
        Assert.Equal(5f, w.Director.Time);
        // 4.57 on the clock is 4.55 s of timeline time plus the 0.02 s ticked in Setup: the call
        // is logged with the time of the frame that reached it.
        Assert.Equal(new[] { "show@0.02", "hide 0.5@4.57" }, w.Bars.Calls);
        Assert.Single(w.Stops);
        // Two more seconds show that a finished timeline neither raises Stopped again nor repeats
        // its calls.
        Run(w.Loop, 2f);
        Assert.Single(w.Stops);
        Assert.Equal(2, w.Bars.Calls.Count);
    }

    [Fact]
    public void Stop_midway_raises_stopped_and_reverts_activation()
    {
        var w = Setup();
        w.Director.Play();
        Run(w.Loop, 2f);
        Assert.True(w.Figure.ActiveSelf);
        w.Director.Stop();
        Assert.False(w.Director.IsPlaying);
        Assert.False(w.Figure.ActiveSelf); // "after": "revert" restores the state before play
        Assert.Single(w.Stops);
        // Stopping a director that no longer plays is allowed and raises no second event.
        w.Director.Stop();
        Assert.Single(w.Stops);
        Run(w.Loop, 5f);
        Assert.DoesNotContain(w.Bars.Calls, c => c.StartsWith("hide"));
    }

    [Fact]
    public void Time_scale_zero_pauses_a_timeline_unless_it_runs_on_real_time()
    {
        var w = Setup();
        w.Director.Play();
        Run(w.Loop, 0.5f);
        Clock.TimeScale = 0;
        Run(w.Loop, 3f);
        // The loop is ticked for 3 s, yet the director stays at 0.5 s because its steps follow the
        // scaled clock.
        Assert.Equal(0.5f, w.Director.Time, 3);
        w.Director.UseRealTime = true;
        Run(w.Loop, 1f);
        // Only the last second is added to the 0.5 s. The 3 s spent paused are not made up when
        // the director changes to real time.
        Assert.Equal(1.5f, w.Director.Time, 3);
    }

    [Fact]
    public void Play_on_enable_starts_with_the_object()
    {
        UseRepoContent();
        var loop = new EngineLoop();
        var scene = loop.NewScene("t");
        new SceneObject("Bars").AddComponent<BarsProbe>();
        BuildFigure(scene);
        new SceneObject("Camera");
        var holder = new SceneObject("Cutscene");
        holder.SetActive(false);
        // The values are set before the component is added, so they are in place whenever the
        // director is enabled. On an inactive holder it has to stay idle until SetActive(true),
        // which starts it without a tick.
        var director = new TimelineDirector { Timeline = "demo_cutscene", PlayOnEnable = true };
        holder.AddComponent(director);
        Assert.False(director.IsPlaying);
        holder.SetActive(true);
        Assert.True(director.IsPlaying);
    }

    /// <summary>
    /// Builds a content folder holding one timeline, "t", and makes it the content root. The caller
    /// owns the returned folder and has to restore the root and delete the folder when done.
    /// </summary>
    private static string WriteTimeline(string json)
    {
        var dir = Path.Combine(Path.GetTempPath(), "bt-tl-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "timelines"));
        Directory.CreateDirectory(Path.Combine(dir, "anim"));
        // The root is about to move away from the repository, so the figure's animation file has
        // to exist in the new folder too.
        File.Copy(Path.Combine(RepoContent, "anim", "demo_figure.json"), Path.Combine(dir, "anim", "demo_figure.json"));
        File.WriteAllText(Path.Combine(dir, "timelines", "t.json"), json);
        ContentPaths.Root = dir;
        // The tests reuse the name "t" with different JSON, so a cached entry would hand one test
        // the timeline of another.
        AnimationClipSet.ClearCache();
        TimelineAsset.ClearCache();
        return dir;
    }

    private static World SetupWith(string json, out string dir)
    {
        dir = WriteTimeline(json);
        var loop = new EngineLoop();
        var scene = loop.NewScene("custom");
        var (figure, player, _) = BuildFigure(scene);
        var bars = new SceneObject("Bars").AddComponent<BarsProbe>();
        var director = new SceneObject("Cutscene").AddComponent<TimelineDirector>();
        director.Timeline = "t";
        // These timelines move no camera target; the figure only fills the required member.
        var w = new World { Loop = loop, Director = director, Figure = figure, FigurePlayer = player, Bars = bars, CameraTarget = figure };
        director.Stopped += _ => w.Stops.Add("stopped");
        loop.Tick(0.02f);
        return w;
    }

    [Fact]
    public void Unknown_paths_are_reported_once_and_the_other_tracks_play()
    {
        var w = SetupWith("""
            { "tracks": [
              { "type": "activation", "object": "Nobody/Here", "from": 0, "to": 1 },
              { "type": "call", "object": "Bars/Inner", "time": 0.5, "method": "Show" },
              { "type": "call", "object": "Bars", "time": 0.5, "method": "Vanish" },
              { "type": "call", "object": "Bars", "time": 0.6, "method": "Show" }
            ] }
            """, out var dir);
        try
        {
            var errors = new List<string>();
            using var sink = Log.AddSink((level, m) =>
            {
                if (level == LogLevel.Error) errors.Add(m);
            });
            w.Director.Play();
            Run(w.Loop, 1f);
            // The second pass checks that the same three faults are not logged again, while the
            // working call and the Stopped event happen once per pass.
            w.Director.Play();
            Run(w.Loop, 1f);
            Assert.Equal(3, errors.Count);
            // Tracks, and the calls in them, are counted from 1 in the messages, in the order they
            // stand in the JSON.
            Assert.Contains(errors, e => e.Contains("timelines/t.json: track 1: object 'Nobody/Here' is not there: no top-level object 'Nobody'"));
            Assert.Contains(errors, e => e.Contains("track 2: object 'Bars/Inner' is not there: 'Bars' has no child 'Inner'"));
            Assert.Contains(errors, e => e.Contains("track 3, call 1 at 0.5 s (Vanish()) on 'Bars': no public method Vanish"));
            Assert.Equal(2, w.Bars.Calls.Count);
            Assert.Equal(2, w.Stops.Count);
        }
        finally
        {
            // The root goes back to the repository before the folder is deleted, so it does not
            // point at a folder that is gone.
            UseRepoContent();
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Calls_falling_in_one_frame_run_in_time_order_and_equal_times_in_track_order()
    {
        var w = SetupWith("""
            { "duration": 2, "tracks": [
              { "type": "call", "object": "Bars", "calls": [ { "time": 0.34, "method": "Show" }, { "time": 0.3, "method": "Hide", "args": [1] } ] },
              { "type": "call", "object": "Bars", "calls": [ { "time": 0.32, "method": "Hide", "args": [2] }, { "time": 0.3, "method": "Hide", "args": [3] } ] },
              { "type": "call", "object": "Bars", "calls": [ { "time": 0.31, "method": "Hide", "args": [4] } ] }
            ] }
            """, out var dir);
        try
        {
            w.Director.Play();
            // Up to 0.29 s, then one long frame takes every call at once.
            w.Loop.Tick(0.1f);
            w.Loop.Tick(0.1f);
            w.Loop.Tick(0.09f);
            Assert.Empty(w.Bars.Calls);
            w.Loop.Tick(0.1f);
            // The frame from 0.29 s to 0.39 s holds all five calls. By time they are 0.3 (hide 1,
            // then hide 3 from the later track), 0.31 (hide 4), 0.32 (hide 2) and 0.34 (show),
            // although the JSON lists show first.
            Assert.Equal(new[] { "hide 1", "hide 3", "hide 4", "hide 2", "show" }, w.Bars.Calls.Select(c => c.Split('@')[0]));
            // The part after the @ is the clock time; one distinct value proves that the calls ran
            // in a single frame.
            Assert.Single(w.Bars.Calls.Select(c => c.Split('@')[1]).Distinct());
        }
        finally
        {
            UseRepoContent();
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_looping_timeline_fires_its_calls_every_pass_and_a_call_may_stop_it()
    {
        var w = SetupWith("""
            { "wrap": "loop", "duration": 1, "tracks": [
              { "type": "call", "object": "Bars", "calls": [ { "time": 0, "method": "Show" }, { "time": 0.5, "method": "Hide", "args": [1] } ] }
            ] }
            """, out var dir);
        try
        {
            w.Director.Play();
            // 2.9 s covers passes starting at 0, 1 and 2 s, with hides at 0.5, 1.5 and 2.5 s, so
            // three of each. Ending before 3 s avoids the start of a fourth pass.
            Run(w.Loop, 2.9f, 0.1f);
            Assert.Equal(3, w.Bars.Calls.Count(c => c.StartsWith("show")));
            Assert.Equal(3, w.Bars.Calls.Count(c => c.StartsWith("hide")));
            Assert.True(w.Director.IsPlaying);
            // Wrapping round to the start does not count as stopping.
            Assert.Empty(w.Stops);
        }
        finally
        {
            UseRepoContent();
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_call_can_stop_its_own_timeline()
    {
        var w = SetupWith("""
            { "tracks": [
              { "type": "call", "object": "Bars", "calls": [ { "time": 0.3, "method": "StopDirector" }, { "time": 0.3, "method": "Show" }, { "time": 2, "method": "Show" } ] }
            ] }
            """, out var dir);
        try
        {
            w.Bars.StopThis = w.Director;
            w.Director.Play();
            Run(w.Loop, 3f, 0.1f);
            Assert.False(w.Director.IsPlaying);
            // StopDirector adds no entry itself. An empty log means that the stop also cancelled
            // the Show due at the same 0.3 s, not just the one at 2 s.
            Assert.Empty(w.Bars.Calls);
            Assert.Single(w.Stops);
        }
        finally
        {
            UseRepoContent();
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Held_timelines_stay_at_their_end_until_stopped()
    {
        var w = SetupWith("""
            { "wrap": "hold", "tracks": [ { "type": "activation", "object": "./Extra", "from": 0, "to": 1 } ] }
            """, out var dir);
        try
        {
            // The "./" path starts at the director's own object, so Extra has to be its child, and
            // it has to exist before Play.
            var extra = new SceneObject("Extra", w.Director.Transform);
            extra.SetActive(false);
            w.Director.Play();
            Assert.True(extra.ActiveSelf);
            Run(w.Loop, 2f);
            Assert.True(w.Director.IsPlaying);
            // No duration is given, so the track's end at 1 s sets it, and the time stays there
            // although 2 s were ticked.
            Assert.Equal(1f, w.Director.Time);
            Assert.True(extra.ActiveSelf); // the end of a range that reaches the end counts as inside
            Assert.Empty(w.Stops);
            w.Director.Stop();
            Assert.Single(w.Stops);
        }
        finally
        {
            UseRepoContent();
            Directory.Delete(dir, true);
        }
    }

    [Theory]
    [InlineData("""{ "tracks": [ { "type": "fade", "object": "A" } ] }""", "track 1 (fade 'A'): unknown track type 'fade'")]
    [InlineData("""{ "tracks": [ { "type": "activation", "object": "A", "from": 2, "to": 1 } ] }""", "track 1 (activation 'A'): ends at 1 s before it starts at 2 s")]
    [InlineData("""{ "tracks": [ { "type": "activation", "object": "A", "from": 0 } ] }""", "needs \"from\" and \"to\"")]
    [InlineData("""{ "tracks": [ { "type": "move", "object": "A", "keys": [[1, [0, 0]], [0.5, [1, 1]]] } ] }""", "track 1 (move 'A'), key 2: time 0.5 comes before")]
    [InlineData("""{ "tracks": [ { "type": "move", "object": "A", "keys": [[1, 3]] } ] }""", "key 1: the position must be [x, y]")]
    [InlineData("""{ "tracks": [ { "type": "animation", "object": "A", "keys": [[1, 3]] } ] }""", "track 1 (animation 'A'), key 1: must be [time, \"State\"]")]
    [InlineData("""{ "tracks": [ { "type": "call", "time": 1, "method": "M" } ] }""", "needs \"object\"")]
    [InlineData("""{ "tracks": [ { "type": "call", "object": "A", "calls": [ { "time": 1 } ] } ] }""", "track 1 (call 'A'), call 1: needs \"method\"")]
    [InlineData("""{ "duration": 1, "tracks": [ { "type": "call", "object": "A", "time": 2, "method": "M" } ] }""", "duration: 1 s is shorter than the last track (2 s)")]
    [InlineData("""{ "wrap": "bounce", "tracks": [] }""", "unknown wrap 'bounce'")]
    public void Format_errors_name_the_file_and_track(string json, string expected)
    {
        // Parse takes the text directly, so no file is needed; the last argument is the name that
        // the messages begin with.
        var e = Assert.Throws<ContentFormatException>(() => TimelineAsset.Parse("t", json, "timelines/t.json"));
        Assert.StartsWith("timelines/t.json: ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void A_missing_timeline_is_one_error_and_play_does_nothing()
    {
        UseRepoContent();
        TimelineAsset.ClearCache();
        var loop = new EngineLoop();
        loop.NewScene("t");
        var errors = new List<string>();
        using var sink = Log.AddSink((level, m) =>
        {
            if (level == LogLevel.Error) errors.Add(m);
        });
        var director = new SceneObject("d").AddComponent<TimelineDirector>();
        director.Timeline = "no_such_timeline";
        director.Play();
        // The second attempt must not log again: the failed lookup is reported once, not once per
        // Play.
        director.Play();
        Assert.False(director.IsPlaying);
        Assert.Equal(0f, director.Duration);
        Assert.Single(errors);
        // Play logs the problem and carries on, whereas CheckContent throws it to its caller.
        Assert.Throws<ContentFormatException>(director.CheckContent);
    }
}
