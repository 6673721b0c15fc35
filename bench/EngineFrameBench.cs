using BenchmarkDotNet.Attributes;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

/// <summary>
/// One engine frame over a busy scene (500 bodies settled in a pit, 40 trigger zones over them, 200 components
/// updating every frame) against the library stepping the same bodies on its own. The engine's overhead is the
/// ratio; a steady frame must allocate nothing.
/// Run: dotnet run -c Release --project bench -- --filter '*EngineFrameBench*'
/// </summary>
[MemoryDiagnoser]
public class EngineFrameBench
{
    public const int Bodies = 500;
    public const int Zones = 40;
    public const int Updaters = 200;
    private const float Dt = 0.02f;

    private EngineLoop _loop = null!;
    private World _raw = null!;

    [GlobalSetup]
    public void Setup()
    {
        BuildEngineScene();
        BuildRawWorld();
        // Let both piles settle, so the measured frames are the steady state of a level.
        for (var i = 0; i < 400; i++)
        {
            _loop.Tick(Dt);
            _raw.Step(Dt);
        }
        // Refuse to measure a scene that is not doing the work it claims to.
        var world = _loop.Scene!.Physics;
        var zones = _loop.Scene.FindComponents<ZoneCounter>();
        var probes = _loop.Scene.FindComponents<Updater>().Where(u => u.Probes).ToList();
        if (world.BodyCount != Bodies + Zones + 3 || world.PairCount < Bodies || zones.Sum(z => z.Stays) == 0 || probes.Any(p => p.Hits == 0))
            throw new InvalidOperationException($"bench scene is off: {world.BodyCount} bodies, {world.PairCount} pairs");
    }

    private void BuildEngineScene()
    {
        _loop = new EngineLoop();
        _loop.NewScene("bench");
        Physics.Gravity = new Vector2(0, -20);
        StaticBox("floor", 0, -1, 80, 2);
        StaticBox("left", -41, 20, 2, 40);
        StaticBox("right", 41, 20, 2, 40);
        for (var i = 0; i < Bodies; i++)
        {
            Placement(i, out var x, out var y, out var circle);
            var o = new SceneObject("body" + i);
            o.Transform.Position = new Vector3(x, y, 0);
            if (circle) o.AddComponent<CircleCollider>().Radius = 0.5f;
            else o.AddComponent<BoxCollider>().Size = new Vector2(0.9f, 0.9f);
            o.AddComponent<RigidBody>();
        }
        for (var i = 0; i < Zones; i++)
        {
            var zone = new SceneObject("zone" + i);
            zone.Transform.Position = new Vector3(-39 + i * 2, 1.5f, 0);
            var c = zone.AddComponent<BoxCollider>();
            c.Size = new Vector2(1.5f, 3);
            c.IsTrigger = true;
            zone.AddComponent<ZoneCounter>();
        }
        for (var i = 0; i < Updaters; i++)
        {
            var o = new SceneObject("updater" + i);
            o.Transform.Position = new Vector3(-38 + i * 0.38f, 20, 0);
            // One in ten probes the ground below it, as enemies and the player do every frame.
            o.AddComponent<Updater>().Probes = i % 10 == 0;
        }
    }

    private static void StaticBox(string name, float x, float y, float w, float h)
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(x, y, 0);
        o.AddComponent<BoxCollider>().Size = new Vector2(w, h);
    }

    private void BuildRawWorld()
    {
        _raw = new World(new AVec(0, -20));
        RawStatic(0, -1, 80, 2, sensor: false);
        RawStatic(-41, 20, 2, 40, sensor: false);
        RawStatic(41, 20, 2, 40, sensor: false);
        for (var i = 0; i < Bodies; i++)
        {
            Placement(i, out var x, out var y, out var circle);
            var b = _raw.CreateBody(new AVec(x, y), 0, BodyType.Dynamic);
            // The same body set-up the engine uses: no sleeping, discrete collision.
            b.SleepingAllowed = false;
            b.IgnoreCCD = true;
            b.AngularDamping = 0.05f;
            var f = circle ? b.CreateCircle(0.5f, 1) : b.CreateRectangle(0.9f, 0.9f, 1, AVec.Zero);
            f.Friction = 0.2f;
            b.Mass = 1;
        }
        for (var i = 0; i < Zones; i++) RawStatic(-39 + i * 2, 1.5f, 1.5f, 3, sensor: true);
    }

    private void RawStatic(float x, float y, float w, float h, bool sensor)
    {
        var b = _raw.CreateBody(new AVec(x, y), 0, BodyType.Static);
        b.IgnoreCCD = true;
        var f = b.CreateRectangle(w, h, 1, AVec.Zero);
        f.IsSensor = sensor;
    }

    private static void Placement(int i, out float x, out float y, out bool circle)
    {
        x = -38 + (i % 50) * 1.55f;
        y = 1 + (i / 50) * 1.2f;
        circle = i % 3 == 0;
    }

    [Benchmark(Baseline = true)]
    public void RawPhysicsStep() => _raw.Step(Dt);

    [Benchmark]
    public void EngineFrame() => _loop.Tick(Dt);

    private sealed class Updater : Component
    {
        public bool Probes;
        public float Sum;
        public int Hits;

        protected override void FrameUpdate()
        {
            var p = Transform.Position;
            Sum += p.X * Clock.FrameTime;
            if (Probes && Physics.RayCast(new Vector2(p.X, p.Y), new Vector2(0, -1), 30, LayerMask.Everything)) Hits++;
        }
    }

    private sealed class ZoneCounter : Component
    {
        public int Stays;

        protected override void TriggerStay(Collider other) => Stays++;
    }
}
