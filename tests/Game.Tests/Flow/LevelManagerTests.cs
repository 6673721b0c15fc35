/*
 * Tests LevelManager's rules for death, respawn, map change, loading display and mute by calling
 * its methods directly on a FlowMap. The constructor loads Map_A through a CodeSceneSource, whose
 * callback stores the built map in _map, so loading Map_A again swaps that field for the new map.
 * Time passes just when a test ticks the loop, which makes waits exact to one frame. Save folder,
 * audio volume and clock are shared beyond a single test, so the constructor and Dispose reset the
 * folder and the volume.
 */
namespace Game.Tests.Flow;

public sealed class LevelManagerTests : IDisposable
{
    /// <summary>
    /// A folder of its own for each test, since xUnit creates a new instance per test; no save from
    /// one can appear in another.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("flow-lm-").FullName;
    private readonly EngineLoop _loop = new();
    private readonly CodeSceneSource _source = new();
    private readonly List<(LogLevel, string)> _log = new();
    private readonly IDisposable _sink;
    /// <summary>
    /// Points at the latest Map_A. A test that reloads the map must keep the old reference if it
    /// still wants to look at the old objects.
    /// </summary>
    private FlowMap _map = null!;

    public LevelManagerTests()
    {
        // Redirects the data folder before the map is loaded, so saves read or written by its
        // components stay inside the temporary folder.
        DataPaths.Override(_dir);
        AudioListener.Volume = 1f;
        _sink = Log.AddSink((l, m) => { lock (_log) _log.Add((l, m)); });
        // Map_B builds a map without storing it in _map. Map_Broken exists but fails to load,
        // which is another case than a name the source does not know.
        _source.Add("Map_A", s => _map = FlowMap.Build(s)).Add("Map_1").Add("Map_B", s => FlowMap.Build(s)).Add("Menu").Add("Main_Menu").AddBroken("Map_Broken");
        _loop.Loader = new SceneLoader(_source);
        _loop.Loader.LoadNow(_loop, "Map_A");
    }

