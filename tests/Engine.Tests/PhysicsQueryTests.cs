/*
 * Checks ray casts, box tests and circle overlaps against small scenes whose answers can be worked
 * out by hand. Each test calls NewLoop before it places colliders, usually through Box, whose
 * numbers are centre x, centre y, full width and full height. Many tests query without ever
 * running the loop, so a query has to pick up new or changed colliders by itself. Tests that flip
 * a query switch on Physics put it back in a finally block, so a failed assertion cannot leave it
 * changed.
 */
using static Engine.Tests.PhysicsFixture;

namespace Engine.Tests;

public sealed class PhysicsQueryTests
{
    /// <summary>
    /// A mask has one bit per layer, so objects with layer 8 match this one and objects on layer 9
    /// do not.
    /// </summary>
    private static readonly LayerMask Ground = new(1 << 8);

    [Theory]
    // origin y, length, mask, hit?, distance
    [InlineData(5f, 3f, 1 << 8, false, 0f)]    // too short to reach the top at y = 1
    [InlineData(5f, 4.5f, 1 << 8, true, 4f)]
    [InlineData(5f, 100f, 1 << 9, false, 0f)]  // wrong layer
    [InlineData(5f, 100f, -1, true, 4f)]
    [InlineData(0.5f, 1f, 1 << 8, true, 0f)]   // starts inside the ground
    public void Ray_down_honours_length_and_mask(float originY, float length, int mask, bool hit, float distance)
    {
        NewLoop();
        // Centred on y = 0 and 2 tall, so the top is at y = 1. From y = 5 the hit is 4 away: a
        // length of 3 ends at y = 2 and misses, 4.5 ends at y = 0.5 and hits.
        Box("ground", 0, 0, 10, 2, layer: 8);
        var h = Physics.RayCast(new Vector2(1, originY), new Vector2(0, -1), length, mask);
        Assert.Equal(hit, h.Hit);
        // Rows that expect a miss stop here, so their distance column is never compared.
        if (!hit) return;
        Assert.Equal("ground", h.Collider!.Object.Name);
        Assert.Equal(distance, h.Distance, 3);
        // This also holds for the row that starts inside the ground: there the distance is 0, the
        // point is the origin, and the normal still points up against the ray.
        Assert.Equal(1f, h.Normal.Y, 3);
        Assert.Equal(originY - distance, h.Point.Y, 3);
        Assert.Equal(1f, h.Point.X, 3);
    }

    /// <summary>
    /// The rule is checked one way only: an empty box must mean that rays inside it miss. A box
    /// that does find something proves nothing about the few rays sampled here, so those boxes are
    /// just counted.
    /// </summary>
    [Fact]
    public void A_box_test_that_finds_nothing_means_every_ray_inside_it_misses()
    {
        NewLoop();
        Box("block", 0, 0, 2, 2, layer: 8);
        Box("other layer", 6, 0, 2, 2, layer: 9);
        Box("water", -6, 0, 2, 2, layer: 8, trigger: true);
        var found = 0;
        var tried = 0;
        // Boxes of several sizes laid over the whole scene, touching and missing the block by little.
        for (var bx = -10f; bx < 10f; bx += 0.45f)
        for (var by = -4f; by < 4f; by += 0.55f)
        {
            // The counter also picks the box size below: widths cycle through four values and
            // heights through three, giving twelve different sizes. The first box, with tried = 1,
            // is 0.9 by 0.9.
            tried++;
            var min = new Vector2(bx, by);
            var max = min + new Vector2(0.3f + tried % 4 * 0.6f, 0.2f + tried % 3 * 0.7f);
            if (Physics.AnyInBox(min, max, Ground))
            {
                found++;
                continue;
            }
            // Nothing there: rays lying in the box (edges included) all miss.
            for (var k = 0; k < 4; k++)
            {
                // k / 3 runs through 0, 1/3, 2/3 and 1, so the first and last rays lie exactly on
                // the box's edges.
                var x = min.X + (max.X - min.X) * k / 3f;
                // The direction has length 1 and the ray is as long as the box is high, so it
                // never leaves the area that was reported empty.
                Assert.False(Physics.RayCast(new Vector2(x, min.Y), Vector2.UnitY, max.Y - min.Y, Ground).Hit);
                Assert.False(Physics.RayCast(new Vector2(min.X, min.Y + (max.Y - min.Y) * k / 3f), Vector2.UnitX, max.X - min.X, Ground).Hit);
            }
        }
        // At least ten boxes must hit and at least ten must be empty. Without this the loop could
        // pass while checking no rays, or with a box test that never finds anything.
        Assert.InRange(found, 10, tried - 10);
        // The other layer and a trigger (while queries skip triggers) are not there for it, as for rays.
        Assert.False(Physics.AnyInBox(new Vector2(5.5f, -0.5f), new Vector2(6.5f, 0.5f), Ground));
        Assert.False(Physics.AnyInBox(new Vector2(-6.5f, -0.5f), new Vector2(-5.5f, 0.5f), Ground));
        // A partial overlap is enough: the block ends at x = 1 and y = 1, and the tested box
        // starts at 0.5 on both axes.
        Assert.True(Physics.AnyInBox(new Vector2(0.5f, 0.5f), new Vector2(3f, 3f), Ground));
        Physics.QueriesHitTriggers = true;
        try
        {
            // Rays that see triggers find the water; so must the box test.
            Assert.True(Physics.RayCast(new Vector2(-6f, 3f), -Vector2.UnitY, 3f, Ground).Hit);
            Assert.True(Physics.AnyInBox(new Vector2(-6.5f, -0.5f), new Vector2(-5.5f, 0.5f), Ground));
        }
        finally
        {
            Physics.QueriesHitTriggers = false;
        }
    }

