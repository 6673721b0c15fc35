/*
 * Changes a transform or a collider and queries straight away, with no step in between, so the
 * query itself must bring the world up to date. The scenes are stepped and, before each change,
 * queried once, so that the world already holds the old state and could wrongly answer from it.
 * The second class checks that settings made on one scene's world do not reach another's, both by
 * reading them and by letting a body fall.
 */
using static Engine.Tests.PhysicsFixture;

namespace Engine.Tests;

/// <summary>Queries see code's moves at once, however the moved collider hangs off its body.</summary>
public sealed class PhysicsSyncTests
{
    private static readonly LayerMask Ground = new(1 << 8);

    /// <summary>
    /// Names the object that is moved in the chain root, holder, box, and with it where a body
    /// sits: on the box for RigidBody, on the holder for the two child cases, and nowhere for the
    /// others.
    /// </summary>
    public enum Moved { StaticCollider, RigidBody, ParentOfChildCollider, ChildColliderItself, GrandparentWithoutBody }

    [Theory]
    [InlineData(Moved.StaticCollider)]
    [InlineData(Moved.RigidBody)]
    [InlineData(Moved.ParentOfChildCollider)]
    [InlineData(Moved.ChildColliderItself)]
    [InlineData(Moved.GrandparentWithoutBody)]
    // Far: into cells of the world's index the collider never covered.
    [InlineData(Moved.StaticCollider, 600f)]
    [InlineData(Moved.RigidBody, 600f)]
    [InlineData(Moved.ChildColliderItself, 600f)]
    public void A_ray_cast_right_after_a_transform_change_sees_the_new_position(Moved moved, float by = 6f)
    {
        var loop = NewLoop(Vector2.Zero);
        var root = new SceneObject("root");
        var holder = new SceneObject("holder", root.Transform);
        var box = Box("box", 0, 0, 2, 2, layer: 8, parent: holder.Transform);
        // A kinematic body is not pushed by forces, so any change of position comes from the
        // test's own move.
        if (moved is Moved.RigidBody) Body(box, kinematic: true);
        if (moved is Moved.ParentOfChildCollider or Moved.ChildColliderItself) Body(holder, kinematic: true);
        Run(loop, 2);

        // A first query brings everything up to date; the next must still notice the move.
        Assert.Equal("box", Physics.RayCast(new Vector2(0, 10), new Vector2(0, -1), 20, Ground).Collider?.Object.Name);
        var target = moved switch
        {
            Moved.ParentOfChildCollider => holder.Transform,
            Moved.GrandparentWithoutBody => root.Transform,
            _ => box.Transform,
        };
        // Nothing in the chain is turned or scaled, so moving any of the three shifts the box by
        // exactly this much.
        target.Position += new Vector3(by, 0, 0);

        var atNew = Physics.RayCast(new Vector2(by, 10), new Vector2(0, -1), 20, Ground);
        Assert.Equal("box", atNew.Collider?.Object.Name);
        // The box is 2 tall about y = 0, so its top is at y = 1, 9 below the ray's start.
        Assert.Equal(9f, atNew.Distance, 3);
        // The old place must be empty too: a shape added at the new place without removing the old
        // one would pass the checks above and fail here.
        Assert.False(Physics.RayCast(new Vector2(0, 10), new Vector2(0, -1), 20, Ground).Hit);
        Assert.Same(box, Physics.OverlapCircle(new Vector2(by, 0), 0.5f, Ground)?.Object);
        Assert.True(Physics.AnyInBox(new Vector2(by - 0.5f, -0.5f), new Vector2(by + 0.5f, 0.5f), Ground));
        Assert.False(Physics.AnyInBox(new Vector2(-0.5f, -0.5f), new Vector2(0.5f, 0.5f), Ground));
        Assert.Equal(by, box.GetComponent<BoxCollider>()!.Bounds.Center.X, 3);
        Assert.Null(loop.Scene!.Physics.CheckGrid());
    }

    [Fact]
    public void A_collider_resized_between_two_casts_is_hit_at_its_new_size()
    {
        var loop = NewLoop(Vector2.Zero);
        var box = Box("box", 0, 0, 2, 2, layer: 8);
        Run(loop, 1);
        Assert.Equal(9f, Physics.RayCast(new Vector2(0, 10), new Vector2(0, -1), 20, Ground).Distance, 3);
        // The height grows from 2 to 6 about the same centre, so the top rises from y = 1 to y = 3
        // and the distance drops from 9 to 7.
        box.GetComponent<BoxCollider>()!.Size = new Vector2(2, 6);
        Assert.Equal(7f, Physics.RayCast(new Vector2(0, 10), new Vector2(0, -1), 20, Ground).Distance, 3);
    }
}

/// <summary>Each scene's world keeps its own settings: changing one scene's leaves another's alone.</summary>
public sealed class PhysicsWorldSettingsTests
{
    [Fact]
    public void Each_world_keeps_its_own_gravity_and_query_settings()
    {
        var loop = PhysicsFixture.NewLoop(new Vector2(0, -10));
        var first = loop.Scene!;
        var other = new Scene("other");
        other.Physics.Gravity = new Vector2(0, -1);
        other.Physics.QueriesHitTriggers = true;
        Assert.Equal(new Vector2(0, -10), first.Physics.Gravity);
        Assert.False(first.Physics.QueriesHitTriggers);

        // A body falls by its own world's gravity.
        var o = new SceneObject("faller");
        // The faller is made after the other scene, yet must belong to the first: the loop steps
        // it, and it must pick up that world's gravity.
        o.AddComponent<BoxCollider>();
        PhysicsFixture.Body(o);
        PhysicsFixture.Run(loop, 10);
        // Ten steps cover 0.2 seconds, so the speed is -10 * 0.2 = -2. The other world's gravity
        // would give -0.2, well outside the one decimal compared.
        Assert.Equal(-10f * 0.2f, o.GetComponent<RigidBody>()!.Velocity.Y, 1);
    }
}
