/*
 * Checks how JSON content becomes running scenes: binding of values and references, templates and
 * their overrides, project settings, loads in the background and the messages for faulty content.
 * Most tests get a loop and its scene source from Fixtures.Loop, load a scene with LoadNow, or
 * with LoadAsync and repeated ticks, and then look objects up by path. Tests that need special
 * files write them into a TempContent folder first and pass its root on, because settings are read
 * when the source is constructed. Layers, gravity, the art preparer and the listener volume are
 * static, so they outlive a single loop and have to be put back. The last two classes cover the
 * game's own layer settings and the timing of reported progress.
 */
namespace Engine.Tests;

/// <summary>
/// The test framework makes a new instance per test, so the constructor and Dispose run around each
/// one. The art preparer is cleared on both sides, so a recorder set by one test can't collect
/// sprites from another, and the layer table is reset because constructing a scene source replaces
/// it.
/// </summary>
public sealed class ContentLoaderTests : IDisposable
{
    public ContentLoaderTests() => ContentHooks.ArtPreparer = null;

    public void Dispose()
    {
        ContentHooks.ArtPreparer = null;
        Layers.Reset();
    }

    /// <summary>
    /// Walks a path such as "Canvas/HUD/EnergyBar" from a root object downwards. The scene's object
    /// list also holds children, so the first name is matched against objects without a parent and
    /// has to be unique there; Single throws on none or on two. A missing child further down fails
    /// as a null reference, which ends the test as well.
    /// </summary>
    private static SceneObject Find(Scene scene, string path)
    {
        var parts = path.Split('/');
        var obj = scene.Objects.Single(o => o.Transform.Parent is null && o.Name == parts[0]);
        foreach (var p in parts.Skip(1)) obj = obj.Transform.Find(p)!.Object;
        return obj;
    }

    /// <summary>
    /// The expected values mirror the fixture scene "Sample", so a change to that scene has to be
    /// matched here. The test covers one value of each bindable kind, from plain numbers to nested
    /// records, and at the end values that the file leaves out.
    /// </summary>
    [Fact]
    public void Scene_file_binds_every_kind_of_editor_value()
    {
        var (loop, _) = Fixtures.Loop();
        var scene = loop.Loader!.LoadNow(loop, "Sample");
        var probeObj = Find(scene, "Probe");
        var p = probeObj.GetComponent<ContentProbe>()!;

        Assert.Equal("Player", probeObj.Tag);
        // The layer is compared through its name, as its index depends on the order in the layer
        // settings.
        Assert.Equal(Layers.IndexOf("Player"), probeObj.Layer);
        Assert.Equal(new Vector3(1, 2, 0), probeObj.Transform.Position);
        Assert.Equal(90f, probeObj.Transform.EulerAngles.Z, 3);
        Assert.Equal(new Vector3(2), probeObj.Transform.LocalScale);

        Assert.True(p.flag);
        Assert.Equal(-3, p.count);
        Assert.Equal(0.25f, p.speed);
        Assert.Equal(1e-9, p.precise);
        Assert.Equal("hello", p.label);
        Assert.Equal(ProbeMode.Jump, p.mode);
        Assert.Equal(ProbeFlags.A | ProbeFlags.C, p.flags);
        Assert.Equal(new Vector2(1, 2), p.v2);
        Assert.Equal(new Vector3(1, 2, 3), p.v3);
        // Rotation is compared as an angle with three decimals, since the way from Euler angles to
        // a quaternion and back is not exact in floats.
        Assert.Equal(180f, MathUtil.ToEuler(p.rot).Y, 3);
        // The alpha is 128 of 255, about 0.502: channels are scaled by 255, so that a full channel
        // gives exactly 1.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), p.color);
        // A mask holds one bit per layer index, so two named layers become two bits joined with
        // OR. Ground has index 1 and adds the value 2.
        Assert.Equal((1 << Layers.IndexOf("Ground")) | (1 << Layers.IndexOf("Water")), p.mask.Value);
        Assert.Equal("test/box", p.sprite!.Name);
        // Same instance, not just the same name: a bound sprite comes out of the shared library
        // and is not a copy per component.
        Assert.Same(SpriteLibrary.Get("test/box"), p.sprite);
        Assert.Equal("Arrow", p.spawn!.Name);
        Assert.Equal(new[] { 1, 2, 3 }, p.numbers);
        Assert.Equal(new[] { "x" }, p.names);
        Assert.Equal(5, p.record!.amount);
        Assert.Equal("five", p.record.label);
        Assert.Equal(new[] { 1, 2 }, p.records.Select(r => r.amount));
        Assert.Equal(1.5f, p.pair.a);
        Assert.Equal(-1f, p.pair.b);
        Assert.Equal(new Vector2(0, 1), p.area.Center);
        Assert.Equal(new Vector2(4, 2), p.area.Size);
        Assert.Equal(12, p.Property);
        Assert.Equal(30, p.Hidden);
        // Left out of the file: the component's own defaults stay.
        Assert.Equal(4, p.Secret);
        Assert.Equal(0, p.runtime);
    }

    /// <summary>
    /// The same kind of path in the file gives a different result depending on the field's type:
    /// the object itself, its Transform, a component on it, or the component that implements an
    /// interface.
    /// </summary>
    [Fact]
    public void References_resolve_across_the_scene_before_any_callback()
    {
        var (loop, _) = Fixtures.Loop();
        var scene = loop.Loader!.LoadNow(loop, "Sample");
        var p = Find(scene, "Probe").GetComponent<ContentProbe>()!;
        var bar = Find(scene, "Canvas/HUD/EnergyBar");

        Assert.Same(Find(scene, "Canvas/HUD"), p.other);
        Assert.Same(bar.Transform, p.point);
        Assert.Same(bar.GetComponent<ContentTarget>(), p.target);
        Assert.Same(bar.GetComponent<ContentTarget>(), p.iface);
        // A list of references keeps the order of the file, since the arrays are compared element
        // by element.
        Assert.Equal(new[] { Find(scene, "Canvas"), Find(scene, "Coin A") }, p.objects);
        // References have to be bound before the component's own callbacks run; binding them
        // afterwards would let a callback see a null target.
        Assert.True(p.CreatedWithTarget);

        // Inside a template, paths are the template's own: each instance points at its own child.
        var a = Find(scene, "Coin A").GetComponent<ContentProbe>()!;
        var b = Find(scene, "Coin B").GetComponent<ContentProbe>()!;
        Assert.Same(Find(scene, "Coin A/Sparkle").Transform, a.point);
        Assert.Same(Find(scene, "Coin B/Sparkle").GetComponent<ContentTarget>(), b.target);
        // An override may point out of the instance into the scene.
        Assert.Same(Find(scene, "Probe"), b.other);
    }

