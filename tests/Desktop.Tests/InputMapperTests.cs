/*
 * Feeds made-up keyboard, gamepad, mouse and touch states to InputMapper and checks the stick,
 * button presses, pointer events and window commands that come out. Stick is a plain calculation
 * on one state. Update compares each state with the one before, so a test keeps one mapper and
 * calls it once per pretended frame. Its results go partly into the engine's shared Input and
 * partly into the returned value, which holds the fullscreen and outline toggles. The helpers
 * inside the tests start an empty frame, call Update, and then read Input.
 */
using BandanaTrail.Desktop.Controls;
using BandanaTrail.Desktop.Graphics;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using XVector2 = Microsoft.Xna.Framework.Vector2;

namespace BandanaTrail.Desktop.Tests;

public class InputMapperTests
{
    /// <summary>
    /// A 1280x720 window has the same shape as the virtual screen, so there are no bars and each
    /// window pixel counts as 1920 / 1280 = 1.5 virtual ones. The pointer positions expected below
    /// come from that factor.
    /// </summary>
    private static readonly Letterbox Box = new(1280, 720, new Vector2(1920, 1080));

    public InputMapperTests() => _ = new EngineLoop(); // fresh input state

    /// <summary>
    /// Puts an empty frame in place, so what a test reads after the next Update comes from that
    /// Update alone.
    /// </summary>
    private static void NextFrame() => BandanaTrail.Engine.Controls.Input.Feed(new InputFrame());

    /// <summary>
    /// Keys held, then the stick x and y expected. Opposite keys cancel out, a shift key halves the
    /// result, and a diagonal has length 1, as 0.8² + 0.6² = 1; with shift it becomes 0.4 and 0.3.
    /// </summary>
    public static TheoryData<Keys[], float, float> KeyStick => new()
    {
        { new Keys[0], 0, 0 },
        { new[] { Keys.Right }, 1, 0 },
        { new[] { Keys.A }, -1, 0 },
        { new[] { Keys.Up }, 0, 1 },
        { new[] { Keys.S }, 0, -1 },
        { new[] { Keys.Left, Keys.Right }, 0, 0 },
        { new[] { Keys.Right, Keys.LeftShift }, 0.5f, 0 },
        { new[] { Keys.Right, Keys.Up }, 0.8f, 0.6f },            // a diagonal still runs and climbs
        { new[] { Keys.A, Keys.S, Keys.RightShift }, -0.4f, -0.3f },
        { new[] { Keys.D, Keys.W }, 0.8f, 0.6f },
    };

    /// <summary>
    /// An empty gamepad state is passed along, so the keys alone decide the result.
    /// </summary>
    [Theory]
    [MemberData(nameof(KeyStick))]
    public void Keys_drive_the_stick(Keys[] keys, float x, float y)
    {
        var stick = InputMapper.Stick(new KeyboardState(keys), default);
        Assert.Equal(x, stick.X, 4);
        Assert.Equal(y, stick.Y, 4);
    }

    [Fact]
    public void The_gamepad_stick_passes_through_and_a_trigger_halves_it()
    {
        var pad = new GamePadState(new GamePadThumbSticks(new XVector2(0.9f, 0.1f), XVector2.Zero), new GamePadTriggers(0, 0),
            new GamePadButtons(0), new GamePadDPad());
        var s = InputMapper.Stick(default, pad);
        Assert.Equal(0.9f, s.X, 4);
        // The right trigger is fully pulled here, and 0.9 / 2 = 0.45.
        var slow = new GamePadState(new GamePadThumbSticks(new XVector2(0.9f, 0.1f), XVector2.Zero), new GamePadTriggers(0, 1),
            new GamePadButtons(0), new GamePadDPad());
        Assert.Equal(0.45f, InputMapper.Stick(default, slow).X, 4);
        // The pad's arguments are up, down, left, right, so the third one presses left.
        var dpad = new GamePadState(new GamePadThumbSticks(), new GamePadTriggers(), new GamePadButtons(0),
            new GamePadDPad(ButtonState.Released, ButtonState.Released, ButtonState.Pressed, ButtonState.Released));
        Assert.Equal(-1f, InputMapper.Stick(default, dpad).X, 4);
    }

