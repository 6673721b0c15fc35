/*
 * Builds a flow map in a fresh scene with its data redirected to a temporary directory, and gives
 * tests short ways to advance time and raise trigger events. Trigger calls go straight to a
 * component, so no physics contact is needed. Tests must dispose it, because the data path and the
 * clock's time scale are static and would leak into the next test.
 */
using System.Reflection;
using Game.Tests.Flow;

namespace Game.Tests.Collectibles;

/// <summary>A map built in code around the flow pieces, with helpers to place pick-ups, chests and snakes.</summary>
internal sealed class CollectWorld : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("collect-").FullName;
    public readonly EngineLoop Loop = new();
    public readonly FlowMap Map;

    public CollectWorld()
    {
        // The redirect comes before the map is built, so that anything it loads or saves uses the
        // temporary directory.
        DataPaths.Override(_dir);
        Loop.NewScene("Map_Collect");
        Map = FlowMap.Build(Loop.Scene!);
        Tick(4f);
    }

    public PlayerStatusController Status => Map.Status;
    public PlayerMovement Movement => Map.Movement;
    public SceneObject Player => Map.Status.Object;
    /// <summary>
    /// Adds a box the first time if the player has none; later reads return that same collider.
    /// </summary>
    public Collider PlayerCollider => Player.GetComponent<BoxCollider>() ?? Player.AddComponent<BoxCollider>();

    public void Tick(float seconds, float dt = 0.02f) => FlowKit.TickSeconds(Loop, seconds, dt);

    public void Frame(float dt = 0.02f) => Loop.Tick(dt);

    public static Collider Body(string name, string tag, Vector3 at)
    {
        var o = new SceneObject(name) { Tag = tag };
        o.Transform.Position = at;
        return o.AddComponent<BoxCollider>();
    }

    /// <summary>A pick-up as its template lays it out: trigger box (or coin shapes), sprite, glow, burst, idle animation.</summary>
    public T Pickup<T>(Vector3 at) where T : PickupBase, new()
    {
        var o = new SceneObject(typeof(T).Name);
        o.Transform.Position = at;
        if (typeof(T) == typeof(Coin))
        {
            o.AddComponent<CircleCollider>().IsTrigger = true;
            o.AddComponent<CapsuleCollider>();
            o.AddComponent<AudioSource>().Clip = "coin";
        }
        else o.AddComponent<BoxCollider>().IsTrigger = true;
        o.AddComponent<SpriteRenderer>();
        o.AddComponent<Light2D>().Intensity = 2f;
        o.AddComponent<ParticleEmitter>();
        o.AddComponent<AnimationPlayer>();
        // The pick-up is added after its siblings, and one frame runs before it is handed to the
        // test.
        var p = o.AddComponent<T>();
        Frame();
        return p;
    }

    public static void Enter(Component c, Collider other) => FlowKit.TriggerEnter(c, other);

    /// <summary>
    /// These methods are not public, so they are found by name. Renaming one leaves null here,
    /// which shows only when a test invokes it.
    /// </summary>
    private static readonly MethodInfo StayMethod =
        typeof(Component).GetMethod("InvokeTriggerStay", BindingFlags.Instance | BindingFlags.NonPublic)!;
    private static readonly MethodInfo ExitMethod =
        typeof(Component).GetMethod("InvokeTriggerExit", BindingFlags.Instance | BindingFlags.NonPublic)!;

    public static void Stay(Component c, Collider other) => StayMethod.Invoke(c, new object[] { other });

    public static void Exit(Component c, Collider other) => ExitMethod.Invoke(c, new object[] { other });

    public void Dispose()
    {
        Clock.TimeScale = 1f;
        Loop.NewScene("teardown");
        DataPaths.Override(null);
        // An IOException, for instance from a file still in use, is ignored so that clean-up
        // cannot fail a test.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
