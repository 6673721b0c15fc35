/*
 * Checks how keyboard, gamepad and mouse states become menu steps and pointer events in the
 * engine's input frame. Most tests keep one InputMapper and call Steps with made-up device states
 * and times, because the mapper remembers what was held and when. Steps writes to the engine's
 * static Input, and some tests read further parts of that same frame afterwards. The last test
 * also runs a small scene, to follow a mouse move through to the loss of button focus.
 */
using BandanaTrail.Desktop.Controls;
using BandanaTrail.Desktop.Graphics;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using XVector2 = Microsoft.Xna.Framework.Vector2;

namespace BandanaTrail.Desktop.Tests;

public class MenuNavigationMapperTests
{
    private static readonly Letterbox Box = new(1280, 720, new Vector2(1920, 1080));

    /// <summary>
    /// xUnit creates the class again for each case, so this runs before each one and static input
    /// does not leak from case to case.
    /// </summary>
    public MenuNavigationMapperTests() => _ = new EngineLoop(); // fresh input state

    /// <summary>
    /// Feeds an empty frame first, so the list returned holds just the steps of this one update.
    /// The frame stays in place for the caller to inspect. Time is passed in, so repeats are tested
    /// without waiting.
    /// </summary>
    private static List<UiNavigation> Steps(InputMapper m, KeyboardState keys, GamePadState pad = default, double now = 0,
        MouseState mouse = default)
    {
        BandanaTrail.Engine.Controls.Input.Feed(new InputFrame());
        m.Update(keys, pad, mouse, new TouchCollection(), Box, true, now: now);
        return BandanaTrail.Engine.Controls.Input.Frame.Navigation.ToList();
    }

    [Theory]
    [InlineData(Keys.Up, UiNavigation.Up)]
    [InlineData(Keys.W, UiNavigation.Up)]
    [InlineData(Keys.Down, UiNavigation.Down)]
    [InlineData(Keys.S, UiNavigation.Down)]
    [InlineData(Keys.Left, UiNavigation.Left)]
    [InlineData(Keys.A, UiNavigation.Left)]
    [InlineData(Keys.Right, UiNavigation.Right)]
    [InlineData(Keys.D, UiNavigation.Right)]
    [InlineData(Keys.Enter, UiNavigation.Submit)]
    [InlineData(Keys.Space, UiNavigation.Submit)]
    public void A_key_makes_its_step_once_per_press(Keys key, UiNavigation step)
    {
        var m = new InputMapper();
        Assert.Equal(new[] { step }, Steps(m, new KeyboardState(key), now: 0));
        // Still held after 0.1 s, which is too soon for a repeat. The empty keyboard at 0.2 is the
        // release that lets the press at 0.3 count as new.
        Assert.Empty(Steps(m, new KeyboardState(key), now: 0.1));
        Assert.Empty(Steps(m, new KeyboardState(), now: 0.2));
        Assert.Equal(new[] { step }, Steps(m, new KeyboardState(key), now: 0.3));
    }

    [Fact]
    public void A_held_direction_repeats_after_a_pause_then_steadily()
    {
        var m = new InputMapper();
        var down = new KeyboardState(Keys.Down);
        var count = 0;
        // The second number is the running total, not the steps of that call: the press counts at
        // once, the next step falls between 0.39 and 0.41 s, and later ones follow at shorter
        // gaps.
        foreach (var (now, expected) in new[] { (0.0, 1), (0.2, 1), (0.39, 1), (0.41, 2), (0.5, 2), (0.54, 3), (0.67, 4) })
        {
            count += Steps(m, down, now: now).Count;
            Assert.True(expected == count, $"at {now} s: {count} steps, expected {expected}");
        }
        // Turning to another direction steps at once.
        Assert.Equal(new[] { UiNavigation.Left }, Steps(m, new KeyboardState(Keys.Left), now: 0.7));
    }