    /// <summary>
    /// Compares two instances of one template: Coin A, which stays close to the template, and Coin
    /// B, which overrides much of it. Checking both shows that an override takes effect and that it
    /// doesn't leak into the template or into the other instance.
    /// </summary>
    [Fact]
    public void Template_instances_take_overrides_and_keep_the_rest()
    {
        var (loop, _) = Fixtures.Loop();
        var scene = loop.Loader!.LoadNow(loop, "Sample");
        var a = Find(scene, "Coin A");
        var b = Find(scene, "Coin B");
        var pa = a.GetComponent<ContentProbe>()!;
        var pb = b.GetComponent<ContentProbe>()!;

        Assert.Equal(1, pa.count);            // the template's value
        Assert.Equal(10, pb.count);           // the instance's override
        Assert.Equal("default", pa.label);    // the component's default
        Assert.Equal("bee", pb.label);        // bare field name: the one component that has it
        Assert.Equal(2.5f, pb.speed);
        Assert.Equal("Coin", b.Tag);
        Assert.Equal(Layers.IndexOf("Pickup"), b.Layer);
        Assert.Equal(new Vector3(6, 0, 0), b.Transform.Position);
        // The child's offset comes from the template and is local, so moving the root to (6, 0, 0)
        // must leave it unchanged.
        Assert.Equal(new Vector3(0, 0.5f, 0), b.Transform.Find("Sparkle")!.LocalPosition);
        Assert.False(b.ActiveSelf);
        // An override can reach into a child of the instance. The next check reads the same
        // component on Coin A, which has to stay enabled.
        Assert.False(b.Transform.Find("Sparkle")!.Object.GetComponent<ContentTarget>()!.Enabled);
        Assert.True(a.Transform.Find("Sparkle")!.Object.GetComponent<ContentTarget>()!.Enabled);
        // Added on the instance: a component on the root and a child.
        Assert.NotNull(b.GetComponent<ContentTarget>());
        Assert.Null(a.GetComponent<ContentTarget>());
        Assert.NotNull(b.Transform.Find("Extra"));
        // Lists are per instance, never shared.
        Assert.Equal(new[] { "a", "b" }, pb.names);
        // Different list objects alone would not prove much, so one list is also changed: after
        // adding to Coin A's list, Coin B's still has its 2 entries.
        Assert.NotSame(pa.names, pb.names);
        pa.names.Add("c");
        Assert.Equal(2, pb.names.Count);
    }

    /// <summary>
    /// Invokes calls that the scene file describes by target, operation and arguments.
    /// ContentTarget writes down what it received, so one comparison of its list checks the order,
    /// the chosen operation and the converted arguments together.
    /// </summary>
    [Fact]
    public void Bound_calls_invoke_the_named_operations_with_converted_arguments()
    {
        var (loop, _) = Fixtures.Loop();
        var scene = loop.Loader!.LoadNow(loop, "Sample");
        var p = Find(scene, "Probe").GetComponent<ContentProbe>()!;
        var bar = Find(scene, "Canvas/HUD/EnergyBar").GetComponent<ContentTarget>()!;

        Assert.Equal(5, p.onUse.Count);
        foreach (var call in p.onUse) call.Invoke();
        Assert.Equal(new[] { "hix2", "LOUD", "go Sparkle", "mode Run", "blink start" }, bar.Calls);
        // The last operation runs over several frames: Invoke records its start at once, while its
        // end needs the loop to tick. The full comparison above therefore has to come before these
        // ticks, or it would find one entry more.
        loop.Tick(0.02f);
        loop.Tick(0.02f);
        Assert.Equal("blink end", bar.Calls[^1]);

        // Coin B is inactive in this scene and the component on its Sparkle is disabled, yet a
        // bound call still reaches it: Invoke doesn't depend on the target being active.
        p.single!.Invoke();
        Assert.Equal(new[] { "ping" }, Find(scene, "Coin B/Sparkle").GetComponent<ContentTarget>()!.Calls);

        // A template's binding targets its own instance.
        var coinA = Find(scene, "Coin A");
        coinA.GetComponent<ContentProbe>()!.onUse.Single().Invoke();
        Assert.Equal(new[] { "ping" }, coinA.Transform.Find("Sparkle")!.Object.GetComponent<ContentTarget>()!.Calls);
    }

