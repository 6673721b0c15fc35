/*
 * Feeds pointer and key input through the engine loop and checks which UI element receives it and
 * whether a button clicks. Helpers from UiFixture build canvases and boxes, a PointerProbe records
 * the down, drag and up events that reach its object, and a ClickCounter counts clicks. Input is
 * queued and handled during a tick, so expectations are read after one. The pointers being held
 * live in the static EventRouter, which is why several tests end by checking that its count is
 * back to zero.
 */
using static Engine.Tests.UiFixture;

namespace Engine.Tests;

public sealed class UiEventTests
{
    private static EngineLoop NewLoop()
    {
        var loop = new EngineLoop();
        loop.NewScene("t");
        return loop;
    }

    [Fact]
    public void An_image_that_takes_no_touches_lets_them_through_to_the_button_below()
    {
        var loop = NewLoop();
        var canvas = Canvas();
        var button = Box(canvas, "button", 100, 100, 200, 100);
        var clicks = ClickCounter.On(button);
        // The label has the same area as the button and comes later in the hierarchy, so it would
        // take the touch if it accepted any.
        Box(canvas, "label", 100, 100, 200, 100, accepts: false);

        Tap(loop, 0, Screen(150, 150));
        Assert.Equal(1, clicks.Clicks);
    }

    [Theory]
    // an overlay with an accepting image, its group: blocks?, interactable? -> does the button below click?
    [InlineData(true, true, false)]
    [InlineData(true, false, false)] // non-interactable still catches the touch
    [InlineData(false, true, true)]  // a group that catches no touches lets them through
    public void An_overlay_catches_touches_unless_its_group_stops_catching(bool blocks, bool interactable, bool buttonClicks)
    {
        var loop = NewLoop();
        var canvas = Canvas();
        var button = Box(canvas, "button", 100, 100, 200, 100);
        var clicks = ClickCounter.On(button);
        var overlay = Box(canvas, "overlay", 0, 0, 1920, 1080);
        var probe = overlay.AddComponent<PointerProbe>();
        // With alpha 0 the overlay is invisible, yet it still takes part in hit testing; only the
        // group's blocks flag lets a touch through.
        Group(overlay, alpha: 0f, interactable: interactable, blocks: blocks);

        Tap(loop, 0, Screen(150, 150));
        Assert.Equal(buttonClicks ? 1 : 0, clicks.Clicks);
        // The probe must show the opposite of the button: a touch goes either to the overlay or to
        // what lies under it, not to both.
        Assert.Equal(buttonClicks ? Array.Empty<string>() : new[] { "down", "up" }, probe.Kinds);
    }

    [Fact]
    public void An_inactive_overlay_takes_no_part()
    {
        var loop = NewLoop();
        var canvas = Canvas();
        var clicks = ClickCounter.On(Box(canvas, "button", 100, 100, 200, 100));
        Box(canvas, "overlay", 0, 0, 1920, 1080).SetActive(false);
        Tap(loop, 0, Screen(150, 150));
        Assert.Equal(1, clicks.Clicks);
    }

    [Fact]
    public void A_button_in_a_non_interactable_group_catches_the_touch_but_does_not_click()
    {
        var loop = NewLoop();
        var canvas = Canvas();
        var below = Box(canvas, "below", 0, 0, 1920, 1080);
        var belowProbe = below.AddComponent<PointerProbe>();
        var button = Box(canvas, "button", 100, 100, 200, 100);
        var clicks = ClickCounter.On(button);
        var probe = button.AddComponent<PointerProbe>();
        // Switching off interactable stops the click but not the hit. The probe on the button
        // still gets both events, and nothing falls through to the box below.
        Group(button, interactable: false);

        Tap(loop, 0, Screen(150, 150));
        Assert.Equal(0, clicks.Clicks);
        Assert.Equal(new[] { "down", "up" }, probe.Kinds);
        Assert.Empty(belowProbe.Events);
        Assert.False(button.GetComponent<UiButton>()!.IsPressed);
    }

