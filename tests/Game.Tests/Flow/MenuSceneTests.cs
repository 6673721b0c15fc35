
/*
 * Plays the shipped title, camp and chapter scenes in a headless host and works them by tapping
 * the middle of their buttons. A test usually writes a save record, loads a scene, waits for it to
 * settle, taps, and then compares texts, colours, usability, the active scene or the save on disk.
 * The save goes first because the menus set themselves up from it when they load. Find turns a
 * path into an object, and Get and Tap build on it, so a renamed object in a scene breaks the
 * tests that use its path.
 */
namespace Game.Tests.Flow;

/// <summary>The shipped menu scenes, run headless and worked through taps on their buttons.</summary>
public sealed class MenuSceneTests : IDisposable
{
    /// <summary>
    /// One step is 1/50 s, so the step counts in the tests can be read as time: 30 steps are 0.6 s.
    /// </summary>
    private readonly HeadlessHost _host = new(new HeadlessOptions { FrameTime = 1f / 50f });

    public void Dispose()
    {
        // Replaces the loaded scene before the host goes, since the loop belongs to the host.
        _host.Loop.NewScene("teardown");
        _host.Dispose();
    }

    /// <summary>
    /// Lies in the host's own data directory, so its presence tells whether the test's own actions
    /// wrote or deleted a save.
    /// </summary>
    private string SavePath => Path.Combine(_host.DataDirectory, "playerData.dat");

    /// <summary>
    /// Walks the path from a root object down through direct children, taking the first match at
    /// each level. First throws when a part is missing, so a wrong path fails at once. It also
    /// finds inactive objects, which the tests need to check that a panel is hidden.
    /// </summary>
    private SceneObject Find(string path)
    {
        var parts = path.Split('/');
        var obj = _host.Scene!.Objects.First(o => o.Transform.Parent is null && o.Name == parts[0]);
        foreach (var p in parts.Skip(1))
            obj = obj.Transform.Children.Select(c => c.Object).First(o => o.Name == p);
        return obj;
    }

    /// <summary>
    /// The null-forgiving mark hides a missing component from the compiler; using the result then
    /// fails in the test that asked for it.
    /// </summary>
    private T Get<T>(string path) where T : class => Find(path).GetComponent<T>()!;

    /// <summary>Taps the middle of a UI object the way a finger would.</summary>
    private void Tap(string path)
    {
        var obj = Find(path);
        // The frame is in canvas units, so the middle is worked out there and then turned into
        // screen units. With min (100, 40) and size (60, 20) the tap goes to canvas point (130,
        // 50).
        var (min, size) = UiLayout.FrameOf(obj, out var canvas).CanvasRect;
        _host.Tap(UiLayout.CanvasToScreen(canvas!, min + size / 2));
    }

    /// <summary>
    /// Health 45 of 100, lives 2 of 5, crates 1 of 3 and arrows 4 of 10 all lie below their
    /// maximum, so the four refills are usable and the coins alone decide what can be bought.
    /// </summary>
    private static PlayerStatusController.PlayerData Record(int coins) => new()
    {
        playerEP = 12,
        playerMaxHealth = 100,
        playerHealth = 45,
        playerMaxLife = 5,
        playerCurrentLife = 2,
        playerCoins = coins,
        playerMaxArrowAmmoCrate = 3,
        playerArrowAmmoCrate = 1,
        playerMaxArrows = 10,
        playerArrowCount = 4,
        CurrentLevel = "Map_1",
        unlockedMaps = new List<string> { "Map_0_Intro" },
    };

    [Theory]
    [InlineData("Main_Menu")]
    [InlineData("Menu")]
    [InlineData("Chapter_Selection")]
    public void Menu_scenes_load_without_content_errors(string scene)
    {
        _host.Source.Check(scene);
        _host.Load(scene);
        _host.Step(3);
        Assert.Equal(scene, Scenes.ActiveSceneName);
    }

    [Fact]
    public void Title_fades_in_its_menu_and_without_a_save_continue_is_unusable()
    {
        _host.Load("Main_Menu");
        var fade = Find("MenuCanvas/BlackFade");
        var panel = Find("MenuCanvas/MenuePanel");
        // Early enough that the fade still runs; the panel must be hidden now and shown once the
        // fade is gone.
        _host.Step(2);
        Assert.False(panel.ActiveSelf);
        Assert.True(_host.RunUntil(() => !fade.ActiveSelf, 600));
        Assert.True(panel.ActiveSelf);
        Assert.Equal(1f, panel.GetComponent<CanvasGroup>()!.Alpha);
        Assert.False(Get<UiButton>("MenuCanvas/MenuePanel/ContinueButton").IsUsable);
        Assert.True(Get<UiButton>("MenuCanvas/MenuePanel/NewGameButton").IsUsable);
    }

