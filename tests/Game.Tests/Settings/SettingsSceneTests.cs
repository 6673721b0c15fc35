/*
 * Plays through the settings popup in the shipped scenes, using taps, pointer presses and keys
 * sent to the test host, then reads labels, object states, GameSettings.Current and the saved
 * file. The popup is reached from the title through OpenOnTitle, or from a running map through the
 * pause popup. Input is only seen when the host steps, so each press is followed by one or more
 * steps. GameSettings.Current and the mixer volumes are static, which is why the constructor
 * starts every test from fresh settings.
 */
using Game.Tests.Flow;

namespace Game.Tests.Settings;

/// <summary>The settings popup on the shipped title screen and pause popup, and the on-screen controls' modes.</summary>
public sealed class SettingsSceneTests : ShippedSceneTest
{
    private const string Popup = "MenuCanvas/SettingsDisplay";

    public SettingsSceneTests() => GameSettings.Current = new GameSettings();

    private T Get<T>(string path) where T : class => Find(path).GetComponent<T>()!;

    private string SettingsFile => Path.Combine(_host.DataDirectory, GameSettings.FileName);

    private void OpenOnTitle()
    {
        _host.Load("Main_Menu");
        // The wait is asserted, so a fade that never ends fails here and not at some later tap.
        Assert.True(_host.RunUntil(() => !Find("MenuCanvas/BlackFade").ActiveSelf, 600));
        Tap("MenuCanvas/SettingsButton");
        Assert.True(Find(Popup).ActiveSelf);
        Assert.False(Find("MenuCanvas/MenuePanel").ActiveSelf);
    }

    /// <summary>Presses the pointer at a fraction of a UI object's width, at its middle height.</summary>
    private void PressAt(SceneObject obj, float fraction)
    {
        // The frame is in canvas units while the pointer works in screen units, so the point is
        // converted through the object's own canvas. A fraction of 0.25 means a quarter of the
        // width from the left edge.
        var (min, size) = UiLayout.FrameOf(obj, out var canvas).CanvasRect;
        var at = UiLayout.CanvasToScreen(canvas!, min + size * new Vector2(fraction, 0.5f));
        _host.Pointer(0, PointerPhase.Down, at);
        // Down and up go into separate steps, so that the press and the release are each seen in a
        // frame of their own.
        _host.Step();
        _host.Pointer(0, PointerPhase.Up, at);
        _host.Step();
    }

    private void PressKey(string name)
    {
        // Adds a key by name, as a rebinding reads it, whereas _host.Press takes the name of an
        // action.
        _host.NextInput.KeysPressed.Add(name);
        _host.Step();
    }

    [Fact]
    public void On_the_title_the_sliders_are_heard_at_once_a_key_is_rebound_and_back_saves_and_shows_the_menu_again()
    {
        OpenOnTitle();
        Assert.Equal("100 %", Get<UiText>($"{Popup}/Panel/MusicValue").Text);
        Assert.Equal("Space", Get<UiText>($"{Popup}/Panel/Keys/Jump/Key1/Label").Text);
        Assert.Equal("Jump", Get<UiText>($"{Popup}/Panel/Keys/Jump/Caption").Text);

        PressAt(Find($"{Popup}/Panel/MusicSlider"), 0.25f);
        // A range, because the handle's exact value depends on the slider's layout. That effects
        // stay at 1 shows that the sliders are independent.
        Assert.InRange(AudioMixer.MusicVolume, 0.2f, 0.3f);
        Assert.Equal(1f, AudioMixer.EffectsVolume);
        Assert.Equal(GameSettings.Percent(AudioMixer.MusicVolume), Get<UiText>($"{Popup}/Panel/MusicValue").Text);

        Tap($"{Popup}/Panel/Keys/Jump/Key1");
        // The ellipsis marks the slot as waiting; the next key pressed goes into it.
        Assert.Equal("…", Get<UiText>($"{Popup}/Panel/Keys/Jump/Key1/Label").Text);
        PressKey("Q");
        Assert.Equal("Q", Get<UiText>($"{Popup}/Panel/Keys/Jump/Key1/Label").Text);
        Assert.Equal(["Q", "K"], GameSettings.Current.Keys.KeysOf("Jump"));

        Tap($"{Popup}/Panel/Keys/Dagger/Key1");
        PressKey("Q"); // Jump's now: the two swap
        // Jump held Q and K, Dagger J and X. Dagger takes Q and hands its J to the same slot of
        // Jump, so no key is lost or shared.
        Assert.Equal(["J", "K"], GameSettings.Current.Keys.KeysOf("Jump"));
        Assert.Contains("takes", Get<UiText>($"{Popup}/Panel/Message").Text);

        // Changes take effect at once but reach the disk only when the popup is left, so there
        // must be no file yet.
        Assert.False(File.Exists(SettingsFile));
        _host.Press("PauseGame"); // Escape is Back
        _host.Step();
        Assert.False(Find(Popup).ActiveSelf);
        Assert.True(Find("MenuCanvas/MenuePanel").ActiveSelf);
        var saved = GameSettings.Load(SettingsFile);
        Assert.Equal(["Q", "X"], saved.Keys.KeysOf("Dagger"));
        Assert.Equal(GameSettings.Current.MusicVolume, saved.MusicVolume);
    }

