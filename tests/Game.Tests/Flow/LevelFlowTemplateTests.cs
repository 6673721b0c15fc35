
/*
 * Checks the shipped LevelFlow template inside a small map made in code, with taps on its real
 * buttons. The constructor builds the map first, hangs the template under its canvas, fills in the
 * references the template cannot know and then spawns it. Find, Get and Tap address objects by
 * their path below the template's root. Most tests call Settle first, because the map start holds
 * the black screen up and the HUD hidden for a while.
 */
namespace Game.Tests.Flow;

/// <summary>The shipped level-flow template (displays, covering screens, managers) in a map made in code, worked by taps.</summary>
public sealed class LevelFlowTemplateTests : IDisposable
{
    /// <summary>
    /// Fifty frames per second, so 0.02 seconds is the finest step the timing checks below can tell
    /// apart.
    /// </summary>
    private readonly HeadlessHost _host = new(new HeadlessOptions { FrameTime = 1f / 50f });
    private readonly SceneObject _flow;
    private readonly PlayerStatusController _status;
    private readonly CanvasGroup _hud;
    private readonly SceneObject _start;
    private readonly SceneObject _player;

    /// <summary>
    /// Messages above or below Information level, kept to explain a load that does not finish.
    /// Access is locked because messages may come from a loading thread.
    /// </summary>
    private readonly List<string> _errors = new();
    private readonly IDisposable _sink;

    public LevelFlowTemplateTests()
    {
        _sink = Log.AddSink((l, m) => { if (l != LogLevel.Information) lock (_errors) _errors.Add(m); });
        var scene = _host.Loop.NewScene("Map_Test");
        new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        _player = new SceneObject("Player") { Tag = "Player" };
        _player.Transform.Position = new Vector3(30, 2, 0);
        _status = _player.AddComponent<PlayerStatusController>();
        _start = new SceneObject("Start");
        _start.Transform.Position = new Vector3(1, 1, 0);
        var canvas = new SceneObject("MapCanvas");
        canvas.AddComponent<Canvas>();
        var hud = new SceneObject("HUD", canvas.Transform);
        hud.AddComponent<UiRect>();
        _hud = hud.AddComponent<CanvasGroup>();
        var template = Templates.Get("LevelFlow");
        _flow = template.Build(scene) is var built ? built : null!;
        _flow.Transform.SetParent(canvas.Transform, keepWorld: false);
        // The references are set between Build and Spawn, so the level manager has its HUD,
        // checkpoint and next map before it starts in the scene.
        var lm = _flow.GetComponent<LevelManager>()!;
        lm.Displayelemente = _hud;
        lm.CurrentCheckpoint = _start.Transform;
        lm.NextMap = "Menu";
        // A round limit for the cases on either side of it: 9 EP fails and 10 EP passes.
        lm.NextMapXP_Requirement = 10;
        scene.Spawn(_flow);
    }

    /// <summary>
    /// The log sink goes first, so messages from the teardown are not collected. An empty scene
    /// then replaces the map while the host still exists.
    /// </summary>
    public void Dispose()
    {
        _sink.Dispose();
        _host.Loop.NewScene("teardown");
        _host.Dispose();
    }

    private LevelManager Level => LevelManager.Instance!;

    /// <summary>
    /// Goes down one level per path part from the template's root and also finds objects that are
    /// switched off. A missing part makes First throw; of two children with the same name the first
    /// is taken.
    /// </summary>
    private SceneObject Find(string path)
    {
        var obj = _flow;
        foreach (var p in path.Split('/')) obj = obj.Transform.Children.Select(c => c.Object).First(o => o.Name == p);
        return obj;
    }

    private T Get<T>(string path) where T : class => Find(path).GetComponent<T>()!;

    /// <summary>
    /// Taps the middle of the object's frame through the host's input instead of calling a handler.
    /// For a frame at (100, 40) with size (60, 20) that is (130, 50) on the canvas, which is then
    /// converted to screen coordinates.
    /// </summary>
    private void Tap(string path)
    {
        var (min, size) = UiLayout.FrameOf(Find(path), out var canvas).CanvasRect;
        _host.Tap(UiLayout.CanvasToScreen(canvas!, min + size / 2));
    }

    /// <summary>
    /// Four seconds are 200 frames, enough for the black screen of the map start to finish.
    /// </summary>
    private void Settle() => _host.RunSeconds(4f);

