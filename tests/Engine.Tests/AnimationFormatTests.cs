/*
 * Checks how animation clip sets are read from JSON, and how mistakes in them are reported. The
 * first tests give text straight to AnimationClipSet.Parse and look at the error message or the
 * resulting states. The later ones build the demo figure, so that a set is also matched against
 * real child objects and methods. Those depend on the static content root and clip cache, which
 * WriteTempSet redirects and UseRepoContent puts back.
 */
using static Engine.Tests.AnimFixtures;

namespace Engine.Tests;

public sealed class AnimationFormatTests
{
    /// <summary>
    /// Each case holds one mistake and the part of the message that must locate it. Keys and events
    /// are counted from 1, so "rot key 3" is the third entry.
    /// </summary>
    [Theory]
    [InlineData("""{ "states": { "A": { "parts": { "Arm": { "spin": 3 } } } } }""", "state 'A', part 'Arm': unknown property 'spin'")]
    [InlineData("""{ "states": { "A": { "parts": { "Arm": { "rot": [[0, 1], [0.5, 2], [0.2, 3]] } } } } }""", "state 'A', part 'Arm', rot key 3: time 0.2 comes before")]
    [InlineData("""{ "states": { "A": { "parts": { "Arm": { "pos": [[0, 1]] } } } } }""", "state 'A', part 'Arm', pos key 1: must be [x, y]")]
    [InlineData("""{ "states": { "A": { "parts": { "Arm": { "rot": [[0, 1, "bouncy"]] } } } } }""", "part 'Arm', rot key 1: unknown ease 'bouncy'")]
    [InlineData("""{ "states": { "A": { "length": 0.5, "parts": { "Arm": { "rot": [[0, 1], [0.8, 2]] } } } } }""", "state 'A', part 'Arm', rot: has a key at 0.8 s, after the state's length 0.5 s")]
    [InlineData("""{ "states": { "A": { "from": "B" } } }""", "state 'A': \"from\" names state 'B', which is not defined")]
    [InlineData("""{ "states": { "A": { "from": "B" }, "B": { "from": "A" } } }""", "loops back to itself")]
    [InlineData("""{ "states": { "A": { "events": [ { "time": 0.1 } ] } } }""", "state 'A', event 1: needs \"method\"")]
    [InlineData("""{ "states": { "A": { "lenght": 1 } } }""", "state 'A': unknown key \"lenght\"")]
    [InlineData("""{ "defaultState": "Z", "states": { "A": { } } }""", "defaultState: names state 'Z'")]
    [InlineData("""{ "states": { "A": { "parts": { "Arm": { "active": [[0, 1]] } } } } }""", "active key 1: must be true or false")]
    [InlineData("""{ "states": [ ] }""", "needs \"states\"")]
    [InlineData("""{ "states": { "A": { """, "not valid JSON")]
    public void Format_errors_name_the_file_state_part_and_key(string json, string expected)
    {
        // The path is just a label for messages here, as the JSON comes in as text and no such
        // file is needed.
        var e = Assert.Throws<ContentFormatException>(() => AnimationClipSet.Parse("t", json, "anim/t.json"));
        Assert.StartsWith("anim/t.json: ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void A_state_from_another_inherits_and_overrides_per_property()
    {
        var set = AnimationClipSet.Parse("t", """
            { "states": {
                "Base": { "loop": true, "length": 1, "parts": { "Arm": { "rot": [[0, 10], [1, 20]] }, "Leg": { "rot": 5 } },
                          "events": [ { "time": 0.5, "method": "Step" } ] },
                "Fast": { "from": "Base", "speed": 2, "parts": { "Leg": { "rot": 9 } } } } }
            """, "anim/t.json");
        var fast = set.Find("Fast")!;
        Assert.True(fast.Loop);
        Assert.Equal(1f, fast.Length);
        Assert.Equal(2f, fast.Speed);
        Assert.Single(fast.Events);
        // The inherited arm track goes from 10 at 0 s to 20 at 1 s, so half way it gives 15. A
        // rotation is read from X of the sample.
        Assert.Equal(15f, fast.Tracks.Single(t => t.Part == "Arm").Sample(0.5f).X, 4);
        Assert.Equal(9f, fast.Tracks.Single(t => t.Part == "Leg").Sample(0.5f).X);
        // Overriding the leg in Fast must leave the 5 in Base as it was.
        Assert.Equal(5f, set.Find("Base")!.Tracks.Single(t => t.Part == "Leg").Sample(0).X);
    }

    [Fact]
    public void Length_defaults_to_the_last_key_or_event()
    {
        var set = AnimationClipSet.Parse("t", """
            { "states": { "A": { "parts": { "Arm": { "rot": [[0, 0], [0.4, 1]] } }, "events": [ { "time": 0.7, "method": "X" } ] } } }
            """, "anim/t.json");
        // The last key is at 0.4 s and the event at 0.7 s, so the later one sets the length.
        Assert.Equal(0.7f, set.Find("A")!.Length, 5);
    }

    /// <summary>
    /// Writes the set as anim/broken.json in a new folder and makes that folder the content root.
    /// The cache has to be cleared, because the cases reuse the name "broken" and would otherwise
    /// get an earlier one. The caller must delete the folder and restore the root.
    /// </summary>
    private static string WriteTempSet(string json)
    {
        var dir = Path.Combine(Path.GetTempPath(), "bt-anim-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "anim"));
        File.WriteAllText(Path.Combine(dir, "anim", "broken.json"), json);
        ContentPaths.Root = dir;
        AnimationClipSet.ClearCache();
        return dir;
    }

    /// <summary>
    /// These sets are well formed but do not fit the figure: it has no Tail, its probe has no Jump,
    /// and HitWindow takes a bool and not text.
    /// </summary>
    [Theory]
    [InlineData("""{ "states": { "Walk": { "parts": { "Tail": { "rot": 3 } } } } }""", "anim/broken.json (on 'Figure'): state 'Walk', part 'Tail', rot: 'Figure' has no child 'Tail'")]
    [InlineData("""{ "states": { "Walk": { "events": [ { "time": 0, "method": "Jump" } ] } } }""", "state 'Walk', event 1 at 0 s (Jump()): no public method Jump")]
    [InlineData("""{ "states": { "Walk": { "events": [ { "time": 0, "method": "HitWindow", "args": ["yes"] } ] } } }""", "HitWindow(\"yes\")): FigureProbe.HitWindow argument 1 (open) must be Boolean")]
    [InlineData("""{ "states": { "Walk": { "events": [ { "time": 0, "call": "Footstep", "component": "Nope" } ] } } }""", "'Figure' has no component Nope")]
    [InlineData("""{ "states": { "Walk": { "parts": { ".": { "rot": 3 } } } } }""", "part '.', rot: the animated object's own transform")]
    public void Binding_errors_stop_the_content_check_and_are_logged_in_play(string json, string expected)
    {
        var dir = WriteTempSet(json);
        try
        {
            var loop = new EngineLoop();
            var scene = loop.NewScene("t");
            var errors = new List<string>();
            // The sink is in place before the figure is built, so errors logged while it spawns
            // are collected too. Disposing it at the end of the block stops the collecting.
            using var sink = Log.AddSink((level, m) =>
            {
                if (level == LogLevel.Error) errors.Add(m);
            });
            var (_, player, _) = BuildFigure(scene, "broken");
            // The same mistake has to show up in two ways: as an exception from the content check
            // and as a logged error in play.
            var e = Assert.Throws<ContentFormatException>(player.CheckContent);
            Assert.Contains(expected, e.Message);
            Assert.Contains(errors, m => m.Contains(expected));
            player.Play("Walk"); // still plays what it can
            player.Advance(0.1f);
            Assert.Equal("Walk", player.CurrentState);
        }
        finally
        {
            Directory.Delete(dir, true);
            // Without this, later tests would look for their content in the folder just deleted,
            // or find the broken set in the cache.
            UseRepoContent();
        }
    }

    [Fact]
    public void A_missing_clip_set_is_one_error_and_the_player_keeps_going()
    {
        UseRepoContent();
        var loop = new EngineLoop();
        var scene = loop.NewScene("t");
        var errors = new List<string>();
        using var sink = Log.AddSink((level, m) =>
        {
            if (level == LogLevel.Error) errors.Add(m);
        });
        // The random ending makes a name that is neither shipped nor cached from another test.
        var (_, player, _) = BuildFigure(scene, "no_such_set_" + Guid.NewGuid().ToString("N")[..6]);
        player.Play("Walk");
        loop.Tick(0.02f);
        // Building, playing and ticking may each need the missing set, yet the error must be
        // logged once and not again on each use. The count is taken before CheckContent, which
        // must still throw.
        Assert.Single(errors);
        Assert.Contains("does not exist", errors[0]);
        Assert.Throws<ContentFormatException>(player.CheckContent);
    }
}