    [Fact]
    public void A_box_test_sees_a_collider_moved_since_the_last_step()
    {
        var loop = NewLoop();
        var block = Box("block", 0, 0, 2, 2, layer: 8);
        Run(loop, 2);
        Assert.False(Physics.AnyInBox(new Vector2(19, -1), new Vector2(21, 1), Ground));
        // No step runs after this move, so the box tests below must notice the changed transform
        // themselves, both at the new place and at the one left behind.
        block.Transform.Position = new Vector3(20, 0, 0);
        Assert.True(Physics.AnyInBox(new Vector2(19, -1), new Vector2(21, 1), Ground));
        Assert.False(Physics.AnyInBox(new Vector2(-1, -1), new Vector2(1, 1), Ground));
    }

    [Fact]
    public void Ray_returns_the_closest_hit_and_normal_faces_the_ray()
    {
        NewLoop();
        Box("near", 3, 0, 1, 4, layer: 8);
        Box("far", 6, 0, 1, 4, layer: 8);
        // The direction is 2 long on purpose. The near face is at x = 3 - 0.5 = 2.5 and the
        // expected distance is 2.5, so distance is in world units; counted in multiples of the
        // direction it would be 1.25.
        var right = Physics.RayCast(new Vector2(0, 0), new Vector2(2, 0), 20, Ground);
        Assert.Equal("near", right.Collider!.Object.Name);
        Assert.Equal(2.5f, right.Distance, 3);
        Assert.Equal(-1f, right.Normal.X, 3);
        // Cast from the other side, the order turns round: the right face of "far" is at x = 6.5,
        // which is 3.5 from the start at x = 10.
        var left = Physics.RayCast(new Vector2(10, 0), new Vector2(-1, 0), 20, Ground);
        Assert.Equal("far", left.Collider!.Object.Name);
        Assert.Equal(1f, left.Normal.X, 3);
        Assert.Equal(3.5f, left.Distance, 3);
        // A zero direction casts nothing.
        Assert.False(Physics.RayCast(new Vector2(0, 0), Vector2.Zero, 20, Ground).Hit);
    }

