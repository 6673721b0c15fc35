/*
 * Tests MainMenu and ChapterSelection on small scenes built in code, without the shipped content.
 * BuildMenu and BuildChapters create the objects, wire them to the component, activate it and tick
 * once; the tests then call its methods or click the buy button and check widgets, log, save and
 * active scene. A save has to be written before building, since the component picks it up while
 * starting. Scene changes take more ticks, which FlowKit runs until the expected state is reached.
 */
namespace Game.Tests.Flow;

public sealed class MenuTests : IDisposable
{
    /// <summary>
    /// A fresh directory for each test instance, so no test sees a save left by another.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("flow-menu-").FullName;
    private readonly EngineLoop _loop = new();
    private readonly CodeSceneSource _source = new();
    private readonly List<(LogLevel, string)> _log = new();
    private readonly IDisposable _sink;

    public MenuTests()
    {
        // Comes before anything reads or writes a save; without it the tests would use the normal
        // data location.
        DataPaths.Override(_dir);
        // Keeps level and text of each message for later checks. The lock lets messages from
        // different threads be added without damaging the list.
        _sink = Log.AddSink((l, m) => { lock (_log) _log.Add((l, m)); });
        // These names are the scenes that can be loaded. Map_Missing is absent, and the tests for
        // failed loads rely on that.
        _source.Add("Menu").Add("Main_Menu").Add("Map_0_Intro").Add("Map_1").Add("Chapter_Selection");
        _loop.Loader = new SceneLoader(_source);
    }

