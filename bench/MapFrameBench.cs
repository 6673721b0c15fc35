using System.Diagnostics;
using System.Reflection;
using BandanaTrail.Engine.Hosting;
using BenchmarkDotNet.Attributes;
using nkast.Aether.Physics2D.Dynamics;

/// <summary>
/// One engine frame (every component's callbacks and the physics step, no drawing) on a shipped map, beside the
/// library stepping a copy of the same bodies on its own, in the same process. Copies = 4 or 10 repeats the map's
/// tiles and objects (all but the kit: player, camera, canvas) to the right, for how the cost grows with the
/// objects. The map is loaded headless and left to settle with the player standing, then measured.
/// Per-frame mean and p99 (BenchmarkDotNet's figures are per iteration) are timed once in the set-up and printed
/// as "map-frame:" lines.
/// Run: dotnet run -c Release --project bench -- --filter '*MapFrameBench*'
/// Per-frame lines alone (quicker): dotnet bench/bin/Release/net10.0/Bench.dll mapframe 1 4 10 [--profile SECONDS]
/// </summary>
[MemoryDiagnoser]
public class MapFrameBench
{
    private const float Dt = 1f / 50f;

    /// <summary>The map with the most scene objects and components (bench/Soak counts them).</summary>
    [Params("Map_4")]
    public string Map { get; set; } = "Map_4";

    [Params(1, 4, 10)]
    public int Copies { get; set; } = 1;

    private HeadlessHost _host = null!;
    private World _raw = null!;
    private DirectoryInfo? _scratch;

    [GlobalSetup]
    public void Setup()
    {
        _ = typeof(PlayerMovement).Assembly;
        var content = RepoRoot.Combine("content");
        if (Copies > 1)
        {
            _scratch = Directory.CreateTempSubdirectory("bandana-mapframe-");
            content = WidenedMap.Make(content, _scratch.FullName, Map, Copies);
        }
        _host = new HeadlessHost(new HeadlessOptions { ContentRoot = content, FrameTime = Dt, Seed = 8 });
        _host.Load(Map);
        // Landing, first-frame callbacks, caches: not the steady state.
        _host.Step(300);
        var engineWorld = (World)typeof(PhysicsWorld).GetField("_world", BindingFlags.NonPublic | BindingFlags.Instance)!
            .GetValue(_host.Scene!.Physics)!;
        _raw = new World(engineWorld.Gravity);
        // Triggers are the engine's own work (its sensors make no library contacts); the raw copy does the same.
        _raw.ContactManager.ContactFilter = static (a, b) => !a.IsSensor && !b.IsSensor;
        foreach (var b in engineWorld.BodyList) b.DeepClone(_raw);
        for (var i = 0; i < 300; i++) _raw.Step(Dt);
        if (_raw.BodyList.Count != engineWorld.BodyList.Count)
            throw new InvalidOperationException($"raw copy has {_raw.BodyList.Count} bodies, the engine {engineWorld.BodyList.Count}");
        PerFrame(engineWorld.BodyList.Count);
    }

    /// <summary>Each frame timed on its own: the mean and the 99th percentile a player would feel.</summary>
    private void PerFrame(int bodies)
    {
        const int frames = 5000;
        // Long enough for the tiered JIT to have replaced the hot loops, as in a player's first minute.
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 3)
        {
            _host.Step();
            _raw.Step(Dt);
        }
        var engine = new double[frames];
        var raw = new double[frames];
        var sw = new Stopwatch();
        long engineBytes = 0;
        for (var i = 0; i < frames; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            _host.Step();
            sw.Stop();
            engineBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            engine[i] = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            _raw.Step(Dt);
            sw.Stop();
            raw[i] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(engine);
        Array.Sort(raw);
        var line = $"map-frame: {Map} x{Copies} objects {_host.Scene!.Objects.Count} bodies {bodies} | engine mean {engine.Average():F4} ms " +
                   $"p99 {engine[frames * 99 / 100]:F4} ms, {engineBytes / (double)frames:F1} B/frame | raw mean {raw.Average():F4} ms " +
                   $"p99 {raw[frames * 99 / 100]:F4} ms";
        Console.WriteLine(line);
        var file = Environment.GetEnvironmentVariable("MAPFRAME_OUT");
        if (!string.IsNullOrEmpty(file)) File.AppendAllText(file, line + Environment.NewLine);
    }

    /// <summary>The per-frame figures of each copies count in turn; "--profile S" steps 1x for S seconds after them, for perf.</summary>
    public static void PerFrameOnly(string[] args)
    {
        var profile = 0.0;
        var copies = new List<int>();
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--profile") profile = double.Parse(args[++i]);
            else copies.Add(int.Parse(args[i]));
        }
        if (copies.Count == 0) copies.Add(1);
        foreach (var n in copies)
        {
            var bench = new MapFrameBench { Copies = n };
            bench.Setup();
            if (profile > 0)
            {
                var sw = Stopwatch.StartNew();
                while (sw.Elapsed.TotalSeconds < profile) bench.EngineFrame();
            }
            bench.Cleanup();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        _scratch?.Delete(recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void RawPhysicsStep() => _raw.Step(Dt);

    [Benchmark]
    public void EngineFrame() => _host.Step();
}