    [Fact]
    public void Triggers_are_skipped_unless_queries_hit_triggers()
    {
        NewLoop();
        // The water spans y = -2 to 2 and the floor's top is at y = -4, so the downward ray must
        // pass through the water to reach the floor.
        Box("water", 0, 0, 4, 4, layer: 8, trigger: true);
        Box("floor", 0, -5, 4, 2, layer: 8);
        var ray = Physics.RayCast(new Vector2(0, 5), new Vector2(0, -1), 20, Ground);
        Assert.Equal("floor", ray.Collider!.Object.Name);
        Assert.Null(Physics.OverlapCircle(new Vector2(0, 0), 0.5f, Ground));
        Physics.QueriesHitTriggers = true;
        try
        {
            Assert.Equal("water", Physics.RayCast(new Vector2(0, 5), new Vector2(0, -1), 20, Ground).Collider!.Object.Name);
            Assert.Equal("water", Physics.OverlapCircle(new Vector2(0, 0), 0.5f, Ground)!.Object.Name);
        }
        finally
        {
            Physics.QueriesHitTriggers = false;
        }
    }

    [Fact]
    public void Rays_starting_inside_a_collider_can_be_told_to_ignore_it()
    {
        NewLoop();
        Box("player", 0, 0, 1, 2, layer: 8);
        Box("floor", 0, -3, 4, 2, layer: 8);
        var inside = Physics.RayCast(new Vector2(0, 0), new Vector2(0, -1), 10, Ground);
        Assert.Equal("player", inside.Collider!.Object.Name);
        Assert.Equal(0f, inside.Distance);
        // A ray that starts inside has no surface to take a normal from, and the expected one is
        // the ray's direction reversed.
        Assert.Equal(new Vector2(0, 1), inside.Normal);
        Physics.QueriesStartInColliders = false;
        try
        {
            var through = Physics.RayCast(new Vector2(0, 0), new Vector2(0, -1), 10, Ground);
            Assert.Equal("floor", through.Collider!.Object.Name);
            // The floor is centred on y = -3 and 2 tall, so its top is at y = -2, 2 below the
            // start.
            Assert.Equal(2f, through.Distance, 3);
        }
        finally
        {
            Physics.QueriesStartInColliders = true;
        }
    }

    [Fact]
    public void Ground_turned_30_degrees_tilts_the_ray_normal_and_keeps_its_angle_readable()
    {
        NewLoop();
        var slope = Box("slope", 0, 0, 20, 1, layer: 8, rotationZ: 30);
        var h = Physics.RayCast(new Vector2(0, 10), new Vector2(0, -1), 20, Ground);
        Assert.True(h.Hit);
        // The surface normal tilts as much as the slope does, so its angle to straight up is the
        // slope's angle: the normal is about (-0.5, 0.866), and the arc cosine of 0.866 is 30
        // degrees.
        var angle = MathF.Acos(Vector2.Dot(h.Normal, Vector2.UnitY)) * 180 / MathF.PI;
        Assert.Equal(30f, angle, 2);
        // The arc cosine gives the same angle for a tilt either way. The sign of X tells them
        // apart: a positive turn about z leans the normal to the left.
        Assert.True(h.Normal.X < 0);
        Assert.Equal(30f, slope.Transform.EulerAngles.Z, 3);
        Assert.Equal(30f, h.Transform!.EulerAngles.Z, 3);
    }

    /// <summary>
    /// Two ways to put the same box at x = 1: shift the shape within its object, or shift the child
    /// object that carries it.
    /// </summary>
    public enum Placement { ColliderOffset, ChildPosition }