    /// <summary>
    /// Templates.Get works here because a scene has been loaded before. The Arrow template names
    /// itself in its spawn field, which must yield the template and not lead to endless nesting.
    /// </summary>
    [Fact]
    public void Templates_instantiate_at_run_time_and_may_name_themselves()
    {
        var (loop, source) = Fixtures.Loop();
        loop.Loader!.LoadNow(loop, "Sample");
        var arrow = Templates.Get("Arrow");
        var first = Component.Instantiate(arrow, new Vector3(3, 4, 0), Quaternion.Identity);
        var probe = first.GetComponent<ContentProbe>()!;
        Assert.Equal("arrow", probe.label);
        // A template reference stays a reference to the shared template when an instance is made,
        // unlike a reference to a child, which is redirected to the instance's own child as the
        // end of this test shows.
        Assert.Same(arrow, probe.spawn);
        var second = Component.Instantiate(probe.spawn!, Vector3.Zero, Quaternion.Identity);
        Assert.NotSame(first, second);
        // Read after the second arrow was made, so it also shows that spawning from the same
        // template doesn't move an earlier instance.
        Assert.Equal(new Vector3(3, 4, 0), first.Transform.Position);
        Assert.True(second.ActiveInHierarchy);
        // The static Templates and the library of this source hand out the same object, so a
        // template is built once and then reused.
        Assert.Same(arrow, source.Library.GetTemplate("Arrow"));

        var coin = Component.Instantiate(Templates.Get("Coin"), new Vector3(1, 1, 0), Quaternion.Identity);
        Assert.Same(coin.Transform.Find("Sparkle"), coin.GetComponent<ContentProbe>()!.point);
    }

    /// <summary>
    /// No scene is loaded: making the loop and its source is enough to apply the settings. An index
    /// without a name gives an empty string, not null. Two layers collide unless the settings say
    /// otherwise, and a layer can also be kept from colliding with itself, as Enemy is.
    /// </summary>
    [Fact]
    public void Project_settings_name_layers_set_collisions_and_check_tags()
    {
        Fixtures.Loop();
        Assert.Equal(1, Layers.IndexOf("Ground"));
        Assert.Equal(6, Layers.IndexOf("Pickup"));
        Assert.Equal("", Layers.NameOf(7));
        Assert.False(Layers.Collide(Layers.IndexOf("Player"), Layers.IndexOf("Pickup")));
        Assert.False(Layers.Collide(Layers.IndexOf("Enemy"), Layers.IndexOf("Enemy")));
        Assert.True(Layers.Collide(Layers.IndexOf("Player"), Layers.IndexOf("Enemy")));
        Assert.True(Layers.Collide(Layers.IndexOf("Ground"), Layers.IndexOf("Ground")));
    }

    /// <summary>
    /// The indices follow the list: Default 0, Ground 1, Trigger 2, Player 3. Trigger may meet
    /// Player and nothing else, so 2 with 1 is off in both orders, and so is 2 with itself, because
    /// Trigger doesn't list itself. Ground with Player, 1 with 3, isn't named by the rule and stays
    /// on.
    /// </summary>
    [Fact]
    public void Collides_only_with_restricts_both_directions()
    {
        using var c = new TempContent();
        c.Write("layers.json", """
            { "layers": ["Default", "Ground", "Trigger", "Player"], "collidesOnlyWith": { "Trigger": ["Player"] } }
            """);
        // The constructor reads and applies layers.json, so the source itself isn't needed
        // afterwards and the file has to be written before this line.
        _ = new ContentSceneSource(c.Root);
        Assert.True(Layers.Collide(2, 3));
        Assert.False(Layers.Collide(2, 1));
        Assert.False(Layers.Collide(1, 2));
        Assert.False(Layers.Collide(2, 2));
        Assert.True(Layers.Collide(1, 3));
    }

    /// <summary>
    /// Follows gravity through its life: the engine's value at first, the project's value from the
    /// first load on, and the engine's value again once a new loop is made.
    /// </summary>
    [Fact]
    public void Project_gravity_holds_for_its_scenes_and_a_fresh_loop_starts_from_the_engine_default()
    {
        using var c = new TempContent(withFixtures: false);
        c.Write("layers.json", "{ \"layers\": [\"Default\"], \"gravity\": [0, -4.5] }");
        c.Write("scenes/Empty.json", "{ \"objects\": [] }");
        var loop = new EngineLoop { Loader = new SceneLoader(new ContentSceneSource(c.Root)) };
        // The source has already read the settings here, but gravity still has the engine's value:
        // it is applied by the load, not by the constructor as the layers are.
        Assert.Equal(Physics.DefaultGravity, Physics.Gravity);
        loop.Loader!.LoadNow(loop, "Empty");
        Assert.Equal(new Vector2(0, -4.5f), Physics.Gravity);
        Assert.Equal(new Vector2(0, -4.5f), loop.Scene!.Physics.Gravity);
        // A scene made by hand in the same run keeps the project's; a fresh loop's scenes start from the engine's.
        Assert.Equal(new Vector2(0, -4.5f), loop.NewScene("by hand").Physics.Gravity);
        // Constructing another EngineLoop puts the static gravity back, so one project's value
        // doesn't carry over into the next loop. Both the new scene and the static value are
        // checked.
        var fresh = new EngineLoop().NewScene("fresh");
        Assert.Equal(new Vector2(0, -9.81f), fresh.Physics.Gravity);
        Assert.Equal(new Vector2(0, -9.81f), Physics.Gravity);
        Layers.Reset();
    }

    /// <summary>
    /// The three rows are a list that is too short, a value that isn't a list, and a list of the
    /// right length with a text in it. The error comes up when the source is constructed, before a
    /// scene is asked for.
    /// </summary>
    [Theory]
    [InlineData("[0]")]
    [InlineData("\"down\"")]
    [InlineData("[0, \"x\"]")]
    public void Project_gravity_must_be_two_numbers(string value)
    {
        using var c = new TempContent(withFixtures: false);
        c.Write("layers.json", "{ \"layers\": [\"Default\"], \"gravity\": " + value + " }");
        var e = Assert.ThrowsAny<ContentException>(() => new ContentSceneSource(c.Root));
        Assert.Contains("gravity", e.Message);
        Layers.Reset();
    }

