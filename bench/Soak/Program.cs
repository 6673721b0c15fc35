using System.Diagnostics;
using BandanaTrail.Engine;

// Long headless play in one process, for bench/soak.sh to watch its memory and handles from outside.
//   Soak REPO soak SECONDS [MAP]   plays the recordings of the maps before MAP (default Map_4) once, keeps the
//                                  save they leave, then MAP's recording over and over, each round on a copy of
//                                  that save, until SECONDS have passed; a line every 20 rounds
//   Soak REPO speed [ROUNDS]       every map's recording in the chain in one process, ROUNDS times: the speed
//                                  in x real time without and with the per-frame fingerprint the executable's
//                                  --replay checks (the first round carries the JIT's warm-up)
//   Soak REPO attribute [MAP [COPIES]]  where MAP's steady frame goes: its mean with each component type switched off
//                                  in turn (the drop is that type's share), and with the player alone in motion
//   Soak REPO count                every shipped map's scene objects, components and rigid bodies after loading

_ = typeof(PlayerMovement).Assembly;
var repo = Path.GetFullPath(args.Length > 0 ? args[0] : ".");
var mode = args.Length > 1 ? args[1] : "count";
var replays = Path.Combine(repo, "tests", "Game.Tests", "Replays");
var content = Path.Combine(repo, "content");
var errors = 0;
Log.AddSink((level, message) =>
{
    if (level != LogLevel.Error) return;
    errors++;
    Console.Error.WriteLine("error: " + message);
});

if (mode == "count")
{
    using var host = new HeadlessHost(new HeadlessOptions { ContentRoot = content, FrameTime = 1f / 50f, Seed = 8 });
    foreach (var file in Directory.GetFiles(replays, "*.replay.json").Order())
    {
        var map = Path.GetFileName(file).Replace(".replay.json", "");
        var scene = host.Load(map);
        host.Step(2);
        scene = host.Scene!;
        var components = scene.Objects.Sum(o => o.Components.Count);
        var bodies = scene.Objects.Count(o => o.GetComponent<RigidBody>() is not null);
        Console.WriteLine($"{map,-12} objects {scene.Objects.Count,5}  components {components,5}  rigid bodies {bodies,4}");
    }
    return errors == 0 ? 0 : 1;
}

if (mode == "attribute")
{
    var map = args.Length > 2 ? args[2] : "Map_4";
    var copies = args.Length > 3 ? int.Parse(args[3]) : 1;
    var wide = copies > 1 ? Directory.CreateTempSubdirectory("bandana-attribute-") : null;
    if (wide is not null) content = WidenedMap.Make(content, wide.FullName, map, copies);
    using var host = new HeadlessHost(new HeadlessOptions { ContentRoot = content, FrameTime = 1f / 50f, Seed = 8 });
    host.Load(map);
    host.Step(300);
    double bytes = 0;
    double Mean(int frames = 3000)
    {
        host.Step(200);
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(frames);
        bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
        var best = double.MaxValue;
        // The best of three: the machine is shared, the lowest is the least disturbed.
        for (var k = 0; k < 3; k++)
        {
            var sw = Stopwatch.StartNew();
            host.Step(frames);
            best = Math.Min(best, sw.Elapsed.TotalMilliseconds / frames);
        }
        return best;
    }
    var all = Mean();
    Console.WriteLine($"attribute {map}: steady frame {all:F4} ms, {bytes:F1} B/frame, {host.Scene!.Objects.Count} objects");
    // Which frames allocate, and what came or went in them.
    var seen = host.Scene.Objects.ToHashSet();
    for (int i = 0, shown = 0; i < 1000 && shown < 12; i++)
    {
        var at = GC.GetAllocatedBytesForCurrentThread();
        host.Step();
        var b = GC.GetAllocatedBytesForCurrentThread() - at;
        var now = host.Scene.Objects.ToHashSet();
        if (b == 0 && now.SetEquals(seen)) continue;
        var came = now.Except(seen).Select(o => o.Name).Distinct();
        var went = seen.Except(now).Select(o => o.Name).Distinct();
        Console.WriteLine($"  frame +{i}: {b} B, came [{string.Join(", ", came)}], went [{string.Join(", ", went)}]");
        seen = now;
        shown++;
    }
    // Which component type's work allocates: each switched off on a fresh load, the others left alone.
    foreach (var name in (Environment.GetEnvironmentVariable("SOAK_SUSPECTS") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries))
    {
        host.Load(map);
        host.Step(300);
        foreach (var c in host.Scene!.Objects.SelectMany(o => o.Components).Where(c => c.GetType().Name == name)) c.Enabled = false;
        host.Step(100);
        var at = GC.GetAllocatedBytesForCurrentThread();
        host.Step(1000);
        Console.WriteLine($"  without {name}: {(GC.GetAllocatedBytesForCurrentThread() - at) / 1000.0:F1} B/frame");
    }
    if (Environment.GetEnvironmentVariable("SOAK_SUSPECTS") is not null) return 0;
    // The gargoyle's switch split in its parts: its hit box, then its flames.
    foreach (var g in host.Scene.FindComponents<FireBreathingGargoyle>().Take(1))
    {
        g.Enabled = false;
        host.Step(10);
        long Cost(Action a)
        {
            var at = GC.GetAllocatedBytesForCurrentThread();
            a();
            host.Step();
            return GC.GetAllocatedBytesForCurrentThread() - at;
        }
        var box = g.GetComponent<BoxCollider>()!;
        for (var k = 0; k < 3; k++)
            Console.WriteLine($"  gargoyle hit box off {Cost(() => box.Enabled = false)} B, on {Cost(() => box.Enabled = true)} B; " +
                              $"flames on {Cost(() => Flames.Set(g.fireEmitters, true))} B, off {Cost(() => Flames.Set(g.fireEmitters, false))} B; " +
                              $"a frame alone {Cost(() => { })} B");
    }
    var byType = host.Scene.Objects.SelectMany(o => o.Components).Where(c => c.Enabled).GroupBy(c => c.GetType())
        .OrderByDescending(g => g.Count()).ToList();
    foreach (var g in byType)
    {
        if (g.Key.Name is "Transform") continue;
        foreach (var c in g) c.Enabled = false;
        var without = Mean(1000);
        foreach (var c in g) c.Enabled = true;
        Console.WriteLine($"  {g.Key.Name,-28} {g.Count(),5}  off: {without:F4} ms  share {all - without,8:F4} ms  {bytes,7:F1} B/frame");
    }
    wide?.Delete(recursive: true);
    return errors == 0 ? 0 : 1;
}