    public void Dispose()
    {
        _sink.Dispose();
        // The scene is replaced while the path override still holds, so anything written on the
        // way out would land in the temporary directory.
        _loop.NewScene("teardown");
        DataPaths.Override(null);
        // A file still in use must not fail a test that has passed; the directory then simply
        // stays behind.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string SavePath => Path.Combine(_dir, "playerData.dat");

    /// <summary>
    /// By default each value lies below its maximum and 100 coins cover any single refill, so a
    /// test names just the values it is about.
    /// </summary>
    private static PlayerStatusController.PlayerData Record(int coins = 100, int life = 2, int health = 40, int arrows = 3, int crates = 1) => new()
    {
        playerEP = 77,
        playerMaxHealth = 100,
        playerHealth = health,
        playerMaxLife = 5,
        playerCurrentLife = life,
        playerCoins = coins,
        playerMaxArrowAmmoCrate = 3,
        playerArrowAmmoCrate = crates,
        playerMaxArrows = 10,
        playerArrowCount = arrows,
        CurrentLevel = "Map_1",
        unlockedMaps = new List<string> { "Map_0_Intro", "Map_1" },
    };

    /// <summary>
    /// Hands a test the parts of the built menu. The null-forgiving starts are filled by BuildMenu
    /// before it returns.
    /// </summary>
    private sealed class Shop
    {
        public MainMenu Menu = null!;
        public UiButton Continue = null!, Buy = null!, Life = null!, Ammu = null!, Energie = null!, Arrow = null!;
        public UiText Coins = null!, Cost = null!, Title = null!, Ep = null!, Energy = null!, ArrowTxt = null!, BuyCoins = null!;
        public UiImage Picture = null!;
        public UiImage[] Lives = null!, Crates = null!;
        public SceneObject BuyDisplay = null!, Loading = null!, Bar = null!, Panel = null!;
        public AnimationPlayer Anim = null!;
    }

    /// <summary>
    /// Starts a new scene on each call, so a test can build a second menu to see how it comes up
    /// after the save has changed. Returns after one tick, with the menu already showing its state.
    /// </summary>
    private Shop BuildMenu(string scene)
    {
        _loop.NewScene(scene);
        var s = new Shop();
        var bg = new SceneObject("Background");
        s.Panel = new SceneObject("MenuePanel");
        s.Loading = new SceneObject("LoadingScreen");
        s.Bar = new SceneObject("LoadingBar", s.Loading.Transform);
        s.Bar.SetActive(false);
        s.Loading.SetActive(false);
        // Gives the button an image as well, because the tests read touch acceptance and alpha of
        // Continue from it.
        UiButton Button(string n)
        {
            var o = new SceneObject(n, s.Panel.Transform);
            o.AddComponent<UiImage>();
            return o.AddComponent<UiButton>();
        }
        UiText Text(string n) => new SceneObject(n, s.Panel.Transform).AddComponent<UiText>();
        s.Continue = Button("Continue");
        s.Life = Button("LifeButton");
        s.Ammu = Button("AmmuButton");
        s.Energie = Button("EnergieButton");
        s.Arrow = Button("ArrowButton");
        s.BuyDisplay = new SceneObject("BuyDisplay", s.Panel.Transform);
        s.Buy = new SceneObject("Buy", s.BuyDisplay.Transform).AddComponent<UiButton>();
        s.Picture = new SceneObject("Picture", s.BuyDisplay.Transform).AddComponent<UiImage>();
        s.BuyDisplay.SetActive(false);
        s.Coins = Text("Coins");
        s.Cost = Text("Cost");
        s.Title = Text("Title");
        s.Ep = Text("EP");
        s.Energy = Text("Energy");
        s.ArrowTxt = Text("Arrows");
        s.BuyCoins = Text("BuyCoins");
        // Five life and three crate images match the maxima in Record, one image for each unit.
        s.Lives = Enumerable.Range(0, 5).Select(i => new SceneObject("Life" + i, s.Panel.Transform).AddComponent<UiImage>()).ToArray();
        s.Crates = Enumerable.Range(0, 3).Select(i => new SceneObject("Crate" + i, s.Panel.Transform).AddComponent<UiImage>()).ToArray();
        var player = new SceneObject("MenuPlayer");
        s.Anim = player.AddComponent<AnimationPlayer>();

        var host = new SceneObject("MainMenu");
        // Kept inactive while the references are assigned and switched on at the end, so MainMenu
        // does not start with half of its fields empty.
        host.SetActive(false);
        var m = s.Menu = host.AddComponent<MainMenu>();
        m.Background = bg;
        m.MenuePanel = s.Panel;
        m.LodingScreen = s.Loading;
        m.LodingBaar = s.Bar;
        m.ContinueButton = s.Continue;
        m.Player = player;
        m.BuyDisplay = s.BuyDisplay;
        m.DisplayImage = s.Picture;
        m.MAXEP = s.Ep;
        m.PayerTotalCoins = s.BuyCoins;
        m.DisplayTittel = s.Title;
        m.TotalCoinsText = s.Coins;
        m.costCoinText = s.Cost;
        m.EnergieText = s.Energy;
        m.ArrowText = s.ArrowTxt;
        m.LoadButton = s.Buy;
        m.lifeImages = s.Lives;
        m.ammunitionImages = s.Crates;
        m.LifeImage = SpriteLibrary.Get("ui/shop#life");
        m.AmmuImage = SpriteLibrary.Get("ui/shop#ammo");
        m.EnergieImage = SpriteLibrary.Get("ui/shop#energy");
        m.ArrowImage = SpriteLibrary.Get("ui/shop#arrows");
        m.LifeButton = s.Life;
        m.AmmuButton = s.Ammu;
        m.EnergieButton = s.Energie;
        m.ArrowButton = s.Arrow;
        // Bound by hand, as a scene file would do it, so that Buy.Click() runs the purchase. The
        // refill buttons get no call; tests pass their keys to OnClickImage themselves.
        s.Buy.OnClick.Add(new BoundCall(m, typeof(MainMenu).GetMethod(nameof(MainMenu.PlayerRefillValue))!, Array.Empty<object?>()));
        host.SetActive(true);
        // One tick lets the menu read the save and fill its widgets before the test looks at them.
        _loop.Tick(0.02f);
        return s;
    }

    [Fact]
    public void Menu_shows_the_saved_status()
    {
        SaveSystem.SavePlayerData(Record(coins: 64, life: 2, health: 40, arrows: 3, crates: 1));
        var s = BuildMenu("Menu");
        Assert.Equal("64", s.Coins.Text);
        Assert.Equal("64", s.BuyCoins.Text);
        Assert.Equal("77", s.Ep.Text);
        Assert.Equal("40 % | 100 %", s.Energy.Text);
        Assert.Equal("3 | 10", s.ArrowTxt.Text);
        Assert.Equal("DamageIdle", s.Anim.CurrentState);
        // Two lives of five: images 0 and 1 are opaque, 2 to 4 half transparent.
        Assert.Equal(new[] { 1f, 1f, 0.5f, 0.5f, 0.5f }, s.Lives.Select(i => i.Color.A));
        Assert.Equal(Color.White, s.Lives[1].Color);
        // A missing life is black as well as faded, so its picture shows as a shadow.
        Assert.Equal(new Color(0, 0, 0, 0.5f), s.Lives[2].Color);
        Assert.Equal(new[] { 1f, 0.5f, 0.5f }, s.Crates.Select(i => i.Color.A));
        Assert.True(s.Continue.Interactable);
        Assert.True(s.Continue.GetComponent<UiImage>()!.AcceptsTouches);
    }

    /// <summary>
    /// The limit belongs to the hurt side: 50 gives DamageIdle and 51 Idling.
    /// </summary>
    [Theory]
    [InlineData(50, "DamageIdle")]
    [InlineData(51, "Idling")]
    public void Menu_character_is_hurt_at_fifty_health_or_less(int health, string state)
    {
        SaveSystem.SavePlayerData(Record(health: health));
        Assert.Equal(state, BuildMenu("Menu").Anim.CurrentState);
    }

    [Fact]
    public void Full_values_leave_their_refill_buttons_unusable()
    {
        // Lives 5 of 5, health 100 of 100 and crates 3 of 3 are full; arrows 2 of 10 leave the one
        // button that must stay usable.
        SaveSystem.SavePlayerData(Record(life: 5, health: 100, arrows: 2, crates: 3));
        var s = BuildMenu("Menu");
        Assert.False(s.Life.Interactable);
        Assert.False(s.Energie.Interactable);
        Assert.False(s.Ammu.Interactable);
        Assert.True(s.Arrow.Interactable);
    }

    /// <summary>
    /// The coins are the price itself or one less, to test the comparison at its edge: 30 buys the
    /// bandanas, 29 does not.
    /// </summary>
    [Theory]
    [InlineData("Life", 30, true, "Refill Bandanas", "30")]
    [InlineData("Life", 29, false, "Refill Bandanas", "30")]
    [InlineData("Energie", 20, true, "Refill Energy", "20")]
    [InlineData("Arrow", 19, false, "Refill Arrows", "20")]
    [InlineData("Ammu", 30, true, "Refill Ammo", "30")]
    public void Purchase_display_shows_the_price_green_when_affordable(string key, int coins, bool affordable, string title, string price)
    {
        SaveSystem.SavePlayerData(Record(coins: coins));
        var s = BuildMenu("Menu");
        s.Menu.OnClickImage(key);
        Assert.True(s.BuyDisplay.ActiveSelf);
        Assert.Equal(title, s.Title.Text);
        Assert.Equal(price, s.Cost.Text);
        // The key is remembered here because PlayerRefillValue takes no argument and buys what was
        // last selected.
        Assert.Equal(key, s.Menu.PlayerValue);
        Assert.Equal(affordable, s.Buy.Interactable);
        Assert.Equal(affordable ? MainMenu.PriceGreen : MainMenu.PriceRed, s.Cost.Color);
        Assert.NotNull(s.Picture.Sprite);
    }

    [Fact]
    public void Unknown_refill_key_logs_Error_and_keeps_the_display_as_it_was()
    {
        SaveSystem.SavePlayerData(Record(coins: 500));
        var s = BuildMenu("Menu");
        // A valid choice first, so there is a title and a selection that the unknown key could
        // overwrite.
        s.Menu.OnClickImage("Energie");
        s.Menu.OnClickImage("Bandana");
        // The word Error is the message text; it is logged at Information level, so both parts of
        // the pair matter.
        Assert.Contains((LogLevel.Information, "Error"), _log);
        Assert.Equal("Refill Energy", s.Title.Text);
        Assert.Equal("Energie", s.Menu.PlayerValue);
        // Title and selection stay, yet buying is blocked and the price turns red even with 500
        // coins, so the earlier choice cannot be bought by accident.
        Assert.False(s.Buy.Interactable);
        Assert.Equal(MainMenu.PriceRed, s.Cost.Color);
    }

    [Theory]
    [InlineData("Life")]
    [InlineData("Energie")]
    [InlineData("Arrow")]
    [InlineData("Ammu")]
    public void Purchase_changes_only_the_bought_value_and_the_coins(string key)
    {
        var before = Record(coins: 100, life: 2, health: 40, arrows: 3, crates: 1);
        SaveSystem.SavePlayerData(before);
        var s = BuildMenu("Menu");
        s.Menu.OnClickImage(key);
        s.Buy.Click();
        var after = SaveSystem.LoadPlayerData()!;
        // Bandanas and ammo cost 30, energy and arrows 20, so the 100 coins end at 70 or 80.
        var price = key is "Life" or "Ammu" ? 30 : 20;
        Assert.Equal(100 - price, after.playerCoins);
        // From here on the bought value must jump to its maximum while the other three keep the
        // numbers from before.
        Assert.Equal(key == "Life" ? 5 : 2, after.playerCurrentLife);
        Assert.Equal(key == "Energie" ? 100 : 40, after.playerHealth);
        Assert.Equal(key == "Arrow" ? 10 : 3, after.playerArrowCount);
        Assert.Equal(key == "Ammu" ? 3 : 1, after.playerArrowAmmoCrate);
        Assert.Equal(77, after.playerEP);
        Assert.Equal(100, after.playerMaxHealth);
        Assert.Equal("Map_1", after.CurrentLevel);
        Assert.Equal(new[] { "Map_0_Intro", "Map_1" }, after.unlockedMaps);
        // Refreshed and closed.
        Assert.Equal((100 - price).ToString(), s.Coins.Text);
        Assert.False(s.BuyDisplay.ActiveSelf);
        // The selection is cleared after a purchase, so another call would not buy the same refill
        // again.
        Assert.Equal("", s.Menu.PlayerValue);
    }

    [Fact]
    public void Buying_without_a_selection_logs_Error_and_saves_nothing()
    {
        SaveSystem.SavePlayerData(Record(coins: 100));
        var s = BuildMenu("Menu");
        // Comparing the write time catches a save that was rewritten with the same content, which
        // the coin check alone would miss.
        var stamp = File.GetLastWriteTimeUtc(SavePath);
        s.Menu.PlayerRefillValue();
        Assert.Contains((LogLevel.Information, "Error"), _log);
        Assert.Equal(100, SaveSystem.LoadPlayerData()!.playerCoins);
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(SavePath));
    }