    public void Dispose()
    {
        _sink.Dispose();
        // Opens a gate that a failed test may have left closed; a load waiting there would
        // otherwise hang on until its time limit.
        _source.Gate?.Set();
        _loop.NewScene("teardown");
        DataPaths.Override(null);
        AudioListener.Volume = 1f;
        // A file still in use must not turn a passed test into a failed one, so the folder may
        // stay behind.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Starts the respawn timer without going through the damage code, so no bandana is taken.
    /// Tests set the count they want beforehand, and 3 stays 3 after a respawn.
    /// </summary>
    private void Die(bool gameover)
    {
        _map.Status.playerDeath = true;
        _map.Status.StartRoutine(_map.Level.RespawnScreenTimer(gameover));
    }

    private void SettleStart() => FlowKit.TickSeconds(_loop, 4f);

    [Fact]
    public void Map_start_covers_with_the_black_screen_then_frees_everything_and_runs_time()
    {
        // Simulates a map entered from a stopped game: the start must set time running again
        // within the first tick.
        Clock.TimeScale = 0f;
        _loop.Tick(0.02f);
        Assert.Equal(1f, Clock.TimeScale);
        Assert.True(_map.Black.ActiveSelf);
        Assert.Equal(0f, _map.Elements.Alpha);
        Assert.True(_map.Stick.ControllerKeyLock);
        SettleStart();
        Assert.False(_map.Black.ActiveSelf);
        Assert.False(_map.Canvas.ActiveSelf);
        Assert.Equal(1f, _map.Elements.Alpha);
        Assert.False(_map.Stick.ControllerKeyLock);
        // A hidden display registered itself while staying off.
        Assert.Same(_map.Damage, DamageCanvasFading.Instance);
        Assert.False(_map.Damage.Object.ActiveSelf);
    }

    /// <summary>
    /// Runs at time scale 1 and 0, because the wait counts real time. A stopped clock must neither
    /// delay the respawn nor be restarted by it.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void Death_with_bandanas_left_respawns_after_two_real_seconds(float timeScale)
    {
        SettleStart();
        _map.Status.playerHealth = 0;
        _map.Status.playerCurrentLife = 3;
        Clock.TimeScale = timeScale;
        Die(false);
        // 98 ticks are still inside the two seconds; the three that follow pass the limit.
        FlowKit.TickSeconds(_loop, 1.96f);
        Assert.False(_map.Black.ActiveSelf);
        Assert.NotEqual(_map.Start.Transform.Position, _map.Movement.Transform.Position);
        FlowKit.TickSeconds(_loop, 0.06f);
        Assert.True(_map.Black.ActiveSelf);
        Assert.Equal(_map.Start.Transform.Position, _map.Movement.Transform.Position);
        Assert.Equal(100, _map.Status.playerHealth);
        Assert.False(_map.Status.playerDeath);
        Assert.Equal(3, _map.Status.playerCurrentLife);
        Assert.Equal(timeScale, Clock.TimeScale);
    }

    [Fact]
    public void Death_on_the_last_bandana_stops_time_at_the_game_over_display()
    {
        SettleStart();
        _map.Status.playerCurrentLife = 0;
        Die(true);
        FlowKit.TickSeconds(_loop, 2.04f);
        Assert.Equal(0f, Clock.TimeScale);
        Assert.True(_map.GameOver.ActiveSelf);
        Assert.False(_map.Black.ActiveSelf);
        Assert.True(_map.Status.playerDeath);
        // A final death leaves the player dead and in place until the respawn is paid for, so the
        // start point must not be reached yet.
        Assert.NotEqual(_map.Start.Transform.Position, _map.Movement.Transform.Position);
    }

    /// <summary>
    /// The price is 100 coins: 100 leaves 0, 250 leaves 150, and 99 is refused and stays 99. A
    /// refusal also keeps the display up, time stopped and the player dead.
    /// </summary>
    [Theory]
    [InlineData(100, true, 0)]
    [InlineData(99, false, 99)]
    [InlineData(250, true, 150)]
    public void Paid_respawn_needs_a_hundred_coins(int coins, bool respawns, int coinsAfter)
    {
        SettleStart();
        _map.Status.playerCoins = coins;
        _map.Status.playerCurrentLife = 0;
        _map.Status.playerHealth = 0;
        Die(true);
        FlowKit.TickSeconds(_loop, 2.1f);
        _map.Level.PaidRespawn();
        Assert.Equal(coinsAfter, _map.Status.playerCoins);
        Assert.Equal(respawns, !_map.GameOver.ActiveSelf);
        Assert.Equal(respawns ? 1f : 0f, Clock.TimeScale);
        Assert.Equal(respawns, _map.Black.ActiveSelf);
        Assert.Equal(respawns ? 5 : 0, _map.Status.playerCurrentLife);
        Assert.Equal(respawns ? 100 : 0, _map.Status.playerHealth);
        Assert.Equal(!respawns, _map.Status.playerDeath);
        Assert.Equal(respawns, _map.Movement.Transform.Position == _map.Start.Transform.Position);
        // Paying changes the live status and writes no save.
        Assert.False(File.Exists(Path.Combine(_dir, "playerData.dat")));
    }

    /// <summary>
    /// The requirement is inclusive: 10 EP of 10 loads the map, 9 EP logs the message and leaves
    /// the display open.
    /// </summary>
    [Theory]
    [InlineData(10, true)]
    [InlineData(9, false)]
    public void Next_map_loads_at_the_exact_requirement_and_logs_Fehler_below(int ep, bool loads)
    {
        SettleStart();
        _map.Status.playerEP = ep;
        _map.Level.NextMapXP_Requirement = 10;
        _map.MapEndDisplay.SetActive(true);
        _map.Level.NextMapLoad();
        Assert.Equal(loads, _map.Loading.ActiveSelf);
        Assert.Equal(loads, !_map.Camera.ActiveSelf);
        Assert.Equal(!loads, _log.Contains((LogLevel.Information, "Fehler")));
        // A refused load is expected to reach nothing, so 20 frames are enough there. The result
        // of the wait is ignored; the scene name below decides.
        FlowKit.TickUntil(_loop, () => Scenes.ActiveSceneName == "Map_1", maxFrames: loads ? 500 : 20);
        Assert.Equal(loads ? "Map_1" : "Map_A", Scenes.ActiveSceneName);
        if (!loads) Assert.True(_map.MapEndDisplay.ActiveSelf);
    }

    /// <summary>
    /// The 120 coins are a condition, not a payment: with 120 the save is refilled and still holds
    /// 120, and with 119 nothing is refilled or saved.
    /// </summary>
    [Theory]
    [InlineData(120, true)]
    [InlineData(119, false)]
    public void Refill_and_next_map_needs_120_coins_and_keeps_them(int coins, bool loads)
    {
        SettleStart();
        var s = _map.Status;
        s.playerCoins = coins;
        // Every value is set below its maximum, so the checks on the save can tell a real refill
        // from values that were full anyway.
        s.playerHealth = 10;
        s.playerCurrentLife = 1;
        s.playerArrowCount = 2;
        s.playerArrowAmmoCrate = 0;
        s.CurrentLevel = "Map_1";
        _map.Level.RefilNextMapLoad();
        FlowKit.TickUntil(_loop, () => Scenes.ActiveSceneName == "Map_1", maxFrames: loads ? 500 : 20);
        Assert.Equal(loads ? "Map_1" : "Map_A", Scenes.ActiveSceneName);
        var saved = SaveSystem.LoadPlayerData();
        if (!loads)
        {
            Assert.Null(saved);
            Assert.Equal(10, s.playerHealth);
            return;
        }
        Assert.NotNull(saved);
        Assert.Equal(120, saved!.playerCoins);
        Assert.Equal(saved.playerMaxHealth, saved.playerHealth);
        Assert.Equal(saved.playerMaxLife, saved.playerCurrentLife);
        Assert.Equal(saved.playerMaxArrows, saved.playerArrowCount);
        Assert.Equal(saved.playerMaxArrowAmmoCrate, saved.playerArrowAmmoCrate);
        Assert.Equal("Map_1", saved.CurrentLevel);
    }

    [Fact]
    public void Loading_text_reads_0_before_progress_and_100_at_point_nine()
    {
        SettleStart();
        // The closed gate holds the load in its preparation. LastProgress is cleared because
        // loading Map_A has already set it, and the wait below would end too early.
        _source.Gate = new ManualResetEventSlim(false);
        _source.LastProgress = null;
        _map.Level.RuturnToMenue();
        // Taken at once, so the progress can be read from this very load.
        var load = _map.Level.CurrentLoad!;
        Assert.True(_map.Loading.ActiveSelf);
        Assert.Equal("0 %", _map.Progress.Text);
        Assert.Equal(0f, _map.Slider.Value);
        Assert.True(FlowKit.TickUntil(_loop, () => _source.LastProgress is not null));
        // The bar shows progress divided by 0.9: 0.405 / 0.9 = 0.45.
        _source.LastProgress!.Report(0.45f);      // 0.405 of the whole load: 45 % of the bar
        _loop.Tick(0.02f);
        Assert.Equal("45 %", _map.Progress.Text);
        Assert.Equal(0.45f, _map.Slider.Value, 3);
        _source.LastProgress!.Report(1f);         // preparation done: the platform reports 0.9
        _loop.Tick(0.02f);
        Assert.Equal(0.9f, load.Progress, 3);
        // 0.9 / 0.9 fills the bar, although the gate is still closed and the scene cannot change
        // yet.
        Assert.Equal("100 %", _map.Progress.Text);
        Assert.Equal(1f, _map.Slider.Value);
        _source.Gate.Set();
        Assert.True(FlowKit.TickUntil(_loop, () => Scenes.ActiveSceneName == "Menu"));
    }

    [Theory]
    [InlineData("RuturnToMainMenue", "Main_Menu")]
    [InlineData("RuturnToMenue", "Menu")]
    [InlineData("MenueScene", "Menu")]
    [InlineData("RepeatMapLoad", "Map_A")]
    public void Scene_changes_show_the_loading_screen_even_at_time_scale_zero(string operation, string target)
    {
        SettleStart();
        Clock.TimeScale = 0f;
        var first = _map;
        // The methods are found by name at run time, so the spelling in the test data has to match
        // LevelManager exactly.
        typeof(LevelManager).GetMethod(operation)!.Invoke(_map.Level, null);
        Assert.True(first.Loading.ActiveSelf);
        Assert.True(first.Canvas.ActiveSelf);
        Assert.False(first.Camera.ActiveSelf);
        // Repeating Map_A keeps the active name, so that case also waits for _map to be a new
        // object.
        Assert.True(FlowKit.TickUntil(_loop, () => Scenes.ActiveSceneName == target && (target != "Map_A" || _map != first)));
    }

    [Fact]
    public void Mute_outlives_the_scene_but_the_next_map_starts_unmuted()
    {
        SettleStart();
        _map.Level.ToggleMute();
        Assert.Equal(0f, AudioListener.Volume);
        Assert.Same(_map.AudioOff, _map.AudioButton.Sprite);
        _map.Level.RepeatMapLoad();
        var old = _map;
        Assert.True(FlowKit.TickUntil(_loop, () => _map != old));
        _loop.Tick(0.02f);
        Assert.Equal(0f, AudioListener.Volume);
        Assert.Same(_map.AudioOn, _map.AudioButton.Sprite);   // what the scene gives it
        // The new map counts as unmuted, so this toggle mutes again: the volume stays 0 and the
        // image catches up. The next one restores 1.
        _map.Level.ToggleMute();
        Assert.Equal(0f, AudioListener.Volume);
        Assert.Same(_map.AudioOff, _map.AudioButton.Sprite);
        _map.Level.ToggleMute();
        Assert.Equal(1f, AudioListener.Volume);
        Assert.Same(_map.AudioOn, _map.AudioButton.Sprite);
    }

    [Fact]
    public void Hide_display_elements_only_changes_the_alpha()
    {
        SettleStart();
        _map.Level.HideDisplayElements(true);
        Assert.Equal(0f, _map.Elements.Alpha);
        // Hiding the elements must not lock the controls, unlike the covering black screen.
        Assert.False(_map.Stick.ControllerKeyLock);
        _map.Level.HideDisplayElements(false);
        Assert.Equal(1f, _map.Elements.Alpha);
    }

    [Fact]
    public void A_map_that_cannot_be_loaded_gives_the_view_back_and_keeps_the_map_end_display()
    {
        SettleStart();
        _map.Status.playerEP = 50;
        // The source says this scene exists, so the load does start and the camera goes off; the
        // failure comes later, during preparation.
        _map.Level.NextMap = "Map_Broken";
        _map.MapEndDisplay.SetActive(true);
        Clock.TimeScale = 0f;
        _map.Level.NextMapLoad();
        Assert.False(_map.Camera.ActiveSelf);
        Assert.True(FlowKit.TickUntil(_loop, () => _map.Level.CurrentLoad!.IsDone));
        // One more frame after the failed load lets the level manager notice it and give back the
        // camera and the display.
        _loop.Tick(0.02f);
        Assert.Equal("Map_A", Scenes.ActiveSceneName);
        Assert.True(_map.Camera.ActiveSelf);
        Assert.False(_map.Loading.ActiveSelf);
        Assert.False(_map.Canvas.ActiveSelf);
        Assert.True(_map.MapEndDisplay.ActiveSelf);
        Assert.Contains(_log, e => e.Item1 == LogLevel.Error && e.Item2.Contains("Map_Broken"));
    }

    /// <summary>
    /// Both ways to the next map must fall back to Menu when the source does not know the name. 50
    /// EP and 500 coins make sure that neither is refused for its price or requirement.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Next_map_naming_no_scene_goes_to_the_camp(bool refill)
    {
        SettleStart();
        _map.Status.playerEP = 50;
        _map.Status.playerCoins = 500;
        _map.Level.NextMap = "Map_Missing";
        _map.MapEndDisplay.SetActive(true);
        Clock.TimeScale = 0f;
        if (refill) _map.Level.RefilNextMapLoad();
        else _map.Level.NextMapLoad();
        Assert.True(FlowKit.TickUntil(_loop, () => Scenes.ActiveSceneName == "Menu"));
    }
}
