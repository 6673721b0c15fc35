/*
 * Checks which trigger and contact callbacks arrive, to whom, in what order and how often. Objects
 * carry an EventLog that turns callbacks into strings such as "enter zone"; a test places shapes,
 * runs steps, then compares the log raw or folded. Folding hides how often a message repeats in a
 * row, so Count is used where the number matters. Small private components change state, capture
 * values or throw inside a callback to test the dispatch itself. As in the body tests, NewLoop
 * must come before the shapes, because it opens the scene and resets the layer matrix.
 */
using static Engine.Tests.PhysicsFixture;

namespace Engine.Tests;

public sealed class PhysicsEventTests
{
    /// <summary>A body moving right at 10 units/s through a trigger 2 wide at x = 5.</summary>
    private static (SceneObject mover, EventLog moverLog, SceneObject zone, EventLog zoneLog) Crossing(bool kinematic, bool colliderOnChild = false)
    {
        var zone = Box("zone", 5, 0, 2, 2, trigger: true);
        var zoneLog = zone.AddComponent<EventLog>();
        SceneObject mover;
        if (colliderOnChild)
        {
            mover = new SceneObject("mover");
            // The shape sits on a child while body and log stay on the parent, so callbacks must
            // travel from the collider's object up to the body's.
            Box("moverShape", 0, 0, 1, 1, parent: mover.Transform);
        }
        else
        {
            mover = Box("mover", 0, 0, 1, 1);
        }
        var rb = Body(mover, kinematic, gravityScale: 0);
        // Velocity is set after Body has applied the kinematic flag, because switching to
        // kinematic clears it.
        rb.Velocity = new Vector2(10, 0);
        return (mover, mover.AddComponent<EventLog>(), zone, zoneLog);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Trigger_crossing_gives_one_enter_stays_then_one_exit_on_both_sides(bool kinematic, bool colliderOnChild)
    {
        var loop = NewLoop();
        var (mover, moverLog, _, zoneLog) = Crossing(kinematic, colliderOnChild);
        Run(loop, 100);
        // The zone is told about the collider, so it logs the name of the object holding the
        // shape, which is the child in the second layout.
        var shapeName = colliderOnChild ? "moverShape" : "mover";
        Assert.Equal(new[] { "enter " + shapeName, "stay " + shapeName, "exit " + shapeName }, zoneLog.Folded());
        Assert.Equal(new[] { "enter zone", "stay zone", "exit zone" }, moverLog.Folded());
        // Overlap lasts while the 1-wide box is within the 2-wide zone: 3 units at 0.2 units per step.
        Assert.InRange(zoneLog.Count("stay " + shapeName), 13, 16);
        // At 10 units/s for 2 seconds the mover reaches about 20, well past the zone's right edge
        // at 6. It was therefore not stopped by the trigger.
        Assert.True(Pos(mover).X > 15);
    }

    [Fact]
    public void Trigger_events_go_to_the_collider_object_and_to_the_body_object_once_each()
    {
        var loop = NewLoop();
        var (mover, moverLog, _, _) = Crossing(kinematic: false, colliderOnChild: true);
        var shapeLog = mover.Transform.GetChild(0).Object.AddComponent<EventLog>();
        Run(loop, 100);
        // The raw count is checked because a doubled delivery would be folded into one entry.
        Assert.Equal(1, moverLog.Count("enter zone"));
        Assert.Equal(1, shapeLog.Count("enter zone"));
        Assert.Equal(1, shapeLog.Count("exit zone"));
    }

    /// <summary>
    /// The ways a collider can vanish while overlapping: by its enabled flag, by its object's
    /// activity, or by destroying the object or just the component.
    /// </summary>
    public enum Removal { DisableCollider, DeactivateObject, DestroyObject, DestroyCollider }

    [Theory]
    [InlineData(Removal.DisableCollider)]
    [InlineData(Removal.DeactivateObject)]
    [InlineData(Removal.DestroyObject)]
    [InlineData(Removal.DestroyCollider)]
    public void Removing_a_touching_collider_delivers_exit_to_the_partner(Removal how)
    {
        var loop = NewLoop();
        var zone = Box("zone", 0, 0, 4, 4, trigger: true);
        var zoneLog = zone.AddComponent<EventLog>();
        var visitor = Box("visitor", 0, 0, 1, 1);
        // One side needs a body, since two static colliders do not trigger. Zero gravity keeps the
        // visitor inside the zone, so the removal is the sole cause of an exit.
        Body(visitor, gravityScale: 0);
        Run(loop, 3);
        Assert.Equal(new[] { "enter visitor", "stay visitor" }, zoneLog.Folded());
        switch (how)
        {
            case Removal.DisableCollider: visitor.GetComponent<BoxCollider>()!.Enabled = false; break;
            case Removal.DeactivateObject: visitor.SetActive(false); break;
            case Removal.DestroyObject: visitor.Destroy(); break;
            case Removal.DestroyCollider: Component.Destroy(visitor.GetComponent<BoxCollider>()); break;
        }
        Run(loop, 3);
        // The log reads the other object's name during the exit, so that name must still be
        // available after the object or its collider was destroyed.
        Assert.Equal(new[] { "enter visitor", "stay visitor", "exit visitor" }, zoneLog.Folded());
        // Folding would hide a repeated exit, so the raw count is checked as well.
        Assert.Equal(1, zoneLog.Count("exit visitor"));
        // No pair may be left behind for a removed collider, or later steps would keep processing
        // it.
        Assert.Equal(0, loop.Scene!.Physics.PairCount);
    }

    [Fact]
    public void Reenabling_inside_a_trigger_enters_again()
    {
        var loop = NewLoop();
        var zone = Box("zone", 0, 0, 4, 4, trigger: true);
        var zoneLog = zone.AddComponent<EventLog>();
        var visitor = Box("visitor", 0, 0, 1, 1);
        Body(visitor, gravityScale: 0);
        Run(loop, 2);
        visitor.SetActive(false);
        // Steps run while the visitor is inactive so that its exit is delivered before it returns.
        // The second enter then marks a new overlap rather than a continued one.
        Run(loop, 2);
        visitor.SetActive(true);
        Run(loop, 2);
        Assert.Equal(new[] { "enter visitor", "stay visitor", "exit visitor", "enter visitor", "stay visitor" }, zoneLog.Folded());
    }

    [Fact]
    public void A_collider_disabled_in_its_own_enter_handler_exits_once_and_never_stays()
    {
        var loop = NewLoop();
        var zone = Box("pickup", 0, 0, 2, 2, trigger: true);
        // The disabling component is added ahead of the log, and the log must still receive the
        // enter that caused the disabling.
        var pickup = zone.AddComponent<DisableOnEnter>();
        var zoneLog = zone.AddComponent<EventLog>();
        var player = Box("player", -3, 0, 1, 1);
        Body(player, gravityScale: 0).Velocity = new Vector2(10, 0);
        var playerLog = player.AddComponent<EventLog>();
        // The player meets the pickup after 1.5 units, about 8 steps, and would overlap it for 3
        // units. The remaining steps would expose any stray stay or second exit.
        Run(loop, 60);
        Assert.Equal(1, pickup.Entered);
        Assert.Equal(new[] { "enter pickup", "exit pickup" }, playerLog.Folded());
        // The pickup's object is still active, so its other components hear the exit too.
        Assert.Equal(new[] { "enter player", "exit player" }, zoneLog.Folded());
    }

    private sealed class DisableOnEnter : Component
    {
        public int Entered;

        protected override void TriggerEnter(Collider other)
        {
            Entered++;
            // Disabling the collider here changes the world in the middle of event delivery, while
            // the pair being reported is still in use.
            GetComponent<BoxCollider>()!.Enabled = false;
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    public void A_moving_trigger_body_finds_what_it_passes_whichever_side_the_search_starts_from(int extraZones)
    {
        // With extra static triggers about, overlaps are searched from the moving bodies instead of the triggers.
        var loop = NewLoop();
        var bird = Box("bird", 0, 0, 1, 1, trigger: true);
        Body(bird, kinematic: true).Velocity = new Vector2(10, 0);
        var birdLog = bird.AddComponent<EventLog>();
        Box("pillar", 5, 0, 1, 4);
        var zone = Box("zone", 10, 0, 2, 2, trigger: true);
        var zoneLog = zone.AddComponent<EventLog>();
        // These sit at x = 100 and beyond, and the bird gets no further than about 20, so they
        // alter the number of triggers without adding events.
        for (var i = 0; i < extraZones; i++) Box("far" + i, 100 + 3 * i, 0, 1, 1, trigger: true);
        Run(loop, 100);
        // The bird overlaps the pillar while its centre is between 4 and 6, and the zone between
        // 8.5 and 11.5. The intervals are apart, so the order is fixed. It also shows that a
        // trigger reports both a solid collider and another trigger.
        Assert.Equal(new[] { "enter pillar", "stay pillar", "exit pillar", "enter zone", "stay zone", "exit zone" }, birdLog.Folded());
        Assert.Equal(new[] { "enter bird", "stay bird", "exit bird" }, zoneLog.Folded());
    }

    [Fact]
    public void Two_static_colliders_never_trigger()
    {
        var loop = NewLoop();
        var zone = Box("zone", 0, 0, 4, 4, trigger: true);
        var log = zone.AddComponent<EventLog>();
        // Both the solid wall and the second trigger overlap the zone, so it is the lack of a body
        // that must keep the log empty.
        Box("wall", 0, 0, 1, 1);
        Box("otherZone", 1, 0, 1, 1, trigger: true);
        Run(loop, 5);
        Assert.Empty(log.Events);
    }

    [Fact]
    public void Kinematic_trigger_overlapping_static_and_kinematic_colliders_is_reported()
    {
        var loop = NewLoop();
        var bird = Box("bird", 0, 0, 1, 1, trigger: true);
        Body(bird, kinematic: true);
        var birdLog = bird.AddComponent<EventLog>();
        Box("ground", 0, 0, 3, 0.5f);
        var platform = Box("platform", 0.5f, 0, 1, 1);
        Body(platform, kinematic: true);
        // Nothing moves here: a kinematic body at rest must still find overlaps that exist from
        // the start, with a static collider as well as with another kinematic body.
        Run(loop, 3);
        Assert.Contains("enter ground", birdLog.Events);
        Assert.Contains("enter platform", birdLog.Events);
        Assert.Contains("stay ground", birdLog.Events);
    }

    [Fact]
    public void Disabled_components_and_inactive_objects_hear_nothing()
    {
        var loop = NewLoop();
        var zone = Box("zone", 0, 0, 4, 4, trigger: true);
        var log = zone.AddComponent<EventLog>();
        log.Enabled = false;
        var visitor = Box("visitor", 0, 0, 1, 1);
        Body(visitor, gravityScale: 0);
        Run(loop, 3);
        Assert.Empty(log.Events);
        log.Enabled = true;
        Run(loop, 1);
        // The overlap began while the log was disabled. The missed enter is not delivered late;
        // the log joins in with the current stay.
        Assert.Equal(new[] { "stay visitor" }, log.Events);
    }

    [Fact]
    public void A_listener_added_to_an_object_that_had_none_hears_from_the_next_step()
    {
        // The ground holds many colliders and no listener: its events are passed over until one is added.
        var loop = NewLoop();
        var ground = Box("ground", 0, -0.5f, 20, 1);
        // The extra colliders start at x = 30, beyond the ground's right edge at 10, so they give
        // the object many shapes without touching the crate.
        for (var i = 0; i < 5; i++) ground.AddComponent<BoxCollider>().Offset = new Vector2(30 + i * 3, 0);
        var zone = Box("zone", 0, 2, 4, 4, trigger: true);
        var crate = Box("crate", 0, 0.5f, 1, 1);
        Body(crate);
        Run(loop, 10);
        var groundLog = ground.AddComponent<EventLog>();
        var zoneLog = zone.AddComponent<EventLog>();
        Run(loop, 1);
        // The contact began during the first ten steps, so the new listener gets a continuing
        // touch and no begin. Exactly one message is expected for one step, despite the ground's
        // many colliders.
        Assert.Equal(new[] { "touch crate" }, groundLog.Events);
        Assert.Equal(new[] { "stay crate" }, zoneLog.Events);
    }

    [Fact]
    public void Falling_box_begins_touches_and_ends_contact_with_normal_point_and_impact_velocity()
    {
        var loop = NewLoop();
        var ground = Box("ground", 0, -0.5f, 20, 1);
        var groundLog = ground.AddComponent<EventLog>();
        var crate = Box("crate", 0, 3, 1, 1);
        Body(crate);
        var crateLog = crate.AddComponent<EventLog>();
        // The fall of 2.5 units takes about 36 steps, which leaves more than 40 for resting
        // contact.
        Run(loop, 80);
        Assert.Equal(new[] { "begin ground", "touch ground" }, crateLog.Folded());
        Assert.Equal(new[] { "begin crate", "touch crate" }, groundLog.Folded());
        Assert.Equal(1, crateLog.Count("begin ground"));
        // Resting on top: the crate's centre is half a unit above the surface.
        Assert.Equal(0.5f, Pos(crate).Y, 1);
        // The crate's normal points from the ground towards it, the ground's the other way.
        Assert.Equal(1f, crateLog.LastNormal.Y, 3);
        Assert.Equal(-1f, groundLog.LastNormal.Y, 3);
        // The contact point lies on the ground's top surface, at height 0.
        Assert.Equal(0f, crateLog.LastPoint.Y, 1);

        // Lift it off by code: the contact ends at the next step.
        crate.Transform.Position = new Vector3(0, 10, 0);
        // Two steps are too few to fall back from 10, so the end must be the last event on both
        // sides.
        Run(loop, 2);
        Assert.Equal("end ground", crateLog.Folded()[^1]);
        Assert.Equal("end crate", groundLog.Folded()[^1]);
    }

    [Fact]
    public void Contact_begin_reports_the_speed_of_impact()
    {
        var loop = NewLoop();
        Box("ground", 0, -0.5f, 20, 1);
        var crate = Box("crate", 0, 5.5f, 1, 1);
        Body(crate);
        var log = crate.AddComponent<CaptureBegin>();
        Run(loop, 80);
        Assert.True(log.Begun);
        // Fallen 5 units under 10 units/s²: about 10 units/s downwards, relative to the still ground.
        Assert.InRange(log.RelativeVelocity.Y, -10.8f, -9.2f);
        Assert.InRange(log.OtherSeesY, 9.2f, 10.8f);
    }

    /// <summary>
    /// Keeps the values of the begin callback, because an EventLog would overwrite them with those
    /// of later touches.
    /// </summary>
    private sealed class CaptureBegin : Component
    {
        public bool Begun;
        public Vector2 RelativeVelocity;
        public float OtherSeesY;

        protected override void ContactBegin(Contact contact)
        {
            Begun = true;
            RelativeVelocity = contact.RelativeVelocity;
            // The sign is turned round, so a downward impact of 10 units/s is held as +10.
            OtherSeesY = -contact.RelativeVelocity.Y;
        }
    }

    [Fact]
    public void A_box_rests_on_an_edge_collider_and_falls_when_the_edge_is_destroyed()
    {
        var loop = NewLoop();
        var ledge = new SceneObject("ledge");
        ledge.Transform.Position = new Vector3(0, 2, 0);
        var edge = ledge.AddComponent<EdgeCollider>();
        // The points are local to the ledge, which puts the edge at world height 2. The player
        // spans x from -0.7 to 0.3 and so rests across the joint at x = 0, where two segments
        // meet.
        edge.Points = new[] { new Vector2(-3, 0), new Vector2(0, 0), new Vector2(3, 0) };
        var ledgeLog = ledge.AddComponent<EventLog>();
        var player = Box("player", -0.2f, 4, 1, 2);
        Body(player);
        player.GetComponent<BoxCollider>()!.Friction = 0;
        Run(loop, 60);
        // Edge at 2 plus half the player's height of 2 gives 3.
        Assert.Equal(3f, Pos(player).Y, 1);
        Assert.Equal(new[] { "begin player", "touch player" }, ledgeLog.Folded());
        Component.Destroy(edge);
        Run(loop, 50);
        // Fifty steps of free fall cover 5.1 units, from 3 to about -2.1.
        Assert.True(Pos(player).Y < -1);
        Assert.Equal("end player", ledgeLog.Folded()[^1]);
    }

    [Fact]
    public void Layer_matrix_keeps_two_layers_from_touching()
    {
        var loop = NewLoop();
        // The matrix is global state. NewLoop resets it, so this setting does not carry over into
        // a test that starts with NewLoop.
        Layers.SetCollision(8, 9, false);
        Box("ground", 0, -0.5f, 20, 1, layer: 9);
        var ghost = Box("ghost", -2, 2, 1, 1, layer: 8);
        Body(ghost);
        var ghostLog = ghost.AddComponent<EventLog>();
        var crate = Box("crate", 2, 2, 1, 1, layer: 7);
        Body(crate);
        Run(loop, 60);
        Assert.Empty(ghostLog.Events);
        // Sixty steps of free fall cover 7.32 units, from 2 to about -5.3, so the ghost was not
        // even slowed by the ground. The crate on layer 7 shows that the ground is solid for
        // others.
        Assert.True(Pos(ghost).Y < -5);
        Assert.Equal(0.5f, Pos(crate).Y, 1);

        // Switched back on, the layers collide again (a body already inside is pushed out or rests).
        Layers.SetCollision(8, 9, true);
        ghost.Transform.Position = new Vector3(-2, 2, 0);
        // Moving an object by code keeps its velocity, here about 12 units/s downwards, so it is
        // cleared to make the second drop start from rest.
        ghost.GetComponent<RigidBody>()!.Velocity = Vector2.Zero;
        Run(loop, 60);
        Assert.Contains("begin ground", ghostLog.Events);
        Assert.Equal(0.5f, Pos(ghost).Y, 1);
    }

    [Fact]
    public void Layer_matrix_also_filters_triggers()
    {
        var loop = NewLoop();
        Layers.SetCollision(3, 4, false);
        var zone = Box("zone", 0, 0, 4, 4, layer: 3, trigger: true);
        var log = zone.AddComponent<EventLog>();
        var a = Box("a", 0, 0, 1, 1, layer: 4);
        Body(a, gravityScale: 0);
        // Differs from the first box by layer alone, which shows that the zone does work and that
        // the matrix is what silenced the other pair.
        var b = Box("b", 0, 0, 1, 1, layer: 5);
        Body(b, gravityScale: 0);
        Run(loop, 3);
        Assert.DoesNotContain("enter a", log.Events);
        Assert.Contains("enter b", log.Events);
        // Moving the object to another layer takes effect at the next step.
        a.Layer = 5;
        Run(loop, 2);
        Assert.Contains("enter a", log.Events);
    }

    [Fact]
    public void Handlers_may_change_bodies_and_colliders_during_dispatch()
    {
        var loop = NewLoop();
        Box("ground", 0, -0.5f, 20, 1);
        var crate = Box("crate", 0, 2, 1, 1);
        Body(crate);
        var freezer = crate.AddComponent<FreezeOnLanding>();
        Run(loop, 60);
        Assert.True(freezer.Landed);
        Assert.True(crate.GetComponent<RigidBody>()!.IsKinematic);
        Assert.True(crate.GetComponent<BoxCollider>()!.IsTrigger);
        // Making the body kinematic stops it and keeps it from falling through the ground once its
        // collider is a trigger, so zero velocity must still hold after the remaining steps.
        Assert.Equal(Vector2.Zero, crate.GetComponent<RigidBody>()!.Velocity);
    }

    /// <summary>
    /// Changes the body type, the trigger flag and the shape size from inside the contact callback,
    /// while the contact being delivered refers to that same body and collider.
    /// </summary>
    private sealed class FreezeOnLanding : Component
    {
        public bool Landed;

        protected override void ContactBegin(Contact contact)
        {
            Landed = true;
            GetComponent<RigidBody>()!.IsKinematic = true;
            GetComponent<BoxCollider>()!.IsTrigger = true;
            GetComponent<BoxCollider>()!.Size = new Vector2(2, 2);
        }
    }

    [Fact]
    public void A_handler_that_throws_is_logged_and_the_others_still_run()
    {
        var loop = NewLoop();
        var lines = new List<string>();
        // The sink collects log lines for the length of this block, so that the error report can
        // be searched.
        using (Log.AddSink((level, text) => lines.Add(text)))
        {
            var zone = Box("zone", 0, 0, 4, 4, trigger: true);
            // The throwing component is added before the log, so an exception that ended delivery
            // early could leave the log without its enter.
            zone.AddComponent<Thrower>();
            var log = zone.AddComponent<EventLog>();
            var visitor = Box("visitor", 0, 0, 1, 1);
            Body(visitor, gravityScale: 0);
            Run(loop, 2);
            Assert.Contains("enter visitor", log.Events);
            // The report must name the component type as well as the message, so that a failing
            // handler can be traced.
            Assert.Contains(lines, l => l.Contains("Thrower") && l.Contains("boom"));
        }
    }

    private sealed class Thrower : Component
    {
        protected override void TriggerEnter(Collider other) => throw new InvalidOperationException("boom");
    }
}