    /// <summary>
    /// Plays the part of a game loop while a load is under way: each round reads the progress,
    /// gives the background work a moment and ticks, since the new scene becomes active during a
    /// tick.
    /// </summary>
    [Fact]
    public void Async_load_reports_progress_up_to_one_and_activates_the_scene()
    {
        var (loop, _) = Fixtures.Loop();
        loop.NewScene("Before");
        var prepared = new List<string>();
        // Has to be in place before LoadAsync, or the preparation could run without it and the
        // recorded list would stay empty.
        ContentHooks.ArtPreparer = new RecordingArt(prepared);
        var load = Scenes.LoadAsync("Sample");
        var seen = new List<float>();
        // The limit of 500 rounds turns a load that hangs into a failed assertion below instead of
        // a test that never ends.
        for (var i = 0; i < 500 && !load.IsDone; i++)
        {
            seen.Add(load.Progress);
            if (!load.IsDone) Thread.Sleep(1);
            loop.Tick(1 / 60f);
        }
        Assert.True(load.IsDone);
        Assert.Null(load.Error);
        Assert.Equal(1f, load.Progress);
        Assert.Equal("Sample", Scenes.ActiveSceneName);
        Assert.Same(loop.Scene, Scene.Active);
        Assert.True(Find(loop.Scene!, "Probe").ActiveInHierarchy);
        // Progress never runs backwards.
        Assert.Equal(seen.OrderBy(x => x), seen);
        // The art of the scene and of every template it can spawn was prepared, each picture once.
        Assert.Contains("test/box", prepared);
        Assert.Contains("test/coin", prepared);
        Assert.Equal(prepared.Distinct().Count(), prepared.Count);
    }

    /// <summary>
    /// Stands in for real art preparation by noting the sprite names it is given. The list has no
    /// lock, so the test reads it after the load is done. It reports a half and then the whole,
    /// which feeds the check that progress doesn't run backwards.
    /// </summary>
    private sealed class RecordingArt(List<string> names) : IArtPreparer
    {
        public void Prepare(IReadOnlyList<Sprite> sprites, IProgress<float> progress)
        {
            foreach (var s in sprites) names.Add(s.Name);
            progress.Report(0.5f);
            progress.Report(1f);
        }
    }

    /// <summary>
    /// Loads one scene over another and looks from both sides: the old objects have to be
    /// destroyed, and the new scene's list may hold nothing that belongs to another scene or bears
    /// an old name.
    /// </summary>
    [Fact]
    public void A_scene_change_leaves_nothing_of_the_old_scene_but_the_listener_volume()
    {
        var (loop, _) = Fixtures.Loop();
        var old = loop.Loader!.LoadNow(loop, "Sample");
        var probe = Find(old, "Probe");
        var coin = Find(old, "Coin A");
        // Set to something other than 1, so that a scene change that put the volume back would be
        // noticed. The value is static and is set to 1 again at the end for the tests that follow.
        AudioListener.Volume = 0.3f;
        var load = Scenes.LoadAsync("Replay");
        for (var i = 0; i < 500 && !load.IsDone; i++)
        {
            Thread.Sleep(1);
            loop.Tick(1 / 60f);
        }
        Assert.True(load.IsDone);
        Assert.True(probe.IsDestroyed);
        Assert.True(coin.IsDestroyed);
        Assert.All(loop.Scene!.Objects, o => Assert.Same(loop.Scene, o.Scene));
        Assert.DoesNotContain(loop.Scene.Objects, o => o.Name is "Probe" or "Coin A" or "Canvas");
        Assert.Equal(0.3f, AudioListener.Volume);
        AudioListener.Volume = 1f;
    }

    /// <summary>
    /// A load that fails still counts as done, so a caller has to look at Error to tell the two
    /// outcomes apart. The new content is checked before the running scene is touched, which is why
    /// Replay and its Walker survive.
    /// </summary>
    [Fact]
    public void A_failed_async_load_keeps_the_current_scene_and_tells_why()
    {
        using var c = new TempContent();
        c.Write("scenes/Broken.json", """{ "objects": [ { "name": "A", "components": [ { "type": "NoSuchThing" } ] } ] }""");
        var (loop, _) = Fixtures.Loop(c.Root);
        var before = loop.Loader!.LoadNow(loop, "Replay");
        var walker = Find(before, "Walker");
        var lines = new List<string>();
        // Collects log messages while the test runs; disposing the sink at the end takes it off
        // the shared log again.
        using var sink = Log.AddSink((_, m) => lines.Add(m));
        var load = Scenes.LoadAsync("Broken");
        for (var i = 0; i < 500 && !load.IsDone; i++)
        {
            Thread.Sleep(1);
            loop.Tick(1 / 60f);
        }
        Assert.True(load.IsDone);
        Assert.Same(before, loop.Scene);
        Assert.False(walker.IsDestroyed);
        Assert.Contains("scenes/Broken.json", load.Error);
        Assert.Contains("unknown component 'NoSuchThing'", load.Error);
        // The log has to give the problem in a plain line: " at " is how the frames of a .NET
        // stack trace begin, so its absence shows that no trace was put in.
        Assert.Contains(lines, l => l.Contains("unknown component 'NoSuchThing'") && !l.Contains(" at "));
    }

