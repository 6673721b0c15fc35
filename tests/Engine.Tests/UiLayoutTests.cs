/*
 * Checks how anchors, pivot, offset and size delta resolve to rectangles in canvas units, and how
 * those map to the 1920×1080 virtual screen and back. A test makes an engine loop and a scene
 * first, then builds a canvas and rectangles with the fixture's helpers and reads the result from
 * UiRect or UiLayout. Canvas y runs up from the bottom-left corner while screen y runs down from
 * the top-left, so expected screen values carry a flip as well as the canvas scale. The layout
 * reads need no loop tick.
 */
using static Engine.Tests.UiFixture;

namespace Engine.Tests;

public sealed class UiLayoutTests
{
    /// <summary>
    /// The tolerance bounds the straight-line distance, so the errors on both axes count together.
    /// A NaN in either vector makes the comparison false and fails the assertion.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual, float tol = 1e-3f)
    {
        Assert.True(Vector2.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// The first row works out as follows: the anchor is the parent's centre, (100 + 200, 50 + 100)
    /// = (300, 150), and a centred pivot takes off half of 100×40, giving min (250, 130).
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Vector2, Vector2> AnchorCases => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> min, size (in a 400×200 parent at (100, 50))
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 40), new(250, 130), new(100, 40) },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new(100, 50), new(400, 200) },
        // stretched with a margin of 10 left/right and 20 top/bottom
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-20, -40), new(110, 70), new(380, 160) },
        // stretched horizontally along the top edge, 30 high, hanging 5 below it
        { new(0, 1), new(1, 1), new(0.5f, 1), new(0, -5), new(0, 30), new(100, 215), new(400, 30) },
        // top-right corner, pivot on the corner, pulled in by (8, 6)
        { Vector2.One, Vector2.One, Vector2.One, new(-8, -6), new(50, 20), new(442, 224), new(50, 20) },
        // stretched with an off-centre pivot: the pivot offsets position, not size
        { new(0.25f, 0), new(0.75f, 1), new(0, 0), new(10, 0), new(0, -100), new(210, 50), new(200, 100) },
    };

    /// <summary>
    /// The rows pin two rules. Size is the anchor span times the parent's size plus the size delta.
    /// The pivot lands at the point that lies at the pivot's fraction between the anchors, plus the
    /// anchored position. For the top-edge row that is y = 250 - 5 = 245, and a pivot at the top
    /// puts min 30 lower, at 215.
    /// </summary>
    [Theory]
    [MemberData(nameof(AnchorCases))]
    public void Anchors_pivot_position_and_size_delta_place_the_rectangle_inside_its_parent(
        Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 sizeDelta, Vector2 min, Vector2 size)
    {
        var loop = new EngineLoop();
        loop.NewScene("t");
        var canvas = Canvas();
        // Anchor and pivot at zero make the position the parent's bottom-left corner, so the
        // expected minimums are canvas coordinates and include the (100, 50) offset.
        var parent = Rect(canvas, "parent", Vector2.Zero, Vector2.Zero, new Vector2(100, 50), new Vector2(400, 200));
        var child = Rect(parent, "child", aMin, aMax, pivot, pos, sizeDelta).GetComponent<UiRect>()!;

        var (m, s) = child.CanvasRect;
        Near(min, m);
        Near(size, s);
        // Size matches the canvas size only because nothing here is scaled; under a local scale
        // the two differ.
        Near(size, child.Size);
    }

    [Fact]
    public void A_stretched_child_follows_its_parent_and_field_changes_show_at_once()
    {
        var loop = new EngineLoop();
        loop.NewScene("t");
        var canvas = Canvas();
        var panel = Rect(canvas, "panel", Vector2.Zero, Vector2.Zero, new Vector2(0, 0), new Vector2(200, 100));
        var fill = Rect(panel, "fill", Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-10, -10));
        var r = fill.GetComponent<UiRect>()!;
        // The stretched size is the panel's less the delta: 200 - 10 by 100 - 10.
        Near(new Vector2(190, 90), r.CanvasRect.Size);

        var p = panel.GetComponent<UiRect>()!;
        // There is no tick between these writes and the reads below, so a layout that refreshed
        // only once a frame would fail here.
        p.SizeDelta = new Vector2(400, 300);
        p.AnchoredPosition = new Vector2(50, 60);
        // The delta of -10 is shared by both sides around the centred pivot, so the minimum is 5
        // in from the panel's new corner at (50, 60).
        Near(new Vector2(55, 65), r.CanvasRect.Min);
        Near(new Vector2(390, 290), r.CanvasRect.Size);

        // Re-parenting to the canvas itself: the canvas's area is the parent now.
        fill.Transform.SetParent(canvas.Transform, keepWorld: false);
        Near(new Vector2(5, 5), r.CanvasRect.Min);
        Near(new Vector2(1910, 1070), r.CanvasRect.Size);
    }

    /// <summary>
    /// The corner's parent has no UiRect, so its anchors must resolve against the panel above that.
    /// The panel's top-right corner is (400, 300), and a top-right pivot on a 20×10 box gives min
    /// (380, 290).
    /// </summary>
    [Fact]
    public void Objects_without_a_rectangle_pass_their_parents_area_through()
    {
        var loop = new EngineLoop();
        loop.NewScene("t");
        var canvas = Canvas();
        var panel = Rect(canvas, "panel", Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(300, 200));
        var folder = new SceneObject("folder", panel.Transform);
        var corner = Rect(folder, "corner", Vector2.One, Vector2.One, Vector2.Zero, new Vector2(20, 10));
        Near(new Vector2(380, 290), corner.GetComponent<UiRect>()!.CanvasRect.Min);
    }

    /// <summary>
    /// The scale is the geometric mean of the two axis ratios. For 800×600 they are 1920 / 800 =
    /// 2.4 and 1080 / 600 = 1.8, and the root of 4.32 is 2.07846. Dividing the screen by it gives
    /// 923.76×519.62.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1f, 1920, 1080)]
    [InlineData(1280, 720, 1.5f, 1280, 720)]
    [InlineData(3840, 2160, 0.5f, 3840, 2160)]
    // Another aspect still covers the screen: the canvas area takes the screen's shape.
    [InlineData(800, 600, 2.07846f, 923.76f, 519.62f)]
    public void Screen_space_canvases_scale_their_reference_resolution_to_the_virtual_screen(float rw, float rh, float scale, float cw, float ch)
    {
        var loop = new EngineLoop();
        loop.NewScene("t");
        var c = Canvas(w: rw, h: rh).GetComponent<Canvas>()!;
        Assert.Equal(scale, UiLayout.ScaleFactor(c), 3);
        // The expected sizes are rounded to two decimals, which the default tolerance would
        // reject.
        Near(new Vector2(cw, ch), UiLayout.CanvasSize(c), 0.05f);

        // A full stretch covers the whole virtual screen whatever the reference.
        var full = Rect(c.Object, "full", Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var (tl, size) = UiLayout.ScreenRect(full.GetComponent<UiRect>()!);
        Near(Vector2.Zero, tl, 0.05f);
        Near(new Vector2(1920, 1080), size, 0.05f);
    }

    /// <summary>
    /// A 1280×720 reference scales by 1.5, so the box from 10 to 110 covers 15 to 165 pixels. The
    /// returned corner is the top-left one, so its y is measured from the top edge: 1080 - 165 =
    /// 915.
    /// </summary>
    [Fact]
    public void Screen_rectangles_turn_y_down_and_scale()
    {
        var loop = new EngineLoop();
        loop.NewScene("t");
        var canvas = Canvas(w: 1280, h: 720);
        var box = Rect(canvas, "box", Vector2.Zero, Vector2.Zero, new Vector2(10, 10), new Vector2(100, 100));
        var (tl, size) = UiLayout.ScreenRect(box.GetComponent<UiRect>()!);
        Near(new Vector2(15, 1080 - 165), tl);
        Near(new Vector2(150, 150), size);
    }

    /// <summary>
    /// The local point is the canvas point less the pivot's canvas position. With pivot (1, 1) the
    /// pivot sits at (400, 300), so touching (300, 200) gives (-100, -100). NaN in the stick column
    /// marks a row with no stick value to compare.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2> PivotCases => new()
    {
        // pivot, canvas point touched -> local point, stick value by the pivot-corner mapping
        { Vector2.Zero, new(300, 200), new(100, 100), new(0, 0) },          // centre of a pivot-(0,0) stick
        { Vector2.Zero, new(400, 300), new(200, 200), new(1, 1) },          // its top-right corner
        { Vector2.Zero, new(200, 100), new(0, 0), new(-1, -1) },            // its pivot corner
        { Vector2.One, new(300, 200), new(-100, -100), new(0, 0) },         // pivot (1,1): centre
        { Vector2.One, new(200, 100), new(-200, -200), new(-1, -1) },       // its bottom-left corner
        { new(1, 0), new(300, 200), new(-100, 100), new(0, 0) },
        { new(0.5f, 0.5f), new(350, 200), new(50, 0), new(float.NaN, 0) },  // centre pivot: no corner mapping
    };

    [Theory]
    [MemberData(nameof(PivotCases))]
    public void Screen_point_to_local_is_relative_to_the_pivot_in_the_rectangles_own_units(Vector2 pivot, Vector2 canvasPoint, Vector2 local, Vector2 stick)
    {
        // Both references must give the same local points. At 1280×720 the scale is 1.5, so a
        // result left in screen pixels would pass the first round and fail the second.
        foreach (var (w, h) in new[] { (1920f, 1080f), (1280f, 720f) })
        {
            var loop = new EngineLoop();
            loop.NewScene("t");
            var canvas = Canvas(w: w, h: h);
            // A 200×200 stick background whose rectangle spans canvas (200,100)..(400,300) whatever the pivot.
            var stickObj = Rect(canvas, "stick", Vector2.Zero, pivot, new Vector2(200, 100) + pivot * 200, new Vector2(200, 200));
            var rect = stickObj.GetComponent<UiRect>()!;
            var k = UiLayout.ScaleFactor(canvas.GetComponent<Canvas>()!);
            // Converts canvas to screen by hand, scale then y flip, so the method under test is
            // not checked against its own forward mapping.
            var screen = new Vector2(canvasPoint.X * k, 1080 - canvasPoint.Y * k);

            Assert.True(rect.ScreenPointToLocal(screen, null, out var got));
            Near(local, got);
            // NaN equals nothing, itself included, so the marker has to be found with IsNaN.
            if (float.IsNaN(stick.X)) continue;
            var p = got / rect.Size;
            // Each axis maps to -1..1 by its own pivot. For pivot (1, 0) and local (-100, 100), p
            // is (-0.5, 0.5): x gives 2 × -0.5 + 1 = 0 and y gives 2 × 0.5 - 1 = 0, the centre.
            var mapped = new Vector2(pivot.X == 1 ? 2 * p.X + 1 : 2 * p.X - 1, pivot.Y == 1 ? 2 * p.Y + 1 : 2 * p.Y - 1);
            Near(stick, mapped);
        }
    }

    [Fact]
    public void Points_outside_still_map_and_contains_tells_inside_from_outside()
    {
        var loop = new EngineLoop();
        loop.NewScene("t");
        var canvas = Canvas();
        var r = Rect(canvas, "r", Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(50, 50)).GetComponent<UiRect>()!;
        // The return value tells whether the point could be mapped, not whether it hit: (1000,
        // 900) is far outside and still yields its offset from the pivot at (100, 100).
        Assert.True(r.ScreenPointToLocal(Screen(1000, 900), null, out var far));
        Near(new Vector2(900, 800), far);
        Assert.False(r.ContainsScreenPoint(Screen(1000, 900)));
        Assert.True(r.ContainsScreenPoint(Screen(125, 125)));
        // This point lies on the left and top edges at once, so the edges count as inside; one
        // unit further left does not.
        Assert.True(r.ContainsScreenPoint(Screen(100, 150)));
        Assert.False(r.ContainsScreenPoint(Screen(99, 125)));
    }

    /// <summary>
    /// Without a canvas above it there is no scale to map by, so both calls answer false, even for
    /// the centre of the screen.
    /// </summary>
    [Fact]
    public void A_rectangle_outside_any_canvas_cannot_be_mapped()
    {
        var loop = new EngineLoop();
        loop.NewScene("t");
        var r = new SceneObject("loose").AddComponent<UiRect>();
        Assert.False(r.ScreenPointToLocal(new Vector2(10, 10), null, out _));
        Assert.False(r.ContainsScreenPoint(new Vector2(960, 540)));
    }

    [Fact]
    public void Local_scale_grows_the_drawn_rectangle_about_the_pivot_but_local_points_stay_in_own_units()
    {
        var loop = new EngineLoop();
        loop.NewScene("t");
        var canvas = Canvas();
        var panel = Rect(canvas, "panel", Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(500, 500), new Vector2(200, 100));
        // The scale works about the centred pivot at (500, 500): 200×100 is drawn as 400×200 with
        // min (300, 400), while Size keeps the unscaled value.
        panel.Transform.LocalScale = new Vector3(2, 2, 1);
        var child = Rect(panel, "child", Vector2.One, Vector2.One, Vector2.Zero, new Vector2(20, 10)).GetComponent<UiRect>()!;

        var pr = panel.GetComponent<UiRect>()!;
        Near(new Vector2(300, 400), pr.CanvasRect.Min);
        Near(new Vector2(400, 200), pr.CanvasRect.Size);
        Near(new Vector2(200, 100), pr.Size);
        Near(new Vector2(660, 580), child.CanvasRect.Min); // pivot on its top-right corner
        Near(new Vector2(40, 20), child.CanvasRect.Size);

        // The point is (200, 100) from the pivot on the canvas, and dividing by the scale of 2
        // gives (100, 50) in the panel's own units.
        Assert.True(pr.ScreenPointToLocal(Screen(700, 600), null, out var local));
        Near(new Vector2(100, 50), local);

        // A zero scale on x collapses that axis, so no local x can be recovered and the mapping
        // must report failure.
        panel.Transform.LocalScale = new Vector3(0, 1, 1);
        Assert.False(pr.ScreenPointToLocal(Screen(700, 600), null, out _));
    }

    [Fact]
    public void World_space_canvases_sit_centred_on_their_object_and_map_through_the_camera()
    {
        var loop = new EngineLoop();
        loop.NewScene("t");
        var camObj = new SceneObject("cam") { Tag = "MainCamera" };
        var cam = camObj.AddComponent<Camera>();
        cam.OrthographicSize = 5; // 10 units high, 17.78 wide: 108 px per unit on the virtual screen
        var bar = Canvas("bar", w: 200, h: 40);
        var c = bar.GetComponent<Canvas>()!;
        c.WorldSpace = true;
        c.WorldUnitsPerPixel = 0.01f;
        bar.Transform.Position = new Vector3(1, 2, 0);

        // At 0.01 units per pixel the canvas is 2×0.4 units, centred on (1, 2). Its top-right
        // corner is therefore (1 + 1, 2 + 0.2).
        var world = UiLayout.CanvasToWorld(c, new Vector2(200, 40));
        Assert.True(Vector3.Distance(new Vector3(2, 2.2f, 0), world) < 1e-4f, world.ToString());
        // The canvas centre is the object's position (1, 2). At 108 pixels per unit that is 108
        // right of and 216 above the screen's centre, and up means a smaller y.
        var screen = UiLayout.CanvasToScreen(c, new Vector2(100, 20));
        Near(new Vector2(960 + 108, 540 - 216), screen, 0.01f);
        Assert.True(UiLayout.ScreenToCanvas(c, screen, null, out var back));
        Near(new Vector2(100, 20), back, 0.01f);
    }
}
