/*
 * Times advancing 30 animation players and rendering one sound. Setup writes a clip file to a temp
 * folder, points ContentPaths.Root at it and builds the figures, keeping their players in _players
 * for the frame benchmark to advance. The sound benchmark takes its JSON from RepoRoot.Content
 * instead.
 */
using BenchmarkDotNet.Attributes;

/// <summary>Rig animation and sound synthesis: a frame of 30 animated 28-part figures, and making the sounds at load.</summary>
[MemoryDiagnoser]
public class AnimationBench
{
    private readonly List<AnimationPlayer> _players = new();

    [GlobalSetup]
    public void Setup()
    {
        var loop = new EngineLoop();
        var scene = loop.NewScene("bench");
        var parts = Enumerable.Range(0, 28).Select(i => "Part" + i).ToArray();
        // The middle rotation key grows with the index, from 0 for Part0 to 81 for Part27. The
        // track keys are the same names the child objects get below.
        var tracks = string.Join(", ", parts.Select((p, i) =>
            $"\"{p}\": {{ \"rot\": [[0, 0], [0.4, {i * 3}], [0.8, 0]], \"pos\": [[0, [0, 0]], [0.4, [0, 0.1]], [0.8, [0, 0]]] }}"));
        var dir = Path.Combine(Path.GetTempPath(), "bt-bench-anim");
        Directory.CreateDirectory(Path.Combine(dir, "anim"));
        File.WriteAllText(Path.Combine(dir, "anim", "rig28.json"),
            $$"""{ "ease": "easeInOut", "states": { "Walk": { "loop": true, "length": 0.8, "parts": { {{tracks}} }, "events": [ { "time": 0.4, "method": "StopAllRoutines" } ] } } }""");
        // Set before the players exist, so the clip name rig28 is looked up in this folder.
        ContentPaths.Root = dir;
        for (var f = 0; f < 30; f++)
        {
            var root = new SceneObject("figure" + f);
            foreach (var p in parts) new SceneObject(p, root.Transform).AddComponent<SpriteRenderer>();
            var player = new AnimationPlayer { Clips = "rig28" };
            root.AddComponent(player);
            player.Play("Walk", 0, f / 30f);
            _players.Add(player);
        }
    }

    [Benchmark]
    public void Frame_of_30_figures()
    {
        foreach (var p in _players) p.Advance(1f / 60f);
    }

    [Benchmark]
    public SoundData Synthesise_music_loop()
    {
        // The file read is part of the measured time.
        var json = File.ReadAllText(Path.Combine(RepoContent(), "audio", "music_theme.json"));
        return SoundSynth.Render("music_theme", json, "audio/music_theme.json");
    }

    private static string RepoContent() => RepoRoot.Content;
}