    [Fact]
    public void Title_to_chapters_and_back_by_taps()
    {
        _host.Load("Main_Menu");
        _host.RunUntil(() => !Find("MenuCanvas/BlackFade").ActiveSelf, 600);
        Tap("MenuCanvas/MenuePanel/ChapterButton");
        Assert.True(_host.RunUntil(() => Scenes.ActiveSceneName == "Chapter_Selection", 300));
        // Lets the chapter scene run before it is tapped, as the wait above ends as soon as the
        // scene name changes.
        _host.Step(2);
        Tap("MenuCanvas/MenuePanel/TitleButton");
        Assert.True(_host.RunUntil(() => Scenes.ActiveSceneName == "Main_Menu", 300));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Quit_on_the_title_shows_only_where_the_host_can_quit_and_asks_it_to(bool canQuit)
    {
        // HostControl is static and outlives the test, so it is set before the title loads and put
        // back in the finally block, which also runs after the early return below.
        HostControl.CanQuit = canQuit;
        try
        {
            _host.Load("Main_Menu");
            _host.RunUntil(() => !Find("MenuCanvas/BlackFade").ActiveSelf, 600);
            var quit = Find("MenuCanvas/MenuePanel/QuitButton");
            Assert.Equal(canQuit, quit.ActiveInHierarchy);
            if (!canQuit) return;
            // Checked before the tap, so that the request seen afterwards can come from nothing
            // but the button.
            Assert.False(HostControl.QuitRequested);
            Tap("MenuCanvas/MenuePanel/QuitButton");
            Assert.True(HostControl.QuitRequested);
            Assert.Equal("Main_Menu", Scenes.ActiveSceneName);
        }
        finally
        {
            HostControl.CanQuit = false;
            HostControl.Reset();
        }
    }

    [Fact]
    public void Continue_on_the_title_opens_the_trail_camp_with_the_saved_status()
    {
        SaveSystem.SavePlayerData(Record(64));
        _host.Load("Main_Menu");
        _host.RunUntil(() => !Find("MenuCanvas/BlackFade").ActiveSelf, 600);
        Assert.True(Get<UiButton>("MenuCanvas/MenuePanel/ContinueButton").IsUsable);
        Tap("MenuCanvas/MenuePanel/ContinueButton");
        Assert.True(_host.RunUntil(() => Scenes.ActiveSceneName == "Menu", 300));
        _host.Step(2);
        const string S = "MenuCanvas/MenuePanel/StatusPanel";
        Assert.Equal("64", Get<UiText>($"{S}/Coins/TotalCoinsText").Text);
        Assert.Equal("12", Get<UiText>($"{S}/EP/MAXEP").Text);
        Assert.Equal("45 % | 100 %", Get<UiText>($"{S}/Energy/EnergieText").Text);
        Assert.Equal("4 | 10", Get<UiText>($"{S}/Arrows/ArrowText").Text);
        // Slots count from zero: two lives light Slot0 and Slot1, and Slot2 is the first one drawn
        // half transparent.
        Assert.Equal(1f, Get<UiImage>($"{S}/Bandanas/Slot1").Color.A);
        Assert.Equal(0.5f, Get<UiImage>($"{S}/Bandanas/Slot2").Color.A);
        // Saved health 45: the explorer stands hurt.
        Assert.Equal("DamageIdle", Get<AnimationPlayer>("MenuPlayer").CurrentState);
    }

    [Fact]
    public void Without_a_save_the_camp_keeps_its_scene_state_which_shows_what_a_new_game_starts_with()
    {
        _host.Load("Menu");
        _host.Step(2);
        const string S = "MenuCanvas/MenuePanel/StatusPanel";
        const string Shop = "MenuCanvas/MenuePanel/ShopPanel";
        // No record was saved, so these values come from the scene itself: no coins, full energy,
        // no arrows, five bandanas and no crates.
        Assert.Equal("0", Get<UiText>($"{S}/Coins/TotalCoinsText").Text);
        Assert.Equal("100 % | 100 %", Get<UiText>($"{S}/Energy/EnergieText").Text);
        Assert.Equal("0 | 10", Get<UiText>($"{S}/Arrows/ArrowText").Text);
        Assert.Equal(1f, Get<UiImage>($"{S}/Bandanas/Slot4").Color.A);
        Assert.Equal(0.5f, Get<UiImage>($"{S}/Crates/Slot0").Color.A);
        // Full bandanas and energy: nothing to refill there.
        Assert.False(Get<UiButton>($"{Shop}/LifeButton").IsUsable);
        Assert.False(Get<UiButton>($"{Shop}/EnergieButton").IsUsable);
        Assert.True(Get<UiButton>($"{Shop}/ArrowButton").IsUsable);
        Assert.True(Get<UiButton>($"{Shop}/AmmuButton").IsUsable);
        // No coins: the refills that could be bought say before the tap that they cannot be paid for.
        foreach (var refill in new[] { "ArrowButton", "AmmuButton" })
        {
            Assert.True(Get<UiButton>($"{Shop}/{refill}").NormalColor.A < 1f, refill);
            Assert.Equal(MainMenu.UnaffordablePrice, Get<UiText>($"{Shop}/{refill}/Price").Color);
        }
        // A refill that cannot be paid for still opens the purchase display; the refusal sits in
        // its buy button.
        Tap($"{Shop}/ArrowButton");
        Assert.True(Find("MenuCanvas/BuyDisplay").ActiveSelf);
        Assert.False(Get<UiButton>("MenuCanvas/BuyDisplay/Panel/BuyButton").IsUsable);
        Tap("MenuCanvas/BuyDisplay/Panel/BuyButton");
        // The tap on the unusable buy button must not have created a save either.
        Assert.False(File.Exists(SavePath));
    }

    /// <summary>
    /// The prices are 20 and 30, so 25 coins pay for two of the refills, 0 for none and 30 for all
    /// four.
    /// </summary>
    [Theory]
    [InlineData(25)]
    [InlineData(0)]
    [InlineData(30)]
    public void Camp_refills_show_before_the_tap_whether_the_coins_pay_for_them(int coins)
    {
        var record = Record(coins);
        record.playerArrowAmmoCrate = 1; // crates 1 of 3, arrows 4 of 10: both can be refilled
        SaveSystem.SavePlayerData(record);
        _host.Load("Menu");
        _host.Step(2);
        const string Shop = "MenuCanvas/MenuePanel/ShopPanel";
        foreach (var (button, price) in new[] { ("ArrowButton", 20), ("AmmuButton", 30), ("LifeButton", 30), ("EnergieButton", 20) })
        {
            var b = Get<UiButton>($"{Shop}/{button}");
            Assert.True(b.IsUsable, button); // the usability rule is the gear's, not the coins'
            // Having exactly the price is enough: 30 coins pay for a refill of 30.
            var affordable = coins >= price;
            // An affordable button has full alpha and any other a lower one, so comparing with 1
            // covers both cases.
            Assert.Equal(affordable, b.NormalColor.A == 1f);
            Assert.Equal(affordable ? MainMenu.AffordablePrice : MainMenu.UnaffordablePrice, Get<UiText>($"{Shop}/{button}/Price").Color);
        }
    }

    /// <summary>
    /// The two rows sit on either side of the price, where a wrong comparison would show.
    /// </summary>
    [Theory]
    [InlineData(30, true)]
    [InlineData(29, false)]
    public void Camp_shop_sells_bandanas_for_thirty_coins(int coins, bool affordable)
    {
        SaveSystem.SavePlayerData(Record(coins));
        _host.Load("Menu");
        _host.Step(2);
        Tap("MenuCanvas/MenuePanel/ShopPanel/LifeButton");
        const string B = "MenuCanvas/BuyDisplay/Panel";
        Assert.True(Find("MenuCanvas/BuyDisplay").ActiveSelf);
        Assert.Equal("Refill Bandanas", Get<UiText>($"{B}/DisplayTittel").Text);
        Assert.Equal("30", Get<UiText>($"{B}/costCoinText").Text);
        Assert.Equal(affordable ? MainMenu.PriceGreen : MainMenu.PriceRed, Get<UiText>($"{B}/costCoinText").Color);
        Assert.Equal(affordable, Get<UiButton>($"{B}/BuyButton").IsUsable);
        Tap($"{B}/BuyButton");
        // Read back from disk, so this checks what was stored and not what the menu shows. From 30
        // coins the purchase leaves 0 and five lives; with 29 both coins and lives stay as they
        // were.
        var saved = SaveSystem.LoadPlayerData()!;
        Assert.Equal(affordable ? 0 : 29, saved.playerCoins);
        Assert.Equal(affordable ? 5 : 2, saved.playerCurrentLife);
        // Buying rewrites the whole record, so the progress fields must come through unchanged.
        Assert.Equal("Map_1", saved.CurrentLevel);
        Assert.Equal(new[] { "Map_0_Intro" }, saved.unlockedMaps);
        if (affordable)
        {
            Assert.False(Find("MenuCanvas/BuyDisplay").ActiveSelf);
            Assert.False(Get<UiButton>("MenuCanvas/MenuePanel/ShopPanel/LifeButton").IsUsable);   // now full
        }
        else
        {
            // A refused purchase leaves the display open, so the player has to be able to close it
            // by hand.
            Tap($"{B}/CloseButton");
            Assert.False(Find("MenuCanvas/BuyDisplay").ActiveSelf);
        }
    }

    [Theory]
    [InlineData("LifeButton", "Refill Bandanas", 30)]
    [InlineData("EnergieButton", "Refill Energy", 20)]
    [InlineData("ArrowButton", "Refill Arrows", 20)]
    [InlineData("AmmuButton", "Refill Ammo", 30)]
    public void Each_shop_button_offers_its_refill_at_its_price_and_fills_only_that(string button, string title, int price)
    {
        SaveSystem.SavePlayerData(Record(100));
        _host.Load("Menu");
        _host.Step(2);
        Tap($"MenuCanvas/MenuePanel/ShopPanel/{button}");
        const string B = "MenuCanvas/BuyDisplay/Panel";
        Assert.True(Find("MenuCanvas/BuyDisplay").ActiveSelf);
        Assert.Equal(title, Get<UiText>($"{B}/DisplayTittel").Text);
        Assert.Equal(price.ToString(), Get<UiText>($"{B}/costCoinText").Text);
        Assert.Equal(MainMenu.PriceGreen, Get<UiText>($"{B}/costCoinText").Color);
        Tap($"{B}/BuyButton");

        // A second record with the same values stands for the state before the purchase. For
        // LifeButton the save must then hold 70 coins and 5 lives, with health 45, arrows 4 and
        // crates 1 as before.
        var before = Record(100);
        var after = SaveSystem.LoadPlayerData()!;
        Assert.Equal(100 - price, after.playerCoins);
        Assert.Equal(button == "LifeButton" ? before.playerMaxLife : before.playerCurrentLife, after.playerCurrentLife);
        Assert.Equal(button == "EnergieButton" ? before.playerMaxHealth : before.playerHealth, after.playerHealth);
        Assert.Equal(button == "ArrowButton" ? before.playerMaxArrows : before.playerArrowCount, after.playerArrowCount);
        Assert.Equal(button == "AmmuButton" ? before.playerMaxArrowAmmoCrate : before.playerArrowAmmoCrate, after.playerArrowAmmoCrate);
        // Compared as a tuple, so experience and current level are checked together.
        Assert.Equal((before.playerEP, before.CurrentLevel), (after.playerEP, after.CurrentLevel));
        Assert.Equal(before.unlockedMaps, after.unlockedMaps);
        Assert.False(Get<UiButton>($"MenuCanvas/MenuePanel/ShopPanel/{button}").IsUsable); // full now
    }

    [Fact]
    public void Chapter_list_holds_the_chapter_maps_and_opens_only_the_unlocked_ones()
    {
        var chapters = new[] { "Map_0_Intro", "Map_1", "Map_2", "Map_3", "Map_4", "Map_5", "Map_6", "Map_7", "Map_8" };
        _host.Load("Chapter_Selection");
        _host.Step(2);
        var selection = _host.Scene!.FindComponent<ChapterSelection>()!;
        // Compares names and order, because the checks below pick buttons by index.
        Assert.Equal(chapters, selection.mapButtons.Select(b => b!.Object.Name));
        Assert.True(selection.mapButtons[0]!.IsUsable);    // a first game can start the first map
        Assert.False(selection.mapButtons[1]!.IsUsable);
        foreach (var b in selection.mapButtons)
        {
            // A button must carry exactly one call, and its argument must be the button's own
            // object name; a button copied without changing the argument would open the wrong map.
            var call = Assert.Single(b!.OnClick);
            Assert.Equal(nameof(ChapterSelection.KlickedMap), call.Method.Name);
            Assert.Equal(b.Object.Name, call.Arguments[0]);
        }

        var record = Record(0);
        // The first map is left out on purpose. It was usable without a save, so seeing it locked
        // proves that the saved list replaces the scene's own state and is not added to it.
        record.unlockedMaps = new List<string> { "Map_1" };
        SaveSystem.SavePlayerData(record);
        _host.Load("Chapter_Selection");
        _host.Step(2);
        // Fetched again, because the earlier component belongs to the scene that was just
        // replaced.
        selection = _host.Scene!.FindComponent<ChapterSelection>()!;
        Assert.Equal(new[] { false, true, false, false, false, false, false, false, false }, selection.mapButtons.Select(b => b!.IsUsable));
    }

    [Fact]
    public void New_game_asks_before_it_throws_a_save_away_and_no_keeps_it()
    {
        SaveSystem.SavePlayerData(Record(10));
        _host.Load("Main_Menu");
        _host.RunUntil(() => !Find("MenuCanvas/BlackFade").ActiveSelf, 600);
        Tap("MenuCanvas/MenuePanel/NewGameButton");
        Assert.True(Find("MenuCanvas/NewGameConfirm").ActiveSelf);
        Tap("MenuCanvas/NewGameConfirm/Panel/NoButton");
        Assert.False(Find("MenuCanvas/NewGameConfirm").ActiveSelf);
        Assert.True(File.Exists(SavePath));
        // Over half a second in which a wrongly started new game could still change the scene.
        _host.Step(30);
        Assert.Equal("Main_Menu", Scenes.ActiveSceneName);
    }

    [Fact]
    public void Without_a_save_new_game_starts_at_once()
    {
        _host.Load("Main_Menu");
        _host.RunUntil(() => !Find("MenuCanvas/BlackFade").ActiveSelf, 600);
        Tap("MenuCanvas/MenuePanel/NewGameButton");
        // With no save there is nothing to lose, so the question is skipped and the loading screen
        // shows straight after the tap.
        Assert.False(Find("MenuCanvas/NewGameConfirm").ActiveSelf);
        Assert.True(Find("MenuCanvas/LoadingScreen").ActiveSelf);
        Assert.True(_host.RunUntil(() => Scenes.ActiveSceneName == "Map_0_Intro", 600));
    }

    [Fact]
    public void New_game_deletes_the_save_and_starts_the_first_map()
    {
        SaveSystem.SavePlayerData(Record(10));
        _host.Load("Main_Menu");
        _host.RunUntil(() => !Find("MenuCanvas/BlackFade").ActiveSelf, 600);
        Tap("MenuCanvas/MenuePanel/NewGameButton");
        Tap("MenuCanvas/NewGameConfirm/Panel/YesButton");
        // Checked right after the tap: the save is gone before the first map has finished loading.
        Assert.False(File.Exists(SavePath));
        Assert.True(Find("MenuCanvas/LoadingScreen").ActiveSelf);
        Assert.True(Find("MenuCanvas/LoadingScreen/LoadingBar").ActiveSelf);
        Assert.True(_host.RunUntil(() => Scenes.ActiveSceneName == "Map_0_Intro", 600));
    }

    [Fact]
    public void The_first_chapter_map_starts_from_the_chapter_selection_and_the_second_after_unlocking()
    {
        _host.Load("Chapter_Selection");
        _host.Step(2);
        Tap("MenuCanvas/MenuePanel/Map_0_Intro");
        Assert.True(_host.RunUntil(() => Scenes.ActiveSceneName == "Map_0_Intro", 600));
        Assert.NotNull(LevelManager.Instance);
        // The level manager of the loaded map names its successor, which is the map unlocked in
        // the second half.
        Assert.Equal("Map_1", LevelManager.Instance!.NextMap);

        // The second map is locked in the scene's own state, so it can be tapped only after a save
        // that lists it and a fresh load of the chapter scene.
        var record = Record(0);
        record.unlockedMaps = new List<string> { "Map_0_Intro", "Map_1" };
        SaveSystem.SavePlayerData(record);
        _host.Load("Chapter_Selection");
        _host.Step(2);
        Tap("MenuCanvas/MenuePanel/Map_1");
        Assert.True(_host.RunUntil(() => Scenes.ActiveSceneName == "Map_1", 600));
    }
}
