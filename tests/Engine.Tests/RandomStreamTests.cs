/*
 * Checks that scene objects draw from separate random streams, and that the run seed, the scene
 * name and the object's path decide what a stream gives. Rng.Seed sets state shared by the whole
 * process, so the tests seed first, then open or load a scene, and only then create objects and
 * draw. Whether two streams agree is judged by comparing arrays of draws.
 */
namespace Engine.Tests;

public sealed class RandomStreamTests
{
    /// <summary>
    /// ToArray runs the query at once, so the draws happen during this call and move the object's
    /// stream on by n.
    /// </summary>
    private static int[] Draws(SceneObject o, int n = 8) => Enumerable.Range(0, n).Select(_ => o.Random.Range(0, 1_000_000)).ToArray();

    [Fact]
    public void Draws_on_one_object_leave_the_others_alone()
    {
        var loop = new EngineLoop();
        Rng.Seed(5);
        loop.NewScene("t");
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        // Were the stream shared, these 50 draws would push B's sequence along and the comparison
        // below would fail.
        Draws(a, 50);
        var bAfterA = Draws(b);

        Rng.Seed(5);
        loop.NewScene("t");
        new SceneObject("A");
        var bAlone = Draws(new SceneObject("B"));
        Assert.Equal(bAlone, bAfterA);
        Assert.NotEqual(Draws(a), bAfterA);
    }

    [Fact]
    public void The_run_seed_and_the_scene_pick_the_sequence()
    {
        var loop = new EngineLoop();
        int[] Run(int seed, string scene)
        {
            Rng.Seed(seed);
            loop.NewScene(scene);
            return Draws(new SceneObject("A"));
        }
        // The loop is reused between runs, so equality also shows that an earlier scene leaves
        // nothing behind in the stream.
        Assert.Equal(Run(1, "t"), Run(1, "t"));
        Assert.NotEqual(Run(1, "t"), Run(2, "t"));
        Assert.NotEqual(Run(1, "t"), Run(1, "u"));
    }

    [Fact]
    public void Same_named_siblings_and_respawns_of_one_path_draw_apart()
    {
        var loop = new EngineLoop();
        Rng.Seed(3);
        loop.NewScene("t");
        var parent = new SceneObject("Coins");
        var first = new SceneObject("Coin", parent.Transform);
        var second = new SceneObject("Coin", parent.Transform);
        Assert.Equal("Coins/Coin", first.StablePath);
        Assert.Equal("Coins/Coin[1]", second.StablePath);
        var drawsFirst = Draws(first);
        Assert.NotEqual(drawsFirst, Draws(second));

        // A clone made again at a path that already drew does not repeat the earlier one's draws.
        first.Destroy();
        loop.Tick(0.02f);
        var again = new SceneObject("Coin", parent.Transform);
        Assert.NotEqual(drawsFirst, Draws(again));
    }

    [Fact]
    public void A_map_object_keeps_its_draws_when_objects_are_added_before_it()
    {
        using var content = new TempContent();
        int[] RockDraws()
        {
            Rng.Seed(9);
            var (loop, _) = Fixtures.Loop(content.Root);
            var scene = loop.Loader!.LoadNow(loop, "Map_Test");
            // After the edit the layer holds two rocks; the copy goes in first, so Last picks the
            // original in both runs.
            var rock = scene.Objects.Last(o => o.Name == "Rock" && o.Transform.Parent?.Object.Name == "Objects");
            return Draws(rock);
        }
        var before = RockDraws();

        // Another rock placed first in the layer, with a new id.
        var path = Path.Combine(content.Root, "maps", "Map_Test.tmj");
        var map = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(path))!;
        var objects = map["layers"]!.AsArray().Single(l => (string?)l!["name"] == "Objects")!["objects"]!.AsArray();
        // A JsonNode can have only one parent, so the rock is cloned before it goes back into the
        // same array.
        var rock = objects.Single(o => (string?)o!["name"] == "Rock")!.DeepClone();
        rock["id"] = 100;
        rock["x"] = (double)rock["x"]! + 32;
        objects.Insert(0, rock);
        map["nextobjectid"] = 101;
        File.WriteAllText(path, map.ToJsonString());

        Assert.Equal(before, RockDraws());
    }
}