    /// <summary>
    /// Two keys are tried for each tag. The steps are press, hold, release and press again, which
    /// tells a press apart from a key that is simply down.
    /// </summary>
    [Theory]
    [InlineData(Keys.Space, "JumpButton")]
    [InlineData(Keys.K, "JumpButton")]
    [InlineData(Keys.J, "DaggerHitButton")]
    [InlineData(Keys.X, "DaggerHitButton")]
    [InlineData(Keys.L, "PickaxeStrikeButton")]
    [InlineData(Keys.B, "PickaxeStrikeButton")]
    [InlineData(Keys.I, "CrossbowShotButton")]
    [InlineData(Keys.Y, "CrossbowShotButton")]
    [InlineData(Keys.Escape, "PauseGame")]
    [InlineData(Keys.P, "PauseGame")]
    public void AKeyPressesItsButtonOncePerPress(Keys key, string tag)
    {
        // One mapper serves all four steps, because it has to remember which keys were down in the
        // previous one.
        var m = new InputMapper();
        int Presses(params Keys[] held)
        {
            NextFrame();
            m.Update(new KeyboardState(held), default, default, new TouchCollection(), Box, true);
            return BandanaTrail.Engine.Controls.Input.Frame.ButtonPresses.Count(t => t == tag);
        }
        Assert.Equal(1, Presses(key));
        Assert.Equal(0, Presses(key)); // held: no repeat
        Assert.Equal(0, Presses());
        Assert.Equal(1, Presses(key));
    }

    [Fact]
    public void Gamepad_buttons_press_the_same_tags()
    {
        var m = new InputMapper();
        var pad = new GamePadState(new GamePadThumbSticks(), new GamePadTriggers(), new GamePadButtons(Buttons.A | Buttons.Start), new GamePadDPad());
        m.Update(default, pad, default, new TouchCollection(), Box, true);
        // Sorted by name, since the order of presses within a frame isn't what is tested. Nothing
        // was held before the first update, so both buttons count as newly pressed.
        Assert.Equal(new[] { "JumpButton", "PauseGame" }, BandanaTrail.Engine.Controls.Input.Frame.ButtonPresses.OrderBy(t => t));
    }

    [Fact]
    public void The_mouse_is_pointer_zero_in_virtual_pixels()
    {
        var m = new InputMapper();
        MouseState Mouse(int x, int y, bool down) => new(x, y, 0, down ? ButtonState.Pressed : ButtonState.Released,
            ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released);
        // Collects the events of all frames, as the engine's Input holds only those of the current
        // one.
        var events = new List<PointerEvent>();
        void Frame(MouseState s)
        {
            NextFrame();
            m.Update(default, default, s, new TouchCollection(), Box, true);
            events.AddRange(BandanaTrail.Engine.Controls.Input.Frame.Pointers);
        }
        // Moving or resting without the button held gives no event, so the first one recorded is
        // the press.
        Frame(Mouse(640, 360, false));
        Frame(Mouse(640, 360, true));
        Frame(Mouse(640, 360, true));   // still: no move
        Frame(Mouse(700, 400, true));
        Frame(Mouse(700, 400, false));
        Assert.Equal(new[] { PointerPhase.Down, PointerPhase.Move, PointerPhase.Up }, events.Select(e => e.Phase));
        Assert.All(events, e => Assert.Equal(0, e.PointerId));
        Assert.Equal(new Vector2(960, 540), events[0].Position);
        // (700, 400) times 1.5.
        Assert.Equal(new Vector2(1050, 600), events[1].Position);
    }

    /// <summary>
    /// The counts are button events that arrived between two frames; the held flags are what the
    /// two polled states show. In the first and fourth rows both states look alike, so only the
    /// counts reveal the click. The last two rows have a state change and a count for the same
    /// action, which must give one event, not two.
    /// </summary>
    public static TheoryData<bool, bool, int, int, bool, PointerPhase[]> ClicksBetweenFrames => new()
    {
        // held before, held now, downs, ups, focused: pointer events of the frame
        { false, false, 1, 1, true, new[] { PointerPhase.Down, PointerPhase.Up } },   // a tap shorter than a frame
        { false, false, 0, 0, true, new PointerPhase[0] },
        { false, false, 1, 1, false, new PointerPhase[0] },                          // not on our window
        { true, true, 1, 1, true, new[] { PointerPhase.Up, PointerPhase.Down } },     // released and pressed again
        { false, true, 1, 0, true, new[] { PointerPhase.Down } },                      // an ordinary press
        { true, false, 0, 1, true, new[] { PointerPhase.Up } },                        // an ordinary release
    };

    [Theory]
    [MemberData(nameof(ClicksBetweenFrames))]
    public void Button_events_bring_back_clicks_the_state_missed(bool heldBefore, bool heldNow, int downs, int ups, bool focused,
        PointerPhase[] expected)
    {
        var m = new InputMapper();
        MouseState Mouse(bool down) => new(640, 360, 0, down ? ButtonState.Pressed : ButtonState.Released,
            ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released);
        // The first update only sets what was held before. The empty frame after it drops the
        // press that a held button produces there.
        NextFrame();
        m.Update(default, default, Mouse(heldBefore), new TouchCollection(), Box, true);
        NextFrame();
        m.Update(default, default, Mouse(heldNow), new TouchCollection(), Box, focused, new MouseClicks(downs, ups));
        var events = BandanaTrail.Engine.Controls.Input.Frame.Pointers;
        Assert.Equal(expected, events.Select(e => e.Phase));
        Assert.All(events, e => Assert.Equal(new Vector2(960, 540), e.Position));
    }

