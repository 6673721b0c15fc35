/*
 * Exercises popups, checkpoints, dead zones, map ends, area loading and cutscenes in a scene that
 * FlowMap builds on an EngineLoop. xUnit makes a new instance per test case, so the constructor
 * and Dispose bracket each one with a fresh scene and save folder. A test sets values on the map's
 * objects, then calls the popups directly or fakes a collision through FlowKit, and ticks the loop
 * where time or a frame must pass. Clock.TimeScale and the DataPaths override are static state,
 * which the tests read and change alongside the scene.
 */
namespace Game.Tests.Flow;

public sealed class PopupAndTriggerTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("flow-popups-").FullName;
    private readonly EngineLoop _loop = new();
    private readonly FlowMap _map;

    /// <summary>
    /// The data folder is redirected before the scene exists, so that nothing built or ticked here
    /// reads or writes saves elsewhere. Four seconds then pass, and the tests take the state after
    /// them as their starting point, for example with the loading canvas hidden.
    /// </summary>
    public PopupAndTriggerTests()
    {
        DataPaths.Override(_dir);
        _loop.NewScene("Map_A");
        _map = FlowMap.Build(_loop.Scene!);
        FlowKit.TickSeconds(_loop, 4f);
    }

    /// <summary>
    /// The scene is replaced while the override still points at the temporary folder, so anything
    /// the old scene does on its way out stays inside it. An IOException on deletion, such as from
    /// a file still held open, is swallowed so that cleanup cannot fail a passing test.
    /// </summary>
    public void Dispose()
    {
        _loop.NewScene("teardown");
        DataPaths.Override(null);
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private UiImage RewardImage => _map.Popups.RewardPopupImg!;
    private UiText RewardText => _map.Popups.RewardText!;

    [Fact]
    public void Second_reward_within_three_seconds_replaces_at_once_and_the_popup_goes_with_the_first()
    {
        _map.Popups.DisplayReward("XP", "5");
        Assert.True(_map.Reward.ActiveSelf);
        Assert.Equal("ui/rewards#XP", RewardImage.Sprite!.Name);
        Assert.Equal("5", RewardText.Text);
        // The hide time counts from the first reward. The second arrives at 2 s; at 2.96 s the
        // popup still stands, at 3.02 s it is gone. The second reward is therefore seen for about
        // one second, not three.
        FlowKit.TickSeconds(_loop, 2f);
        _map.Popups.DisplayReward("CoinsImg", "FULL");
        Assert.Equal("ui/rewards#CoinsImg", RewardImage.Sprite!.Name);
        Assert.Equal("FULL", RewardText.Text);
        FlowKit.TickSeconds(_loop, 0.96f);
        Assert.True(_map.Reward.ActiveSelf);
        FlowKit.TickSeconds(_loop, 0.06f);
        Assert.False(_map.Reward.ActiveSelf);
    }

    /// <summary>
    /// Sprite names must match exactly: "xp" is not "XP" and "Coins" is not "CoinsImg". A failed
    /// lookup leaves the picture alone but must not stop the text from changing or the popup from
    /// staying up.
    /// </summary>
    [Theory]
    [InlineData("xp")]
    [InlineData("Coins")]
    [InlineData("")]
    public void Unknown_sprite_name_keeps_the_previous_picture_with_the_new_text(string name)
    {
        _map.Popups.DisplayReward("Arrow", "1");
        _map.Popups.DisplayReward(name, "7");
        Assert.Equal("ui/rewards#Arrow", RewardImage.Sprite!.Name);
        Assert.Equal("7", RewardText.Text);
        Assert.True(_map.Reward.ActiveSelf);
    }

    [Fact]
    public void Reward_popup_stays_while_time_stands_still()
    {
        _map.Popups.DisplayReward("XP", "1");
        // The countdown runs on scaled time: five seconds at scale 0 use up none of the three. The
        // scale has to return to 1 before the 3.02 s below can run it out.
        Clock.TimeScale = 0f;
        FlowKit.TickSeconds(_loop, 5f);
        Assert.True(_map.Reward.ActiveSelf);
        Clock.TimeScale = 1f;
        FlowKit.TickSeconds(_loop, 3.02f);
        Assert.False(_map.Reward.ActiveSelf);
    }

    [Fact]
    public void Loading_screen_function_without_flags_changes_nothing()
    {
        // With no flag set even the parent canvas stays off. The third flag alone turns on the
        // canvas and the loading display, and leaves the black one off.
        _map.Popups.LoadingScreenFunction(false, false, false);
        Assert.False(_map.Canvas.ActiveSelf);
        Assert.False(_map.Bars.ActiveSelf);
        Assert.False(_map.Black.ActiveSelf);
        Assert.False(_map.Loading.ActiveSelf);
        _map.Popups.LoadingScreenFunction(false, false, true);
        Assert.True(_map.Canvas.ActiveSelf);
        Assert.True(_map.Loading.ActiveSelf);
        Assert.False(_map.Black.ActiveSelf);
    }

    [Fact]
    public void Pause_hides_and_locks_resume_shows_and_frees_even_under_a_covering_screen()
    {
        _map.Popups.PauseDisplay(true);
        Assert.Equal(0f, Clock.TimeScale);
        Assert.True(_map.Pause.ActiveSelf);
        Assert.Equal(0f, _map.Elements.Alpha);
        Assert.True(_map.Stick.ControllerKeyLock);
        // Another screen is raised between pausing and resuming. Resume must still undo all four
        // effects: time scale, pause display, element alpha and the stick's lock.
        _map.Popups.LoadingScreenFunction(false, true, false);
        _map.Popups.PauseDisplay(false);
        Assert.Equal(1f, Clock.TimeScale);
        Assert.False(_map.Pause.ActiveSelf);
        Assert.Equal(1f, _map.Elements.Alpha);
        Assert.False(_map.Stick.ControllerKeyLock);
    }

    [Fact]
    public void Show_and_hide_family_sets_only_its_own_display()
    {
        // MapEndDisplay is in this list although it is opened below; it is closed again before the
        // final check, which thus also proves the closing. FillAll is left open to show that
        // hiding the game over display does not touch it.
        var others = new[] { _map.Pause, _map.MapEndDisplay, _map.Reward };
        _map.Popups.Gameover(true);
        Assert.True(_map.GameOver.ActiveSelf);
        _map.Popups.FillAllValuesAndContinue(true);
        Assert.True(_map.FillAll.ActiveSelf);
        _map.Popups.MapEndDisplay(true);
        Assert.True(_map.MapEndDisplay.ActiveSelf);
        _map.Popups.MapEndDisplay(false);
        _map.Popups.Gameover(false);
        Assert.False(_map.GameOver.ActiveSelf);
        Assert.True(_map.FillAll.ActiveSelf);
        Assert.All(others, o => Assert.False(o.ActiveSelf));
        // Displays that the scene does not set are skipped.
        _map.Popups.ReturnMenuDisplay(true);
        _map.Popups.RepeatMapDisplay(true);
        _map.Popups.ReturnMainMenuDisplay(true);
    }

    // ---- level triggers -------------------------------------------------------------------------

    private static BoxCollider Body(string name, string tag, Vector3 at)
    {
        // Triggers tell bodies apart by this tag on the collider's object. The collider is
        // returned because that is what the FlowKit contact helpers take.
        var o = new SceneObject(name) { Tag = tag };
        o.Transform.Position = at;
        return o.AddComponent<BoxCollider>();
    }

    [Fact]
    public void Later_touch_of_an_earlier_checkpoint_wins_and_only_the_player_counts()
    {
        var player = Body("PlayerBody", "Player", Vector3.Zero);
        var enemy = Body("Snake", "Enemy", Vector3.Zero);
        var first = new SceneObject("CP1").AddComponent<Checkpoints>();
        var second = new SceneObject("CP2").AddComponent<Checkpoints>();
        FlowKit.TriggerEnter(first, player);
        FlowKit.TriggerEnter(second, player);
        Assert.Same(second.Transform, _map.Level.CurrentCheckpoint);
        FlowKit.TriggerEnter(first, enemy);
        Assert.Same(second.Transform, _map.Level.CurrentCheckpoint);
        // The last touch by the player decides, with no ranking among checkpoints, so walking back
        // to the first one makes it current again.
        FlowKit.TriggerEnter(first, player);
        Assert.Same(first.Transform, _map.Level.CurrentCheckpoint);
        // The save folder starts empty, so a null result shows that touching checkpoints wrote no
        // save.
        Assert.Null(SaveSystem.LoadPlayerData());
    }

    [Fact]
    public void Dead_zone_kills_the_player_and_removes_anything_else()
    {
        var zone = new SceneObject("DeadZone");
        var zoneCollider = zone.AddComponent<BoxCollider>();
        var dz = zone.AddComponent<DeadZone>();
        var rock = Body("Rock", "Untagged", Vector3.Zero);
        var snakeRoot = new SceneObject("Snake") { Tag = "Enemy" };
        snakeRoot.AddComponent<RigidBody>();
        // The touching collider sits on a child, while the tag and the RigidBody are on the root.
        // The zone has to remove the whole creature, not just the part that touched it.
        var snakeFeet = new SceneObject("Feet", snakeRoot.Transform).AddComponent<BoxCollider>();
        var player = _map.Status.Object.AddComponent<BoxCollider>();
        var lives = _map.Status.playerCurrentLife;
        FlowKit.ContactBegin(dz, zoneCollider, rock);
        FlowKit.ContactBegin(dz, zoneCollider, snakeFeet);
        FlowKit.ContactBegin(dz, zoneCollider, player);
        // Destruction is checked only after a further tick, so the test does not depend on objects
        // vanishing in the middle of the contact call. The player's object must survive, since
        // death is recorded on it as a flag and one life less.
        _loop.Tick(0.02f);
        Assert.True(rock.Object.IsDestroyed);
        Assert.True(snakeRoot.IsDestroyed);
        Assert.False(_map.Status.Object.IsDestroyed);
        Assert.True(_map.Status.playerDeath);
        Assert.Equal(lives - 1, _map.Status.playerCurrentLife);
    }

    /// <summary>
    /// The player's collider goes on the object that carries the status, so the contact comes from
    /// the same player whose level, points and unlocked maps the tests then read.
    /// </summary>
    private (MapEnd end, BoxCollider self, BoxCollider player) MapEndSetup()
    {
        var end = new SceneObject("MapEnd");
        var self = end.AddComponent<BoxCollider>();
        var player = _map.Status.Object.AddComponent<BoxCollider>();
        return (end.AddComponent<MapEnd>(), self, player);
    }

    /// <summary>
    /// The requirement is inclusive: with 10 needed, 9 points unlock only the map just finished,
    /// and 10 unlock the next one too.
    /// </summary>
    [Theory]
    [InlineData(9, false)]
    [InlineData(10, true)]
    public void Map_end_unlocks_the_current_map_and_the_next_only_at_the_requirement(int ep, bool nextUnlocked)
    {
        var s = _map.Status;
        s.playerEP = ep;
        s.CurrentLevel = "Map_0_Intro";
        _map.Level.NextMap = "Map_1";
        _map.Level.NextMapXP_Requirement = 10;
        var (end, self, player) = MapEndSetup();
        var display = _map.MapEndDisplay;
        var plundered = display.AddComponent<Plundered>();
        var req = new SceneObject("Req", display.Transform).AddComponent<UiText>();
        var next = new SceneObject("Next", display.Transform).AddComponent<UiButton>();
        var fill = new SceneObject("Fill", display.Transform).AddComponent<UiButton>();
        // Both buttons start disabled, so in the 10-point case they can only be usable because the
        // display enabled them.
        next.Interactable = fill.Interactable = false;
        plundered.RequirementsDisplayText = req;
        plundered.ButtonNextMap = next;
        plundered.ButtonFillAllAndContinue = fill;

        FlowKit.ContactBegin(end, self, player);

        Assert.Equal(0f, Clock.TimeScale);
        Assert.True(display.ActiveSelf);
        // CurrentLevel moves on in both cases, even at 9 points when Map_1 is not unlocked. Being
        // the current level therefore does not imply being in unlockedMaps.
        Assert.Equal("Map_1", s.CurrentLevel);
        var expected = nextUnlocked ? new[] { "Map_0_Intro", "Map_1" } : new[] { "Map_0_Intro" };
        Assert.Equal(expected, s.unlockedMaps);
        // The file must already hold the new level and list, so the save has to come after both
        // are updated.
        var saved = SaveSystem.LoadPlayerData()!;
        Assert.Equal("Map_1", saved.CurrentLevel);
        Assert.Equal(expected, saved.unlockedMaps);
        Assert.Equal("10", req.Text);
        Assert.Equal(nextUnlocked, next.Interactable);
        Assert.Equal(nextUnlocked, fill.Interactable);
    }

    [Fact]
    public void Map_end_ignores_other_bodies_and_a_second_touch_adds_nothing()
    {
        var s = _map.Status;
        s.playerEP = 3;
        s.CurrentLevel = "Map_0_Intro";
        var (end, self, player) = MapEndSetup();
        FlowKit.ContactBegin(end, self, Body("Rock", "Untagged", Vector3.Zero));
        Assert.Equal(1f, Clock.TimeScale);
        Assert.False(_map.MapEndDisplay.ActiveSelf);
        FlowKit.ContactBegin(end, self, player);
        FlowKit.ContactBegin(end, self, player);   // a second collider of the player in the same step
        // A handled contact unlocks CurrentLevel and then moves it on, as the theory above shows.
        // Handling the second touch as well could unlock the following map without its requirement
        // being met, so one MapEnd reacts only once.
        Assert.Equal(new[] { "Map_0_Intro" }, s.unlockedMaps);
    }

    [Fact]
    public void Map_end_reached_again_after_a_restart_adds_no_duplicates()
    {
        var s = _map.Status;
        s.playerEP = 50;
        s.CurrentLevel = "Map_0_Intro";
        s.unlockedMaps = new List<string> { "Map_0_Intro", "Map_1" };
        _map.Level.NextMap = "Map_1";
        var (end, self, player) = MapEndSetup();
        FlowKit.ContactBegin(end, self, player);
        // The restarted map: a fresh map end, CurrentLevel now the next map.
        var (again, self2, player2) = (new SceneObject("MapEnd2").AddComponent<MapEnd>(), self, player);
        // A fresh MapEnd has no memory of the earlier touch, so here the list itself must refuse
        // entries it already holds. CurrentLevel and NextMap are both Map_1 at this point.
        FlowKit.ContactBegin(again, self2, player2);
        Assert.Equal(new[] { "Map_0_Intro", "Map_1" }, s.unlockedMaps);
        Assert.Equal(new[] { "Map_0_Intro", "Map_1" }, SaveSystem.LoadPlayerData()!.unlockedMaps);
    }

    [Theory]
    [InlineData(100, true)]
    [InlineData(99, false)]
    public void Game_over_display_frees_the_paid_respawn_at_a_hundred_coins(int coins, bool usable)
    {
        var s = _map.Status;
        s.playerCoins = coins;
        s.playerEP = 42;
        // Differs from playerCoins so that the check tells the two apart: the game over display
        // shows the total, not the 7 gathered in this map.
        s.playerLevelCoins = 7;
        var coinText = new SceneObject("Coins", _map.GameOver.Transform).AddComponent<UiText>();
        var epText = new SceneObject("EP", _map.GameOver.Transform).AddComponent<UiText>();
        var button = new SceneObject("Last", _map.GameOver.Transform).AddComponent<UiButton>();
        button.Interactable = false;
        var p = _map.GameOver.AddComponent<Plundered>();
        p.coinDisplayText = coinText;
        p.epDisplayText = epText;
        p.ButtonLastChackpoint = button;
        // The texts and button are wired before the display is shown, as showing it is what fills
        // them. The respawn button becomes usable at exactly 100 coins.
        _map.Popups.Gameover(true);
        Assert.Equal(coins.ToString(), coinText.Text);
        Assert.Equal("42", epText.Text);
        Assert.Equal(usable, button.Interactable);
    }

    /// <summary>
    /// On this display the same Plundered component shows the map's share, 12 of 500 coins and 9 of
    /// 80 points, where game over shows totals.
    /// </summary>
    [Fact]
    public void Map_end_display_shows_what_this_map_yielded()
    {
        var s = _map.Status;
        s.playerCoins = 500;
        s.playerEP = 80;
        s.playerLevelCoins = 12;
        s.playerLevelEP = 9;
        var coinText = new SceneObject("Coins", _map.MapEndDisplay.Transform).AddComponent<UiText>();
        var epText = new SceneObject("EP", _map.MapEndDisplay.Transform).AddComponent<UiText>();
        var totalText = new SceneObject("Total", _map.MapEndDisplay.Transform).AddComponent<UiText>();
        var p = _map.MapEndDisplay.AddComponent<Plundered>();
        p.coinDisplayText = coinText;
        p.epDisplayText = epText;
        p.totalEpDisplayText = totalText;
        _map.Popups.MapEndDisplay(true);
        Assert.Equal("12", coinText.Text);
        Assert.Equal("9", epText.Text);
        // The total, which the requirement is held against, stands beside this map's share.
        Assert.Equal("80", totalText.Text);
    }

    [Theory]
    [InlineData(119, false)]
    [InlineData(120, true)]
    public void Fill_all_confirmation_is_red_and_unusable_below_120(int coins, bool usable)
    {
        _map.Status.playerCoins = coins;
        var coinText = new SceneObject("Coins", _map.FillAll.Transform).AddComponent<UiText>();
        var cost = new SceneObject("Cost", _map.FillAll.Transform).AddComponent<UiText>();
        // The price text is preset and must come through unchanged; only its colour and the button
        // follow the player's coins, with 120 itself being enough.
        cost.Text = "120";
        var button = new SceneObject("Load", _map.FillAll.Transform).AddComponent<UiButton>();
        var f = _map.FillAll.AddComponent<FillAndContinue>();
        f.playerCoinText = coinText;
        f.costCoinText = cost;
        f.LoadButton = button;
        _map.Popups.FillAllValuesAndContinue(true);
        Assert.Equal(coins.ToString(), coinText.Text);
        Assert.Equal("120", cost.Text);
        Assert.Equal(usable, button.Interactable);
        Assert.Equal(usable ? FillAndContinue.PriceGreen : FillAndContinue.PriceRed, cost.Color);
    }

    /// <summary>
    /// The limits are 37 across and 18 up or down, each exclusive and checked per axis. The case
    /// (36, 17) shows that it is a rectangle: the straight distance is about 39.8, yet the area is
    /// active.
    /// </summary>
    [Theory]
    [InlineData(36.99f, 0f, true)]
    [InlineData(37f, 0f, false)]
    [InlineData(-37f, 0f, false)]
    [InlineData(0f, 17.99f, true)]
    [InlineData(0f, -18f, false)]
    [InlineData(36f, 17f, true)]
    public void Area_loader_uses_strict_distances(float dx, float dy, bool active)
    {
        var target = new SceneObject("Target");
        target.Transform.Position = new Vector3(100, 50, 0);
        var area = new SceneObject("Area");
        area.Transform.Position = new Vector3(100 + dx, 50 + dy, 0);
        var loader = new SceneObject("Loader").AddComponent<AreaLoader>();
        loader.target = target;
        // The null entry comes first, so the loader must skip it and still reach the area behind
        // it.
        loader.Areas = new SceneObject?[] { null, area };
        _loop.Tick(0.02f);
        Assert.Equal(active, area.ActiveSelf);
        // It follows the target every frame.
        target.Transform.Position = area.Transform.Position;
        // With the target on top of the area both distances are zero, so an area switched off by
        // the first tick must be found and switched on again.
        _loop.Tick(0.02f);
        Assert.True(area.ActiveSelf);
    }

    [Fact]
    public void Cutscene_plays_once_when_the_player_walks_in()
    {
        var cut = new SceneObject("Cutscene");
        var director = cut.AddComponent<TimelineDirector>();
        director.Timeline = "demo_cutscene"; // a director without a timeline has nothing to play
        cut.SetActive(false);
        var trigger = new SceneObject("CutsceneTrigger").AddComponent<CutscenesTrigger>();
        trigger.cutsceneObject = cut;
        // The trigger picks up its director during this tick, although the cutscene object is
        // inactive.
        _loop.Tick(0.02f);
        Assert.Same(director, trigger.cutsceneDirector);
        FlowKit.TriggerEnter(trigger, Body("Rock", "Untagged", Vector3.Zero));
        Assert.False(cut.ActiveSelf);
        FlowKit.TriggerEnter(trigger, Body("P", "Player", Vector3.Zero));
        Assert.True(cut.ActiveSelf);
        Assert.True(director.IsPlaying);
        _loop.Tick(0.02f);
        // Removing the trigger itself is what keeps the cutscene from playing a second time.
        Assert.True(trigger.Object.IsDestroyed);
    }

    [Fact]
    public void Cutscene_manager_destroys_its_listed_objects()
    {
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        var keep = new SceneObject("Keep");
        var m = new SceneObject("CM").AddComponent<CutscenesManager>();
        // The null between two objects must not stop the loop before b; only listed objects go, so
        // keep survives.
        m.SceneObjectsToDestroy = new SceneObject?[] { a, null, b };
        m.DestroySceneObjects();
        _loop.Tick(0.02f);
        Assert.True(a.IsDestroyed);
        Assert.True(b.IsDestroyed);
        Assert.False(keep.IsDestroyed);
    }
}
