namespace Game.Tests.Replays;

/// <summary>
/// Trigger overlaps and ray casts come from the physics world's own index of the broad phase, not the library's tree: on the
/// shipped maps, played from their recorded input, the state is the same frame for frame as with the tree, and
/// the index files every proxy where it is.
/// </summary>
public sealed class TriggerIndexReplayTests
{
    private static List<ulong> Play(string map, int frames, bool libraryTree)
    {
        var input = InputRecording.Load(Path.Combine(MapReplayTests.ReplayDir(), map + ".replay.json"));
        using var host = new HeadlessHost(new HeadlessOptions { Seed = input.Seed, FrameTime = input.FrameTime });
        host.Load(input.Scene);
        var prints = new List<ulong>();
        for (var i = 0; i < frames && i < input.Frames.Count; i++)
        {
            var physics = host.Scene!.Physics;
            physics.SearchLibraryTree = libraryTree;
            input.Frames[i].CopyTo(host.NextInput);
            host.Step();
            prints.Add(host.Fingerprint());
            if (!libraryTree && i % 20 == 0) Assert.Null(host.Scene!.Physics.CheckGrid());
        }
        return prints;
    }

    [Theory]
    [InlineData("Map_1")]
    [InlineData("Map_4")]
    [InlineData("Map_6")]
    public void A_map_plays_the_same_with_the_index_as_with_the_library_tree(string map)
    {
        var tree = Play(map, 4000, libraryTree: true);
        var index = Play(map, 4000, libraryTree: false);
        Assert.True(tree.Count > 1000);
        Assert.Equal(tree.Count, index.Count);
        var first = Enumerable.Range(0, tree.Count).FirstOrDefault(i => tree[i] != index[i], -1);
        Assert.True(first == -1, $"{map}: the index went another way at frame {first}");
    }
}