    [Fact]
    public void Higher_sorting_order_wins_then_later_in_the_hierarchy()
    {
        var loop = NewLoop();
        // The front canvas is created first, so its win over the back canvas comes from its
        // sorting order and not from creation order.
        var front = Canvas("front", order: 2);
        var back = Canvas("back", order: 1);
        var backProbe = Box(back, "b", 0, 0, 500, 500).AddComponent<PointerProbe>();
        var earlier = Box(front, "earlier", 0, 0, 500, 500).AddComponent<PointerProbe>();
        var later = Box(front, "later", 0, 0, 200, 200).AddComponent<PointerProbe>();

        // The point (100, 100) lies inside all three boxes, so this tap tests the order of
        // siblings. The next one, at (300, 300), is outside the 200 by 200 box and leaves only
        // "earlier" and the back canvas to compete.
        Tap(loop, 0, Screen(100, 100));
        Assert.Equal(new[] { "down", "up" }, later.Kinds);
        Assert.Empty(earlier.Events);

        Tap(loop, 0, Screen(300, 300));
        Assert.Equal(new[] { "down", "up" }, earlier.Kinds);
        Assert.Empty(backProbe.Events);

        // A child is drawn over its parent, so it is hit first even when its parent came later.
        front.GetComponent<Canvas>()!.SortingOrder = 0;
        // With its order lowered from 2 to 0 the front canvas falls behind the back one, which has
        // 1. The same point now reaches the other box, so the order is looked up per press and not
        // fixed when the canvas is made.
        Tap(loop, 0, Screen(300, 300));
        Assert.Equal(new[] { "down", "up" }, backProbe.Kinds);
    }

    [Fact]
    public void The_down_event_bubbles_to_the_nearest_handler_above_the_touched_element()
    {
        var loop = NewLoop();
        var canvas = Canvas();
        var panel = Box(canvas, "panel", 0, 0, 400, 400, accepts: false);
        var panelProbe = panel.AddComponent<PointerProbe>();
        // The icon accepts touches but has no handler, while the panel has a handler but accepts
        // none. The event can reach the probe only by being hit on the child and passed up to the
        // parent.
        var icon = Box(panel, "icon", 10, 10, 50, 50);

        Tap(loop, 3, Screen(20, 20));
        Assert.Equal(new[] { "down", "up" }, panelProbe.Kinds);
        Assert.All(panelProbe.Events, e => Assert.Equal(3, e.Data.PointerId));
        // A canvas drawn straight to the screen involves no camera, so handlers have to cope with
        // null here.
        Assert.All(panelProbe.Events, e => Assert.Null(e.Data.PressCamera));

        // The panel itself takes no touches: outside the icon nothing is hit.
        Tap(loop, 3, Screen(200, 200));
        Assert.Equal(2, panelProbe.Events.Count);
        _ = icon;
    }

    [Fact]
    public void The_pressed_element_keeps_its_pointer_for_drags_and_the_release()
    {
        var loop = NewLoop();
        var canvas = Canvas();
        var stick = Box(canvas, "stick", 0, 0, 300, 300).AddComponent<PointerProbe>();
        var other = Box(canvas, "other", 1000, 0, 300, 300).AddComponent<PointerProbe>();

        Touch(loop, 0, PointerPhase.Down, Screen(150, 150));
        Touch(loop, 0, PointerPhase.Move, Screen(1100, 100));
        Touch(loop, 0, PointerPhase.Move, Screen(1150, 120));
        Touch(loop, 0, PointerPhase.Up, Screen(1150, 120));

        // The press decides the receiver: both drags and the release go to the stick although the
        // pointer is over the other box by then.
        Assert.Equal(new[] { "down", "drag", "drag", "up" }, stick.Kinds);
        Assert.Equal(Screen(1150, 120), stick.Events[^1].Data.Position);
        Assert.Empty(other.Events);

        // Moves of a pointer that pressed nothing go nowhere.
        Touch(loop, 1, PointerPhase.Down, Screen(700, 700));
        Touch(loop, 1, PointerPhase.Move, Screen(100, 100));
        Touch(loop, 1, PointerPhase.Up, Screen(100, 100));
        // Pointer 1 goes down on empty space and then moves over the stick. The count stays at the
        // four events of pointer 0, so passing over an element does not start a press.
        Assert.Equal(4, stick.Events.Count);
    }