    [Theory]
    [InlineData(Placement.ColliderOffset, false)]
    [InlineData(Placement.ChildPosition, false)]
    [InlineData(Placement.ColliderOffset, true)]
    [InlineData(Placement.ChildPosition, true)]
    public void Half_turn_about_y_mirrors_child_colliders(Placement placement, bool withBody)
    {
        var loop = NewLoop(gravity: Vector2.Zero);
        var owner = new SceneObject("owner");
        // With no gravity the body stays where it is, so the probes at x = 1 and x = -1 remain
        // valid while the loop runs.
        if (withBody) Body(owner, gravityScale: 0);
        var child = new SceneObject("child", owner.Transform) { Layer = 8 };
        var box = child.AddComponent<BoxCollider>();
        box.Size = new Vector2(0.5f, 0.5f);
        if (placement == Placement.ColliderOffset) box.Offset = new Vector2(1, 0);
        else child.Transform.LocalPosition = new Vector3(1, 0, 0);

        Assert.True(Probe(1) && !Probe(-1));
        // The cosine of 180 degrees is -1, so local x = 1 lands at world x = -1. No step runs
        // before the probes that follow.
        owner.Transform.Rotate(0, 180, 0);
        Assert.True(Probe(-1), "mirrored shape should be at x = -1");
        Assert.False(Probe(1), "nothing should remain at x = +1");
        Assert.Equal(-1f, box.Bounds.Center.X, 3);

        // It stays mirrored while the world steps.
        Run(loop, 5);
        Assert.True(Probe(-1) && !Probe(1));
        // A second half turn completes the circle, so the box must come back to x = 1.
        owner.Transform.Rotate(0, 180, 0);
        Run(loop, 1);
        Assert.True(Probe(1) && !Probe(-1));

        static bool Probe(float x) => Physics.RayCast(new Vector2(x, 5), new Vector2(0, -1), 10, Ground).Hit;
    }

    [Fact]
    public void Resizing_and_moving_a_collider_takes_effect_for_the_next_query()
    {
        NewLoop();
        var o = Box("wall", 0, 0, 1, 1, layer: 8);
        var box = o.GetComponent<BoxCollider>()!;
        static bool Probe(float x) => Physics.RayCast(new Vector2(x, 5), new Vector2(0, -1), 10, Ground).Hit;
        Assert.False(Probe(1.5f));
        // Now 4 wide, the wall covers x = -2 to 2 and so reaches the probe at 1.5, which the 1
        // wide wall, ending at 0.5, did not.
        box.Size = new Vector2(4, 1);
        Assert.True(Probe(1.5f));
        Assert.Equal(4f, box.Bounds.Size.X, 3);
        box.Offset = new Vector2(10, 0);
        Assert.False(Probe(1.5f));
        Assert.True(Probe(11.5f));
        Assert.Equal(10f, box.Bounds.Center.X, 3);
        o.Layer = 3;
        Assert.False(Probe(11.5f));
        o.Layer = 8;
        // The offset of 10 is still set, so the shape's centre is -10 + 10 = 0 and the probe at
        // 1.5 hits again.
        o.Transform.Position = new Vector3(-10, 0, 0);
        Assert.True(Probe(1.5f));
        Assert.Equal(0f, box.Bounds.Center.X, 3);
    }

    [Fact]
    public void Resizing_a_body_collider_changes_what_it_rests_on()
    {
        var loop = NewLoop();
        Box("ground", 0, -0.5f, 20, 1);
        var crate = Box("crate", 0, 3, 1, 1);
        Body(crate);
        Run(loop, 60);
        Assert.Equal(0.5f, Pos(crate).Y, 1);
        // The ground's top is at y = 0, so the crate rests with its centre at half its height.
        // Growing to 3 tall about a centre at 0.5 puts its bottom at y = -1, inside the ground,
        // and the next 60 steps must push it up to 1.5.
        crate.GetComponent<BoxCollider>()!.Size = new Vector2(1, 3);
        Run(loop, 60);
        Assert.Equal(1.5f, Pos(crate).Y, 1);
    }

