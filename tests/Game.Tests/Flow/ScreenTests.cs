/*
 * Checks the covers that hide a map and the fade of the title screen by ticking an engine loop by
 * hand and reading alpha, active flags and the stick's key lock between ticks. ScreenTests builds
 * a FlowMap for each test, lets its start-up black screen run out, then raises covers through
 * LoadingScreenFunction, whose three flags stand for bars, black screen and loading screen in that
 * order. Bars and black screen run on real time and finish even at time scale 0, while the damage
 * overlay and the title fade stand still there. TitleFadeTests needs no map and builds its own two
 * objects.
 */
namespace Game.Tests.Flow;

public sealed class ScreenTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so every case gets its own empty data
    /// directory and its own loop.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("flow-screens-").FullName;
    private readonly EngineLoop _loop = new();
    private readonly FlowMap _map;

    public ScreenTests()
    {
        // The data path is redirected before the scene and map are built, so whatever they look up
        // through it lands in the temporary directory.
        DataPaths.Override(_dir);
        _loop.NewScene("Map_A");
        _map = FlowMap.Build(_loop.Scene!);
        FlowKit.TickSeconds(_loop, 4f);   // the start-up black screen is over
    }

    public void Dispose()
    {
        // The scene is swapped while the path is still redirected; only then is the path restored
        // and the directory deleted.
        _loop.NewScene("teardown");
        DataPaths.Override(null);
        // A file that is still held open leaves the directory behind instead of failing the test.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Exact comparison: elements at a partial alpha count as not shown.
    /// </summary>
    private bool ElementsShown => _map.Elements.Alpha == 1f;

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void Black_screen_hides_at_once_shows_after_hold_and_is_gone_two_seconds_later(float timeScale)
    {
        Clock.TimeScale = timeScale;
        _map.Popups.LoadingScreenFunction(false, true, false);
        Assert.True(_map.Canvas.ActiveSelf);
        Assert.False(ElementsShown);
        Assert.True(_map.Stick.ControllerKeyLock);
        // 1.48 s and then 1.52 s bracket the hold of 1.5 s, at whose end the elements and the keys
        // come back while the black image is still there.
        FlowKit.TickSeconds(_loop, 1.48f);
        Assert.False(ElementsShown);
        Assert.Equal(1f, _map.BlackImage.Color.A);
        FlowKit.TickSeconds(_loop, 0.04f);
        Assert.True(_map.BlackComp.TimeOut);
        Assert.True(ElementsShown);
        Assert.False(_map.Stick.ControllerKeyLock);
        // 2.52 s after the start, 1.02 s of the two-second fade are done, which leaves an alpha of
        // about 0.49.
        FlowKit.TickSeconds(_loop, 1f);
        Assert.InRange(_map.BlackImage.Color.A, 0.45f, 0.55f);   // fading on real time even when stopped
        // This makes 3.58 s, just past the 3.5 s of hold and fade together.
        FlowKit.TickSeconds(_loop, 1.06f);
        Assert.False(_map.Black.ActiveSelf);
        Assert.False(_map.Canvas.ActiveSelf);
        Assert.Equal(new Color(0, 0, 0, 1), _map.BlackImage.Color);   // ready for the next use
    }

    [Fact]
    public void Bars_slide_in_and_out_and_close_everything_after_a_real_second()
    {
        _map.Popups.LoadingScreenFunction(true, false, false);
        var anim = _map.Bars.GetComponent<AnimationPlayer>()!;
        Assert.Equal("SlideBars", anim.CurrentState);
        Assert.False(ElementsShown);
        Assert.True(_map.Stick.ControllerKeyLock);
        // With time stopped before the bars are told to hide, only real time can close them; 0.96
        // s and 1.02 s bracket that one second.
        Clock.TimeScale = 0f;
        BlackBars.Instance!.HidBars();
        Assert.Equal("HideBars", anim.CurrentState);
        FlowKit.TickSeconds(_loop, 0.96f);
        Assert.True(_map.Bars.ActiveSelf);
        FlowKit.TickSeconds(_loop, 0.06f);
        Assert.False(_map.Bars.ActiveSelf);
        Assert.False(_map.Canvas.ActiveSelf);
        Assert.True(ElementsShown);
        Assert.False(_map.Stick.ControllerKeyLock);
    }

    // When the bars finish hiding, seconds after the black screen came on: during its hold, during its fade, after it.
    [Theory]
    [InlineData(0.2f, 0.5f)]
    [InlineData(0.2f, 2.5f)]
    [InlineData(0.5f, 1.45f)]
    [InlineData(1.0f, 5f)]
    public void Bars_and_black_screen_overlapping_end_with_everything_shown_free_and_off(float barsAt, float hideAt)
    {
        _map.Popups.LoadingScreenFunction(false, true, false);
        FlowKit.TickSeconds(_loop, barsAt);
        _map.Popups.LoadingScreenFunction(true, false, false);
        // Both arguments count from the start of the black screen, so only the difference is
        // waited. For 0.5 and 1.45 that is 0.95 s, and the one-second close then ends at 2.45 s,
        // in the middle of the fade.
        FlowKit.TickSeconds(_loop, hideAt - barsAt);
        BlackBars.Instance!.HidBars();
        FlowKit.TickSeconds(_loop, 6f);
        Assert.False(_map.Bars.ActiveSelf);
        Assert.False(_map.Black.ActiveSelf);
        Assert.False(_map.Canvas.ActiveSelf);
        Assert.True(ElementsShown);
        Assert.False(_map.Stick.ControllerKeyLock);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Covering_screens_that_end_during_a_scene_change_leave_the_loading_screen_up(bool withBlackScreen)
    {
        _map.Popups.LoadingScreenFunction(true, withBlackScreen, false);
        FlowKit.TickSeconds(_loop, 0.5f);
        BlackBars.Instance!.HidBars();
        // The bars are now in their one-second close and, in the second case, the black screen is
        // 0.5 s into its hold. Both end within the next 5 s, and neither may switch off the canvas
        // that carries the loading screen.
        _map.Popups.LoadingScreenFunction(false, false, true);
        FlowKit.TickSeconds(_loop, 5f);
        Assert.False(_map.Bars.ActiveSelf);
        Assert.False(_map.Black.ActiveSelf);
        Assert.True(_map.Canvas.ActiveSelf);
        Assert.True(_map.Loading.ActiveSelf);
    }

    [Fact]
    public void Bars_still_up_keep_the_elements_hidden_and_the_canvas_on_after_the_black_screen()
    {
        _map.Popups.LoadingScreenFunction(true, true, false);
        // The black screen is over after 3.5 s, but nothing has called HidBars, so the bars alone
        // must keep the elements hidden and the keys locked.
        FlowKit.TickSeconds(_loop, 5f);
        Assert.False(_map.Black.ActiveSelf);
        Assert.True(_map.Bars.ActiveSelf);
        Assert.True(_map.Canvas.ActiveSelf);
        Assert.False(ElementsShown);
        Assert.True(_map.Stick.ControllerKeyLock);
    }

    [Fact]
    public void Damage_overlay_holds_a_second_fades_over_two_and_stands_still_at_time_scale_zero()
    {
        var group = _map.Damage.GetComponent<CanvasGroup>()!;
        _map.Damage.Object.SetActive(true);
        Assert.Equal(1f, group.Alpha);
        // One second of hold and half of the two-second fade give an alpha of about 0.5.
        FlowKit.TickSeconds(_loop, 2f);
        Assert.InRange(group.Alpha, 0.45f, 0.55f);
        Clock.TimeScale = 0f;
        // One tick at scale 0 passes before the value is taken, so the comparison covers only
        // frames that ran wholly at that scale.
        _loop.Tick(0.02f);
        var frozen = group.Alpha;
        FlowKit.TickSeconds(_loop, 3f);
        Assert.Equal(frozen, group.Alpha);
        Clock.TimeScale = 1f;
        // Scaled time is now about 3.1 s, past hold and fade; the three frozen seconds do not
        // count.
        FlowKit.TickSeconds(_loop, 1.1f);
        Assert.Equal(0f, group.Alpha);
        Assert.False(_map.Damage.Object.ActiveSelf);
    }

    [Fact]
    public void Reset_fade_twice_keeps_full_alpha_and_restarts_the_fade()
    {
        var group = _map.Damage.GetComponent<CanvasGroup>()!;
        _map.Damage.Object.SetActive(true);
        FlowKit.TickSeconds(_loop, 2f);
        _map.Damage.ResetFade();
        // The second call must not stack on the first, and alpha is back at 1 before any tick.
        _map.Damage.ResetFade();
        Assert.Equal(1f, group.Alpha);
        // A reset skips the one-second hold: 0.02 s of a two-second fade already takes off 0.01,
        // and after 1.02 s alpha is about 0.49.
        _loop.Tick(0.02f);
        Assert.True(group.Alpha > 0.98f);
        // The restarted fade takes its full length again from its starting alpha.
        FlowKit.TickSeconds(_loop, 1f);
        Assert.InRange(group.Alpha, 0.45f, 0.55f);
        Assert.True(_map.Damage.Object.ActiveSelf);
    }

    [Fact]
    public void Damage_text_removes_itself_after_three_seconds()
    {
        var text = new SceneObject("Damage 12");
        text.AddComponent<DamageDisplayText>();
        FlowKit.TickSeconds(_loop, 2.9f);
        Assert.False(text.IsDestroyed);
        FlowKit.TickSeconds(_loop, 0.2f);
        Assert.True(text.IsDestroyed);
    }
}

public sealed class TitleFadeTests
{
    private readonly EngineLoop _loop = new();

    private (CanvasGroup black, SceneObject panel, CanvasGroup panelGroup) Build(bool withMenu)
    {
        _loop.NewScene("Main_Menu");
        var panel = new SceneObject("MenuePanel");
        var panelGroup = panel.AddComponent<CanvasGroup>();
        var black = new SceneObject("BlackFade");
        var group = black.AddComponent<CanvasGroup>();
        // Starting at 0.3 makes the later check for 1 prove that the fade component sets the alpha
        // itself.
        group.Alpha = 0.3f;
        var fade = black.AddComponent<BlackScreenMainMenu>();
        if (withMenu) fade.mainMenu = panel;
        return (group, panel, panelGroup);
    }

    [Fact]
    public void Title_fade_holds_clears_over_ten_seconds_then_fades_the_menu_in_over_two()
    {
        var (black, panel, panelGroup) = Build(true);
        Assert.Equal(1f, black.Alpha);
        _loop.Tick(0.02f);
        Assert.False(panel.ActiveSelf);
        FlowKit.TickSeconds(_loop, 1.5f);
        Assert.Equal(1f, black.Alpha);
        // At 6.52 s about half of the ten-second fade is done; at 11.62 s it is over and the menu
        // has only just begun to appear.
        FlowKit.TickSeconds(_loop, 5f);
        Assert.InRange(black.Alpha, 0.45f, 0.55f);
        FlowKit.TickSeconds(_loop, 5.1f);
        Assert.Equal(0f, black.Alpha);
        Assert.True(panel.ActiveSelf);
        Assert.InRange(panelGroup.Alpha, 0f, 0.1f);
        FlowKit.TickSeconds(_loop, 2.1f);
        Assert.Equal(1f, panelGroup.Alpha);
        Assert.False(black.Object.ActiveSelf);
    }

    [Fact]
    public void Title_fade_without_a_menu_stays_transparent_with_its_object_on()
    {
        var (black, panel, _) = Build(false);
        // 14 s is longer than the title fade and the menu's fade together, so nothing is still
        // pending when the state is read.
        FlowKit.TickSeconds(_loop, 14f);
        Assert.Equal(0f, black.Alpha);
        Assert.True(black.Object.ActiveSelf);
        Assert.True(panel.ActiveSelf);
    }

    [Fact]
    public void Title_fade_stands_still_at_time_scale_zero()
    {
        var (black, _, _) = Build(true);
        _loop.Tick(0.02f);
        FlowKit.TickSeconds(_loop, 4f);
        var a = black.Alpha;
        // The hold would stand still as well, so the test first makes sure that the fade has
        // begun.
        Assert.True(a < 1f);
        Clock.TimeScale = 0f;
        FlowKit.TickSeconds(_loop, 3f);
        Assert.Equal(a, black.Alpha);
    }
}
