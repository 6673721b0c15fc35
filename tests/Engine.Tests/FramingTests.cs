namespace Engine.Tests;

/// <summary>
/// Smooth motion on any display: bodies marked to interpolate are drawn between their physics steps and the
/// camera follows the drawn place; the rig leads the run, ignores small moves inside its dead zone.
/// </summary>
public sealed class FramingTests
{
    private readonly EngineLoop _loop = new();

    public FramingTests()
    {
        _loop.NewScene("framing");
        Physics.Gravity = Vector2.Zero;
    }

    private RigidBody Runner(float speed, bool interpolate = true)
    {
        var o = new SceneObject("Runner");
        var rb = o.AddComponent<RigidBody>();
        rb.GravityScale = 0;
        rb.Interpolate = interpolate;
        o.AddComponent<BoxCollider>().Size = new Vector2(1, 1);
        rb.Velocity = new Vector2(speed, 0);
        return rb;
    }

    private FollowCamera Rig(Transform target, float damping = 0f)
    {
        var cam = new SceneObject("Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        var rig = cam.AddComponent<FollowCamera>();
        rig.Follow = target;
        rig.Offset = Vector2.Zero;
        rig.Damping = damping;
        return rig;
    }

    private static List<float> Steps(List<float> xs) => xs.Zip(xs.Skip(1), (a, b) => b - a).ToList();

    [Fact]
    public void A_body_stepped_at_50_hz_is_drawn_moving_evenly_at_60_frames_a_second()
    {
        var rb = Runner(10f);
        var raw = new List<float>();
        var drawn = new List<float>();
        for (var i = 0; i < 120; i++)
        {
            _loop.Tick(1f / 60f);
            raw.Add(rb.Transform.Position.X);
            drawn.Add(rb.Transform.Position.X + rb.DrawOffset.X);
        }
        // Its real place judders: some frames no step, some frames one step of 0.2.
        Assert.Contains(Steps(raw).Skip(10), d => d < 1e-4f);
        // Drawn, it moves a sixtieth of its speed every frame.
        Assert.All(Steps(drawn).Skip(10), d => Assert.Equal(10f / 60f, d, 3));
        // And never ahead of where physics has it.
        Assert.All(raw.Zip(drawn).Skip(10), p => Assert.InRange(p.Second, p.First - 0.2f - 1e-4f, p.First + 1e-4f));
    }

    [Fact]
    public void A_body_not_marked_is_drawn_where_it_is()
    {
        var rb = Runner(10f, interpolate: false);
        for (var i = 0; i < 30; i++) _loop.Tick(1f / 60f);
        Assert.Equal(Vector2.Zero, rb.DrawOffset);
        Assert.Empty(_loop.Scene!.Physics.InterpolatedBodies);
    }

    [Fact]
    public void A_body_put_somewhere_else_is_drawn_there_not_smeared_from_its_old_place()
    {
        var rb = Runner(0f);
        for (var i = 0; i < 10; i++) _loop.Tick(1f / 60f);
        rb.Transform.Position = new Vector3(500, 0, 0);
        for (var i = 0; i < 3; i++) _loop.Tick(1f / 60f);
        Assert.Equal(500f, rb.Transform.Position.X + rb.DrawOffset.X, 3);
    }

    [Fact]
    public void The_camera_follows_the_drawn_place_so_the_runner_stands_still_on_screen()
    {
        var rb = Runner(10f);
        var rig = Rig(rb.Transform);
        var onScreen = new List<float>();
        for (var i = 0; i < 120; i++)
        {
            _loop.Tick(1f / 60f);
            onScreen.Add(rb.Transform.Position.X + rb.DrawOffset.X - rig.Transform.Position.X);
        }
        Assert.All(onScreen.Skip(5), d => Assert.Equal(0f, d, 4));
    }

    [Fact]
    public void The_view_leads_the_run_and_swings_over_smoothly_when_the_runner_turns()
    {
        var target = new SceneObject("Target");
        var rig = Rig(target.Transform);
        rig.LookAhead = 6f;
        rig.LookAheadDamping = 0.5f;
        _loop.Tick(1f / 60f);
        var x = 0f;
        var xs = new List<float>();
        for (var i = 0; i < 180; i++)
        {
            x += 10f / 60f;
            target.Transform.Position = new Vector3(x, 0, 0);
            _loop.Tick(1f / 60f);
        }
        Assert.Equal(x + 6f, rig.Transform.Position.X, 1);
        for (var i = 0; i < 180; i++)
        {
            x -= 10f / 60f;
            target.Transform.Position = new Vector3(x, 0, 0);
            _loop.Tick(1f / 60f);
            xs.Add(rig.Transform.Position.X);
        }
        Assert.Equal(x - 6f, rig.Transform.Position.X, 1);
        // No jump on the turn: the camera never moves more than the run and the lead's glide allow.
        Assert.All(Steps(xs), d => Assert.InRange(MathF.Abs(d), 0f, 0.6f));
        // Standing still keeps the lead where it was.
        for (var i = 0; i < 120; i++) _loop.Tick(1f / 60f);
        Assert.Equal(x - 6f, rig.Transform.Position.X, 1);
    }

    [Fact]
    public void Inside_the_dead_zone_the_camera_holds_and_past_it_follows_by_the_excess()
    {
        var target = new SceneObject("Target");
        var rig = Rig(target.Transform);
        rig.DeadZone = new Vector2(2f, 3f);
        _loop.Tick(1f / 60f);
        target.Transform.Position = new Vector3(1.5f, 2.5f, 0); // a small step and a jump
        _loop.Tick(1f / 60f);
        Assert.Equal(new Vector2(0, 0), new Vector2(rig.Transform.Position.X, rig.Transform.Position.Y));
        target.Transform.Position = new Vector3(5f, -4f, 0);
        _loop.Tick(1f / 60f);
        Assert.Equal(3f, rig.Transform.Position.X, 4);
        Assert.Equal(-1f, rig.Transform.Position.Y, 4);
        // A snap puts the zone on the target again.
        rig.SnapToTarget();
        Assert.Equal(5f, rig.Transform.Position.X, 4);
    }
}
