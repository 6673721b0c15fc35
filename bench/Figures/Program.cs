using System.Diagnostics;
using System.Text.Json.Nodes;
using BandanaTrail.Engine;

// The in-process figures of the performance goals, measured on Map_1 with the headless host:
//   replay   frame time of the Map_1 replay (played on the save the intro's replay leaves)
//   alloc    bytes allocated per frame of that replay
//   print    cost of the replay fingerprint per frame
//   scale    frame time with the map's objects copied 4x / 10x, and with only its tiles widened 10x
// Usage: Figures REPO_ROOT [runs] [profile [objects10|tiles10]]   (prints one "name value" line per figure and
// run; profile: one replay alone, runs times)

// Content names the game's components; make sure their assembly is loaded before the first scene is read.
_ = typeof(PlayerMovement).Assembly;
var repo = Path.GetFullPath(args.Length > 0 ? args[0] : ".");
var runs = args.Length > 1 ? int.Parse(args[1]) : 3;
var replays = Path.Combine(repo, "tests", "Game.Tests", "Replays");
var intro = InputRecording.Load(Path.Combine(replays, "Map_0_Intro.replay.json"));
var map1 = InputRecording.Load(Path.Combine(replays, "Map_1.replay.json"));
var content = Path.Combine(repo, "content");
Log.AddSink((level, message) => { if (level == LogLevel.Error) Console.Error.WriteLine("error: " + message); });

if (args.Length > 2 && args[2] == "profile")
{
    // Only one replay (1x, or the map widened: "objects10"), over and over, for a CPU profiler to watch.
    var root = content;
    DirectoryInfo? wide = null;
    if (args.Length > 3)
    {
        wide = Directory.CreateTempSubdirectory("bandana-figures-");
        root = WidenedMap.Make(content, wide.FullName, "Map_1", copies: 10, copyObjects: args[3].StartsWith("objects"), folder: args[3]);
    }
    for (var i = 0; i < runs; i++)
    {
        var r = Play(root, timeFrames: true, fingerprint: i == 0 && wide is null);
        Console.WriteLine($"replay_frame_ms {r.MeanMs:F4}");
        if (i == 0 && wide is null) Console.WriteLine($"first_mismatch {r.FirstMismatch}");
    }
    wide?.Delete(recursive: true);
    return 0;
}

var scratch = Directory.CreateTempSubdirectory("bandana-figures-");
try
{
    var wide4 = WidenedMap.Make(content, scratch.FullName, "Map_1", copies: 4, copyObjects: true, folder: "objects4");
    var wide10 = WidenedMap.Make(content, scratch.FullName, "Map_1", copies: 10, copyObjects: true, folder: "objects10");
    var tiles10 = WidenedMap.Make(content, scratch.FullName, "Map_1", copies: 10, copyObjects: false, folder: "tiles10");

    // Warm-up: JIT and caches, not counted.
    Play(content, timeFrames: false);
    for (var run = 0; run < runs; run++)
    {
        var r = Play(content, timeFrames: true, fingerprint: true);
        Console.WriteLine($"replay_frame_ms {r.MeanMs:F4}");
        Console.WriteLine($"fingerprint_ms {r.PrintMs:F4}");
        Console.WriteLine($"replay_frames {r.Frames}");
        Console.WriteLine($"map_objects {r.Objects}");
        Console.WriteLine($"map_sprites {r.Sprites}");
        Console.WriteLine($"alloc_mean_b {r.AllocMean:F1}");
        Console.WriteLine($"alloc_max_b {r.AllocMax}");
        Console.WriteLine($"alloc_frames {r.AllocFrames}");
        Console.WriteLine($"alloc_steady_frames {r.SteadyAllocFrames}");
        Console.WriteLine($"alloc_steady_max_b {r.SteadyAllocMax}");
        Console.WriteLine($"reached_end {(r.ReachedEnd ? 1 : 0)}");
        Console.WriteLine($"first_mismatch {r.FirstMismatch}");
        var one = r.MeanMs;
        var x4 = Play(wide4, timeFrames: true).MeanMs;
        var x10 = Play(wide10, timeFrames: true).MeanMs;
        var t10 = Play(tiles10, timeFrames: true).MeanMs;
        Console.WriteLine($"objects4_ratio {x4 / one:F2}");
        Console.WriteLine($"objects10_ratio {x10 / one:F2}");
        Console.WriteLine($"tiles10_ratio {t10 / one:F2}");
        Console.Out.Flush();
    }
}
finally
{
    scratch.Delete(recursive: true);
}
return 0;

Result Play(string contentRoot, bool timeFrames, bool fingerprint = false)
{
    using var host = new HeadlessHost(new HeadlessOptions { ContentRoot = contentRoot, FrameTime = map1.FrameTime, Seed = map1.Seed });
    // The intro first, so Map_1 runs on the save its recording was made on.
    host.Load(intro.Scene);
    foreach (var f in intro.Frames)
    {
        f.CopyTo(host.NextInput);
        host.Step();
    }
    var scene = host.Load(map1.Scene);
    var result = new Result { Frames = map1.Frames.Count, Objects = scene.Objects.Count, Sprites = BandanaTrail.Engine.Rendering.RenderIndex.For(scene).Sprites.Count };
    long ticks = 0, printTicks = 0, allocTotal = 0;
    var sw = new Stopwatch();
    for (var i = 0; i < map1.Frames.Count; i++)
    {
        map1.Frames[i].CopyTo(host.NextInput);
        var before = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        host.Step();
        sw.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        ticks += sw.ElapsedTicks;
        allocTotal += bytes;
        if (bytes > 0)
        {
            result.AllocFrames++;
            result.AllocMax = Math.Max(result.AllocMax, bytes);
            // The first frames build caches and run first-frame callbacks; the map end loads another scene.
            if (i >= 10 && !MapEnded())
            {
                result.SteadyAllocFrames++;
                result.SteadyAllocMax = Math.Max(result.SteadyAllocMax, bytes);
            }
        }
        if (fingerprint)
        {
            sw.Restart();
            var print = host.Fingerprint();
            sw.Stop();
            printTicks += sw.ElapsedTicks;
            if (result.FirstMismatch < 0 && i < map1.Fingerprints.Count && map1.Fingerprints[i] != print) result.FirstMismatch = i;
        }
    }
    result.ReachedEnd = MapEnded();
    result.MeanMs = ticks * 1000.0 / Stopwatch.Frequency / map1.Frames.Count;
    result.PrintMs = printTicks * 1000.0 / Stopwatch.Frequency / map1.Frames.Count;
    result.AllocMean = (double)allocTotal / map1.Frames.Count;
    _ = timeFrames;
    return result;
}

// The map end stops time; after it the frames belong to the popup, not to play.
static bool MapEnded() => Clock.TimeScale == 0f;

internal sealed class Result
{
    public int Frames;
    public double MeanMs, PrintMs, AllocMean;
    public long AllocMax, SteadyAllocMax;
    public int AllocFrames, SteadyAllocFrames;
    public bool ReachedEnd;
    public int FirstMismatch = -1;
    public int Objects, Sprites;
}

/// <summary>Copies of the content folder whose Map_1 is widened: its tiles repeated to the right, and its objects too.</summary>