    [Fact]
    public void Map_starts_behind_the_black_screen_and_ends_with_every_display_off()
    {
        _host.Step();
        Assert.True(Find("LoadScreenCanvas/BlackScreen").ActiveSelf);
        Assert.Equal(0f, _hud.Alpha);
        Settle();
        Assert.False(Find("LoadScreenCanvas").ActiveSelf);
        Assert.Equal(1f, _hud.Alpha);
        foreach (var d in Find("Displays").Transform.Children) Assert.False(d.Object.ActiveSelf, d.Object.Name);
        Assert.Equal(1f, Clock.TimeScale);
        var pm = PopupManager.Instance!;
        Assert.Equal(new[] { "XP", "Neckerchief", "EnergieFlash", "Ammunition", "Arrow", "CoinsImg" },
            pm.ImgResources.Select(s => PopupManager.SpriteName(s!)));
        Assert.Equal("NoMoreBandanasDisplay", pm.NoMoreBandanasDisplay!.Name);
    }

    [Fact]
    public void Death_with_bandanas_left_brings_the_player_back_at_the_checkpoint()
    {
        Settle();
        _status.playerCurrentLife = 3;
        // Far more than the full health of 100, so one hit kills. The bandana is taken at the
        // moment of death, 3 - 1 = 2, and the respawn must not take another.
        _status.PlayerDamage(500);
        Assert.True(_status.playerDeath);
        Assert.Equal(2, _status.playerCurrentLife);
        // Brackets the two-second wait: after 98 frames (1.96 s) nothing has changed, and three
        // frames later (2.02 s) the respawn is done.
        _host.RunSeconds(1.96f);
        Assert.False(Find("LoadScreenCanvas/BlackScreen").ActiveSelf);
        _host.RunSeconds(0.06f);
        Assert.True(Find("LoadScreenCanvas/BlackScreen").ActiveSelf);
        Assert.Equal(_status.playerMaxHealth, _status.playerHealth);
        Assert.False(_status.playerDeath);
        Assert.Equal(2, _status.playerCurrentLife);
        Settle();
        Assert.Equal(1f, _hud.Alpha);
    }

    /// <summary>
    /// Covers both sides of the price. With 100 coins the tap pays, leaves 0 coins, refills 5
    /// bandanas and restarts time; with 99 the same tap on the unusable button must change nothing.
    /// </summary>
    [Theory]
    [InlineData(100, true)]
    [InlineData(99, false)]
    public void Game_over_display_offers_the_paid_respawn_at_a_hundred_coins(int coins, bool respawns)
    {
        Settle();
        // PlayerDead takes the last bandana, 1 - 1 = 0, which leads to the game over display
        // instead of a respawn.
        _status.playerCurrentLife = 1;
        _status.playerCoins = coins;
        _status.PlayerDead();
        _host.RunSeconds(2.06f);
        Assert.Equal(0f, Clock.TimeScale);
        const string G = "Displays/NoMoreBandanasDisplay/Panel";
        Assert.True(Find("Displays/NoMoreBandanasDisplay").ActiveSelf);
        Assert.Equal(coins.ToString(), Get<UiText>($"{G}/CoinsValue").Text);
        Assert.Equal(respawns, Get<UiButton>($"{G}/LastCheckpointButton").IsUsable);
        Tap($"{G}/LastCheckpointButton");
        Assert.Equal(respawns ? 0 : coins, _status.playerCoins);
        Assert.Equal(respawns ? 5 : 0, _status.playerCurrentLife);
        Assert.Equal(respawns, !Find("Displays/NoMoreBandanasDisplay").ActiveSelf);
        Assert.Equal(respawns ? 1f : 0f, Clock.TimeScale);
    }

    [Theory]
    [InlineData(9, false)]
    [InlineData(10, true)]
    public void Map_end_display_frees_next_map_and_refill_only_at_the_requirement(int ep, bool met)
    {
        Settle();
        _status.playerEP = ep;
        _status.playerLevelEP = 4;
        _status.playerLevelCoins = 17;
        _status.playerCoins = 130;
        // Opens the display by hand in place of reaching the map end. No frame runs before the
        // texts are read, so the display has to fill them in as it is switched on.
        PopupManager.Instance!.MapEndDisplayObjekt!.SetActive(true);
        Clock.TimeScale = 0f;
        const string E = "Displays/MapEndDisplay/Panel";
        Assert.Equal("10", Get<UiText>($"{E}/RequirementValue").Text);
        Assert.Equal("17", Get<UiText>($"{E}/CoinsValue").Text);
        Assert.Equal("4", Get<UiText>($"{E}/EPValue").Text);
        Assert.Equal(met, Get<UiButton>($"{E}/NextMapButton").IsUsable);
        Assert.Equal(met, Get<UiButton>($"{E}/FillAllButton").IsUsable);
        if (!met) return;
        Tap($"{E}/FillAllButton");
        const string F = "Displays/FillAllValuesConfirmDisplay/Panel";
        Assert.True(Find("Displays/FillAllValuesConfirmDisplay").ActiveSelf);
        Assert.Equal("130", Get<UiText>($"{F}/playerCoinText").Text);
        // Green stands for a price the player can pay, which 130 coins cover.
        Assert.Equal(FillAndContinue.PriceGreen, Get<UiText>($"{F}/costCoinText").Color);
        // Lowered so that the refill shows in the save: health goes from 20 to 100 while the 130
        // coins stay untouched.
        _status.playerHealth = 20;
        Tap($"{F}/LoadButton");
        Assert.True(Find("LoadScreenCanvas/LoadingScreen").ActiveSelf);
        var saved = SaveSystem.LoadPlayerData()!;
        Assert.Equal(130, saved.playerCoins);
        Assert.Equal(100, saved.playerHealth);
        Assert.True(_host.RunUntil(() => Scenes.ActiveSceneName == "Menu", 300), string.Join("\n", _errors));
    }