    [Fact]
    public void Without_a_save_continue_is_unusable_and_logs_when_forced()
    {
        var s = BuildMenu("Main_Menu");
        Assert.False(s.Continue.Interactable);
        var img = s.Continue.GetComponent<UiImage>()!;
        Assert.False(img.AcceptsTouches);
        Assert.Equal(0.5f, img.Color.A);
        // Just the alpha drops to one half; the colour itself stays, so the button looks faded and
        // not dark.
        Assert.Equal(1f, img.Color.R);
        // Calls the method directly and so goes past the unusable button. The missing save has to
        // be caught inside Continue, before the panel is hidden.
        s.Menu.Continue(false);
        Assert.Contains((LogLevel.Error, "Failed to load player data!"), _log);
        Assert.True(s.Panel.ActiveSelf);
        Assert.False(s.Loading.ActiveSelf);
        // Half a second for a scene change that must not come.
        FlowKit.TickSeconds(_loop, 0.5f);
        Assert.Equal("Main_Menu", Scenes.ActiveSceneName);
    }

    /// <summary>
    /// With false the saved CurrentLevel is loaded and the loading bar shows; with true the camp
    /// scene opens without the bar.
    /// </summary>
    [Theory]
    [InlineData(false, "Map_1", true)]
    [InlineData(true, "Menu", false)]
    public void Continue_goes_to_the_saved_map_or_the_menu(bool menu, string target, bool bar)
    {
        SaveSystem.SavePlayerData(Record());
        var s = BuildMenu("Main_Menu");
        s.Menu.Continue(menu);
        Assert.False(s.Panel.ActiveSelf);
        Assert.True(s.Loading.ActiveSelf);
        Assert.Equal(bar, s.Bar.ActiveSelf);
        Assert.True(FlowKit.TickUntil(_loop, () => Scenes.ActiveSceneName == target));
    }