    /// <summary>
    /// Each row is a small scene with one mistake and the place where it has to be reported. The
    /// field column has a fixed form: a bare key such as "layer" for the object itself,
    /// "ContentProbe.count" for a component's value, and a zero-based index for list entries, so
    /// [1, "2"] is reported at numbers[1]. Null means that the exception must leave that part null
    /// too. The last column needs to be just a part of the message, so some rows stop before the
    /// suggestion ends. Names such as Coin and Player come from the fixture content.
    /// </summary>
    public static TheoryData<string, string, string, string?, string?, string> BadContent => new()
    {
        // description, scene file text, file named, object named, field named, words of the problem
        { "unknown template", """{ "objects": [ { "template": "Coyn", "name": "C" } ] }""",
            "scenes/Bad.json", "C", "template", "unknown template 'Coyn' (there is no templates/Coyn.json) (did you mean 'Coin'?)" },
        { "unknown component", """{ "objects": [ { "name": "A", "children": [ { "name": "B", "components": [ { "type": "SpriteRender" } ] } ] } ] }""",
            "scenes/Bad.json", "A/B", "components[0]", "unknown component 'SpriteRender' (did you mean 'SpriteRenderer'" },
        { "unknown field", """{ "objects": [ { "name": "A", "components": [ { "type": "ContentProbe", "values": { "spead": 1 } } ] } ] }""",
            "scenes/Bad.json", "A", "ContentProbe.spead", "ContentProbe has no editor value 'spead' (did you mean 'speed'?)" },
        { "read-only property", """{ "objects": [ { "name": "A", "components": [ { "type": "ContentProbe", "values": { "ReadOnly": 1 } } ] } ] }""",
            "scenes/Bad.json", "A", "ContentProbe.ReadOnly", "no editor value 'ReadOnly'" },
        { "private field", """{ "objects": [ { "name": "A", "components": [ { "type": "ContentProbe", "values": { "secret": 1 } } ] } ] }""",
            "scenes/Bad.json", "A", "ContentProbe.secret", "no editor value 'secret'" },
        { "not editable", """{ "objects": [ { "name": "A", "components": [ { "type": "ContentProbe", "values": { "runtime": 1 } } ] } ] }""",
            "scenes/Bad.json", "A", "ContentProbe.runtime", "no editor value 'runtime'" },
        { "wrong type", """{ "objects": [ { "name": "A", "components": [ { "type": "ContentProbe", "values": { "count": "three" } } ] } ] }""",
            "scenes/Bad.json", "A", "ContentProbe.count", "expected a whole number, not \"three\"" },
        { "fraction for an int", """{ "objects": [ { "name": "A", "components": [ { "type": "ContentProbe", "values": { "count": 1.5 } } ] } ] }""",
            "scenes/Bad.json", "A", "ContentProbe.count", "expected a whole number, not 1.5" },
        { "bad enum", """{ "objects": [ { "name": "A", "components": [ { "type": "ContentProbe", "values": { "mode": "Fly" } } ] } ] }""",
            "scenes/Bad.json", "A", "ContentProbe.mode", "'Fly' is not one of ProbeMode: Idle, Run, Jump" },
        { "bad colour", """{ "objects": [ { "name": "A", "components": [ { "type": "ContentProbe", "values": { "color": "#12" } } ] } ] }""",
            "scenes/Bad.json", "A", "ContentProbe.color", "expected a colour" },
        { "short vector", """{ "objects": [ { "name": "A", "components": [ { "type": "ContentProbe", "values": { "v3": [1] } } ] } ] }""",
            "scenes/Bad.json", "A", "ContentProbe.v3", "expected 2 to 3 numbers [x, y, z], found 1" },
        { "list element", """{ "objects": [ { "name": "A", "components": [ { "type": "ContentProbe", "values": { "numbers": [1, "2"] } } ] } ] }""",
            "scenes/Bad.json", "A", "ContentProbe.numbers[1]", "expected a whole number" },
        { "unknown layer in a mask", """{ "objects": [ { "name": "A", "components": [ { "type": "ContentProbe", "values": { "mask": ["Ground", "Grond"] } } ] } ] }""",
            "scenes/Bad.json", "A", "ContentProbe.mask[1]", "unknown layer 'Grond'" },
        { "unknown object layer", """{ "objects": [ { "name": "A", "layer": "Sky" } ] }""",
            "scenes/Bad.json", "A", "layer", "unknown layer 'Sky'" },
        { "undeclared tag", """{ "objects": [ { "name": "A", "tag": "Palyer" } ] }""",
            "scenes/Bad.json", "A", "tag", "unknown tag 'Palyer' (tags are declared in layers.json) (did you mean 'Player'?)" },
        { "missing art", """{ "objects": [ { "name": "A", "components": [ { "type": "ContentProbe", "values": { "sprite": "test/nothing" } } ] } ] }""",
            "scenes/Bad.json", "A", "ContentProbe.sprite", "there is no art/test/nothing.svg" },
        { "template field names no template", """{ "objects": [ { "name": "A", "components": [ { "type": "ContentProbe", "values": { "spawn": "Arow" } } ] } ] }""",
            "scenes/Bad.json", "A", "ContentProbe.spawn", "unknown template 'Arow'" },
        { "bad reference path", """{ "objects": [ { "name": "Canvas" }, { "name": "A", "components": [ { "type": "ContentProbe", "values": { "other": "Canvas/HUD" } } ] } ] }""",
            "scenes/Bad.json", "A", "ContentProbe.other", "no object 'HUD' under 'Canvas' (path 'Canvas/HUD')" },
        { "reference without the component", """{ "objects": [ { "name": "B" }, { "name": "A", "components": [ { "type": "ContentProbe", "values": { "target": "B" } } ] } ] }""",
            "scenes/Bad.json", "A", "ContentProbe.target", "object 'B' has no component ContentTarget" },
        { "ambiguous reference", """{ "objects": [ { "name": "B" }, { "name": "B" }, { "name": "A", "components": [ { "type": "ContentProbe", "values": { "other": "B" } } ] } ] }""",
            "scenes/Bad.json", "A", "ContentProbe.other", "path 'B' is ambiguous: 2 objects named 'B'" },
        { "unknown operation", """{ "objects": [ { "name": "B", "components": [ { "type": "ContentTarget" } ] }, { "name": "A", "components": [ { "type": "ContentProbe", "values": { "single": { "target": "B", "component": "ContentTarget", "method": "Pong" } } } ] } ] }""",
            "scenes/Bad.json", "A", "ContentProbe.single", "ContentTarget has no operation 'Pong' (did you mean 'Ping'?)" },
        { "unknown operation, component left out", """{ "objects": [ { "name": "B", "components": [ { "type": "ContentTarget" } ] }, { "name": "A", "components": [ { "type": "ContentProbe", "values": { "single": { "target": "B", "method": "Pong" } } } ] } ] }""",
            "scenes/Bad.json", "A", "ContentProbe.single", "no component on 'B' has an operation 'Pong' (did you mean 'Ping'?)" },
        { "private operation", """{ "objects": [ { "name": "B", "components": [ { "type": "ContentTarget" } ] }, { "name": "A", "components": [ { "type": "ContentProbe", "values": { "single": { "target": "B", "method": "Hidden" } } } ] } ] }""",
            "scenes/Bad.json", "A", "ContentProbe.single", "no component on 'B' has an operation 'Hidden'" },
        { "private operation on a named component", """{ "objects": [ { "name": "B", "components": [ { "type": "ContentTarget" } ] }, { "name": "A", "components": [ { "type": "ContentProbe", "values": { "single": { "target": "B", "component": "ContentTarget", "method": "Hidden" } } } ] } ] }""",
            "scenes/Bad.json", "A", "ContentProbe.single", "ContentTarget.Hidden is not public" },
        { "wrong arity", """{ "objects": [ { "name": "B", "components": [ { "type": "ContentTarget" } ] }, { "name": "A", "components": [ { "type": "ContentProbe", "values": { "onUse": [ { "target": "B", "method": "Ping", "args": [1] } ] } } ] } ] }""",
            "scenes/Bad.json", "A", "ContentProbe.onUse[0]", "ContentTarget.Ping takes 0 argument(s), 1 given" },
        { "argument of the wrong type", """{ "objects": [ { "name": "B", "components": [ { "type": "ContentTarget" } ] }, { "name": "A", "components": [ { "type": "ContentProbe", "values": { "onUse": [ { "target": "B", "method": "Say", "args": ["hi", "two"] } ] } } ] } ] }""",
            "scenes/Bad.json", "A", "ContentProbe.onUse[0] → ContentTarget.Say argument 2 (times)", "expected a whole number, not \"two\"" },
        { "call target without the component", """{ "objects": [ { "name": "B" }, { "name": "A", "components": [ { "type": "ContentProbe", "values": { "single": { "target": "B", "component": "ContentTarget", "method": "Ping" } } } ] } ] }""",
            "scenes/Bad.json", "A", "ContentProbe.single", "object 'B' has no component ContentTarget" },
        { "overrides on a plain object", """{ "objects": [ { "name": "A", "overrides": { "count": 1 } } ] }""",
            "scenes/Bad.json", "A", "overrides", "this object places no template" },
        { "override of a missing field", """{ "objects": [ { "template": "Coin", "name": "C", "overrides": { "ContentProbe.cont": 1 } } ] }""",
            "scenes/Bad.json", "C", "ContentProbe.cont", "ContentProbe has no editor value 'cont' (did you mean 'count'" },
        { "override of a missing child", """{ "objects": [ { "template": "Coin", "name": "C", "overrides": { "Sparkel/ContentTarget.Enabled": false } } ] }""",
            "scenes/Bad.json", "C", "Sparkel/ContentTarget.Enabled", "'C' has no child 'Sparkel' (did you mean 'Sparkle'?)" },
        { "ambiguous bare override", """{ "objects": [ { "template": "Coin", "name": "C", "overrides": { "Enabled": false } } ] }""",
            "scenes/Bad.json", "C", "Enabled", "'Enabled' is ambiguous" },
        { "unknown object key", """{ "objects": [ { "name": "A", "positon": [1, 2] } ] }""",
            "scenes/Bad.json", null, "positon", "unknown key 'positon' on an object (did you mean 'position'?)" },
        { "values outside 'values'", """{ "objects": [ { "name": "A", "components": [ { "type": "ContentProbe", "count": 2 } ] } ] }""",
            "scenes/Bad.json", "A", "components[0]", "editor values go inside \"values\"" },
        { "object without a name", """{ "objects": [ { "components": [] } ] }""",
            "scenes/Bad.json", null, "name", "the object has no name" },
        { "bad JSON", "{ \"objects\": [ { \"name\": \"A\" ]\n}",
            "scenes/Bad.json", null, null, "line 1" },
        { "fields of an unsupported type", """{ "objects": [ { "name": "A", "components": [ { "type": "AnimationPlayer", "values": { "Speed": true } } ] } ] }""",
            "scenes/Bad.json", "A", "AnimationPlayer.Speed", "expected a number, not true" },
    };

