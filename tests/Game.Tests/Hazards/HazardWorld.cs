using Game.Tests.Collectibles;
using Game.Tests.Flow;

namespace Game.Tests.Hazards;

/// <summary>
/// The level-flow map of <see cref="CollectWorld"/> with a floor (top at y = 0.5) and a solid player standing on
/// it at (40, 3), on real physics, with helpers to place the shipped hazard templates and deliver events.
/// </summary>
internal sealed class HazardWorld : IDisposable
{
    public readonly ContentSceneSource Source = new(RepoRoot.Content);
    public readonly CollectWorld W = new();
    public readonly RigidBody PlayerBody;
    public readonly BoxCollider PlayerBox;

    public HazardWorld()
    {
        Physics.Gravity = Source.Library.Gravity;
        var ground = new SceneObject("Ground") { Tag = "Floor", Layer = Layers.IndexOf("Ground") };
        ground.Transform.Position = new Vector3(40, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector2(200, 2);
        Player.Layer = Layers.IndexOf("Player");
        PlayerBody = Player.AddComponent<RigidBody>();
        PlayerBody.Constraints = BodyConstraints.FreezeRotation;
        PlayerBox = Player.GetComponent<BoxCollider>() ?? Player.AddComponent<BoxCollider>();
        PlayerBox.Size = new Vector2(1.5f, 5);
        PlayerBox.Friction = 0f;
        Frame();
    }

    public PlayerStatusController Status => W.Status;
    public PlayerMovement Movement => W.Movement;
    public SceneObject Player => W.Player;
    public LevelManager Level => W.Map.Level;

    public void Frame(float dt = 0.02f) => W.Frame(dt);

    public void Tick(float seconds) => W.Tick(seconds);

    /// <summary>Frames until the condition holds; the seconds it took (the limit when it never did).</summary>
    public float Until(Func<bool> condition, float limit = 10f)
    {
        var t = 0f;
        while (!condition() && t < limit)
        {
            Frame();
            t += 0.02f;
        }
        return t;
    }

    public SceneObject Place(string template, float x, float y)
    {
        var o = Component.Instantiate(Source.Library.GetTemplate(template), new Vector3(x, y, 0), Quaternion.Identity);
        Frame();
        return o;
    }

    public void PlayerAt(float x, float y = 3f)
    {
        Player.Transform.Position = new Vector3(x, y, 0);
        PlayerBody.Velocity = Vector2.Zero;
    }

    /// <summary>Opens the player's hit window as a strike does (dagger or pickaxe), or closes it.</summary>
    public void Strike(bool dagger, bool pickaxe)
    {
        Movement.isAttackExecuting = dagger || pickaxe;
        Movement.DaggerHitt = dagger;
        Movement.PickaxeHitt = pickaxe;
    }

    /// <summary>Every floating text in the scene, oldest first.</summary>
    public static List<string> FloatingTexts() =>
        Scene.Active!.FindComponents<DamageDisplayText>().Select(d => d.Object.GetComponentInChildren<UiText>()!.Text).ToList();

    public static void Enter(Component c, Collider other) => FlowKit.TriggerEnter(c, other);

    public static void Stay(Component c, Collider other) => CollectWorld.Stay(c, other);

    public static void Exit(Component c, Collider other) => CollectWorld.Exit(c, other);

    public void Dispose() => W.Dispose();
}