    [Fact]
    public void New_game_deletes_the_save_before_the_first_map_and_continue_stays_off_after()
    {
        SaveSystem.SavePlayerData(Record());
        // Its name starts with the full save path, and NewGame has to remove it together with the
        // save, so that no old progress stays on disk.
        var leftOver = SaveSystem.SavePath + ".4242-1.tmp"; // left by a write that was cut off
        File.WriteAllBytes(leftOver, new byte[10]);
        var s = BuildMenu("Main_Menu");
        Assert.True(s.Continue.Interactable);
        s.Menu.NewGame();
        Assert.False(File.Exists(SavePath));
        Assert.False(File.Exists(leftOver));
        Assert.True(s.Bar.ActiveSelf);
        Assert.True(FlowKit.TickUntil(_loop, () => Scenes.ActiveSceneName == "Map_0_Intro"));
        Assert.Null(SaveSystem.LoadPlayerData());
        // Built anew, because Continue must come up unusable from the missing file and not from
        // what the first menu remembered.
        var again = BuildMenu("Main_Menu");
        Assert.False(again.Continue.Interactable);
    }

    [Fact]
    public void Title_buttons_lead_to_the_chapter_selection_and_back()
    {
        var s = BuildMenu("Main_Menu");
        s.Menu.ChapterSelection();
        Assert.True(FlowKit.TickUntil(_loop, () => Scenes.ActiveSceneName == "Chapter_Selection"));
        // Building the second menu replaces the scene reached above, so the way back is tested
        // from a fresh camp.
        var m = BuildMenu("Menu");
        m.Menu.MainMenueScene();
        Assert.False(m.Panel.ActiveSelf);
        Assert.True(FlowKit.TickUntil(_loop, () => Scenes.ActiveSceneName == "Main_Menu"));
    }

