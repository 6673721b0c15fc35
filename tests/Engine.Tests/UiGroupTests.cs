/*
 * Checks how nested groups combine into alpha, interactable and touch blocking, and how those
 * results reach button state, the draw list, canvas order and final colours. The tests build a
 * tree and query UiLayout or the button directly, without ticking the loop, so a changed property
 * must show in the very next query. Expected values are worked out by hand from the factors set in
 * each test.
 */
using static Engine.Tests.UiFixture;

namespace Engine.Tests;

public sealed class UiGroupTests
{
    private sealed record Level(float Alpha, bool Interactable, bool Blocks, bool Ignore);

    /// <summary>
    /// A level reads as alpha, then i or - for interactable, then b or - for blocking, then an
    /// optional ignore. For "0 - -,0.5 i b ignore,0.5 - b" the top level is dropped, alpha is 0.5 ×
    /// 0.5 = 0.25, and the last level alone turns interactable off.
    /// </summary>
    public static TheoryData<string, float, bool, bool> Chains => new()
    {
        // groups from the top of the tree down to the element ("-" = no group on that level) -> alpha, interactable, blocks
        { "-,-,-", 1f, true, true },
        { "0.5 i b,0.5 i b,-", 0.25f, true, true },
        { "1 - b,1 i b,1 i b", 1f, false, true },
        { "1 i -,-,0.8 i b", 0.8f, true, false },
        // a group that ignores its parents starts afresh...
        { "0 - -,-,0.6 i b ignore", 0.6f, true, true },
        // ...but groups below it still multiply in
        { "0 - -,0.5 i b ignore,0.5 - b", 0.25f, false, true },
        // and it only shields what lies under it
        { "0.5 - -,0.5 i b ignore,-", 0.5f, true, true },
    };

    [Theory]
    [MemberData(nameof(Chains))]
    public void Alpha_multiplies_and_interactable_and_blocking_are_anded_down_nested_groups(string chain, float alpha, bool interactable, bool blocks)
    {
        var loop = new EngineLoop();
        loop.NewScene("t");
        var parent = Canvas();
        foreach (var (spec, i) in chain.Split(',').Select((s, i) => (s, i)))
        {
            var o = Rect(parent, "level" + i, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
            if (spec != "-")
            {
                var parts = spec.Split(' ');
                // The invariant culture keeps "0.5" readable on machines that use a decimal comma.
                // Any fourth word switches ignoreParents on.
                Group(o, float.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture),
                    interactable: parts[1] == "i", blocks: parts[2] == "b", ignoreParents: parts.Length > 3);
            }
            // Each level becomes the parent of the next, so the loop ends with the deepest object,
            // which may carry a group itself.
            parent = o;
        }
        var element = parent;

        Assert.Equal(alpha, UiLayout.EffectiveAlpha(element), 4);
        Assert.Equal(interactable, UiLayout.GroupInteractable(element));
        Assert.Equal(blocks, UiLayout.GroupBlocksTouches(element));
    }

    [Fact]
    public void Disabled_groups_and_inactive_objects_take_no_part()
    {
        var loop = new EngineLoop();
        loop.NewScene("t");
        var canvas = Canvas();
        var panel = Box(canvas, "panel", 0, 0, 100, 100);
        var g = Group(panel, alpha: 0.3f, interactable: false, blocks: false);
        var button = Box(panel, "button", 0, 0, 50, 50);
        var b = button.AddComponent<UiButton>();

        Assert.False(b.IsUsable);
        Assert.Equal(b.DisabledColor, b.CurrentColor);
        // A disabled group counts as absent: alpha goes from 0.3 back to 1 and the button is
        // usable again.
        g.Enabled = false;
        Assert.Equal(1f, UiLayout.EffectiveAlpha(button));
        Assert.True(b.IsUsable);
        Assert.Equal(b.NormalColor, b.CurrentColor);

        // The group is still disabled here, so the zero alpha and lost blocking come from the
        // inactive parent alone.
        panel.SetActive(false);
        Assert.Equal(0f, UiLayout.EffectiveAlpha(button));
        Assert.False(UiLayout.GroupBlocksTouches(button));
        Assert.False(b.IsUsable);
    }

