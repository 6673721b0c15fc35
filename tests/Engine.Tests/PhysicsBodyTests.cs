/*
 * Checks how rigid bodies move under gravity, forces, constraints, kinematic switching, parenting,
 * activation and slopes. A test calls NewLoop first, since that resets the global physics settings
 * and opens the scene that later objects join; Box and Body then place shapes, Run advances time,
 * and transforms and velocities are compared with worked values. A tick is 0.02 s, so 50 ticks
 * make one second. Velocity is updated before position, so a free fall of n steps under gravity 10
 * covers 0.002·n·(n+1) units, the formula behind many of the thresholds here.
 */
using static Engine.Tests.PhysicsFixture;

namespace Engine.Tests;

public sealed class PhysicsBodyTests
{
    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(2f)]
    [InlineData(-1f)]
    public void Gravity_scale_multiplies_the_fall(float scale)
    {
        var loop = NewLoop();
        var o = Box("faller", 0, 100, 1, 1);
        var rb = Body(o, gravityScale: scale);
        Run(loop, 50);
        // One second under 10 units/s² with semi-implicit Euler at 50 steps: v = 10·scale, y drops 5.1·scale.
        Assert.Equal(-10f * scale, rb.Velocity.Y, 2);
        Assert.Equal(100f - 5.1f * scale, Pos(o).Y, 2);
        Assert.Equal(0f, Pos(o).X, 4);
    }

    [Fact]
    public void Gravity_scale_changed_at_run_time_applies_from_the_next_step()
    {
        var loop = NewLoop();
        var o = Box("climber", 0, 0, 1, 1);
        var rb = Body(o, gravityScale: 0);
        Run(loop, 10);
        Assert.Equal(0f, Pos(o).Y, 4);
        rb.GravityScale = 1;
        Run(loop, 10);
        // Ten steps from rest fall 0.002·10·11 = 0.22 units, just past the threshold, so the new
        // scale must act from the very first of them.
        Assert.True(Pos(o).Y < -0.2f);
        // Global gravity is read while stepping, not captured at body creation: once it is zero
        // the body coasts at the speed it already has.
        Physics.Gravity = Vector2.Zero;
        var v = rb.Velocity;
        Run(loop, 5);
        Assert.Equal(v.Y, rb.Velocity.Y, 4);
    }

    [Fact]
    public void Switching_to_kinematic_stops_the_body_and_it_moves_only_by_its_velocity()
    {
        var loop = NewLoop();
        Box("ground", 0, -0.5f, 40, 1);
        var o = Box("rock", 0, 10, 1, 1);
        var rb = Body(o);
        Run(loop, 20);
        var y = Pos(o).Y;
        // Twenty steps fall 0.84 units, to about 9.16, which proves the body was really moving
        // before the switch.
        Assert.True(y < 9.5f);
        rb.IsKinematic = true;
        // The velocity is cleared by the assignment itself, before any step runs.
        Assert.Equal(Vector2.Zero, rb.Velocity);
        Run(loop, 20);
        Assert.Equal(y, Pos(o).Y, 4);
        // A force must leave a kinematic body alone. If it were stored or applied, the height
        // check after the next ten steps would fail.
        rb.AddForce(new Vector2(0, 1000));
        rb.Velocity = new Vector2(5, 0);
        Run(loop, 10);
        // 5 units/s over 10 steps of 0.02 s is 1 unit, with no fall although the gravity scale is
        // still 1.
        Assert.Equal(1f, Pos(o).X, 3);
        Assert.Equal(y, Pos(o).Y, 4);
        rb.IsKinematic = false;
        // Clears the sideways 5 units/s so that the body drops straight onto the ground. The fall
        // of about 8.7 units takes roughly 66 steps, and 100 leave time to settle.
        rb.Velocity = Vector2.Zero;
        Run(loop, 100);
        // The ground is 1 high and centred at -0.5, so its top is at 0 and the rock's centre rests
        // half a unit above.
        Assert.Equal(0.5f, Pos(o).Y, 1);
    }

    [Fact]
    public void A_kinematic_body_pushes_a_dynamic_one_and_is_not_pushed_back()
    {
        var loop = NewLoop(gravity: Vector2.Zero);
        var pusher = Box("pusher", 0, 0, 1, 1);
        Body(pusher, kinematic: true).Velocity = new Vector2(5, 0);
        var crate = Box("crate", 2, 0, 1, 1);
        Body(crate);
        Run(loop, 50);
        Assert.Equal(5f, Pos(pusher).X, 3);
        // The boxes are 1 wide, so touching centres are 1 apart: with the pusher at 5 the crate
        // belongs at 6 or beyond. The 0.1 allows for slight overlap in the solver.
        Assert.True(Pos(crate).X >= 5.9f);
    }

    [Fact]
    public void Freezing_y_keeps_height_while_horizontal_velocity_still_moves()
    {
        var loop = NewLoop();
        var o = Box("swimmer", 0, 5, 1, 1);
        var rb = Body(o);
        rb.Constraints = BodyConstraints.FreezePositionY;
        // The Y part of 4 must be dropped by the constraint while the X part of 3 survives.
        // Gravity is on as well, so both an upward push and a fall are ruled out.
        rb.Velocity = new Vector2(3, 4);
        Run(loop, 50);
        Assert.Equal(5f, Pos(o).Y, 4);
        Assert.Equal(3f, Pos(o).X, 2);
        Assert.Equal(0f, rb.Velocity.Y, 4);
        Assert.Equal(3f, rb.Velocity.X, 3);
        // Released, it falls again.
        rb.Constraints = BodyConstraints.None;
        Run(loop, 20);
        // Twenty steps from rest fall 0.84 units, to about 4.16. The fall starts from zero speed,
        // as no velocity built up while frozen.
        Assert.True(Pos(o).Y < 4.5f);
    }

    [Fact]
    public void Freezing_x_holds_a_body_against_a_push()
    {
        var loop = NewLoop(gravity: Vector2.Zero);
        var snake = Box("snake", 2, 0, 1, 1);
        var rb = Body(snake);
        rb.Constraints = BodyConstraints.FreezePositionX | BodyConstraints.FreezeRotation;
        var player = Box("player", 0, 0, 1, 1);
        Body(player).Velocity = new Vector2(4, 0);
        Run(loop, 30);
        Assert.Equal(2f, Pos(snake).X, 4);
        // The snake's left face is at 1.5, so the player's centre should stop near 1.0. Unhindered
        // it would reach 2.4 in these 30 steps.
        Assert.True(Pos(player).X < 1.05f);
    }

    [Fact]
    public void Code_moving_a_frozen_body_moves_its_frozen_position_too()
    {
        var loop = NewLoop();
        var o = Box("swimmer", 0, 5, 1, 1);
        var rb = Body(o);
        rb.Constraints = BodyConstraints.FreezePositionY;
        Run(loop, 5);
        // The constraint holds the height the body was last given, not the one at which it was
        // frozen. A stored height of 5 would pull the body back on the next step.
        o.Transform.Position = new Vector3(0, 8, 0);
        Run(loop, 5);
        Assert.Equal(8f, Pos(o).Y, 4);
    }

    [Fact]
    public void Freezing_rotation_stops_torque_from_turning_the_body()
    {
        var loop = NewLoop(gravity: Vector2.Zero);
        var free = Box("free", 0, 0, 1, 1);
        var freeBody = Body(free);
        var held = Box("held", 5, 0, 1, 1);
        var heldBody = Body(held);
        heldBody.Constraints = BodyConstraints.FreezeRotation;
        for (var i = 0; i < 20; i++)
        {
            // Torque is given again before each tick because, like a force, it is meant for a
            // single step. Both bodies get the same amount, so the constraint alone accounts for
            // the difference.
            freeBody.AddTorque(5);
            heldBody.AddTorque(5);
            loop.Tick(Dt);
        }
        Assert.True(freeBody.Rotation > 10, $"free body turned {freeBody.Rotation}");
        Assert.True(free.Transform.EulerAngles.Z > 10);
        Assert.Equal(0f, heldBody.Rotation, 4);
        Assert.Equal(0f, heldBody.AngularVelocity, 4);
        Assert.Equal(0f, held.Transform.EulerAngles.Z, 3);
    }

    [Fact]
    public void Positive_torque_turns_anticlockwise_and_rotation_reads_in_degrees()
    {
        var loop = NewLoop(gravity: Vector2.Zero);
        var o = Box("plank", 0, 0, 4, 0.5f);
        var rb = Body(o);
        // Without drag the 90 degrees per second stay constant, so one second gives a quarter
        // turn.
        rb.AngularDrag = 0;
        rb.AngularVelocity = 90;
        Run(loop, 50);
        Assert.Equal(90f, rb.Rotation, 0);
        Assert.Equal(90f, o.Transform.EulerAngles.Z, 0);
        // The plank's long side now stands upright.
        Assert.Equal(4f, o.GetComponent<BoxCollider>()!.Bounds.Size.Y, 1);
        // Setting the rotation reaches the transform at once, without a step in between.
        rb.Rotation = 0;
        Assert.Equal(0f, o.Transform.EulerAngles.Z, 3);
    }

    [Fact]
    public void Impulse_and_force_change_velocity_by_mass()
    {
        var loop = NewLoop(gravity: Vector2.Zero);
        var o = Box("ball", 0, 0, 1, 1);
        var rb = Body(o);
        rb.Mass = 2;
        // An impulse changes velocity immediately by impulse / mass, 4 / 2 = 2, so it can be read
        // before any step.
        rb.AddForce(new Vector2(4, 0), ForceMode.Impulse);
        Assert.Equal(2f, rb.Velocity.X, 4);
        rb.AddForce(new Vector2(0, 100));
        Run(loop, 1);
        // 100 N on 2 kg for 0.02 s.
        Assert.Equal(1f, rb.Velocity.Y, 3);
        // The force was used up by the previous step. Had it stayed, this step would bring the
        // velocity to 2.
        Run(loop, 1);
        Assert.Equal(1f, rb.Velocity.Y, 3);
    }

    [Fact]
    public void Code_moves_are_authoritative_and_steps_write_back_position()
    {
        var loop = NewLoop(gravity: Vector2.Zero);
        var o = Box("mover", 0, 0, 1, 1);
        var rb = Body(o);
        rb.Velocity = new Vector2(1, 0);
        Run(loop, 10);
        Assert.Equal(0.2f, Pos(o).X, 4);
        // The step must start from this new position rather than from the one the world last
        // wrote, and must keep Z, which the 2D simulation does not own.
        o.Transform.Position = new Vector3(50, 2, 3);
        Run(loop, 10);
        Assert.Equal(50.2f, Pos(o).X, 3);
        Assert.Equal(2f, Pos(o).Y, 4);
        Assert.Equal(3f, o.Transform.Position.Z, 4);
        Assert.Equal(1f, rb.Velocity.X, 4);
    }

    [Fact]
    public void Move_position_sweeps_a_kinematic_body_to_its_target_in_one_step()
    {
        var loop = NewLoop(gravity: Vector2.Zero);
        var o = Box("platform", 0, 0, 2, 0.5f);
        var rb = Body(o, kinematic: true);
        rb.MovePosition(new Vector2(1, 0.5f));
        Run(loop, 1);
        Assert.Equal(1f, Pos(o).X, 3);
        Assert.Equal(0.5f, Pos(o).Y, 3);
        // The move is spent after one step: the body neither overshoots in the later steps nor
        // keeps the velocity that carried it there.
        Run(loop, 3);
        Assert.Equal(1f, Pos(o).X, 3);
        Assert.Equal(Vector2.Zero, rb.Velocity);
    }

    [Fact]
    public void A_child_rigid_body_object_follows_its_moving_parent()
    {
        var loop = NewLoop();
        var platform = Box("platform", 0, 0, 6, 1);
        // An empty object sits between platform and player, so the parent's movement has to pass
        // through a level that has neither collider nor body.
        var rider = new SceneObject("riderParent", platform.Transform);
        var player = Box("player", 0, 1, 1, 1, parent: rider.Transform);
        Body(player);
        Run(loop, 30);
        var restY = Pos(player).Y;
        Assert.Equal(1f, restY, 1);
        for (var i = 0; i < 25; i++)
        {
            platform.Transform.Position += new Vector3(0, 0.1f, 0);
            loop.Tick(Dt);
        }
        Assert.Equal(2.5f, Pos(platform).Y, 3);
        // The platform rose 25 · 0.1 = 2.5 units and the player must rise with it. The loose
        // precision leaves room for contact settling.
        Assert.Equal(restY + 2.5f, Pos(player).Y, 1);
    }

    [Fact]
    public void Child_colliders_move_with_the_nearest_body_above_them()
    {
        var loop = NewLoop(gravity: Vector2.Zero);
        var enemy = new SceneObject("enemy");
        var rb = Body(enemy);
        var feet = Box("feet", 0, -1, 1, 0.5f, layer: 8, parent: enemy.Transform);
        Assert.Same(rb, feet.GetComponent<BoxCollider>()!.AttachedBody);
        rb.Velocity = new Vector2(2, 0);
        Run(loop, 50);
        Assert.Equal(2f, Pos(enemy).X, 3);
        Assert.Equal(2f, Pos(feet).X, 3);
        // The mask picks out layer 8 alone. A hit at x = 2 and a miss at x = 0 show that the
        // collision shape itself moved, not just the transform that reports its position.
        Assert.True(Physics.RayCast(new Vector2(2, 5), -Vector2.UnitY, 10, new LayerMask(1 << 8)).Hit);
        Assert.False(Physics.RayCast(new Vector2(0, 5), -Vector2.UnitY, 10, new LayerMask(1 << 8)).Hit);

        // Without the body the collider stays where it is.
        rb.Enabled = false;
        Assert.Null(feet.GetComponent<BoxCollider>()!.AttachedBody);
        Run(loop, 10);
        Assert.Equal(2f, Pos(feet).X, 3);
        rb.Enabled = true;
        Assert.Same(rb, feet.GetComponent<BoxCollider>()!.AttachedBody);
    }

    [Fact]
    public void Deactivating_keeps_velocity_for_when_the_object_comes_back()
    {
        var loop = NewLoop(gravity: Vector2.Zero);
        var o = Box("arrow", 0, 0, 1, 0.2f);
        var rb = Body(o);
        rb.Velocity = new Vector2(7, 1);
        Run(loop, 5);
        o.SetActive(false);
        // An inactive object leaves the world immediately, yet its velocity must survive on the
        // component, as the world no longer holds it.
        Assert.Equal(0, loop.Scene!.Physics.BodyCount);
        Run(loop, 5);
        var x = Pos(o).X;
        Assert.Equal(new Vector2(7, 1), rb.Velocity);
        o.SetActive(true);
        Run(loop, 5);
        // Five steps at 7 units/s are 0.7 units, counted from where the arrow stopped: no time
        // passed for it while inactive.
        Assert.Equal(x + 0.7f, Pos(o).X, 3);
    }

    [Fact]
    public void Velocity_set_before_the_body_is_active_applies_when_it_starts()
    {
        var loop = NewLoop(gravity: Vector2.Zero);
        var o = new SceneObject("later");
        // The object is inactive before its components are added, so the velocity is set while no
        // simulated body exists and has to be carried over at activation.
        o.SetActive(false);
        o.AddComponent<BoxCollider>();
        var rb = o.AddComponent<RigidBody>();
        rb.Velocity = new Vector2(0, 2);
        o.SetActive(true);
        Run(loop, 50);
        Assert.Equal(2f, Pos(o).Y, 3);
    }

    [Fact]
    public void Turning_a_dynamic_body_about_y_keeps_it_moving_and_mirrors_its_offset_collider()
    {
        var loop = NewLoop(gravity: Vector2.Zero);
        var o = new SceneObject("walker");
        var rb = Body(o);
        var box = o.AddComponent<BoxCollider>();
        box.Offset = new Vector2(1, 0);
        rb.Velocity = new Vector2(1, 0);
        Run(loop, 10);
        Assert.Equal(1.2f, box.Bounds.Center.X, 3);
        o.Transform.Rotate(0, 180, 0);
        // The body is at 0.2 and the offset of 1 now points left: 0.2 - 1 = -0.8. The bounds
        // reflect the turn before the next step.
        Assert.Equal(-0.8f, box.Bounds.Center.X, 3);
        Run(loop, 10);
        // Velocity is in world space, so the turn does not reverse it and the body goes on from
        // 0.2 to 0.4.
        Assert.Equal(0.4f, Pos(o).X, 3);
        Assert.Equal(-0.6f, box.Bounds.Center.X, 3);
        Assert.True(o.Transform.IsMirrored);
    }

    /// <summary>
    /// A box holds when friction exceeds the tangent of the angle. tan 10° is about 0.176, so 0.2
    /// just holds; tan 30° is about 0.577, so both 0.05 and 0.2 slide.
    /// </summary>
    public static IEnumerable<object[]> Slopes() => new[]
    {
        // angle, box friction, ground friction, slides?
        new object[] { 30f, 0.05f, 0.05f, true },
        new object[] { 10f, 0.2f, 0.2f, false },
        new object[] { 30f, 0.2f, 0.2f, true },
        // The player's own material: friction 0 mixes to 0 with anything, so it slides even on 10°.
        new object[] { 10f, 0f, 0.2f, true },
    };

    [Theory]
    [MemberData(nameof(Slopes))]
    public void A_box_on_tilted_ground_slides_or_holds_by_angle_and_friction(float angle, float boxFriction, float groundFriction, bool slides)
    {
        var loop = NewLoop(gravity: new Vector2(0, -20));
        var ground = Box("ground", 0, 0, 40, 1, rotationZ: angle);
        ground.GetComponent<BoxCollider>()!.Friction = groundFriction;
        // Place the box resting on the surface, turned with it.
        var a = angle * MathF.PI / 180;
        var up = new Vector2(-MathF.Sin(a), MathF.Cos(a));
        // Half the ground's thickness plus half the crate is 1. The extra 0.01 starts the crate
        // just clear of the surface, so no overlap has to be pushed out.
        var start = up * 1.01f;
        var crate = Box("crate", start.X, start.Y, 1, 1, rotationZ: angle);
        crate.GetComponent<BoxCollider>()!.Friction = boxFriction;
        var rb = Body(crate);
        Run(loop, 100);
        var moved = Vector2.Distance(start, Pos(crate));
        if (slides)
        {
            Assert.True(moved > 1f, $"expected a slide, moved {moved}");
            Assert.True(Pos(crate).X < start.X, "slides downhill (to the left for a positive tilt)");
        }
        else
        {
            Assert.True(moved < 0.05f, $"expected to hold, moved {moved}");
            // Low speed is checked too, because a crate creeping slowly could still be within the
            // distance limit after two seconds.
            Assert.True(rb.Velocity.Length() < 0.01f);
        }
        Assert.Equal(angle, ground.Transform.EulerAngles.Z, 3);
    }

    [Fact]
    public void Stepping_is_deterministic()
    {
        static Vector2 Simulate()
        {
            var loop = NewLoop();
            Box("ground", 0, 0, 40, 1, rotationZ: 20);
            var crates = new List<SceneObject>();
            for (var i = 0; i < 8; i++)
            {
                var c = Box("c" + i, -4 + i, 4 + i * 1.3f, 0.8f, 0.8f, rotationZ: i * 7);
                Body(c);
                crates.Add(c);
            }
            Run(loop, 150);
            var sum = Vector2.Zero;
            // Weighting each crate by its place in the list makes the sum change if two crates
            // swap positions, which a plain sum would hide.
            foreach (var c in crates) sum += Pos(c) * (1 + crates.IndexOf(c));
            return sum;
        }
        // The comparison is exact, with no tolerance: a single differing bit in the result fails
        // the test. Each run builds its own loop and scene.
        Assert.Equal(Simulate(), Simulate());
    }

    [Fact]
    public void Unloading_the_scene_disposes_its_world()
    {
        var loop = NewLoop();
        Box("ground", 0, 0, 10, 1);
        var crate = Box("crate", 0, 2, 1, 1);
        Body(crate);
        Run(loop, 5);
        // The world is kept in a local because loop.Scene refers to the new scene after NewScene.
        var world = loop.Scene!.Physics;
        // The ground has no RigidBody but still counts as a body in the world, hence 2.
        Assert.Equal(2, world.BodyCount);
        loop.NewScene("next");
        Assert.Equal(0, world.BodyCount);
        Assert.False(Physics.RayCast(new Vector2(0, 5), -Vector2.UnitY, 10, LayerMask.Everything).Hit);
        // Ticking on shows that the loop copes with the emptied scene; an exception here would
        // fail the test.
        Run(loop, 2);
    }
}
