/*
 * Checks how navigation steps show, move and drop the focused button, and when a submit becomes a
 * click. A test usually builds a loop, a scene and the button grid, queues steps through Step,
 * then reads the focused name or a click counter. Focus and queued steps are reached through
 * static members rather than through the loop, so each test begins with a new loop. With nothing
 * focused, a step normally just picks a start button, and later steps act from there.
 */
using static Engine.Tests.UiFixture;

namespace Engine.Tests;

public sealed class UiFocusTests
{
    private static EngineLoop NewLoop()
    {
        var loop = new EngineLoop();
        loop.NewScene("t");
        return loop;
    }

    /// <summary>
    /// Queues all the steps before one tick, so steps passed together are handled in the same frame
    /// and in the given order; separate calls give each its own frame.
    /// </summary>
    private static void Step(EngineLoop loop, params UiNavigation[] steps)
    {
        foreach (var s in steps) Input.Navigate(s);
        loop.Tick(0.02f);
    }

    /// <summary>Four buttons in a square (a b / c d, a top-left), the second column slightly lower.</summary>
    private static Dictionary<string, UiButton> Grid(SceneObject canvas)
    {
        var buttons = new Dictionary<string, UiButton>();
        // These are bottom-left corners with y up: a spans x 100 to 400 and y 800 to 920. b lies
        // 600 to the right but just 20 lower, so the rows are slightly uneven and the best match
        // to the side is not exactly level.
        foreach (var (name, x, y) in new[] { ("a", 100f, 800f), ("b", 700f, 780f), ("c", 100f, 400f), ("d", 700f, 380f) })
            buttons[name] = Box(canvas, name, x, y, 300, 120).AddComponent<UiButton>();
        return buttons;
    }

    private static string? FocusedName => UiFocus.Focused?.Object.Name;

    [Theory]
    [InlineData("a", UiNavigation.Right, "b")]
    [InlineData("a", UiNavigation.Down, "c")]
    [InlineData("d", UiNavigation.Up, "b")]
    [InlineData("d", UiNavigation.Left, "c")]
    [InlineData("b", UiNavigation.Down, "d")]
    [InlineData("a", UiNavigation.Up, "a")]   // nothing above: the focus stays
    [InlineData("c", UiNavigation.Left, "c")]
    public void A_step_moves_the_focus_to_the_nearest_button_that_way(string from, UiNavigation step, string expected)
    {
        var loop = NewLoop();
        var buttons = Grid(Canvas());
        loop.Tick(0.02f);
        Assert.True(UiFocus.Focus(buttons[from]));
        Step(loop, step);
        Assert.Equal(expected, FocusedName);
        Assert.True(buttons[expected].IsFocused);
    }

    [Fact]
    public void The_first_step_only_shows_the_focus_on_the_top_left_button_or_the_default()
    {
        var loop = NewLoop();
        var canvas = Canvas();
        var buttons = Grid(canvas);
        var clicks = ClickCounter.On(buttons["a"].Object);
        Step(loop, UiNavigation.Submit);
        Assert.Equal("a", FocusedName);
        Assert.Equal(0, clicks.Clicks);

        UiFocus.Clear();
        buttons["d"].DefaultFocus = true;
        // With d as the default, Down shows d; a move down from the earlier focus a would have
        // given c.
        Step(loop, UiNavigation.Down);
        Assert.Equal("d", FocusedName);
    }

    [Fact]
    public void A_new_loop_starts_without_a_focused_button()
    {
        NewLoop();
        var buttons = Grid(Canvas());
        Assert.True(UiFocus.Focus(buttons["a"]));
        // The focus is static, so constructing a loop must clear it; this is checked with no scene
        // and no tick on the new loop.
        new EngineLoop();
        Assert.Null(UiFocus.Focused);
    }

    [Fact]
    public void Submit_clicks_through_the_normal_press_and_release()
    {
        var loop = NewLoop();
        var buttons = Grid(Canvas());
        var clicks = ClickCounter.On(buttons["c"].Object);
        var probe = buttons["c"].Object.AddComponent<PointerProbe>();
        Step(loop, UiNavigation.Down);          // shows a
        // Within one tick, Down moves from a to c and Submit then clicks c, so a submit must see
        // the focus left by the step queued before it.
        Step(loop, UiNavigation.Down, UiNavigation.Submit);
        Assert.Equal(1, clicks.Clicks);
        Assert.Equal(new[] { "down", "up" }, probe.Kinds);
        Assert.False(buttons["c"].IsPressed);
        Assert.Equal("c", FocusedName);
        Assert.Equal(0, EventRouter.HeldPointers);
    }