    /// <summary>
    /// Takes the short tap through the whole path: the mapper turns the counts into pointer events,
    /// and the next tick turns those into a click on the button under them.
    /// </summary>
    [Fact]
    public void A_tap_between_frames_clicks_a_button()
    {
        // The engine takes a press and a release in one frame as a click, as it does for keys.
        var loop = new EngineLoop();
        loop.NewScene("tap");
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>().ReferenceResolution = new Vector2(1920, 1080);
        canvas.AddComponent<UiRect>();
        var buttonObj = new SceneObject("Button", canvas.Transform);
        var rect = buttonObj.AddComponent<UiRect>();
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        // The button covers x 860..1060 and y 440..640, so the mouse at window (640, 360), which
        // is virtual (960, 540), is at its centre.
        rect.AnchoredPosition = new Vector2(860, 440);
        rect.SizeDelta = new Vector2(200, 200);
        buttonObj.AddComponent<UiImage>();
        var clicks = 0;
        buttonObj.AddComponent<UiButton>().Clicked += () => clicks++;
        loop.Tick(1f / 60f);

        var m = new InputMapper();
        var released = new MouseState(640, 360, 0, ButtonState.Released, ButtonState.Released, ButtonState.Released,
            ButtonState.Released, ButtonState.Released);
        // A first round with no clicks gives the mapper its starting state and shows that a mouse
        // at rest over the button doesn't press it.
        m.Update(default, default, released, new TouchCollection(), Box, true);
        loop.Tick(1f / 60f);
        Assert.Equal(0, clicks);
        // The polled state is the same as before, so the click can come only from the counts.
        m.Update(default, default, released, new TouchCollection(), Box, true, new MouseClicks(1, 1));
        loop.Tick(1f / 60f);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_window_library_makes_no_mouse_out_of_fingers()
    {
        // Without this hint a tap on a touch screen would also move and press the mouse: two clicks per tap.
        Assert.True(MouseButtonWatch.KeepFingersOffTheMouse());
        // Reads the setting back, so the test rests on the value in force and not only on the
        // success reported above.
        Assert.Equal("0", MouseButtonWatch.TouchMouseEvents());
    }

    /// <summary>
    /// Finger ids from the touch screen are arbitrary, so each finger gets a small pointer number
    /// starting at 1, with 0 left for the mouse. A released number is used again: finger 7 gives up
    /// 1 and finger 11 takes it.
    /// </summary>
    [Fact]
    public void Fingers_are_separate_pointers_after_the_mouse()
    {
        var m = new InputMapper();
        var events = new List<PointerEvent>();
        void Frame(params TouchLocation[] t)
        {
            NextFrame();
            m.Update(default, default, default, new TouchCollection(t), Box, true);
            events.AddRange(BandanaTrail.Engine.Controls.Input.Frame.Pointers);
        }
        Frame(new TouchLocation(7, TouchLocationState.Pressed, new XVector2(100, 100)),
            new TouchLocation(9, TouchLocationState.Pressed, new XVector2(1200, 600)));
        // Finger 9 is missing from this frame on, and the expected list has no event for that.
        Frame(new TouchLocation(7, TouchLocationState.Moved, new XVector2(110, 100)));
        Frame(new TouchLocation(7, TouchLocationState.Released, new XVector2(110, 100)));
        Frame(new TouchLocation(11, TouchLocationState.Pressed, new XVector2(5, 5)));
        Assert.Equal(new[] { (1, PointerPhase.Down), (2, PointerPhase.Down), (1, PointerPhase.Move), (1, PointerPhase.Up), (1, PointerPhase.Down) },
            events.Select(e => (e.PointerId, e.Phase)));
        // The second finger's press: (1200, 600) times 1.5.
        Assert.Equal(new Vector2(1800, 900), events[1].Position);
    }

    [Fact]
    public void Losing_focus_lets_go_of_the_stick_and_toggles_fullscreen_only_on_press()
    {
        var m = new InputMapper();
        NextFrame();
        // The last argument says whether the window has focus. Without it a held key must not move
        // the stick, or the player would keep running while another window is in use.
        m.Update(new KeyboardState(Keys.Right), default, default, new TouchCollection(), Box, false);
        Assert.Equal(Vector2.Zero, BandanaTrail.Engine.Controls.Input.Stick);
        var first = m.Update(new KeyboardState(Keys.F11), default, default, new TouchCollection(), Box, true);
        var held = m.Update(new KeyboardState(Keys.F11), default, default, new TouchCollection(), Box, true);
        // Letting go of everything ends the first press, so the next key combination is judged as
        // a new one.
        m.Update(default, default, default, new TouchCollection(), Box, true);
        var altEnter = m.Update(new KeyboardState(Keys.LeftAlt, Keys.Enter), default, default, new TouchCollection(), Box, true);
        var enterAlone = m.Update(new KeyboardState(Keys.Enter), default, default, new TouchCollection(), Box, true);
        Assert.True(first.ToggleFullscreen);
        Assert.False(held.ToggleFullscreen);
        Assert.True(altEnter.ToggleFullscreen);
        Assert.False(enterAlone.ToggleFullscreen);
    }

    /// <summary>
    /// The mapper works with the window library's key values, so a name that can't be parsed could
    /// never be pressed. Parsing minds upper and lower case.
    /// </summary>
    [Fact]
    public void Every_key_the_settings_may_name_is_a_window_key()
    {
        Assert.All(KeyNames.All, name => Assert.True(Enum.TryParse<Keys>(name, out _), name));
    }

    [Fact]
    public void Rebound_keys_drive_their_actions_and_the_old_keys_no_longer()
    {
        // Rebind takes the action, which of its keys to replace, and the new key's name. Space was
        // Jump's first key and A was Left's second, so those two must stop working.
        var bindings = new KeyBindings();
        Assert.True(bindings.Rebind("Jump", 0, "Q").Changed);
        Assert.True(bindings.Rebind("Left", 1, "G").Changed);
        // The mapper is given a function that returns the bindings, not the bindings themselves.
        var m = new InputMapper { Bindings = () => bindings };
        List<string> Presses(params Keys[] held)
        {
            NextFrame();
            m.Update(new KeyboardState(held), default, default, new TouchCollection(), Box, true);
            return BandanaTrail.Engine.Controls.Input.Frame.ButtonPresses.ToList();
        }
        Assert.Equal(["JumpButton"], Presses(Keys.Q));
        Assert.Empty(Presses());
        Assert.Empty(Presses(Keys.Space));
        // The stick is read from the shared Input, so the presses returned here don't matter.
        Presses(Keys.G);
        Assert.Equal(-1f, BandanaTrail.Engine.Controls.Input.Stick.X);
        Presses(Keys.A);
        Assert.Equal(0f, BandanaTrail.Engine.Controls.Input.Stick.X);

        // A change made while running is picked up on the next frame.
        bindings.Rebind("Jump", 0, "Space");
        // A frame with no keys held comes first, so that Space then counts as newly pressed.
        Presses();
        Assert.Equal(["JumpButton"], Presses(Keys.Space));
    }

    /// <summary>
    /// Names come out as the window library spells them, the same spelling the settings use for
    /// rebinding. F stays down while the comma key joins it, and only the new key is named.
    /// </summary>
    [Fact]
    public void Keys_that_go_down_are_named_once_for_the_rebinding()
    {
        var m = new InputMapper();
        List<string> Named(params Keys[] held)
        {
            NextFrame();
            m.Update(new KeyboardState(held), default, default, new TouchCollection(), Box, true);
            return BandanaTrail.Engine.Controls.Input.Frame.KeysPressed.ToList();
        }
        Assert.Equal(["F"], Named(Keys.F));
        Assert.Empty(Named(Keys.F));
        Assert.Equal(["OemComma"], Named(Keys.F, Keys.OemComma));
        Assert.Empty(Named());
    }

    /// <summary>
    /// The toggle is true just in the frame where the key goes down. If holding repeated it, the
    /// outlines would flicker on and off each frame.
    /// </summary>
    [Fact]
    public void F3_switches_the_outlines_once_per_press()
    {
        var m = new InputMapper();
        var first = m.Update(new KeyboardState(Keys.F3), default, default, new TouchCollection(), Box, true);
        var held = m.Update(new KeyboardState(Keys.F3), default, default, new TouchCollection(), Box, true);
        // The release in between is what makes the next F3 a second press.
        m.Update(default, default, default, new TouchCollection(), Box, true);
        var again = m.Update(new KeyboardState(Keys.F3), default, default, new TouchCollection(), Box, true);
        Assert.Equal(new[] { true, false, true }, new[] { first.ToggleOutlines, held.ToggleOutlines, again.ToggleOutlines });
        Assert.False(first.ToggleFullscreen);
    }
}