    [Fact]
    public void Groups_above_the_canvas_count_and_out_of_range_alpha_is_clamped()
    {
        var loop = new EngineLoop();
        loop.NewScene("t");
        var holder = new SceneObject("holder");
        Group(holder, alpha: 0.5f);
        var canvas = Canvas(parent: holder.Transform);
        var box = Box(canvas, "box", 0, 0, 10, 10);
        // Each alpha is clamped before it is multiplied: 3 counts as 1, giving 0.5 × 1 = 0.5.
        // Clamping just the product 1.5 would give 1.
        Group(box, alpha: 3f);
        Assert.Equal(0.5f, UiLayout.EffectiveAlpha(box), 4);
        box.GetComponent<CanvasGroup>()!.Alpha = -1f;
        Assert.Equal(0f, UiLayout.EffectiveAlpha(box));
    }

    [Fact]
    public void Collected_draw_list_agrees_with_per_object_lookups_and_keeps_drawing_order()
    {
        var loop = new EngineLoop();
        loop.NewScene("t");
        var canvasObj = Canvas();
        var canvas = canvasObj.GetComponent<Canvas>()!;
        var a = Box(canvasObj, "a", 10, 10, 500, 500);
        Group(a, alpha: 0.5f, interactable: false);
        var a1 = Box(a, "a1", 5, 5, 100, 100);
        var a2 = Rect(a, "a2", Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-10, -10));
        Group(a2, alpha: 0.5f, ignoreParents: true);
        var a21 = Box(a2, "a21", 1, 1, 1, 1);
        var hidden = Box(canvasObj, "hidden", 0, 0, 5, 5);
        Box(hidden, "under-hidden", 0, 0, 5, 5);
        hidden.SetActive(false);
        var b = Box(canvasObj, "b", 600, 10, 20, 20);
        var nested = Canvas("nested", parent: canvasObj.Transform);
        Box(nested, "in-nested", 0, 0, 5, 5);

        var list = new List<UiElement>();
        UiLayout.CollectElements(canvas, list);

