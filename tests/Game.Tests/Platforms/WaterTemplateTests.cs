/*
 * Places shipped sea templates in a MoveKit scene and lets physics run, checking patrollers, a
 * log, a boat with its barrier and an urchin. Tests about riding drop the player from above and
 * wait until the component reports contact, since positions mean nothing before that. The others
 * keep the player far away or use him only as a bystander, and compare positions and flags after a
 * set time.
 */
using Game.Tests.Player;

namespace Game.Tests.Platforms;

/// <summary>The shipped sea templates on real physics with the real player.</summary>
public sealed class WaterTemplateTests
{
    private static SceneObject Place(MoveKit k, string template, Vector2 at) =>
        Component.Instantiate(k.Source.Library.GetTemplate(template), new Vector3(at, 0f), Quaternion.Identity);

    [Theory]
    [InlineData("Shark")]
    [InlineData("Stingray")]
    public void Sea_patrollers_never_fall_and_patrol_their_line(string template)
    {
        // The player is 100 units away from the patroller, so he cannot influence its path.
        var k = MoveKit.Build(new Vector2(-40f, 2.5f));
        var o = Place(k, template, new Vector2(60f, 20f));
        k.TickSeconds(4f);
        // Nothing lies under it at y 20, so any pull of gravity would show within 4 seconds. The
        // range below allows 5 units to either side plus a small overshoot.
        Assert.Equal(20f, o.Transform.Position.Y, 3);
        Assert.NotEqual(60f, o.Transform.Position.X);
        Assert.InRange(o.Transform.Position.X, 54.9f, 65.1f);
    }

    [Fact]
    public void A_shipped_shark_sprays_where_it_goes_under_and_where_it_comes_up()
    {
        var k = MoveKit.Build(new Vector2(50f, 2.5f));
        var o = Place(k, "Shark", new Vector2(60f, 2.5f));
        var shark = o.GetComponent<Shark>()!;
        var splash = o.Transform.Find("Splash")!.Object.GetComponent<ParticleEmitter>()!;
        k.TickUntil(() => shark.isSubmerge, 2f, "diving");
        Assert.True(splash.ParticleCount > 0, "spray where it dives");
        k.TickUntil(() => shark.isTurnup, 4f, "surfacing");
        // The emitter must be empty before the next wait, otherwise particles left from the dive
        // would pass for the surfacing spray.
        k.TickSeconds(1.2f); // the spray of the dive has long settled
        k.TickUntil(() => splash.ParticleCount > 0, 3f, "spray where it comes up");
        Assert.InRange(o.Transform.Position.Y, 2.3f, 2.6f);
    }

    [Fact]
    public void The_shipped_log_rolls_at_a_walking_pace_under_a_walking_player()
    {
        var k = MoveKit.Build(new Vector2(30f, 10f));
        var log = Place(k, "FloatingLog", new Vector2(30f, 6f));
        var trunk = log.GetComponentInChildren<TreeTrunkOnWater>()!;
        k.TickUntil(() => trunk.isPlayerOnLog, 3f, "on the log");
        k.Stick(0.5f);
        // Skips the first frames of the push so that the measured second covers steady rolling.
        k.Tick(3);
        var x = log.Transform.Position.X;
        k.TickSeconds(1f);
        Assert.InRange(log.Transform.Position.X - x, 2f, 2.5f);
        Assert.True(trunk.isPlayerOnLog);
        // He treads on the spot while it rolls: after four seconds of walking he still stands on it.
        var onLog = k.Pos.X - log.Transform.Position.X;
        k.TickSeconds(3f);
        Assert.True(trunk.isPlayerOnLog);
        // Compared to one decimal: walking and rolling must cancel out, leaving his offset from
        // the log as it was three seconds earlier.
        Assert.Equal(onLog, k.Pos.X - log.Transform.Position.X, 1);
    }

    [Fact]
    public void The_shipped_boat_carries_a_player_to_its_far_end()
    {
        var k = MoveKit.Build(new Vector2(0f, 8f));
        var boat = Place(k, "Boat", new Vector2(0f, 4f)).GetComponent<Boat>()!;
        k.TickUntil(() => boat.playerParent is not null, 3f, "aboard");
        k.TickUntil(() => boat.isPaused, 4f, "the right end");
        // The boat started at x 0 and he dropped onto it there, so this distance can only come
        // from being carried.
        Assert.InRange(k.Pos.X, 8f, 12f);
        Assert.True(k.M.Groundded);
    }

    [Fact]
    public void The_shipped_boat_waits_at_the_shipped_barrier_until_its_target_opens_it()
    {
        var k = MoveKit.Build(new Vector2(-60f, 2.5f));
        var boat = Place(k, "Boat", new Vector2(0f, 4f)).GetComponent<Boat>()!;
        var barrier = Place(k, "ShipBarrier", new Vector2(9f, 2f));
        barrier.Transform.EulerAngles = new Vector3(0f, 0f, 90f); // standing across the way, turning about its foot
        var target = Place(k, "ShipBarrierLockGate", new Vector2(20f, 12f)).GetComponent<ShipBarrierLockGate>()!;
        target.bridgeObject = barrier;
        k.TickSeconds(3f);
        var x = boat.Transform.Position.X;
        // Stopped short of the barrier at x 9, but having moved at least 3 units, so it did set
        // off.
        Assert.InRange(x, 3f, 8.2f);
        k.TickSeconds(1f);
        // A further second without movement tells waiting from merely being slow.
        Assert.Equal(x, boat.Transform.Position.X, 3);
        // A bare body with the arrow's tag and layer is enough to set off the target. Without
        // gravity it keeps y 12 and covers the 5 units from x 15 to 20 in a quarter of a second.
        var bolt = new SceneObject("Bolt") { Tag = "Arrow", Layer = Layers.IndexOf("Arrow") };
        bolt.Transform.Position = new Vector3(15f, 12f, 0f);
        var rb = bolt.AddComponent<RigidBody>();
        rb.GravityScale = 0f;
        rb.Velocity = new Vector2(20f, 0f);
        bolt.AddComponent<BoxCollider>().Size = new Vector2(1f, 0.2f);
        k.TickSeconds(3f);
        Assert.True(boat.Transform.Position.X > x + 3f, "goes on once the barrier opened");
    }

    [Fact]
    public void The_shipped_urchin_breaks_when_stood_on()
    {
        var k = MoveKit.Build(new Vector2(10f, 6.5f));
        var holder = Place(k, "SeaUrchin", new Vector2(10f, 1f));
        var u = holder.GetComponentInChildren<SeaUrchin>()!;
        k.TickUntil(() => u.death, 3f, "stood on");
        Assert.Equal(10, k.P.Status.playerLevelEP);
        k.TickSeconds(6.2f);
        // The urchin component sits below the placed object; the whole holder must go, not just
        // the child.
        Assert.True(holder.IsDestroyed);
    }
}