    // ---- chapter selection ----------------------------------------------------------------------

    private (ChapterSelection sel, UiButton[] buttons) BuildChapters(params string[] names)
    {
        _loop.NewScene("Chapter_Selection");
        var panel = new SceneObject("MenuePanel");
        var buttons = names.Select(n =>
        {
            var b = new SceneObject(n, panel.Transform).AddComponent<UiButton>();
            // Stands for the state a scene ships with: the first map open, the others locked. The
            // tests without a usable list expect exactly this to survive.
            b.Interactable = n == "Map_0_Intro";
            return b;
        }).ToArray();
        var host = new SceneObject("ChapterSelection");
        // As in BuildMenu, inactive until the buttons and panels are assigned, so the unlocking on
        // start finds them.
        host.SetActive(false);
        var sel = host.AddComponent<ChapterSelection>();
        sel.MenuePanel = panel;
        sel.Background = new SceneObject("Background");
        sel.LodingScreen = new SceneObject("Loading");
        sel.LodingScreen.SetActive(false);
        sel.mapButtons = buttons;
        host.SetActive(true);
        _loop.Tick(0.02f);
        return (sel, buttons);
    }

    [Fact]
    public void Chapter_buttons_match_unlocked_maps_by_exact_object_name()
    {
        var record = Record();
        record.unlockedMaps = new List<string> { "Map_0_Intro", "Map_1" };
        SaveSystem.SavePlayerData(record);
        // The list holds Map_0_Intro and Map_1. The lower-case name and the one with a trailing
        // space must stay locked, which rules out matching that ignores case or trims.
        var (_, b) = BuildChapters("Map_0_Intro", "Map_1", "map_1", "Map_1 ", "Map_2");
        Assert.Equal(new[] { true, true, false, false, false }, b.Select(x => x.Interactable));
    }