    /// <summary>
    /// Runs one row at a time. File, object and field are compared exactly, so tools can rely on
    /// them, while the wording is checked as a part of the message, which has to begin with the
    /// file name.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadContent))]
    public void Mistakes_stop_the_load_with_one_message_naming_file_object_and_field(
        string description, string sceneText, string file, string? objectPath, string? field, string words)
    {
        // The description is there to label the row in the test list; the discard marks it as
        // unused on purpose.
        _ = description;
        using var c = new TempContent();
        c.Write("scenes/Bad.json", sceneText);
        var (loop, _) = Fixtures.Loop(c.Root);
        // Gives the loop a running scene, so that the last check can tell a load refused early
        // from one that had already replaced the scene.
        loop.NewScene("Before");
        var e = Assert.Throws<ContentException>(() => loop.Loader!.LoadNow(loop, "Bad"));
        Assert.Equal(file, e.File);
        Assert.Equal(objectPath, e.ObjectPath);
        Assert.Equal(field, e.Field);
        Assert.Contains(words, e.Message);
        Assert.StartsWith(file, e.Message);
        // Checked before anything was made: the scene that ran is still there.
        Assert.Equal("Before", loop.Scene!.Name);
    }

    /// <summary>
    /// Two kinds of wrong name get different answers. "Sampel" is a valid name without a file, so
    /// the message lists both places searched, scenes and maps, and suggests the closest name. A
    /// name with a path in it is refused as a name, and Exists answers false for both without
    /// throwing.
    /// </summary>
    [Fact]
    public void A_missing_scene_names_what_was_looked_for()
    {
        var (loop, source) = Fixtures.Loop();
        Assert.False(source.Exists("Sampel"));
        Assert.False(source.Exists("../scenes/Sample"));
        var e = Assert.Throws<ContentException>(() => loop.Loader!.LoadNow(loop, "Sampel"));
        Assert.Contains("scene 'Sampel' not found: there is no scenes/Sampel.json and no maps/Sampel.tmj (did you mean 'Sample'?)", e.Message);
        var bad = Assert.Throws<ContentException>(() => loop.Loader!.LoadNow(loop, "../secret"));
        Assert.Contains("is not a scene name", bad.Message);
    }

