/*
 * Builds small scenes by hand in a bare engine loop and ticks them to check what is switched off,
 * hidden or outlined. The distance and sprite tests change positions between ticks and read the
 * active or enabled state afterwards. The outline tests collect shapes in an OutlineCanvas, either
 * from one gizmo or from the whole scene, and compare their counts, colours and corners with
 * worked positions. The constructor gives each test a fresh scene with a camera at the origin, and
 * Dispose replaces that scene with an empty one.
 */
using BandanaTrail.Engine.Rendering;

namespace Game.Tests.Scenery;

/// <summary>Large scenery switched by distance, sprites hidden outside the view on request, designer outlines.</summary>
public sealed class CullingAndOutlineTests : IDisposable
{
    private readonly EngineLoop _loop = new();
    /// <summary>
    /// Kept for the sprite test, which moves it to bring the sign into view.
    /// </summary>
    private readonly Camera _camera;

    public CullingAndOutlineTests()
    {
        _loop.NewScene("Culling");
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 0, -10);
        _camera = cam.AddComponent<Camera>();
    }

    public void Dispose() => _loop.NewScene("teardown");

    private static SceneObject At(string name, float x, float y)
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(x, y, 0);
        return o;
    }

    /// <summary>
    /// The offsets are taken from a player at (100, -40), so a check measuring from the world's
    /// origin would fail. Both axes must be within reach: the last row is near enough in x (10 of
    /// 37) but too far in y (30 of 18).
    /// </summary>
    [Theory]
    [InlineData(36.9f, 17.9f, true)]
    [InlineData(-36.9f, -17.9f, true)]
    [InlineData(37f, 0f, false)]      // exactly at the reach: off (both tests are strict)
    [InlineData(0f, 18f, false)]
    [InlineData(10f, -30f, false)]
    public void Large_objects_are_on_exactly_within_reach_of_the_target(float dx, float dy, bool active)
    {
        var player = At("Player", 100, -40);
        var rock = At("Rock", 100 + dx, -40 + dy);
        var d = new SceneObject("Deactivator").AddComponent<LargeObjectDeactivator>();
        d.target = player;
        // The empty slot comes first on purpose: the rock starts active, so the rows expecting it
        // off pass only if the loop goes on past a null.
        d.LargeObjects = new SceneObject?[] { null, rock };
        _loop.Tick(0.02f);
        Assert.Equal(active, rock.ActiveSelf);
        // The area loader measures the same way.
        Assert.Equal(active, LoadReach.IsWithin(player.Transform.Position, rock.Transform.Position, 37f, 18f));
    }

    [Fact]
    public void Large_objects_follow_the_target_every_frame_and_overrule_other_switches()
    {
        var player = At("Player", 0, 0);
        var tree = At("Tree", 60, 0);
        var d = new SceneObject("Deactivator").AddComponent<LargeObjectDeactivator>();
        d.target = player;
        d.LargeObjects = new SceneObject?[] { tree };
        _loop.Tick(0.02f);
        Assert.False(tree.ActiveSelf);
        // The state is set again on each tick, not just when the target crosses the limit;
        // otherwise the tree would stay on here.
        tree.SetActive(true); // someone else switches it on while out of reach
        _loop.Tick(0.02f);
        Assert.False(tree.ActiveSelf);
        // Now 20 units away in x and 5 in y, within 37 and 18. The next move, to x = -40, makes it
        // 100 and switches the tree off again.
        player.Transform.Position = new Vector3(40, 5, 0);
        _loop.Tick(0.02f);
        Assert.True(tree.ActiveSelf);
        player.Transform.Position = new Vector3(-40, 5, 0);
        _loop.Tick(0.02f);
        Assert.False(tree.ActiveSelf);
    }

    [Fact]
    public void A_deactivator_without_a_target_leaves_everything_as_it_is()
    {
        // At 500 units the tree would be out of reach of a target at the origin, so a missing
        // target must not be read as one standing there.
        var tree = At("Tree", 500, 0);
        var d = new SceneObject("Deactivator").AddComponent<LargeObjectDeactivator>();
        d.LargeObjects = new SceneObject?[] { tree };
        _loop.Tick(0.02f);
        Assert.True(tree.ActiveSelf);
    }

    [Fact]
    public void A_sprite_hides_outside_the_view_only_when_asked()
    {
        var o = At("Sign", 100, 0);
        var r = o.AddComponent<SpriteRenderer>();
        r.Size = new Vector2(2, 2);
        var hide = o.AddComponent<HideOutsideCamera>();
        Assert.Same(hide, HideOutsideCamera.Instance);
        _loop.Tick(0.02f);
        Assert.True(hide.IsOutsideCameraView());
        Assert.True(r.Enabled); // nothing happens by itself
        hide.CheckFildOfView();
        Assert.False(r.Enabled);
        // The sign spans x 99..101, so from 95 it lies 4 to 6 units right of the camera's centre.
        // The tick alone leaves it hidden; only the next call to CheckFildOfView shows it again.
        _camera.Transform.Position = new Vector3(95, 0, -10);
        _loop.Tick(0.02f);
        Assert.False(r.Enabled);
        hide.CheckFildOfView();
        Assert.True(r.Enabled);
        // The last one created is the instance.
        var other = At("Other", 0, 0).AddComponent<HideOutsideCamera>();
        Assert.Same(other, HideOutsideCamera.Instance);
        Assert.False(other.IsOutsideCameraView()); // no sprite: never outside
        // Nothing is asserted after this call: it must simply not throw on an object without a
        // sprite renderer.
        other.CheckFildOfView();
    }

    [Fact]
    public void Collider_gizmos_outline_their_own_box_placed_like_the_object()
    {
        var o = At("Crate", 10, -5);
        o.Transform.Rotation = MathUtil.Euler(0, 0, 90);
        o.Transform.LocalScale = new Vector3(2, 2, 1);
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector2(4, 1);
        box.Offset = new Vector2(1, 0);
        var gizmo = o.AddComponent<ColliderGizmos>();
        Assert.Equal(new Color(1, 0, 0, 1), gizmo.color);

        var canvas = new OutlineCanvas();
        gizmo.DrawOutline(canvas);
        Assert.Equal(4, canvas.Shapes.Count);
        Assert.All(canvas.Shapes, s => Assert.Equal(gizmo.color, s.Color));
        // Scaled twice and turned a quarter: 8 units tall, 2 wide, its centre 2 units above the object.
        var xs = canvas.Shapes.Select(s => s.A.X).ToList();
        // Start points are enough, since in a closed outline each corner begins one side. The
        // offset (1, 0) doubles to (2, 0) and turns to (0, 2), putting the centre at (10, -3): x
        // 10 ± 1, y -3 ± 4.
        var ys = canvas.Shapes.Select(s => s.A.Y).ToList();
        Assert.Equal(9f, xs.Min(), 3);
        Assert.Equal(11f, xs.Max(), 3);
        Assert.Equal(-7f, ys.Min(), 3);
        Assert.Equal(1f, ys.Max(), 3);

        gizmo.fillGizmo = true;
        // The canvas keeps its shapes until cleared; without this the four sides would be counted
        // along with the filled pair.
        canvas.Clear();
        gizmo.DrawOutline(canvas);
        Assert.Equal(2, canvas.Shapes.Count);
        Assert.All(canvas.Shapes, s => Assert.True(s.Filled));

        // An object without a collider has no box to outline, so the gizmo draws nothing and does
        // not fail.
        var bare = At("Bare", 0, 0).AddComponent<ColliderGizmos>();
        canvas.Clear();
        bare.DrawOutline(canvas);
        Assert.Empty(canvas.Shapes);
    }

    [Fact]
    public void The_scene_outlines_colliders_triggers_and_designer_shapes_of_active_objects_only()
    {
        var wall = At("Wall", 0, 0);
        wall.AddComponent<BoxCollider>().Size = new Vector2(2, 2);
        var zone = At("Zone", 5, 0);
        var trigger = zone.AddComponent<CircleCollider>();
        trigger.Radius = 1;
        trigger.IsTrigger = true;
        // Its box would sit around x = 9, apart from the other shapes, so the last assertion can
        // tell by position alone that it was left out.
        var hidden = At("Hidden", 9, 0);
        hidden.AddComponent<BoxCollider>();
        hidden.SetActive(false);
        var fire = At("Fire", 20, -3).AddComponent<FireTrapController>();
        fire.movementDistance = 6;
        fire.horizontalMovement = false;
        _loop.Tick(0.02f);

        var canvas = new OutlineCanvas();
        Outlines.Collect(_loop.Scene!, canvas);
        // Four sides come from the wall alone; the hidden box would make it eight. The circle is
        // drawn as 24 pieces, each starting on its rim, one unit from (5, 0).
        Assert.Equal(4, canvas.Shapes.Count(s => s.Color == Outlines.Solid));
        Assert.Equal(24, canvas.Shapes.Count(s => s.Color == Outlines.Trigger));
        Assert.All(canvas.Shapes.Where(s => s.Color == Outlines.Trigger), s => Assert.Equal(1f, Vector2.Distance(s.A, new Vector2(5, 0)), 3));
        // The fire trap's path: up from its start, its distance long.
        var path = Assert.Single(canvas.Shapes, s => s.Color == new Color(1, 0, 0, 1));
        Assert.Equal(new Vector2(20, -3), path.A);
        Assert.Equal(new Vector2(20, 3), path.B);
        Assert.DoesNotContain(canvas.Shapes, s => s.A.X > 8f && s.A.X < 10f);
    }
}
