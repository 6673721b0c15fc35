using System.Diagnostics;
using System.Text;
using BandanaTrail.Engine;
using BandanaTrail.Engine.Content;
using SharpFuzz;

// Fuzz target for the content loader (maps, scenes, templates).
//   MapFuzz                  AFL++ persistent mode (run under afl-fuzz, see run.sh)
//   MapFuzz --seeds DIR      write the starting corpus: every shipped map, scene and template
//   MapFuzz --replay FILE..  run the target on files (crash reproduction, corpus checks)
//
// An input is one line naming the content file it replaces ("maps/chapter1/Map_1.tmj", "scenes/Menu.json",
// "templates/enemies/Snake.json"), then that file's new bytes. The target writes them into this process's own
// copy of the content, loads the scene that reads the file (a template through a small map that includes it),
// and puts the shipped file back. A finding is any exception other than the loader's own content error, a
// content error the loader did not foresee (its message would show an exception's text), or a hang.
internal static class Program
{
    private const string ProbeMap = "maps/FuzzProbe.tmj";

    private static string _shipped = "";
    private static string _copy = "";
    private static ContentSceneSource? _shared;

    private static int Main(string[] args)
    {
        try
        {
            if (args.Length == 2 && args[0] == "--seeds")
            {
                SetUp();
                WriteSeeds(args[1]);
                return 0;
            }
            if (args.Length >= 1 && args[0] == "--replay")
            {
                int failures = 0;
                var slowest = TimeSpan.Zero;
                foreach (var file in args.Skip(1))
                {
                    var watch = Stopwatch.StartNew();
                    try
                    {
                        var outcome = Target(File.ReadAllBytes(file));
                        if (Environment.GetEnvironmentVariable("MAPFUZZ_VERBOSE") is not null) Console.WriteLine($"{Path.GetFileName(file)}: {outcome}");
                    }
                    catch (Exception e)
                    {
                        failures++;
                        Console.WriteLine($"{file}: {e}");
                    }
                    if (watch.Elapsed > slowest) slowest = watch.Elapsed;
                }
                Console.WriteLine($"{args.Length - 1 - failures} files fine, {failures} failing, slowest {slowest.TotalMilliseconds:0} ms");
                return failures == 0 ? 0 : 1;
            }

            Fuzzer.Run(stream =>
            {
                using var ms = new MemoryStream();
                stream.CopyTo(ms);
                Target(ms.ToArray());
            });
            return 0;
        }
        finally
        {
            if (_copy.Length > 0) try { Directory.Delete(_copy, recursive: true); } catch (IOException) { }
        }
    }

    // Inside the first input, not before the fuzzer runs: instrumented code (the engine, the game) may only run
    // once AFL's coverage map is there.
    private static void SetUp()
    {
        if (_copy.Length > 0) return;
        GameIdentity.Apply();
        Log.ToStderr = false;
        _shipped = ContentPaths.Root;
        _copy = CopyContent(_shipped);
    }

    /// <summary>Runs one input: "loaded", "refused: …" (the loader's message) or "skipped" (no file of ours).</summary>
    private static string Target(byte[] input)
    {
        SetUp();
        int newline = Array.IndexOf(input, (byte)'\n');
        if (newline <= 0) return "skipped";
        string target;
        try
        {
            target = new UTF8Encoding(false, true).GetString(input, 0, newline).Trim();
        }
        catch (DecoderFallbackException)
        {
            return "skipped";
        }
        // Only the shipped files are fuzzed: an input never writes anywhere else.
        var shippedFile = Path.Combine(_shipped, target);
        if (target.Contains("..") || Path.IsPathRooted(target) || !File.Exists(shippedFile)) return "skipped";
        var (scene, isTemplate) = SceneFor(target);
        if (scene is null) return "skipped";

        var copied = Path.Combine(_copy, target);
        File.WriteAllBytes(copied, input.AsSpan(newline + 1).ToArray());
        try
        {
            // Templates are cached by the library: a changed template needs a library of its own.
            var source = isTemplate ? new ContentSceneSource(_copy) : _shared ??= new ContentSceneSource(_copy);
            var loop = new EngineLoop { Loader = new SceneLoader(source) };
            try
            {
                loop.Loader.LoadNow(loop, scene);
                return "loaded";
            }
            catch (ContentException e) when (!e.Unforeseen)
            {
                // The loader's own message: what a designer would read.
                return "refused: " + e.Message;
            }
            finally
            {
                loop.NewScene("empty");
            }
        }
        finally
        {
            File.Copy(shippedFile, copied, overwrite: true);
            if (target == "layers.json") _shared = null;
        }
    }

    /// <summary>The scene that reads <paramref name="target"/>, and whether it is a template.</summary>
    private static (string? Scene, bool IsTemplate) SceneFor(string target)
    {
        if (target.StartsWith("maps/") && target.EndsWith(".tmj")) return (Path.GetFileNameWithoutExtension(target), false);
        if (target.StartsWith("scenes/") && target.EndsWith(".json")) return (Path.GetFileNameWithoutExtension(target), false);
        if (target.StartsWith("templates/") && target.EndsWith(".json"))
        {
            File.WriteAllText(Path.Combine(_copy, ProbeMap), ProbeFor(Path.GetFileNameWithoutExtension(target)));
            return ("FuzzProbe", true);
        }
        return (null, false);
    }

    private static string ProbeFor(string template) => $$"""
        { "type": "map", "orientation": "orthogonal", "width": 4, "height": 4, "tilewidth": 32, "tileheight": 32,
          "properties": [ { "name": "include", "type": "string", "value": "{{template}}" } ], "tilesets": [], "layers": [] }
        """;

    private static void WriteSeeds(string dir)
    {
        Directory.CreateDirectory(dir);
        int n = 0;
        foreach (var folder in new[] { "maps", "scenes", "templates" })
        {
            foreach (var file in Directory.EnumerateFiles(Path.Combine(_shipped, folder), "*", SearchOption.AllDirectories).Order())
            {
                if (!(file.EndsWith(".tmj") || file.EndsWith(".json"))) continue;
                var rel = Path.GetRelativePath(_shipped, file).Replace('\\', '/');
                var bytes = Encoding.UTF8.GetBytes(rel + "\n").Concat(File.ReadAllBytes(file)).ToArray();
                File.WriteAllBytes(Path.Combine(dir, $"{n++:D3}-{Path.GetFileNameWithoutExtension(file)}.in"), bytes);
            }
        }
        Console.WriteLine($"{n} seeds in {dir}");
    }

    private static string CopyContent(string from)
    {
        var to = Path.Combine(Path.GetTempPath(), $"mapfuzz-content-{Environment.ProcessId}");
        if (Directory.Exists(to)) Directory.Delete(to, recursive: true);
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, d)));
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(f, Path.Combine(to, Path.GetRelativePath(from, f)));
        return to;
    }
}