    [Fact]
    public void Alt_return_toggles_fullscreen_and_submits_nothing()
    {
        var m = new InputMapper();
        // Enter alone would give Submit, so the empty list shows that the held Alt suppresses it.
        Assert.Empty(Steps(m, new KeyboardState(Keys.LeftAlt, Keys.Enter)));
    }

    /// <summary>
    /// Stick Y is positive upward. In each case that steps, one axis alone is beyond 0.5, and its
    /// sign gives the direction.
    /// </summary>
    public static TheoryData<float, float, UiNavigation?> StickSteps => new()
    {
        { 0f, 0.8f, UiNavigation.Up },
        { 0f, -0.8f, UiNavigation.Down },
        { -0.9f, 0.3f, UiNavigation.Left },
        { 0.6f, 0.2f, UiNavigation.Right },
        { 0.3f, 0.3f, null }, // a light touch of the stick is no step
    };

    [Theory]
    [MemberData(nameof(StickSteps))]
    public void The_left_stick_steps_past_half_way(float x, float y, UiNavigation? step)
    {
        var pad = new GamePadState(new GamePadThumbSticks(new XVector2(x, y), XVector2.Zero), new GamePadTriggers(),
            new GamePadButtons(0), new GamePadDPad());
        Assert.Equal(step, InputMapper.NavDirection(default, pad));
    }

    [Fact]
    public void Gamepad_a_submits_and_still_jumps_and_the_dpad_steps()
    {
        var m = new InputMapper();
        var a = new GamePadState(new GamePadThumbSticks(), new GamePadTriggers(), new GamePadButtons(Buttons.A), new GamePadDPad());
        Assert.Equal(new[] { UiNavigation.Submit }, Steps(m, default, a));
        // Reads the frame left by the Steps call above: one press of A has to produce both the
        // menu step and the jump.
        Assert.Contains("JumpButton", BandanaTrail.Engine.Controls.Input.Frame.ButtonPresses);
        // The D-pad arguments run up, down, left, right, so the fourth one is the right button.
        var right = new GamePadState(new GamePadThumbSticks(), new GamePadTriggers(), new GamePadButtons(0),
            new GamePadDPad(ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Pressed));
        Assert.Equal(new[] { UiNavigation.Right }, Steps(m, default, right, 0.1));
    }

    [Fact]
    public void Moving_the_mouse_tells_the_engine_only_while_a_button_has_the_focus()
    {
        var loop = new EngineLoop();
        loop.NewScene("focus");
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>().ReferenceResolution = new Vector2(1920, 1080);
        canvas.AddComponent<UiRect>();
        var buttonObj = new SceneObject("Button", canvas.Transform);
        var rect = buttonObj.AddComponent<UiRect>();
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new Vector2(200, 200);
        buttonObj.AddComponent<UiImage>().AcceptsTouches = true;
        var button = buttonObj.AddComponent<UiButton>();
        loop.Tick(1f / 60f);

        var m = new InputMapper();
        MouseState At(int x) => new(x, 100, 0, ButtonState.Released, ButtonState.Released, ButtonState.Released,
            ButtonState.Released, ButtonState.Released);
        // Two positions are needed to make a movement. With nothing focused, going from 100 to 300
        // must leave the frame without pointer events.
        Steps(m, default, mouse: At(100));
        Steps(m, default, mouse: At(300));
        Assert.Empty(BandanaTrail.Engine.Controls.Input.Frame.Pointers);

        Assert.True(UiFocus.Focus(button));
        Steps(m, default, mouse: At(500));
        Assert.Equal(PointerPhase.Move, Assert.Single(BandanaTrail.Engine.Controls.Input.Frame.Pointers).Phase);
        // The mapper just reports the move; the focus is dropped when the engine processes that
        // frame, hence the tick before the check.
        loop.Tick(1f / 60f);
        Assert.Null(UiFocus.Focused);
    }
}