        // Parents come before their children and siblings keep the order they were created in. The
        // canvas object is itself an element, and a2 is listed without an image. An inactive
        // object drops out with its children, and a nested canvas keeps its elements out of the
        // outer list.
        Assert.Equal(new[] { "Canvas", "a", "a1", "a2", "a21", "b" }, list.Select(e => e.Object.Name));
        foreach (var e in list)
        {
            Assert.Equal(UiLayout.Groups(e.Object), e.Groups);
            Assert.Equal(UiLayout.FrameOf(e.Object).CanvasRect, e.Frame.CanvasRect);
            Assert.Same(canvas, e.Canvas);
        }
        // The group on a2 ignores the one on a, so a21 gets 0.5 instead of 0.25 and stays
        // interactable, while a1 beside it does not.
        Assert.Equal(0.5f, list.Single(e => e.Object == a21).Groups.Alpha, 4);
        Assert.True(list.Single(e => e.Object == a21).Groups.Interactable);
        Assert.False(list.Single(e => e.Object == a1).Groups.Interactable);
        _ = b;
    }

    [Fact]
    public void Canvases_draw_by_sorting_order_then_in_the_order_they_were_switched_on()
    {
        var loop = new EngineLoop();
        loop.NewScene("t");
        var hud = Canvas("hud", order: 0).GetComponent<Canvas>()!;
        var top = Canvas("top", order: 5).GetComponent<Canvas>()!;
        var menu = Canvas("menu", order: 0).GetComponent<Canvas>()!;
        var list = new List<Canvas>();
        UiLayout.GetCanvases(loop.Scene!, list);
        Assert.Equal(new[] { hud, menu, top }, list);

        // Equal sorting orders are settled by activation, so switching hud off and on moves it
        // behind menu in the list, and it draws later. The reused list is refilled on each call,
        // not appended to.
        hud.Object.SetActive(false);
        hud.Object.SetActive(true);
        UiLayout.GetCanvases(loop.Scene!, list);
        Assert.Equal(new[] { menu, hud, top }, list);

        top.Enabled = false;
        UiLayout.GetCanvases(loop.Scene!, list);
        Assert.Equal(new[] { menu, hud }, list);
    }

    [Fact]
    public void Canvases_in_the_world_draw_beneath_every_screen_canvas_whatever_their_order()
    {
        var loop = new EngineLoop();
        loop.NewScene("t");
        var hud = Canvas("hud", order: 10).GetComponent<Canvas>()!;
        var floatingText = Canvas("xp text", order: 20).GetComponent<Canvas>()!;
        floatingText.WorldSpace = true;
        var energyBar = Canvas("energy bar", order: -5).GetComponent<Canvas>()!;
        energyBar.WorldSpace = true;
        var popup = Canvas("popup", order: 0).GetComponent<Canvas>()!;
        var list = new List<Canvas>();
        UiLayout.GetCanvases(loop.Scene!, list);
        // Sorting order is compared within the world canvases (-5, 20) and within the screen
        // canvases (0, 10), never across, so 20 still draws beneath 0.
        Assert.Equal(new[] { energyBar, floatingText, popup, hud }, list);
    }

    [Fact]
    public void Draw_colours_combine_own_colour_button_tint_and_group_alpha()
    {
        var loop = new EngineLoop();
        loop.NewScene("t");
        var canvas = Canvas();
        var panel = Rect(canvas, "panel", Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var group = Group(panel, alpha: 0.5f);
        var buttonObj = Box(panel, "button", 0, 0, 100, 100);
        var image = buttonObj.GetComponent<UiImage>()!;
        image.Color = new Color(1f, 0.5f, 1f, 1f);
        var button = buttonObj.AddComponent<UiButton>();
        button.NormalColor = new Color(1f, 1f, 0.5f, 1f);
        var label = new SceneObject("label", panel.Transform).AddComponent<UiText>();
        label.Color = new Color(1f, 1f, 1f, 0.8f);
        label.FaceColor = new Color(0.5f, 1f, 1f, 0.5f);

        // Channels multiply: green is 0.5 × 1, blue is 1 × 0.5, and alpha is 1 × 1 × 0.5 from the
        // group.
        Assert.Equal(new Color(1f, 0.5f, 0.5f, 0.5f), UiLayout.DrawColor(image));
        // The label sits beside the button, so no tint applies; alpha is 0.8 × 0.5 × 0.5 = 0.2.
        Assert.Equal(new Color(0.5f, 1f, 1f, 0.2f), UiLayout.DrawColor(label));

        group.Interactable = false;
        var d = button.DisabledColor;
        // Turning the group non-interactable swaps the normal tint for the disabled one, while the
        // group alpha of 0.5 still applies.
        Assert.Equal(new Color(d.R, 0.5f * d.G, d.B, d.A * 0.5f), UiLayout.DrawColor(image));
    }

    /// <summary>
    /// Up to 1 the face alpha is plain opacity. The part above 1 blends the colour towards white:
    /// at 1.5, red is 0.5 + (1 - 0.5) × 0.5 = 0.75, and alpha itself stops at 1.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 1f)]   // plain face colour: as authored
    [InlineData(0f, 0.5f, 0f)]   // a pulse starting at alpha 0 hides the label
    [InlineData(1.5f, 0.75f, 1f)] // above 1: halfway to white, fully opaque
    [InlineData(2f, 1f, 1f)]      // fully white, no brighter
    public void A_face_alpha_above_one_makes_a_label_glow(float faceAlpha, float red, float alpha)
    {
        var loop = new EngineLoop();
        loop.NewScene("t");
        var canvas = Canvas();
        var label = new SceneObject("label", canvas.Transform).AddComponent<UiText>();
        label.Color = new Color(0.5f, 0.5f, 0.5f, 1f);
        label.FaceColor = new Color(1f, 1f, 1f, faceAlpha);

        var c = UiLayout.DrawColor(label);
        Assert.Equal(red, c.R, 4);
        Assert.Equal(alpha, c.A, 4);
    }
}