    [Fact]
    public void A_button_is_pressed_while_held_and_clicks_only_when_released_over_it()
    {
        var loop = NewLoop();
        var canvas = Canvas();
        var buttonObj = Box(canvas, "button", 100, 100, 200, 100);
        var clicks = ClickCounter.On(buttonObj);
        var button = buttonObj.GetComponent<UiButton>()!;
        // The cover starts well away from the button and is later in the hierarchy, so moving it
        // onto the button is enough to put it on top.
        var cover = Box(canvas, "cover", 500, 500, 100, 100);

        Touch(loop, 0, PointerPhase.Down, Screen(150, 150));
        Assert.True(button.IsPressed);
        Assert.Equal(button.PressedColor, button.CurrentColor);
        Touch(loop, 0, PointerPhase.Move, Screen(800, 800));
        Touch(loop, 0, PointerPhase.Up, Screen(800, 800));
        Assert.False(button.IsPressed);
        Assert.Equal(button.NormalColor, button.CurrentColor);
        Assert.Equal(0, clicks.Clicks);

        // Sliding back on before letting go clicks.
        Touch(loop, 0, PointerPhase.Down, Screen(150, 150));
        Touch(loop, 0, PointerPhase.Move, Screen(800, 800));
        // The release point counts, not the last move: the pointer was last seen at (800, 800),
        // but it goes up inside the button, which spans 100 to 300 across and 100 to 200 up.
        Touch(loop, 0, PointerPhase.Up, Screen(290, 190));
        Assert.Equal(1, clicks.Clicks);

        // Something come over the button meanwhile takes the click away.
        Touch(loop, 0, PointerPhase.Down, Screen(150, 150));
        cover.GetComponent<UiRect>()!.AnchoredPosition = new Vector2(100, 100);
        // The hit is worked out afresh on release. The cover now spans 100 to 200 both ways, so it
        // is the topmost element at (150, 150) and the button gets no click.
        Touch(loop, 0, PointerPhase.Up, Screen(150, 150));
        Assert.Equal(1, clicks.Clicks);
    }

    [Fact]
    public void Button_clicks_call_their_bound_operations()
    {
        var loop = NewLoop();
        var canvas = Canvas();
        var buttonObj = Box(canvas, "button", 100, 100, 200, 100);
        var counter = buttonObj.AddComponent<ClickCounter>();
        var button = buttonObj.AddComponent<UiButton>();
        // The binding holds a target, a method found by reflection and its arguments; Count takes
        // none, hence the empty array.
        button.OnClick.Add(new BoundCall(counter, typeof(ClickCounter).GetMethod(nameof(ClickCounter.Count))!, Array.Empty<object?>()));

        Tap(loop, 0, Screen(200, 150));
        Assert.Equal(1, counter.Clicks);
        button.Interactable = false;
        Tap(loop, 0, Screen(200, 150));
        Assert.Equal(1, counter.Clicks);
    }

    [Fact]
    public void Two_fingers_drive_the_stick_and_a_button_independently()
    {
        var loop = NewLoop();
        var canvas = Canvas();
        var stick = Box(canvas, "stick", 0, 0, 300, 300).AddComponent<PointerProbe>();
        var jumpObj = Box(canvas, "jump", 1600, 0, 200, 200);
        var clicks = ClickCounter.On(jumpObj);
        var jumpProbe = jumpObj.AddComponent<PointerProbe>();

        Touch(loop, 0, PointerPhase.Down, Screen(150, 150));
        // Events of both fingers are queued before one tick, so they are handled in the same frame
        // and have to be kept apart by pointer id.
        Input.PushPointer(new PointerEvent(0, PointerPhase.Move, Screen(250, 150)));
        Input.PushPointer(new PointerEvent(1, PointerPhase.Down, Screen(1700, 100)));
        loop.Tick(0.02f);
        Input.PushPointer(new PointerEvent(1, PointerPhase.Up, Screen(1700, 100)));
        Input.PushPointer(new PointerEvent(0, PointerPhase.Move, Screen(280, 150)));
        loop.Tick(0.02f);
        Assert.Equal(1, clicks.Clicks);
        Assert.Equal(new[] { "down", "up" }, jumpProbe.Kinds);
        Assert.All(jumpProbe.Events, e => Assert.Equal(1, e.Data.PointerId));

        Touch(loop, 0, PointerPhase.Move, Screen(300, 150));
        Touch(loop, 0, PointerPhase.Up, Screen(300, 150));
        // The three drags are the moves to 250, 280 and 300; the other finger's press and release
        // in between must neither end this press nor add events to it.
        Assert.Equal(new[] { "down", "drag", "drag", "drag", "up" }, stick.Kinds);
        Assert.All(stick.Events, e => Assert.Equal(0, e.Data.PointerId));
        Assert.Equal(0, EventRouter.HeldPointers);
    }

    [Fact]
    public void A_handler_that_throws_is_logged_and_the_frame_goes_on()
    {
        var loop = NewLoop();
        var canvas = Canvas();
        var box = Box(canvas, "box", 0, 0, 100, 100);
        // The throwing handler is added before the probe on the same object, so the probe's "down"
        // shows that an exception does not keep the event from the remaining handlers.
        box.AddComponent<Thrower>();
        var probe = box.AddComponent<PointerProbe>();
        var lines = new List<string>();
        using (Log.AddSink((_, m) => lines.Add(m)))
            Tap(loop, 0, Screen(50, 50));
        Assert.Equal(new[] { "down", "up" }, probe.Kinds);
        // The log line has to name the component as well as the message, so that the faulty
        // handler can be found.
        Assert.Contains(lines, l => l.Contains("Thrower") && l.Contains("boom"));
    }

