using static Engine.Tests.PhysicsFixture;

namespace Engine.Tests;

/// <summary>
/// A collider switched off keeps its fixtures for switching on again. The world must play on exactly as if a new
/// collider had been made at that moment: the same trigger and contact events, in the same order, and the same
/// motion to the last bit.
/// </summary>
public sealed class PhysicsToggleTests
{
    public enum Toggled { StaticTrigger, StaticGround, ColliderOnBodyChild, TriggerOnBody, ResizedWhileOff, MovedWhileOff }

    /// <summary>Every callback of every logged object, in the order the world delivered them.</summary>
    private sealed class Journal : Component
    {
        public List<string> Into = null!;

        private void Add(string what, Collider other) => Into.Add($"{Object.Name}: {what} {other.Object.Name}");

        protected override void TriggerEnter(Collider other) => Add("enter", other);
        protected override void TriggerExit(Collider other) => Add("exit", other);
        protected override void ContactBegin(Contact contact) => Add("begin", contact.Other);
        protected override void ContactEnd(Contact contact) => Add("end", contact.Other);
    }

    private static void Log(SceneObject o, List<string> into) => o.AddComponent<Journal>().Into = into;

    /// <summary>Plays the scene with the toggled collider switched off and on twice; made anew each time, or kept.</summary>
    private static (List<string> events, List<Vector3> poses) Play(Toggled what, bool madeAnew)
    {
        var loop = NewLoop();
        var events = new List<string>();
        Box("floor", 0, -1, 30, 1);
        var ground = Box("ground", 0, 0.25f, 6, 0.5f);
        var zone = Box("zone", 2, 1.5f, 3, 3, trigger: true);
        var crate = Box("crate", 0.2f, 1.5f, 1, 1);
        Body(crate);
        var runner = Box("runner", -6, 1.5f, 0.8f, 0.8f);
        Body(runner, gravityScale: 0).Velocity = new Vector2(4, 0);
        var cart = new SceneObject("cart");
        cart.Transform.Position = new Vector3(-1.5f, 2, 0);
        Body(cart);
        Box("cart box", 0, 0, 1.2f, 0.6f, parent: cart.Transform);
        // Reaches lower than the cart's box: it is what the cart stands on.
        var bumper = Box("bumper", 0.5f, -0.2f, 0.4f, 0.4f, parent: cart.Transform);
        // Overlaps the ground it stands on, and the runner passing by.
        var sensor = Box("sensor", 0, 0, 1.6f, 1.4f, trigger: true, parent: cart.Transform);
        foreach (var o in new[] { ground, zone, crate, runner, cart, bumper, sensor }) Log(o, events);

        var toggled = what switch
        {
            Toggled.StaticTrigger or Toggled.ResizedWhileOff => zone,
            Toggled.StaticGround or Toggled.MovedWhileOff => ground,
            Toggled.ColliderOnBodyChild => bumper,
            _ => sensor,
        };
        var c = toggled.GetComponent<BoxCollider>()!;
        var poses = new List<Vector3>();
        for (var frame = 0; frame < 160; frame++)
        {
            if (frame is 30 or 90) c.Enabled = false;
            if (frame is 33 or 120)
            {
                if (what == Toggled.ResizedWhileOff) c.Size += new Vector2(0.5f, 0);
                if (what == Toggled.MovedWhileOff) toggled.Transform.Position += new Vector3(0.25f, 0, 0);
                // The old way: nothing kept, everything made again.
                if (madeAnew) c.Parked = null;
                c.Enabled = true;
            }
            Run(loop, 1);
            poses.Add(crate.Transform.Position);
            poses.Add(runner.Transform.Position);
            poses.Add(cart.Transform.Position);
            var q = cart.Transform.Rotation;
            poses.Add(new Vector3(q.Z, q.W, 0));
        }
        return (events, poses);
    }

    [Theory]
    [InlineData(Toggled.StaticTrigger)]
    [InlineData(Toggled.StaticGround)]
    [InlineData(Toggled.ColliderOnBodyChild)]
    [InlineData(Toggled.TriggerOnBody)]
    [InlineData(Toggled.ResizedWhileOff)]
    [InlineData(Toggled.MovedWhileOff)]
    public void A_collider_switched_off_and_on_plays_exactly_like_one_made_anew(Toggled what)
    {
        var (kept, keptPoses) = Play(what, madeAnew: false);
        var (anew, anewPoses) = Play(what, madeAnew: true);
        Assert.Equal(anew, kept);
        Assert.Equal(anewPoses, keptPoses);
        // The switching was seen at all: the toggled collider was left and met again.
        var name = toggledName(what);
        bool Of(string e) => e.StartsWith(name + ":") || e.EndsWith(" " + name);
        var left = kept.FindIndex(e => Of(e) && (e.Contains(": exit ") || e.Contains(": end ")));
        Assert.True(left >= 0, string.Join("\n", kept));
        Assert.Contains(kept.Skip(left), e => Of(e) && (e.Contains(": enter ") || e.Contains(": begin ")));
        static string toggledName(Toggled t) => t switch
        {
            Toggled.StaticTrigger or Toggled.ResizedWhileOff => "zone",
            Toggled.StaticGround or Toggled.MovedWhileOff => "ground",
            Toggled.ColliderOnBodyChild => "bumper",
            _ => "sensor",
        };
    }
}