    [Fact]
    public void An_empty_list_locks_every_chapter_but_no_list_or_no_save_keeps_the_scene_state()
    {
        // No save exists yet at this point, so this has to run before the first SavePlayerData
        // below.
        var (_, none) = BuildChapters("Map_0_Intro", "Map_1");
        Assert.Equal(new[] { true, false }, none.Select(x => x.Interactable));

        var record = Record();
        // A record without a list is treated like no save: the buttons keep the state they were
        // built with.
        record.unlockedMaps = null;
        SaveSystem.SavePlayerData(record);
        var (_, noList) = BuildChapters("Map_0_Intro", "Map_1");
        Assert.Equal(new[] { true, false }, noList.Select(x => x.Interactable));

        // An empty list does count as an answer, nothing is unlocked, and so even the first map
        // gets locked.
        record.unlockedMaps = new List<string>();
        SaveSystem.SavePlayerData(record);
        var (_, empty) = BuildChapters("Map_0_Intro", "Map_1");
        Assert.Equal(new[] { false, false }, empty.Select(x => x.Interactable));
    }

    [Fact]
    public void Clicking_a_chapter_loads_it_without_touching_the_save()
    {
        SaveSystem.SavePlayerData(Record());
        // The whole file is compared byte for byte, so a changed CurrentLevel or any other
        // rewritten field would show.
        var bytes = File.ReadAllBytes(SavePath);
        var (sel, _) = BuildChapters("Map_0_Intro", "Map_1");
        sel.KlickedMap("Map_1");
        Assert.True(sel.LodingScreen!.ActiveSelf);
        Assert.False(sel.MenuePanel!.ActiveSelf);
        Assert.True(FlowKit.TickUntil(_loop, () => Scenes.ActiveSceneName == "Map_1"));
        Assert.Equal(bytes, File.ReadAllBytes(SavePath));
    }

    [Fact]
    public void A_chapter_that_cannot_be_loaded_brings_the_list_back()
    {
        var (sel, _) = BuildChapters("Map_0_Intro", "Map_Missing");
        sel.KlickedMap("Map_Missing");
        // The load has been started and the list hidden before the failure is known, so the screen
        // has to be put back afterwards.
        Assert.True(sel.LodingScreen!.ActiveSelf);
        // Waits for the panel to return; the scene name must not have changed, since the old scene
        // stays when the new one cannot be loaded.
        Assert.True(FlowKit.TickUntil(_loop, () => sel.MenuePanel!.ActiveSelf));
        Assert.False(sel.LodingScreen.ActiveSelf);
        Assert.Equal("Chapter_Selection", Scenes.ActiveSceneName);
    }

    [Fact]
    public void A_saved_map_that_cannot_be_loaded_brings_the_title_back()
    {
        var record = Record();
        // The record itself loads well and just names an unknown scene, so Continue gets past its
        // save check and fails later, while loading.
        record.CurrentLevel = "Map_Missing";
        SaveSystem.SavePlayerData(record);
        var s = BuildMenu("Main_Menu");
        s.Menu.Continue(false);
        Assert.True(s.Loading.ActiveSelf);
        // As with the chapters, the failed load must bring the panel back and hide the loading
        // screen, or the player would be stuck on it.
        Assert.True(FlowKit.TickUntil(_loop, () => s.Panel.ActiveSelf));
        Assert.False(s.Loading.ActiveSelf);
        Assert.Equal("Main_Menu", Scenes.ActiveSceneName);
    }
}
