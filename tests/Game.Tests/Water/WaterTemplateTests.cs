/*
 * Places sea templates in a built movement kit and ticks the physics until the expected contact or
 * motion has happened. Place needs a built kit, because the templates come from its library.
 * TickUntil waits for a state with a time limit, and the asserts then check positions or flags.
 */
using Game.Tests.Player;

namespace Game.Tests.Water;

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
        // The player stands 100 units away, so he cannot disturb the patrol.
        var k = MoveKit.Build(new Vector2(-40f, 2.5f));
        var o = Place(k, template, new Vector2(60f, 20f));
        k.TickSeconds(4f);
        Assert.Equal(20f, o.Transform.Position.Y, 3);
        Assert.NotEqual(60f, o.Transform.Position.X);
        // Five units either side of the start at 60, with 0.1 of tolerance.
        Assert.InRange(o.Transform.Position.X, 54.9f, 65.1f);
    }

    [Fact]
    public void The_shipped_log_rolls_at_a_walking_pace_under_a_walking_player()
    {
        var k = MoveKit.Build(new Vector2(30f, 10f));
        var log = Place(k, "FloatingLog", new Vector2(30f, 6f));
        var trunk = log.GetComponentInChildren<TreeTrunkOnWater>()!;
        k.TickUntil(() => trunk.isPlayerOnLog, 3f, "on the log");
        k.Stick(0.5f);
        // Lets the log begin to move before x is taken; over the following second the distance
        // equals its speed.
        k.Tick(3);
        var x = log.Transform.Position.X;
        k.TickSeconds(1f);
        Assert.InRange(log.Transform.Position.X - x, 2f, 2.5f);
        Assert.True(trunk.isPlayerOnLog);
    }

    [Fact]
    public void The_shipped_boat_carries_a_player_to_its_far_end()
    {
        var k = MoveKit.Build(new Vector2(0f, 8f));
        var boat = Place(k, "Boat", new Vector2(0f, 4f)).GetComponent<Boat>()!;
        k.TickUntil(() => boat.playerParent is not null, 3f, "aboard");
        k.TickUntil(() => boat.isPaused, 4f, "the right end");
        // He boarded at x 0 without any stick input, so the boat did the carrying.
        Assert.InRange(k.Pos.X, 8f, 12f);
        Assert.True(k.M.Groundded);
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
        // The component sits below the template's root, and the whole root must go.
        Assert.True(holder.IsDestroyed);
    }
}