    private sealed class Thrower : Component, IPointerDownHandler
    {
        public void OnPointerDown(PointerData e) => throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// Each row names a change that the switch in the test below applies; "nothing" has no case
    /// there and leaves the button reachable. A new row needs a matching case, or it runs as if
    /// nothing had been changed.
    /// </summary>
    public static TheoryData<string, int> KeyCases => new()
    {
        // what is done to the jump button before its key is pressed -> clicks
        { "nothing", 1 },
        { "group catches no touches", 0 },
        { "group not interactable", 0 },
        { "inactive", 0 },
        { "covered", 0 },
        { "other tag", 0 },
    };

    [Theory]
    [MemberData(nameof(KeyCases))]
    public void Key_presses_reach_a_tagged_button_only_when_a_touch_would(string change, int expectedClicks)
    {
        var loop = NewLoop();
        var canvas = Canvas(w: 1280, h: 720);
        // Anchors from zero to one with no extra size make this panel fill the canvas, so
        // coordinates inside it equal canvas coordinates.
        var controls = Rect(canvas, "controls", Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var group = Group(controls);
        var jump = Box(controls, "jump", 1100, 20, 150, 150);
        jump.Tag = "JumpButton";
        var clicks = ClickCounter.On(jump);
        var probe = jump.AddComponent<PointerProbe>();
        PointerProbe? coverProbe = null;
        switch (change)
        {
            case "group catches no touches": group.BlocksTouches = false; break;
            case "group not interactable": group.Interactable = false; break;
            case "inactive": jump.SetActive(false); break;
            // The cover is made after the controls on the same canvas, so it lies over the jump
            // button and a touch there would not reach it.
            case "covered": coverProbe = Box(canvas, "pause screen", 0, 0, 1280, 720).AddComponent<PointerProbe>(); break;
            case "other tag": jump.Tag = "PauseGame"; break;
        }

        Input.PressButton("JumpButton");
        loop.Tick(0.02f);
        Assert.Equal(expectedClicks, clicks.Clicks);
        // A button that is not interactable still receives the events, just as with a finger; it
        // only does not click. In the other changed cases the press is not delivered at all.
        if (change is "nothing" or "group not interactable")
        {
            // Delivered exactly as a finger would: down and up at the button's centre, in virtual pixels.
            Assert.Equal(new[] { "down", "up" }, probe.Kinds);
            // The box starts at (1100, 20) and is 150 on a side, so its centre is (1175, 95). The
            // 1280 by 720 canvas is scaled by 1.5 to 1920 by 1080, and Y is flipped because screen
            // positions count from the top: (1762.5, 937.5).
            Assert.Equal(new Vector2(1175 * 1.5f, 1080 - 95 * 1.5f), probe.Events[0].Data.Position);
        }
        else Assert.Empty(probe.Events);
        // A key is not a touch anywhere: what covers its button gets nothing either.
        Assert.Empty(coverProbe?.Events ?? new());
        // Down and up are both delivered within the single tick, so a key leaves no pointer held.
        Assert.Equal(0, EventRouter.HeldPointers);
    }

    [Theory]
    // is the pause screen open? -> clicks of the pause button, of the pause screen's resume button
    [InlineData(false, 1, 0)]
    [InlineData(true, 0, 1)]
    public void A_key_presses_the_tagged_button_a_touch_would_reach_when_another_with_its_tag_is_covered(
        bool paused, int pauseClicks, int resumeClicks)
    {
        var loop = NewLoop();
        var canvas = Canvas(w: 1280, h: 720);
        var pause = Box(canvas, "pause", 600, 640, 80, 80);
        pause.Tag = "PauseGame";
        var pauseCount = ClickCounter.On(pause);
        var screen = Box(canvas, "pause screen", 0, 0, 1280, 720);
        var resume = Box(screen, "resume", 540, 300, 200, 80);
        // Two buttons share the tag, so the search may not stop at the first one it finds: with
        // the screen open the pause button is covered, and with it closed the resume button is
        // inactive along with its parent.
        resume.Tag = "PauseGame";
        var resumeCount = ClickCounter.On(resume);
        screen.SetActive(paused);

        Input.PressButton("PauseGame");
        loop.Tick(0.02f);
        Assert.Equal(pauseClicks, pauseCount.Clicks);
        Assert.Equal(resumeClicks, resumeCount.Clicks);
        Assert.Equal(0, EventRouter.HeldPointers);
    }

    [Fact]
    public void Presses_on_a_scaled_canvas_hit_where_the_element_is_drawn()
    {
        var loop = NewLoop();
        var canvas = Canvas(w: 1280, h: 720);
        var probe = Box(canvas, "box", 100, 100, 100, 100).AddComponent<PointerProbe>();
        // The scale of 1.5 puts the box's lower left corner at 150 screen pixels. 140 / 1.5 is
        // about 93.3 and misses, 160 / 1.5 is about 106.7 and hits; without scaling, both taps
        // would land inside.
        Tap(loop, 0, new Vector2(140, 1080 - 140)); // canvas (93, 93): outside
        Assert.Empty(probe.Events);
        Tap(loop, 0, new Vector2(160, 1080 - 160)); // canvas (107, 107): inside
        Assert.Equal(new[] { "down", "up" }, probe.Kinds);
    }

    [Fact]
    public void World_space_elements_are_hit_through_the_main_camera_and_report_it()
    {
        var loop = NewLoop();
        // The tag marks this camera as the main one; world-space canvases are hit through it, and
        // it is passed to handlers as PressCamera.
        var camObj = new SceneObject("cam") { Tag = "MainCamera" };
        var cam = camObj.AddComponent<Camera>();
        cam.OrthographicSize = 5;
        var bar = Canvas("bar", w: 200, h: 40);
        var c = bar.GetComponent<Canvas>()!;
        c.WorldSpace = true;
        bar.Transform.Position = new Vector3(1, 2, 0);
        var probe = Box(bar, "fill", 0, 0, 200, 40).AddComponent<PointerProbe>();

        // The tap is given as a world point and projected with the same camera, so the test does
        // not depend on pixel values. The bar is centred on (1, 2); 2.1 is still on it, while 2.3
        // is above its top edge.
        Tap(loop, 0, cam.WorldToScreen(new Vector3(1.5f, 2.1f, 0), UiLayout.ScreenSize));
        Assert.Equal(new[] { "down", "up" }, probe.Kinds);
        Assert.Same(cam, probe.Events[0].Data.PressCamera);
        Tap(loop, 0, cam.WorldToScreen(new Vector3(1.5f, 2.3f, 0), UiLayout.ScreenSize));
        Assert.Equal(2, probe.Events.Count);
    }

    [Fact]
    public void A_scene_change_drops_held_pointers()
    {
        var loop = NewLoop();
        var canvas = Canvas();
        var probe = Box(canvas, "stick", 0, 0, 300, 300).AddComponent<PointerProbe>();
        Touch(loop, 0, PointerPhase.Down, Screen(100, 100));
        Assert.Equal(1, EventRouter.HeldPointers);

        // The finger is still down when the scene changes. The old stick gets no closing "up", so
        // a handler cannot rely on receiving one for every "down".
        loop.NewScene("next");
        // The new stick lies at the same place, yet it stays silent: a move or release without a
        // press in this scene belongs to nobody.
        var next = Box(Canvas(), "stick", 0, 0, 300, 300).AddComponent<PointerProbe>();
        Touch(loop, 0, PointerPhase.Move, Screen(120, 100));
        Touch(loop, 0, PointerPhase.Up, Screen(120, 100));
        Assert.Equal(new[] { "down" }, probe.Kinds);
        Assert.Empty(next.Events);
        Assert.Equal(0, EventRouter.HeldPointers);
    }

    [Fact]
    public void A_second_down_of_the_same_pointer_releases_the_first_press()
    {
        var loop = NewLoop();
        var canvas = Canvas();
        var a = Box(canvas, "a", 0, 0, 100, 100);
        var aClicks = ClickCounter.On(a);
        var aProbe = a.AddComponent<PointerProbe>();
        var b = Box(canvas, "b", 500, 0, 100, 100).AddComponent<PointerProbe>();
        Touch(loop, 0, PointerPhase.Down, Screen(50, 50));
        // This down arrives without an up before it, as when a release was lost. The first element
        // gets its "up", so it does not stay pressed, but no click results.
        Touch(loop, 0, PointerPhase.Down, Screen(550, 50));
        Touch(loop, 0, PointerPhase.Up, Screen(550, 50));
        Assert.Equal(new[] { "down", "up" }, aProbe.Kinds);
        Assert.Equal(new[] { "down", "up" }, b.Kinds);
        Assert.Equal(0, aClicks.Clicks);
        Assert.False(a.GetComponent<UiButton>()!.IsPressed);
    }
}