    [Fact]
    public void Escape_while_a_key_is_awaited_cancels_the_wait_and_keeps_the_popup_open()
    {
        OpenOnTitle();
        Tap($"{Popup}/Panel/Keys/Pause/Key2");
        // One key press arrives both as the action that means Back and as the raw key a waiting
        // slot would take. It must do neither, only end the wait.
        _host.Press("PauseGame");
        _host.NextInput.KeysPressed.Add("Escape");
        // The second step would reveal a Back that was acted on one frame late.
        _host.Step(2);
        Assert.True(Find(Popup).ActiveSelf);
        Assert.Null(Get<SettingsDisplay>(Popup).Waiting);
        Assert.Equal(["Escape", "P"], GameSettings.Current.Keys.KeysOf("Pause"));
        Assert.Equal("P", Get<UiText>($"{Popup}/Panel/Keys/Pause/Key2/Label").Text);
    }

    [Fact]
    public void The_switches_cycle_and_reset_brings_the_keys_back()
    {
        OpenOnTitle();
        Tap($"{Popup}/Panel/FullScreenButton");
        Assert.True(GameSettings.Current.FullScreen);
        Assert.Equal("On", Get<UiText>($"{Popup}/Panel/FullScreenButton/Label").Text);
        // Three taps go once round the modes, from the default Automatic back to itself.
        foreach (var expected in new[] { "Always", "Never", "Automatic" })
        {
            Tap($"{Popup}/Panel/ControlsButton");
            Assert.Equal(expected, Get<UiText>($"{Popup}/Panel/ControlsButton/Label").Text);
        }
        // Rebound directly in the settings and not through the popup. The reset then has to
        // restore both the stored keys and the label on show.
        GameSettings.Current.Keys.Rebind("Crossbow", 0, "F");
        Tap($"{Popup}/Panel/ResetKeysButton");
        Assert.Equal(["I", "Y"], GameSettings.Current.Keys.KeysOf("Crossbow"));
        Assert.Equal("I", Get<UiText>($"{Popup}/Panel/Keys/Crossbow/Key1/Label").Text);
    }

    [Fact]
    public void New_game_keeps_the_settings_file()
    {
        new GameSettings { MusicVolume = 0.4f }.Save(SettingsFile);
        var before = File.ReadAllText(SettingsFile);
        _host.Load("Main_Menu");
        Assert.True(_host.RunUntil(() => !Find("MenuCanvas/BlackFade").ActiveSelf, 600));
        Tap("MenuCanvas/MenuePanel/NewGameButton");
        // The confirmation does not have to appear, so it is answered only when it is active.
        if (Find("MenuCanvas/NewGameConfirm").ActiveSelf) Tap("MenuCanvas/NewGameConfirm/Panel/YesButton");
        Assert.True(_host.RunUntil(() => Scenes.ActiveSceneName != "Main_Menu", 600));
        // The whole text is compared, so a rewrite that changes anything in the file is noticed,
        // not just another volume.
        Assert.Equal(before, File.ReadAllText(SettingsFile));
    }

