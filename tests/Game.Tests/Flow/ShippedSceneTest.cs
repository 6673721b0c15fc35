
namespace Game.Tests.Flow;

/// <summary>What tests on the shipped scenes share: a headless host, paths into the scene, taps, waits.</summary>
public abstract class ShippedSceneTest : IDisposable
{
    protected readonly HeadlessHost _host = new(new HeadlessOptions { FrameTime = 1f / 50f });

    public void Dispose()
    {
        _host.Loop.NewScene("teardown");
        _host.Dispose();
        GC.SuppressFinalize(this);
    }

    protected string SavePath => Path.Combine(_host.DataDirectory, "playerData.dat");

    protected static PlayerMovement Player => PlayerMovement.Instance!;

    protected static PlayerStatusController Status => PlayerStatusController.Instance!;

    /// <summary>An object by its path from a top-level object of the scene.</summary>
    protected SceneObject Find(string path)
    {
        var parts = path.Split('/');
        var obj = _host.Scene!.Objects.First(o => o.Transform.Parent is null && o.Name == parts[0]);
        foreach (var p in parts.Skip(1)) obj = obj.Transform.Children.Select(c => c.Object).First(o => o.Name == p);
        return obj;
    }

    /// <summary>The map's level-flow display or screen, below the map kit's canvas (whichever layer holds the kit).</summary>
    protected SceneObject Flow(string path)
    {
        var obj = _host.Scene!.Objects.First(o => o.Name == "MapKit" && o.Transform.Parent?.Parent is null);
        foreach (var p in ("MapCanvas/LevelFlow/" + path).Split('/'))
            obj = obj.Transform.Children.Select(c => c.Object).First(o => o.Name == p);
        return obj;
    }

    /// <summary>Taps the middle of a UI object the way a finger would; a button must be usable.</summary>
    protected void Tap(SceneObject obj)
    {
        Assert.True(obj.GetComponent<UiButton>() is not { } b || b.IsUsable, $"{obj.Name} is not usable");
        var (min, size) = UiLayout.FrameOf(obj, out var canvas).CanvasRect;
        _host.Tap(UiLayout.CanvasToScreen(canvas!, min + size / 2));
    }

    protected void Tap(string scenePath) => Tap(Find(scenePath));

    /// <summary>Puts the player standing on whatever ground lies below (x, fromY).</summary>
    protected void StandAt(float x, float fromY)
    {
        var ground = Physics.RayCast(new Vector2(x, fromY), new Vector2(0, -1), 40f, new LayerMask(1 << Layers.IndexOf("Ground")));
        Assert.True(ground.Hit, $"no ground below ({x}, {fromY})");
        Player.Transform.Position = new Vector3(x, ground.Point.Y + 2.55f, 0);
        Player.GetComponent<RigidBody>()!.Velocity = Vector2.Zero;
    }

    protected bool WaitForScene(string name) =>
        _host.RunUntil(() => Scenes.ActiveSceneName == name && _host.Scene!.Name == name, 600);

    protected void WaitForBlackScreen()
    {
        _host.Step();
        Assert.True(_host.RunUntil(() => !BlackScreen.IsRunning, 600), "the black screen never lifted");
    }
}
