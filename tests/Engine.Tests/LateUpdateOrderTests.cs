/*
 * Checks that late frame updates follow the order given on a component's class, and that the
 * joining order decides only between equals. The private components write their name and their
 * object's name into the shared static list, which a test clears before it ticks a loop and
 * compares the whole sequence. A scene must be opened on the loop before objects are made. The
 * second test uses the same ordering with a real follow camera and a component that reads the
 * camera's position.
 */
namespace Engine.Tests;

/// <summary>Late frame updates run by their classes' order, whatever order the components joined in.</summary>
public sealed class LateUpdateOrderTests
{
    private static readonly List<string> Calls = new();

    private sealed class Plain : Component
    {
        protected override void LateFrameUpdate() => Calls.Add("plain:" + Object.Name);
    }

    [LateUpdateOrder(LateUpdateOrderAttribute.AfterCamera)]
    private sealed class Backdrop : Component
    {
        protected override void LateFrameUpdate() => Calls.Add("backdrop:" + Object.Name);
    }

    [LateUpdateOrder(-5)]
    private sealed class Early : Component
    {
        protected override void LateFrameUpdate() => Calls.Add("early:" + Object.Name);
    }

    [Fact]
    public void Lower_orders_run_first_and_equal_orders_keep_their_joining_order()
    {
        Calls.Clear();
        var loop = new EngineLoop();
        loop.NewScene("order");
        new SceneObject("a").AddComponent<Backdrop>();
        new SceneObject("b").AddComponent<Plain>();
        new SceneObject("c").AddComponent<Early>();
        new SceneObject("d").AddComponent<Plain>();
        // Joined as a, b, c, d but expected as c, b, d, a: -5 goes first, the class without an
        // attribute in the middle, AfterCamera last. The two plain ones keep b before d.
        loop.Tick(0.02f);
        Assert.Equal(new[] { "early:c", "plain:b", "plain:d", "backdrop:a" }, Calls);

        // One that joins later still takes its place, in the very frame it joins.
        Calls.Clear();
        new SceneObject("e").AddComponent<Early>();
        loop.Tick(0.02f);
        Assert.Equal(new[] { "early:c", "early:e", "plain:b", "plain:d", "backdrop:a" }, Calls);
    }

    [Fact]
    public void The_camera_rig_has_moved_before_what_sits_on_the_view_reads_it()
    {
        var loop = new EngineLoop();
        loop.NewScene("rig");
        var seen = new List<float>();
        // Joins first, so without the order it would read the camera before the rig moved it.
        var reader = new SceneObject("reader").AddComponent<CameraReader>();
        reader.Seen = seen;
        var target = new SceneObject("target");
        var cam = new SceneObject("cam") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        var rig = cam.AddComponent<FollowCamera>();
        rig.Follow = target.Transform;
        rig.Offset = Vector2.Zero;
        rig.Damping = 0f;
        // The camera settles on the target's starting place here, so a stale read in the next tick
        // would give that old X and not 7.
        loop.Tick(0.02f);
        target.Transform.Position = new Vector3(7, 0, 0);
        loop.Tick(0.02f);
        // With no offset and no damping the rig puts the camera right on the target within one
        // tick, so the last value read must be exactly 7.
        Assert.Equal(7f, seen[^1]);
    }

    [LateUpdateOrder(LateUpdateOrderAttribute.AfterCamera)]
    private sealed class CameraReader : Component
    {
        public List<float> Seen = new();
        protected override void LateFrameUpdate() => Seen.Add(Camera.Main!.Transform.Position.X);
    }
}