    [Fact]
    public void Circle_capsule_and_edge_colliders_answer_rays_where_their_shapes_are()
    {
        NewLoop();
        var ball = new SceneObject("ball") { Layer = 8 };
        ball.Transform.Position = new Vector3(0, 0, 0);
        ball.AddComponent<CircleCollider>().Radius = 2;
        var pill = new SceneObject("pill") { Layer = 8 };
        pill.Transform.Position = new Vector3(10, 0, 0);
        var capsule = pill.AddComponent<CapsuleCollider>();
        capsule.Size = new Vector2(2, 6);
        var line = new SceneObject("line") { Layer = 8 };
        line.Transform.Position = new Vector3(20, 0, 0);
        // The points are relative to the object, so the line peaks at y = 1 over x = 20 and has
        // come down to 0.5 at x = 21. That gives the distances 4 and 4.5 below.
        line.AddComponent<EdgeCollider>().Points = new[] { new Vector2(-2, 0), new Vector2(0, 1), new Vector2(2, 0) };

        Assert.Equal(3f, Physics.RayCast(new Vector2(0, 5), -Vector2.UnitY, 10, Ground).Distance, 3);
        // Capsule: 6 tall, so its top is at y = 3; its round end sits lower off-centre.
        Assert.Equal(2f, Physics.RayCast(new Vector2(10, 5), -Vector2.UnitY, 10, Ground).Distance, 3);
        // The round end has radius 1 about y = 2. At 0.5 off-centre its surface is at 2 +
        // sqrt(0.75), about 2.87, so the distance is about 2.13; a plain box would give 2.
        var side = Physics.RayCast(new Vector2(10.5f, 5), -Vector2.UnitY, 10, Ground);
        Assert.True(side.Distance > 2.05f && side.Distance < 2.3f);
        Assert.Equal(4f, Physics.RayCast(new Vector2(20, 5), -Vector2.UnitY, 10, Ground).Distance, 3);
        Assert.Equal(4.5f, Physics.RayCast(new Vector2(21, 5), -Vector2.UnitY, 10, Ground).Distance, 3);
        Assert.Equal(2f, capsule.Bounds.Size.X, 3);
        Assert.Equal(6f, capsule.Bounds.Size.Y, 3);
    }

    [Fact]
    public void Overlap_circle_finds_colliders_on_the_mask_and_lists_each_once()
    {
        NewLoop();
        Box("a", 0, 0, 1, 1, layer: 8);
        Box("b", 2, 0, 1, 1, layer: 9);
        var pill = new SceneObject("pill") { Layer = 8 };
        pill.Transform.Position = new Vector3(0, 2, 0);
        // Centred on y = 2 and 3 tall, the capsule starts at y = 0.5, within reach of a circle of
        // radius 1 about the origin.
        pill.AddComponent<CapsuleCollider>().Size = new Vector2(1, 3);
        Box("far", 20, 0, 1, 1, layer: 8);

        var results = new List<Collider>();
        Assert.Equal(2, Physics.OverlapCircleAll(Vector2.Zero, 1.0f, Ground, results));
        // Sorted by name, so the test does not depend on the order in which the query lists its
        // results.
        Assert.Equal(new[] { "a", "pill" }, results.Select(c => c.Object.Name).OrderBy(n => n));
        results.Clear();
        // Box "b" begins at x = 1.5, so radius 1.6 just reaches it, and the wider mask lets it
        // count.
        Assert.Equal(3, Physics.OverlapCircleAll(Vector2.Zero, 1.6f, LayerMask.Everything, results));
        Assert.Equal("b", Physics.OverlapCircle(new Vector2(2, 0), 0.1f, LayerMask.Everything)!.Object.Name);
        Assert.Null(Physics.OverlapCircle(new Vector2(2, 0), 0.1f, Ground));
        // The circle only counts where it really touches the shape, not the shape's box.
        Assert.Null(Physics.OverlapCircle(new Vector2(0.9f, -0.9f), 0.5f, new LayerMask(1 << 8)));
        // The nearest point of "a" is its corner at (0.5, -0.5), 0.4 * sqrt(2) or about 0.57 away:
        // radius 0.5 falls short and 0.6 reaches it.
        Assert.Equal("a", Physics.OverlapCircle(new Vector2(0.9f, -0.9f), 0.6f, new LayerMask(1 << 8))!.Object.Name);
    }

    [Fact]
    public void A_disabled_collider_leaves_queries_and_returns_when_enabled()
    {
        NewLoop();
        var o = Box("wall", 0, 0, 2, 2, layer: 8);
        var box = o.GetComponent<BoxCollider>()!;
        box.Enabled = false;
        Assert.False(Physics.RayCast(new Vector2(0, 5), -Vector2.UnitY, 10, Ground).Hit);
        // Still measurable where it would be.
        Assert.Equal(2f, box.Bounds.Size.X, 3);
        // No step runs between enabling and the next ray, so the collider must be back for queries
        // at once.
        box.Enabled = true;
        Assert.True(Physics.RayCast(new Vector2(0, 5), -Vector2.UnitY, 10, Ground).Hit);
    }
}
