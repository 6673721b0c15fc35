/*
 * Checks that a scene run without a window is repeatable: the same seed, input and frame times
 * must give the same state fingerprint on every frame. RecordRun plays a scripted run on a
 * HeadlessHost and returns an InputRecording, which the tests replay, save, alter and compare.
 * Other tests cover what that rests on: when input and scene changes take effect, what a
 * fingerprint notices, and what a host leaves behind once disposed. The second class drives an
 * InputRecorder by hand and tests the recording's JSON format. Hosts redirect process-wide state
 * such as DataPaths and Input, so each is disposed when its test is done with it.
 */
namespace Engine.Tests;

public sealed class HostingTests
{
    /// <summary>
    /// At 1/60 s a frame, 60 steps make one second, which the frame counts in these tests rely on.
    /// </summary>
    private static HeadlessOptions Options(int seed = 5) => new() { ContentRoot = Fixtures.Content, Seed = seed, FrameTime = 1 / 60f };

    /// <summary>Ten seconds of play: walking, jumping (each jump spawns a coin at a random place) and a few taps.</summary>
    private static InputRecording RecordRun(int seed = 5)
    {
        // Loading has to come before StartRecording, and no step may fall between the two;
        // Recording_starts_with_its_scene pins that rule.
        using var host = new HeadlessHost(Options(seed));
        host.Load("Replay");
        host.StartRecording();
        for (var i = 0; i < 600; i++)
        {
            // The stick is held between calls, so it needs setting only every 120 frames: right at
            // 0, 240 and 480, half as far left at 120 and 360.
            if (i % 120 == 0) host.SetStick(new Vector2(i % 240 == 0 ? 1 : -0.5f, 0.2f));
            // Presses fall on frames 7, 52, 97 and so on, 14 in all. The odd spacing keeps them
            // off the frames where the stick changes.
            if (i % 45 == 7) host.Press("JumpButton");
            // A tap is down on one frame and up on the next, at 50 and 51, 150 and 151, up to 550
            // and 551. The x position differs for each tap.
            if (i % 100 == 50) host.Pointer(0, PointerPhase.Down, new Vector2(i, 300));
            if (i % 100 == 51) host.Pointer(0, PointerPhase.Up, new Vector2(i, 300));
            host.Step();
        }
        return host.StopRecording();
    }

    [Fact]
    public void A_recording_replays_to_the_same_state_frame_for_frame()
    {
        var recording = RecordRun();
        Assert.Equal(600, recording.Frames.Count);
        Assert.Equal(600, recording.Fingerprints.Count);
        // The run did something: the state changes over time and coins were dropped.
        Assert.True(recording.Fingerprints.Distinct().Count() > 500);

        // No seed is given, since the recording carries its own. Replaying twice in one process
        // shows that nothing left over from the first replay changes the second.
        var first = HeadlessHost.Replay(recording, new HeadlessOptions { ContentRoot = Fixtures.Content });
        var second = HeadlessHost.Replay(recording, new HeadlessOptions { ContentRoot = Fixtures.Content });
        Assert.True(first.Matched, $"first replay went another way at frame {first.FirstMismatch}");
        Assert.True(second.Matched, $"second replay went another way at frame {second.FirstMismatch}");
        Assert.Equal(recording.Fingerprints, first.Fingerprints);
        Assert.Equal(first.Fingerprints, second.Fingerprints);
    }