    /// <summary>
    /// The same action is pressed three times and closes one level at a time: it opens the pause
    /// popup, then leaves the settings for its panel, then resumes the game. The time scale must
    /// stay 0 until the last press.
    /// </summary>
    [Fact]
    public void From_the_pause_popup_the_settings_cover_its_panel_and_escape_goes_back_to_it_still_paused()
    {
        _host.Load("Map_1");
        WaitForBlackScreen();
        _host.Press("PauseGame");
        _host.Step(2);
        Assert.True(Flow("Displays/PauseDisplay").ActiveSelf);
        Tap(Flow("Displays/PauseDisplay/Panel/SettingsButton"));
        Assert.True(Flow("Displays/SettingsDisplay").ActiveSelf);
        Assert.False(Flow("Displays/PauseDisplay/Panel").ActiveSelf);
        Assert.Equal(0f, Clock.TimeScale);

        _host.Press("PauseGame");
        _host.Step(2);
        Assert.False(Flow("Displays/SettingsDisplay").ActiveSelf);
        Assert.True(Flow("Displays/PauseDisplay/Panel").ActiveSelf);
        Assert.Equal(0f, Clock.TimeScale);

        _host.Press("PauseGame");
        _host.Step(2);
        Assert.False(Flow("Displays/PauseDisplay").ActiveSelf);
        Assert.Equal(1f, Clock.TimeScale);
    }

    [Fact]
    public void Muting_still_sets_only_the_listener_volume_on_top_of_the_player_volumes()
    {
        GameSettings.Current = new GameSettings { MusicVolume = 0.5f, EffectsVolume = 0.75f };
        _host.Load("Map_1");
        // Has to follow Load, or the volumes checked below would be overwritten.
        GameSettings.Current.ApplyVolumes(); // the host starts each run at full volume
        WaitForBlackScreen();
        // Muting works on AudioListener.Volume alone, so the mixer keeps 0.5 and 0.75 and unmuting
        // has nothing to restore there.
        LevelManager.Instance!.ToggleMute();
        Assert.Equal(0f, AudioListener.Volume);
        Assert.Equal((0.5f, 0.75f), (AudioMixer.MusicVolume, AudioMixer.EffectsVolume));
        LevelManager.Instance.ToggleMute();
        Assert.Equal(1f, AudioListener.Volume);
        Assert.Equal((0.5f, 0.75f), (AudioMixer.MusicVolume, AudioMixer.EffectsVolume));
    }

    /// <summary>
    /// Automatic hides the controls after stick input and shows them after a touch. The other two
    /// modes ignore the kind of input and hold 1 or 0 throughout.
    /// </summary>
    [Theory]
    [InlineData(OnScreenControlsMode.Automatic, 0f, 1f)]
    [InlineData(OnScreenControlsMode.Always, 1f, 1f)]
    [InlineData(OnScreenControlsMode.Never, 0f, 0f)]
    public void On_screen_controls_follow_their_mode_after_keys_and_after_a_touch(OnScreenControlsMode mode, float afterKeys, float afterTouch)
    {
        GameSettings.Current.OnScreenControls = mode;
        _host.Load("Map_1");
        WaitForBlackScreen();
        var controls = _host.Scene!.Objects.Single(o => o.Name == "Steuerelemente").GetComponent<OnScreenControls>()!;
        _host.SetStick(new Vector2(0.6f, 0));
        // Half a second lets the alpha settle, as the comparison below is exact and a value still
        // on its way would fail.
        _host.RunSeconds(0.5f);
        _host.SetStick(Vector2.Zero);
        Assert.Equal(afterKeys, controls.Alpha);
        _host.Tap(new Vector2(960, 200));
        _host.RunSeconds(0.5f);
        Assert.Equal(afterTouch, controls.Alpha);
    }
}
