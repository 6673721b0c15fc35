namespace Game.Tests.Player;

/// <summary>The shipped movement test map, run headless at the physics rate, with the player's pieces at hand.</summary>
internal sealed class MovementMap : IDisposable
{
    public readonly HeadlessHost Host = new(new HeadlessOptions { FrameTime = 1f / 50f });
    public readonly Scene Scene;
    public readonly PlayerMovement Movement;
    public readonly PlayerStatusController Status;
    public readonly Joystick Stick;
    public readonly RigidBody Body;
    public readonly BoxCollider Box;
    public readonly AnimationPlayer Animator;
    public readonly SceneObject PlayerParent;

    public MovementMap()
    {
        PlayerKit.ForgetSingletons();
        Scene = Host.Load("Test_Movement");
        // The map opens behind the black screen; it swallows touches and key presses until it has faded.
        Host.Step();
        if (!Host.RunUntil(() => BlackScreen.Instance_Blackscreen is not { IsActiveAndEnabled: true }, 1000))
            throw new InvalidOperationException("the black screen never lifted");
        Movement = PlayerMovement.Instance!;
        Status = PlayerStatusController.Instance!;
        Stick = Joystick.Instance!;
        Body = Movement.GetComponent<RigidBody>()!;
        Box = Movement.GetComponent<BoxCollider>()!;
        Animator = Movement.GetComponent<AnimationPlayer>()!;
        PlayerParent = Movement.Transform.Parent!.Object;
    }

    public Vector3 Position => Movement.Transform.Position;

    /// <summary>A map object by its layer and name ("Ground/Slope15").</summary>
    public SceneObject Find(string path)
    {
        var parts = path.Split('/');
        var obj = Scene.Objects.First(o => o.Name == parts[0] && o.Transform.Parent is null);
        foreach (var p in parts.Skip(1)) obj = obj.Transform.Children.Select(c => c.Object).First(o => o.Name == p);
        return obj;
    }

    /// <summary>Puts the player's feet at a point and clears his motion.</summary>
    public void PlaceFeet(float x, float feetY)
    {
        Movement.Transform.Position = new Vector3(x, feetY + 2.5f, 0);
        Body.Velocity = Vector2.Zero;
    }

    public void Stickdeflect(float x, float y = 0) => Host.SetStick(new Vector2(x, y));

    public void Dispose() => Host.Dispose();
}