    [Fact]
    public void A_button_in_a_non_interactable_group_takes_no_focus_and_a_focused_one_loses_it_without_clicking()
    {
        var loop = NewLoop();
        var buttons = Grid(Canvas());
        var group = Group(buttons["a"].Object, interactable: false);
        Assert.False(UiFocus.Focus(buttons["a"]));
        // From the canvas corner (0, 1080), the top-left corner of c at (100, 520) is about 569
        // away and that of b at (700, 900) about 723. So c wins although b is higher up.
        Step(loop, UiNavigation.Down);
        Assert.Equal("c", FocusedName); // a is skipped: c is the nearest usable one to the top-left

        group.Interactable = true;
        var clicks = ClickCounter.On(buttons["a"].Object);
        Assert.True(UiFocus.Focus(buttons["a"]));
        group.Interactable = false;
        // The focused button became unusable before this submit, so the submit counts as a first
        // step: it shows a new focus instead of clicking.
        Step(loop, UiNavigation.Submit);
        Assert.Equal(0, clicks.Clicks);
        Assert.Equal("c", FocusedName); // the lost focus came back on the start button, with no click
    }

    [Fact]
    public void Buttons_covered_by_a_popup_are_skipped()
    {
        var loop = NewLoop();
        var menu = Canvas("Menu");
        var below = Grid(menu);
        var popup = Canvas("Popup", order: 10);
        // An image that accepts touches over the full 1920 by 1080, on a canvas with a higher
        // sorting order, is what covers all four menu buttons.
        var blocker = Box(popup, "blocker", 0, 0, 1920, 1080);
        var yes = Box(blocker, "yes", 500, 500, 200, 100).AddComponent<UiButton>();
        var no = Box(blocker, "no", 900, 500, 200, 100).AddComponent<UiButton>();
        var clicks = ClickCounter.On(below["a"].Object);

        var focusable = new List<UiButton>();
        UiFocus.GetFocusable(loop.Scene!, focusable);
        Assert.Equal(new[] { yes, no }, focusable);
        Assert.False(UiFocus.Focus(below["a"]));

        Step(loop, UiNavigation.Submit);
        Assert.Same(yes, UiFocus.Focused);
        Step(loop, UiNavigation.Right);
        Assert.Same(no, UiFocus.Focused);
        Step(loop, UiNavigation.Left, UiNavigation.Up, UiNavigation.Submit); // up leads nowhere: a stays covered
        Assert.Same(yes, UiFocus.Focused);
        Assert.Equal(0, clicks.Clicks);

        // The popup closes: its focus drops, the next step lands on the menu.
        popup.SetActive(false);
        loop.Tick(0.02f);
        Assert.Null(UiFocus.Focused);
        // Right is a first step again, so it shows a and does not move on to b.
        Step(loop, UiNavigation.Right);
        Assert.Equal("a", FocusedName);
    }

    [Fact]
    public void Steps_leave_the_map_controls_alone_until_a_popup_covers_them()
    {
        var loop = NewLoop();
        var hud = Canvas("Hud");
        var jump = Box(hud, "jump", 1600, 100, 200, 200);
        UiFocus.MapControlTag = "MapControl"; // the host names it
        jump.Tag = "MapControl";
        jump.AddComponent<UiButton>();
        var pause = Box(hud, "pause", 1700, 900, 100, 100).AddComponent<UiButton>();
        var pauses = ClickCounter.On(pause.Object);

        // An uncovered map control turns stepping off for the whole scene, even for pause, which
        // has no tag. If it were on, the first step would show a focus and the second would click.
        Step(loop, UiNavigation.Down);
        Step(loop, UiNavigation.Submit);
        Assert.Null(UiFocus.Focused);
        Assert.Equal(0, pauses.Clicks);
        Assert.False(UiFocus.NavigationActive(loop.Scene!));

        var popup = Canvas("Popup", order: 5);
        var blocker = Box(popup, "blocker", 0, 0, 1920, 1080);
        var resume = Box(blocker, "resume", 800, 500, 300, 100).AddComponent<UiButton>();
        var resumes = ClickCounter.On(resume.Object);
        Assert.True(UiFocus.NavigationActive(loop.Scene!));
        Step(loop, UiNavigation.Down);
        Step(loop, UiNavigation.Submit);
        Assert.Equal(1, resumes.Clicks);
        Assert.Equal(0, pauses.Clicks);
        // The tag is static and would otherwise stay set for tests that run later.
        UiFocus.MapControlTag = null;
    }

    [Fact]
    public void A_pointer_event_drops_the_focus_and_a_new_scene_starts_without_one()
    {
        var loop = NewLoop();
        var buttons = Grid(Canvas());
        Step(loop, UiNavigation.Down);
        Assert.NotNull(UiFocus.Focused);
        // A move over an empty corner is enough to drop the focus; no press and no button under
        // the pointer is needed.
        Touch(loop, 0, PointerPhase.Move, Screen(5, 5));
        Assert.Null(UiFocus.Focused);

        Assert.True(UiFocus.Focus(buttons["b"]));
        loop.NewScene("other");
        loop.Tick(0.02f);
        Assert.Null(UiFocus.Focused);
    }
}