if (mode == "speed")
{
    var rounds = args.Length > 2 ? int.Parse(args[2]) : 3;
    var chain = Directory.GetFiles(replays, "*.replay.json").Order().Select(InputRecording.Load).ToList();
    for (var round = 1; round <= rounds; round++)
        foreach (var print in new[] { false, true })
        {
            var dir = Directory.CreateTempSubdirectory("bandana-speed-");
            using (var host = new HeadlessHost(new HeadlessOptions { ContentRoot = content, DataDirectory = dir.FullName, FrameTime = 1f / 50f, Seed = 8 }))
                foreach (var r in chain)
                {
                    host.Load(r.Scene);
                    var sw = Stopwatch.StartNew();
                    var off = -1;
                    for (var i = 0; i < r.Frames.Count; i++)
                    {
                        r.Frames[i].CopyTo(host.NextInput);
                        host.Step();
                        if (print && host.Fingerprint() != r.Fingerprints[i] && off < 0) off = i;
                    }
                    sw.Stop();
                    var game = r.Frames.Count * r.FrameTime;
                    Console.WriteLine($"speed round {round} {(print ? "fingerprints" : "plain       ")} {r.Scene,-12} {r.Frames.Count,5} frames " +
                                      $"{sw.Elapsed.TotalMilliseconds,7:F0} ms {game / sw.Elapsed.TotalSeconds,5:F0}x real time" + (off >= 0 ? $" went another way at {off}" : ""));
                }
            dir.Delete(recursive: true);
        }
    return errors == 0 ? 0 : 1;
}

var seconds = double.Parse(args.Length > 2 ? args[2] : "60", System.Globalization.CultureInfo.InvariantCulture);
var mapName = args.Length > 3 ? args[3] : "Map_4";
// The maps before it in the chain, so it plays on the save its recording was made on.
var before = Directory.GetFiles(replays, "*.replay.json").Order().Select(InputRecording.Load)
    .TakeWhile(r => r.Scene != mapName).ToList();
var main = InputRecording.Load(Path.Combine(replays, mapName + ".replay.json"));
var data = Directory.CreateTempSubdirectory("bandana-soak-");
var clock = Stopwatch.StartNew();
try
{
    using var host = new HeadlessHost(new HeadlessOptions { ContentRoot = content, DataDirectory = data.FullName, FrameTime = main.FrameTime, Seed = main.Seed });
    Console.WriteLine($"soak: pid {Environment.ProcessId}, {mapName} after {string.Join(", ", before.Select(r => r.Scene))}, {seconds:F0} s");
    foreach (var r in before)
        if (Play(host, r) is var off and >= 0) Console.WriteLine($"soak: {r.Scene} went another way at frame {off}");
    // The save file held open by the game while it runs stays.
    var save = Directory.GetFiles(host.DataDirectory).Where(f => !f.EndsWith(".lock")).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);
    for (var round = 1; clock.Elapsed.TotalSeconds < seconds; round++)
    {
        // The same save each round, so the map plays the way it was recorded.
        foreach (var f in Directory.GetFiles(host.DataDirectory).Where(f => !f.EndsWith(".lock"))) File.Delete(f);
        foreach (var (name, bytes) in save) File.WriteAllBytes(Path.Combine(host.DataDirectory, name), bytes);
        var start = clock.Elapsed;
        var mainOff = Play(host, main);
        var wall = (clock.Elapsed - start).TotalMilliseconds;
        if (mainOff >= 0) Console.WriteLine($"soak: round {round} went another way at frame {mainOff}");
        if (round > 3 && round % 20 != 0 && mainOff < 0) continue;
        Console.WriteLine(
            $"round {round} t={clock.Elapsed.TotalSeconds:F0}s frames={main.Frames.Count} wall={wall:F0}ms " +
            $"diverged_at={mainOff} scene={host.Scene?.Name} objects={host.Scene?.Objects.Count} " +
            $"heap={GC.GetTotalMemory(false) / 1024}KB gen2={GC.CollectionCount(2)} errors={errors}");
        Console.Out.Flush();
    }
}
finally
{
    data.Delete(recursive: true);
}
return errors == 0 ? 0 : 1;

// Plays a recording from a fresh load of its scene, scene changes at its end included; the first frame whose
// fingerprint differs from the recording's (sampled), or -1.
static int Play(HeadlessHost host, InputRecording recording)
{
    host.Load(recording.Scene);
    var off = -1;
    for (var i = 0; i < recording.Frames.Count; i++)
    {
        recording.Frames[i].CopyTo(host.NextInput);
        host.Step();
        if (off < 0 && i % 100 == 0 && i < recording.Fingerprints.Count && recording.Fingerprints[i] != host.Fingerprint()) off = i;
    }
    return off;
}