    /// <summary>
    /// The fault is reported where it has to be mended: in the template's file and with a path that
    /// starts at the template's own root, "Broken/Inner", although the scene calls its instance
    /// "B".
    /// </summary>
    [Fact]
    public void Mistakes_inside_a_template_name_the_template_file()
    {
        using var c = new TempContent();
        c.Write("templates/Broken.json", """{ "name": "Broken", "children": [ { "name": "Inner", "components": [ { "type": "ContentProbe", "values": { "speed": "fast" } } ] } ] }""");
        c.Write("scenes/Uses.json", """{ "objects": [ { "template": "Broken", "name": "B" } ] }""");
        var (loop, source) = Fixtures.Loop(c.Root);
        var e = Assert.Throws<ContentException>(() => loop.Loader!.LoadNow(loop, "Uses"));
        Assert.Equal("templates/Broken.json", e.File);
        Assert.Equal("Broken/Inner", e.ObjectPath);
        Assert.Equal("ContentProbe.speed", e.Field);

        // The broken template is not cached: once fixed, it loads.
        c.Write("templates/Broken.json", """{ "name": "Broken", "children": [ { "name": "Inner", "components": [ { "type": "ContentProbe", "values": { "speed": 3 } } ] } ] }""");
        // Uses the same loop and source as the failed load, so a remembered failure would show up
        // here.
        var scene = loop.Loader!.LoadNow(loop, "Uses");
        Assert.Equal(3f, scene.Objects.Single(o => o.Name == "Inner").GetComponent<ContentProbe>()!.speed);
        Assert.NotNull(source.Library.GetTemplate("Broken"));
    }

    /// <summary>
    /// Neither template names itself directly; the circle closes over two files. Following X leads
    /// to Loop1, then Loop2, then Loop1 again, and the file reported is Loop2.json, since its child
    /// is the one that closes the circle. Without the check, expanding the templates would not end.
    /// </summary>
    [Fact]
    public void A_template_that_places_itself_is_refused()
    {
        using var c = new TempContent();
        c.Write("templates/Loop1.json", """{ "name": "Loop1", "children": [ { "template": "Loop2", "name": "L2" } ] }""");
        c.Write("templates/Loop2.json", """{ "name": "Loop2", "children": [ { "template": "Loop1", "name": "L1" } ] }""");
        c.Write("scenes/Cycle.json", """{ "objects": [ { "template": "Loop1", "name": "X" } ] }""");
        var (loop, _) = Fixtures.Loop(c.Root);
        var e = Assert.Throws<ContentException>(() => loop.Loader!.LoadNow(loop, "Cycle"));
        Assert.Contains("template 'Loop1' contains itself (Loop1 → Loop2 → Loop1)", e.Message);
        Assert.Equal("templates/Loop2.json", e.File);
    }

    /// <summary>
    /// Places Coin inside Purse and Purse twice in a scene. The count shows which value wins: Coin
    /// says 1, Purse overrides it with 42, and P2 overrides that with 7, so the outermost one
    /// decides. P1 keeps 42, which shows that P2's override stays with P2.
    /// </summary>
    [Fact]
    public void Nested_templates_place_their_own_instances()
    {
        using var c = new TempContent();
        c.Write("templates/Purse.json", """
            { "name": "Purse", "components": [ { "type": "ContentProbe", "values": { "other": "Inner" } } ],
              "children": [ { "template": "Coin", "name": "Inner", "overrides": { "count": 42 } } ] }
            """);
        c.Write("scenes/Nest.json", """{ "objects": [ { "template": "Purse", "name": "P1" }, { "template": "Purse", "name": "P2", "overrides": { "Inner/ContentProbe.count": 7 } } ] }""");
        var (loop, _) = Fixtures.Loop(c.Root);
        var scene = loop.Loader!.LoadNow(loop, "Nest");
        var p1 = Find(scene, "P1");
        var p2 = Find(scene, "P2");
        Assert.Equal(42, Find(scene, "P1/Inner").GetComponent<ContentProbe>()!.count);
        Assert.Equal(7, Find(scene, "P2/Inner").GetComponent<ContentProbe>()!.count);
        // "Inner" is written once in the template but has to mean a different object in each
        // purse. The last check goes one level deeper, to the reference that Coin holds to its own
        // Sparkle.
        Assert.Same(Find(scene, "P1/Inner"), p1.GetComponent<ContentProbe>()!.other);
        Assert.Same(Find(scene, "P2/Inner"), p2.GetComponent<ContentProbe>()!.other);
        Assert.Same(Find(scene, "P2/Inner/Sparkle").Transform, Find(scene, "P2/Inner").GetComponent<ContentProbe>()!.point);
    }

    /// <summary>
    /// SpriteRenderer and ContentProbe are both found by their short names; the full name with its
    /// namespace works as well, and an unknown name gives null instead of an exception.
    /// </summary>
    [Fact]
    public void Component_names_are_found_in_every_loaded_assembly()
    {
        Assert.Equal(typeof(SpriteRenderer), ContentTypes.FindComponent("SpriteRenderer"));
        Assert.Equal(typeof(ContentProbe), ContentTypes.FindComponent("ContentProbe"));
        Assert.Equal(typeof(ContentProbe), ContentTypes.FindComponent("Engine.Tests.ContentProbe"));
        Assert.Null(ContentTypes.FindComponent("Nothing"));
    }