    [Fact]
    public void Leaving_through_the_pause_and_its_confirmation_loads_with_the_percentage_at_time_scale_zero()
    {
        Settle();
        Clock.TimeScale = 0f;
        PopupManager.Instance!.PauseDisplay(true);
        Tap("Displays/PauseDisplay/Panel/MenuButton");
        Assert.True(Find("Displays/MenuDisplay").ActiveSelf);
        Tap("Displays/MenuDisplay/Panel/YesButton");
        var text = Get<UiText>("LoadScreenCanvas/LoadingScreen/LoadingBar/Percent");
        Assert.True(Find("LoadScreenCanvas/LoadingScreen").ActiveSelf);
        // The text is recorded before the first frame of the load and then once per check until
        // Map_Test is no longer active, so the list shows whether the percentage starts at 0 and
        // keeps its form.
        var seen = new List<string> { text.Text };
        Assert.True(_host.RunUntil(() =>
        {
            // Checked before the text is read, so nothing is recorded from a label whose scene has
            // been replaced.
            if (Scene.Active?.Name != "Map_Test") return true;
            seen.Add(text.Text);
            return false;
        }, 300));
        Assert.Equal("Menu", Scenes.ActiveSceneName);
        Assert.All(seen, s => Assert.Matches(@"^\d{1,3} %$", s));
        Assert.Equal("0 %", seen[0]);
    }

    [Fact]
    public void Pause_display_resumes_and_mutes_through_its_buttons()
    {
        Settle();
        PopupManager.Instance!.PauseDisplay(true);
        Assert.Equal(0f, _hud.Alpha);
        const string P = "Displays/PauseDisplay/Panel";
        // The button toggles, so the first tap mutes and swaps the image, and the second restores
        // the volume to 1. Resume must then bring back both time and HUD.
        Tap($"{P}/MuteButton");
        Assert.Equal(0f, AudioListener.Volume);
        Assert.Equal("ui/flow/audio_off", Get<UiImage>($"{P}/MuteButton").Sprite!.Name);
        Tap($"{P}/MuteButton");
        Assert.Equal(1f, AudioListener.Volume);
        Tap($"{P}/ResumeButton");
        Assert.Equal(1f, Clock.TimeScale);
        Assert.False(Find("Displays/PauseDisplay").ActiveSelf);
        Assert.Equal(1f, _hud.Alpha);
    }

    [Fact]
    public void Bars_slide_in_and_out_on_their_clip()
    {
        Settle();
        PopupManager.Instance!.LoadingScreenFunction(true, false, false);
        var anim = Get<AnimationPlayer>("BlackBars");
        Assert.Equal("SlideBars", anim.CurrentState);
        // After 0.6 seconds the top bar has reached its full height, compared to two decimals.
        _host.RunSeconds(0.6f);
        Assert.Equal(1f, Find("BlackBars/TopBar").Transform.LocalScale.Y, 2);
        BlackBars.Instance!.HidBars();
        Assert.Equal("HideBars", anim.CurrentState);
        // The hiding clip has run out after 1.05 seconds. Its end, not the HidBars call, switches
        // off the canvas and shows the HUD again.
        _host.RunSeconds(1.05f);
        Assert.False(Find("LoadScreenCanvas").ActiveSelf);
        Assert.Equal(1f, _hud.Alpha);
    }

    [Fact]
    public void Bars_switched_on_directly_by_a_camera_sequence_work_with_the_covering_canvas_off()
    {
        Settle();
        Assert.False(Find("LoadScreenCanvas").ActiveSelf);
        // In the template the bars sit beside LoadScreenCanvas, not below it, so they can be
        // switched on alone. Hiding them must leave the canvas off and still return the HUD.
        Find("BlackBars").SetActive(true);
        Assert.Equal("SlideBars", Get<AnimationPlayer>("BlackBars").CurrentState);
        Assert.Equal(0f, _hud.Alpha);
        BlackBars.Instance!.HidBars();
        _host.RunSeconds(1.05f);
        Assert.False(Find("BlackBars").ActiveSelf);
        Assert.False(Find("LoadScreenCanvas").ActiveSelf);
        Assert.Equal(1f, _hud.Alpha);
    }
}