    [Fact]
    public void A_replay_through_the_file_format_matches_and_a_changed_input_is_caught()
    {
        var recording = RecordRun();
        var path = Path.Combine(Path.GetTempPath(), $"bt-rec-{Guid.NewGuid():N}.json");
        try
        {
            recording.Save(path);
            var loaded = InputRecording.Load(path);
            Assert.Equal(recording.Scene, loaded.Scene);
            Assert.Equal(recording.Seed, loaded.Seed);
            Assert.Equal(recording.FrameTime, loaded.FrameTime);
            Assert.Equal(recording.Frames.Select(f => f.Stick), loaded.Frames.Select(f => f.Stick));
            Assert.Equal(recording.Frames.SelectMany(f => f.Pointers), loaded.Frames.SelectMany(f => f.Pointers));
            Assert.True(HeadlessHost.Replay(loaded, new HeadlessOptions { ContentRoot = Fixtures.Content }).Matched);

            // One press more at frame 300: the replay notices on that very frame (a coin appears).
            loaded.Frames[300].Presses.Add("JumpButton");
            // Frame 300 had no press of its own (300 % 45 is 30, not 7), so the added one is a
            // real change. The stored fingerprints still describe the old run, which is what the
            // replay is compared with.
            var changed = HeadlessHost.Replay(loaded, new HeadlessOptions { ContentRoot = Fixtures.Content });
            Assert.Equal(300, changed.FirstMismatch);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Another_seed_gives_another_run()
    {
        // Both runs get the same scripted input, so a difference at the end can only come from the
        // random numbers.
        var a = RecordRun(seed: 5);
        var b = RecordRun(seed: 6);
        Assert.NotEqual(a.Fingerprints[^1], b.Fingerprints[^1]);
    }

    [Fact]
    public void Scene_changes_the_game_asks_for_land_on_a_fixed_frame()
    {
        int FrameOfChange()
        {
            using var host = new HeadlessHost(Options());
            host.Load("Changer");
            var frame = 0;
            // The condition notes the frame each time it is asked, so the variable ends up holding
            // the frame on which the scene changed. The limit of 100 makes a change that never
            // comes fail instead of hang.
            Assert.True(host.RunUntil(() => { frame = host.Frame; return host.Scene!.Name == "Replay"; }, 100));
            Assert.NotNull(host.Scene!.Find("Walker"));
            return frame;
        }

        // Asked for in the second frame's update, activated at the start of the third.
        Assert.Equal(3, FrameOfChange());
        // Run again in the same process, so that timing which depends on a warm cache or on
        // loading speed would show up.
        Assert.Equal(3, FrameOfChange());
    }

    [Fact]
    public void The_host_uses_its_own_data_folder_and_removes_a_temporary_one()
    {
        string data;
        using (var host = new HeadlessHost(Options()))
        {
            data = host.DataDirectory;
            Assert.Equal(data, DataPaths.PersistentDataPath);
            Assert.True(Directory.Exists(data));
            // Leaves a file behind, so removing the folder has to work when it is not empty.
            File.WriteAllText(Path.Combine(DataPaths.PersistentDataPath, "playerData.dat"), "x");
        }
        Assert.False(Directory.Exists(data));

        // Only the name is made here; the host has to create the folder itself.
        var given = Path.Combine(Path.GetTempPath(), $"bt-data-{Guid.NewGuid():N}");
        try
        {
            using (new HeadlessHost(new HeadlessOptions { ContentRoot = Fixtures.Content, DataDirectory = given }))
                Assert.Equal(Path.GetFullPath(given), DataPaths.PersistentDataPath);
            Assert.True(Directory.Exists(given)); // a folder the caller gave stays
        }
        finally
        {
            // The path override is process-wide, so it is cleared even after a failed assertion;
            // otherwise later tests could be pointed at the folder deleted next.
            DataPaths.Override(null);
            Directory.Delete(given, true);
        }
    }

    [Fact]
    public void A_disposed_host_lets_its_scene_go()
    {
        // The host lives in a method of its own so that no local variable of the test still refers
        // to it or its scene when the collector runs. Only the weak reference comes out.
        static WeakReference RunAndDispose()
        {
            using var host = new HeadlessHost(Options());
            host.Load("Sample"); // a canvas, buttons and sprites: what the engine's registries hold on to
            host.Step(5);
            return new WeakReference(host.Scene);
        }

        var scene = RunAndDispose();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The first collection may only queue finalizers; once they have run, this second one can
        // take what they were still holding.
        GC.Collect();
        Assert.False(scene.IsAlive, "a disposed host's scene is still reachable");
        Assert.Null(Scene.Active);
    }

    [Fact]
    public void Scripted_input_reaches_the_frame_it_was_given_for()
    {
        using var host = new HeadlessHost(Options());
        host.Load("Replay");
        var walker = host.Scene!.Find("Walker")!;
        host.SetStick(new Vector2(1, 0));
        host.RunSeconds(1f);
        Assert.InRange(walker.Transform.Position.X, 3.5f, 4.5f); // speed 4 for one second, plus a little drift
        // Coins are counted relative to this number, so the checks do not depend on what the scene
        // or earlier frames put there.
        var coins = host.Scene.Objects.Count(o => o.Name == "Coin");
        host.Press("JumpButton");
        host.Step();
        Assert.Equal(coins + 1, host.Scene.Objects.Count(o => o.Name == "Coin"));
        host.Step();
        Assert.Equal(coins + 1, host.Scene.Objects.Count(o => o.Name == "Coin")); // a press lasts one frame
        Assert.Equal(new Vector2(1, 0), Input.Stick);                            // the stick is held
    }

    [Fact]
    public void Recording_starts_with_its_scene()
    {
        using var host = new HeadlessHost(Options());
        // Refused because no scene is loaded; the second refusal comes because a frame has already
        // run, and a replay starting from a fresh scene could not reproduce that state.
        Assert.Throws<InvalidOperationException>(() => host.StartRecording());
        host.Load("Replay");
        host.Step();
        Assert.Throws<InvalidOperationException>(() => host.StartRecording());
    }

    [Fact]
    public void Fingerprints_see_activity_position_and_rotation()
    {
        var loop = new EngineLoop();
        var scene = loop.NewScene("F");
        var o = new SceneObject("o");
        var h0 = StateFingerprint.Of(scene);
        o.Transform.Position = new Vector3(0.001f, 0, 0);
        var h1 = StateFingerprint.Of(scene);
        o.Transform.Rotate(0, 0, 1);
        var h2 = StateFingerprint.Of(scene);
        o.SetActive(false);
        var h3 = StateFingerprint.Of(scene);
        Assert.Equal(4, new[] { h0, h1, h2, h3 }.Distinct().Count());
        // Undoing each change must bring back the first value: the fingerprint depends on the
        // present state alone, not on how the scene got there.
        o.SetActive(true);
        o.Transform.Rotation = Quaternion.Identity;
        o.Transform.Position = Vector3.Zero;
        Assert.Equal(h0, StateFingerprint.Of(scene));
    }

    /// <summary>
    /// Public because a public test method takes it as a parameter. Each value stands for one edit
    /// in the switch below.
    /// </summary>
    public enum Change { ChildMovedByItsParent, ParentSwitchedOff, Renamed, TwoLikeObjectsSwapPlaces, ObjectRemoved, TinyTurn, NewObject }

    [Theory]
    [InlineData(Change.ChildMovedByItsParent)]
    [InlineData(Change.ParentSwitchedOff)]
    [InlineData(Change.Renamed)]
    [InlineData(Change.TwoLikeObjectsSwapPlaces)]
    [InlineData(Change.ObjectRemoved)]
    [InlineData(Change.TinyTurn)]
    [InlineData(Change.NewObject)]
    public void A_fingerprint_kept_over_quiet_frames_still_sees_every_kind_of_change(Change change)
    {
        var loop = new EngineLoop();
        var scene = loop.NewScene("F");
        var parent = new SceneObject("parent");
        var child = new SceneObject("child", parent.Transform);
        var left = new SceneObject("twin");
        var right = new SceneObject("twin");
        right.Transform.Position = new Vector3(2, 0, 0);
        loop.Tick(1 / 60f);
        // Taken before and after a tick in which nothing happens. The two must be equal, or the
        // final check would pass without any change having been made.
        var quiet = StateFingerprint.Of(scene);
        loop.Tick(1 / 60f);
        Assert.Equal(quiet, StateFingerprint.Of(scene));

        switch (change)
        {
            case Change.ChildMovedByItsParent: parent.Transform.Position = new Vector3(0, 0.001f, 0); break;
            case Change.ParentSwitchedOff: parent.SetActive(false); break;
            case Change.Renamed: child.Name = "kid"; break;
            // Both objects share a name, and the set of positions stays { 0, 2 } on x. Only which
            // twin stands where differs, so a fingerprint that ignored the objects' order or
            // identity would miss it.
            case Change.TwoLikeObjectsSwapPlaces:
                left.Transform.Position = new Vector3(2, 0, 0);
                right.Transform.Position = Vector3.Zero;
                break;
            case Change.ObjectRemoved: left.Destroy(); break;
            case Change.TinyTurn: child.Transform.Rotate(0, 0, 0.01f); break;
            case Change.NewObject: _ = new SceneObject("late"); break;
        }
        loop.Tick(1 / 60f);
        Assert.NotEqual(quiet, StateFingerprint.Of(scene));
    }
}

public sealed class InputRecorderTests
{
    [Fact]
    public void A_window_recording_with_uneven_frames_replays_exactly()
    {
        // As the window does it: fresh start, input fed before each tick with the real frame time.
        InputRecording recording;
        using (var host = new HeadlessHost(new HeadlessOptions { ContentRoot = Fixtures.Content, Seed = 9 }))
        {
            host.Load("Replay");
            // Scene and seed must be those the host was started with, because the replay sets
            // itself up from the recording.
            var recorder = new InputRecorder("Replay", 9, 1 / 60f);
            var input = new InputFrame();
            for (var i = 0; i < 200; i++)
            {
                // One frame object is reused throughout, so it is emptied first; otherwise a jump
                // press from frame 0 would be repeated on every later frame.
                input.Clear();
                input.Stick = new Vector2(MathF.Sin(i / 20f), 0);
                if (i % 30 == 0) input.ButtonPresses.Add("JumpButton");
                // Every seventh frame lasts twice as long, starting with frame 0.
                var dt = i % 7 == 0 ? 1 / 30f : 1 / 60f;
                Input.Feed(input);
                // The order matters: input is fed, captured with its frame time, then the tick
                // uses both, and only afterwards is the resulting state noted as that frame's
                // outcome.
                recorder.Capture(Input.Frame, dt);
                host.Loop.Tick(dt);
                recorder.AfterFrame(host.Scene);
            }
            recording = recorder.Recording;
        }
        // Makes sure the uneven times really were recorded per frame; without them this would only
        // repeat the even-frame test.
        Assert.Contains(recording.Frames, f => f.FrameTime is not null);
        var reloaded = InputRecording.Parse(recording.ToJson());
        var result = HeadlessHost.Replay(reloaded, new HeadlessOptions { ContentRoot = Fixtures.Content });
        Assert.True(result.Matched, $"went another way at frame {result.FirstMismatch}");
    }

    [Theory]
    [InlineData("""{ "frames": [] }""", "malformed")]
    [InlineData("""{ "scene": "A", "frames": [ { "stik": [1, 0] } ] }""", "unknown key 'stik'")]
    [InlineData("""{ "scene": "A", "frames": [ {} ], "fingerprints": ["00", "01"] }""", "2 fingerprints for 1 frames")]
    [InlineData("""{ "scene": "A", "frames": [ { "pointers": [ { "id": 0, "phase": "Hover", "x": 1, "y": 2 } ] } ] }""", "malformed")]
    [InlineData("""{ "scene": "A", "frames": [ { "nav": ["Sideways"] } ] }""", "malformed")]
    [InlineData("not json", "not valid JSON")]
    public void A_damaged_recording_is_refused_with_a_reason(string text, string words)
    {
        // Nothing is read from disk: the second argument is just the name that the message has to
        // begin with.
        var e = Assert.Throws<ContentException>(() => InputRecording.Parse(text, "run.json"));
        Assert.Contains(words, e.Message);
        Assert.StartsWith("run.json", e.Message);
    }

    [Fact]
    public void Menu_steps_survive_the_file_and_older_files_without_them_still_load()
    {
        var recording = new InputRecording { Scene = "A" };
        var input = new InputFrame();
        input.Navigation.Add(UiNavigation.Down);
        input.Navigation.Add(UiNavigation.Submit);
        recording.Frames.Add(RecordedFrame.From(input));
        // An empty frame goes in as well, to check that it comes back with an empty list of steps
        // and does not pick up those of the frame before.
        recording.Frames.Add(RecordedFrame.From(new InputFrame()));

        var reloaded = InputRecording.Parse(recording.ToJson());
        Assert.Equal(new[] { UiNavigation.Down, UiNavigation.Submit }, reloaded.Frames[0].Navigation);
        Assert.Empty(reloaded.Frames[1].Navigation);
        var fed = new InputFrame();
        // Parsing alone is not enough: a replay hands the steps to the engine through an
        // InputFrame, so the copy is checked too.
        reloaded.Frames[0].CopyTo(fed);
        Assert.Equal(new[] { UiNavigation.Down, UiNavigation.Submit }, fed.Navigation);

        // Neither frame has a "nav" key, and the second has no keys at all; both must still give
        // an empty list.
        var old = InputRecording.Parse("""{ "scene": "A", "frames": [ { "presses": ["JumpButton"] }, {} ] }""");
        Assert.All(old.Frames, f => Assert.Empty(f.Navigation));
    }
}