    [Fact]
    public void A_template_naming_a_missing_sound_and_clip_set_still_loads_its_scene_and_each_is_reported_when_it_is_spawned()
    {
        // Sounds and clip sets are made while the scene is prepared; a missing one must neither fail the load
        // nor be reported before an object that names it exists.
        var id = Guid.NewGuid().ToString("N")[..8];
        using var c = new TempContent();
        c.Write("templates/Noisy.json", $$"""
            { "name": "Noisy", "components": [
              { "type": "AudioSource", "values": { "Clip": "no_sound_{{id}}" } },
              { "type": "AnimationPlayer", "values": { "Clips": "no_clips_{{id}}" } } ] }
            """);
        c.Write("scenes/Spawner.json", """
            { "objects": [ { "name": "Spawner", "components": [ { "type": "ContentProbe", "values": { "spawn": "Noisy" } } ] } ] }
            """);
        var (loop, _) = Fixtures.Loop(c.Root);
        var said = new List<(LogLevel Level, string Message)>();
        using var sink = Log.AddSink((level, m) =>
        {
            if (m.Contains(id)) said.Add((level, m));
        });
        var scene = loop.Loader!.LoadNow(loop, "Spawner");
        // Loading has prepared Noisy as a template, but no object made from it is in the scene
        // yet, so nothing may have been reported.
        Assert.Empty(said);

        var probe = scene.Objects.Single(o => o.Name == "Spawner").GetComponent<ContentProbe>()!;
        // Making the instance brings up both reports. Their levels differ: the missing clip set is
        // an error, the missing sound a warning.
        Component.Instantiate(probe.spawn!, Vector3.Zero, Quaternion.Identity);
        Assert.Contains(said, s => s.Level == LogLevel.Error && s.Message.Contains($"no_clips_{id}"));
        Assert.Contains(said, s => s.Level == LogLevel.Warning && s.Message.Contains($"no_sound_{id}"));
    }
}

/// <summary>
/// Reads the settings the game itself uses instead of fixtures, so a change to the game's layers or
/// tags can fail here. Applying them fills the static layer table, which Dispose clears.
/// </summary>
public sealed class ShippedSettingsTests : IDisposable
{
    public void Dispose() => Layers.Reset();

    [Fact]
    public void The_game_layer_settings_read_and_apply()
    {
        var library = new ContentLibrary(RepoRoot.Content);
        // A library used on its own leaves the settings unapplied until this call; the layer
        // checks below depend on it.
        library.ApplyProjectSettings();
        Assert.Equal(1, Layers.IndexOf("Ground"));
        Assert.Equal(3, Layers.IndexOf("Player"));
        Assert.False(Layers.Collide(Layers.IndexOf("Arrow"), Layers.IndexOf("Player")));
        Assert.True(Layers.Collide(Layers.IndexOf("Player"), Layers.IndexOf("Ground")));
        Assert.False(Layers.Collide(Layers.IndexOf("UI"), Layers.IndexOf("Default")));
        Assert.Contains("JumpButton", library.Tags!);
        Assert.Contains("Untagged", library.Tags!);
    }
}

public sealed class LoadProgressTests
{
    /// <summary>
    /// A scene source that stops in the middle of Prepare, so the test can decide when progress is
    /// reported and when the preparation ends.
    /// </summary>
    private sealed class GatedSource : ISceneSource
    {
        /// <summary>
        /// Set once Prepare has stored its progress object. Storing comes first, so whoever has
        /// waited for this can use Progress without finding null.
        /// </summary>
        public readonly ManualResetEventSlim Reached = new(false);
        /// <summary>
        /// Holds the worker until the test sets it. The wait gives up after 10 seconds, so a test
        /// that fails early doesn't block the worker for good.
        /// </summary>
        public readonly ManualResetEventSlim Gate = new(false);
        public IProgress<float>? Progress;

        public bool Exists(string sceneName) => true;

        public PreparedScene Prepare(string sceneName, IProgress<float> progress, CancellationToken cancel)
        {
            Progress = progress;
            Reached.Set();
            Gate.Wait(TimeSpan.FromSeconds(10));
            return new Empty(sceneName);
        }

        /// <summary>
        /// Builds nothing, since the test looks at the progress and the name of the scene, not at
        /// its content.
        /// </summary>
        private sealed class Empty(string name) : PreparedScene(name)
        {
            public override void Build(Scene scene) { }
        }
    }

    /// <summary>
    /// Progress is taken over at the start of a tick, so all code within one frame reads the same
    /// value. The worker's share is scaled to nine tenths: 0.5 shows as 0.45 and 0.8 as 0.72. The
    /// full 1 appears when the new scene is active.
    /// </summary>
    [Fact]
    public void Progress_the_worker_reports_shows_from_the_next_frame_on_and_never_mid_frame()
    {
        var source = new GatedSource();
        var loop = new EngineLoop { Loader = new SceneLoader(source) };
        loop.NewScene("Before");
        var load = Scenes.LoadAsync("After");
        // Waits until the worker is inside Prepare; before that, source.Progress may still be
        // null.
        Assert.True(source.Reached.Wait(TimeSpan.FromSeconds(10)));
        source.Progress!.Report(0.5f);
        // Within the frame that asked, the game reads where the load stood when the frame began.
        Assert.Equal(0f, load.Progress);
        loop.Tick(0.02f);
        Assert.Equal(0.45f, load.Progress, 3);
        source.Progress.Report(0.8f);
        Assert.Equal(0.45f, load.Progress, 3);
        loop.Tick(0.02f);
        Assert.Equal(0.72f, load.Progress, 3);
        source.Gate.Set();
        // Opening the gate just lets the worker go on. Waiting for the preparation to end makes
        // sure that the next single tick finds it ready and can finish the load; without it the
        // result would depend on thread timing.
        loop.Loader!.WaitForPreparation();
        loop.Tick(0.02f);
        Assert.True(load.IsDone);
        Assert.Equal(1f, load.Progress);
        Assert.Equal("After", Scenes.ActiveSceneName);
    }
}
