namespace Game.Tests.Enemies;

/// <summary>
/// A floor, a camera and a player with his status and movement, run headless on real physics, for placing
/// the shipped creature templates; any warning or error logged fails the test that asks.
/// </summary>
internal sealed class CanopyWorld : IDisposable
{
    public readonly HeadlessHost Host = new(new HeadlessOptions { FrameTime = 1f / 50f });
    public readonly List<string> Problems = new();
    private readonly IDisposable _sink;
    public readonly PlayerStatusController Status;
    public readonly PlayerMovement Movement;
    public readonly SceneObject Player;

    /// <summary>The game's gravity, as content/layers.json sets it for every map.</summary>
    public static readonly Vector2 GameGravity = new(0, -4.3f);

    public CanopyWorld(int seed = 7)
    {
        Physics.Gravity = GameGravity;
        _sink = Log.AddSink((l, m) => { if (l != LogLevel.Information) lock (Problems) Problems.Add(m); });
        Host.Loop.NewScene("Map_Canopy_Test");
        Rng.Seed(seed);
        new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        var ground = new SceneObject("Ground") { Tag = "Floor", Layer = Layers.TryIndexOf("Ground") };
        ground.Transform.Position = new Vector3(0, -1, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector2(400, 2);
        Player = new SceneObject("Player") { Tag = "Player", Layer = Layers.TryIndexOf("Player") };
        Player.Transform.Position = new Vector3(-150, 2.5f, 0);
        Player.AddComponent<RigidBody>().Constraints = BodyConstraints.FreezeRotation;
        Player.AddComponent<BoxCollider>().Size = new Vector2(1.5f, 5);
        Status = Player.AddComponent<PlayerStatusController>();
        Movement = Player.AddComponent<PlayerMovement>();
        Host.Step();
        Status.playerMaxHealth = 1000;
        Status.playerHealth = 1000;
        Status.playerCurrentLife = 3;
    }

    public SceneObject Place(string template, float x, float y) =>
        Component.Instantiate(Templates.Get(template), new Vector3(x, y, 0), Quaternion.Identity);

    /// <summary>Puts the player standing at x (feet on the floor unless y says otherwise), at rest.</summary>
    public void PlayerTo(float x, float y = 2.5f)
    {
        Player.Transform.Position = new Vector3(x, y, 0);
        Player.GetComponent<RigidBody>()!.Velocity = Vector2.Zero;
    }

    public void Run(float seconds) => Host.RunSeconds(seconds);

    public void Frame() => Host.Step();

    /// <summary>Frames until the condition holds; the seconds it took (or the limit).</summary>
    public float Until(Func<bool> condition, float limit = 20f)
    {
        var t = 0f;
        while (!condition() && t < limit) { Host.Step(); t += 0.02f; }
        return t;
    }

    public List<string> FloatingTexts() =>
        Scene.Active!.FindComponents<DamageDisplayText>().Select(d => d.Object.GetComponentInChildren<UiText>()!.Text).ToList();

    public void Dispose()
    {
        _sink.Dispose();
        Host.Loop.NewScene("teardown");
        Host.Dispose();
        Physics.Gravity = Physics.DefaultGravity;
    }
}
