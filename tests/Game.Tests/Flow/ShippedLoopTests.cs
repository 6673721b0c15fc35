
namespace Game.Tests.Flow;

/// <summary>
/// The loop as a player meets it on a fresh install: nothing overridden, so New Game opens the intro map,
/// and death, respawn and the map end happen on that map's own dead zone, checkpoint and end.
/// </summary>
public sealed class ShippedLoopTests : ShippedSceneTest
{
    [Fact]
    public void New_game_plays_the_intro_dies_respawns_ends_shops_continues_and_browses_chapters()
    {
        _host.Load("Main_Menu");
        Assert.True(_host.RunUntil(() => !Find("MenuCanvas/BlackFade").ActiveSelf, 600));
        Tap("MenuCanvas/MenuePanel/NewGameButton");
        Assert.True(WaitForScene("Map_0_Intro"));
        WaitForBlackScreen();
        Assert.Equal(1f, Clock.TimeScale);
        Assert.Equal("Map_1", LevelManager.Instance!.NextMap);
        Assert.Equal(Status.playerMaxLife, Status.playerCurrentLife);
        var lives = Status.playerCurrentLife;

        // Into the pit of the map's own dead zone: one bandana gone, back at the last checkpoint two seconds later.
        var checkpoint = LevelManager.Instance.CurrentCheckpoint!.Position;
        var pit = _host.Scene!.FindComponent<DeadZone>()!.Transform.Position;
        Player.Transform.Position = pit + new Vector3(0, 4f, 0);
        Player.GetComponent<RigidBody>()!.Velocity = Vector2.Zero;
        Assert.True(_host.RunUntil(() => Status.playerDeath, 300), "the player never reached the dead zone");
        Assert.Equal(lives - 1, Status.playerCurrentLife);
        _host.RunSeconds(2.1f);
        Assert.False(Status.playerDeath);
        Assert.Equal(Status.playerMaxHealth, Status.playerHealth);
        Assert.Equal(checkpoint.X, Player.Transform.Position.X, 1);
        WaitForBlackScreen();

        // A few steps before the end, walk into it.
        var end = _host.Scene!.FindComponent<MapEnd>()!.Transform.Position;
        StandAt(end.X - 4f, end.Y + 6f);
        _host.SetStick(new Vector2(1, 0));
        Assert.True(_host.RunUntil(() => Flow("Displays/MapEndDisplay").ActiveSelf, 600), "the map end was never reached");
        _host.SetStick(Vector2.Zero);
        Assert.Equal(0f, Clock.TimeScale);
        var saved = SaveSystem.LoadPlayerData()!;
        Assert.Equal("Map_1", saved.CurrentLevel);
        Assert.Contains("Map_0_Intro", saved.unlockedMaps!);
        Assert.Equal(lives - 1, saved.playerCurrentLife);
        var unlocked = Status.playerEP >= LevelManager.Instance!.NextMapXP_Requirement;
        Assert.Equal(unlocked, saved.unlockedMaps!.Contains("Map_1"));
        Assert.Equal(unlocked, Flow("Displays/MapEndDisplay/Panel/NextMapButton").GetComponent<UiButton>()!.IsUsable);

        // The camp: the shop's bandana refill, paid from the coins or refused.
        Tap(Flow("Displays/MapEndDisplay/Panel/MenuButton"));
        Assert.True(WaitForScene("Menu"));
        _host.Step(2);
        Assert.Equal(1f, Clock.TimeScale);
        var coins = saved.playerCoins;
        Tap("MenuCanvas/MenuePanel/ShopPanel/LifeButton");
        var buy = Find("MenuCanvas/BuyDisplay/Panel/BuyButton").GetComponent<UiButton>()!;
        Assert.Equal(coins >= 30, buy.IsUsable);
        if (buy.IsUsable) Tap(buy.Object);
        else Tap("MenuCanvas/BuyDisplay/Panel/CloseButton");
        var afterShop = SaveSystem.LoadPlayerData()!;
        Assert.Equal(coins >= 30 ? lives : lives - 1, afterShop.playerCurrentLife);
        Assert.Equal("Map_1", afterShop.CurrentLevel);

        // Continue opens the map the save names, with the shop's bandanas.
        Tap("MenuCanvas/MenuePanel/ContinueButton");
        Assert.True(WaitForScene("Map_1"));
        WaitForBlackScreen();
        Assert.Equal(afterShop.playerCurrentLife, Status.playerCurrentLife);

        // Back to the title through the pause display, then the chapter list: the intro is open.
        _host.Press("PauseGame");
        _host.Step();
        Assert.True(Flow("Displays/PauseDisplay").ActiveSelf);
        // The pause key also closes the display: keyboard and gamepad players have no other way back.
        _host.Press("PauseGame");
        _host.Step(2);
        Assert.False(Flow("Displays/PauseDisplay").ActiveSelf);
        Assert.Equal(1f, Clock.TimeScale);
        _host.Press("PauseGame");
        _host.Step();
        Assert.True(Flow("Displays/PauseDisplay").ActiveSelf);
        Tap(Flow("Displays/PauseDisplay/Panel/TitleButton"));
        Tap(Flow("Displays/MainMenuDisplay/Panel/YesButton"));
        Assert.True(WaitForScene("Main_Menu"));
        Assert.True(_host.RunUntil(() => !Find("MenuCanvas/BlackFade").ActiveSelf, 600));
        Tap("MenuCanvas/MenuePanel/ChapterButton");
        Assert.True(WaitForScene("Chapter_Selection"));
        _host.Step(2);
        var selection = _host.Scene!.FindComponent<ChapterSelection>()!;
        Assert.True(selection.mapButtons.First(b => b!.Object.Name == "Map_0_Intro")!.IsUsable);
        Assert.Equal(unlocked, selection.mapButtons.First(b => b!.Object.Name == "Map_1")!.IsUsable);
        Tap("MenuCanvas/MenuePanel/TitleButton");
        Assert.True(WaitForScene("Main_Menu"));
    }
}

/// <summary>Every button a player can see on the shipped scenes does something when pressed.</summary>
public sealed class ShippedButtonTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HeadlessOptions { FrameTime = 1f / 50f });

    public void Dispose()
    {
        _host.Loop.NewScene("teardown");
        _host.Dispose();
    }

    private static string PathOf(SceneObject o) => o.Transform.Parent is { } p ? PathOf(p.Object) + "/" + o.Name : o.Name;

    [Theory]
    [InlineData("Main_Menu")]
    [InlineData("Menu")]
    [InlineData("Chapter_Selection")]
    [InlineData("Map_0_Intro")]
    [InlineData("Map_1")]
    [InlineData("Map_2")]
    [InlineData("Map_3")]
    [InlineData("Map_4")]
    [InlineData("Map_5")]
    [InlineData("Map_6")]
    [InlineData("Map_7")]
    [InlineData("Map_8")]
    public void Every_button_is_bound_to_an_operation_or_is_a_tagged_control(string scene)
    {
        _host.Load(scene);
        _host.Step(2);
        var buttons = _host.Scene!.Objects.Select(o => o.GetComponent<UiButton>()).OfType<UiButton>().ToList();
        Assert.NotEmpty(buttons);
        var unbound = buttons
            .Where(b => b.OnClick.Count == 0 && b.GetComponent<JoystickButtons>() is null)
            .Select(b => PathOf(b.Object))
            .ToList();
        Assert.True(unbound.Count == 0, "buttons that do nothing: " + string.Join(", ", unbound));
        foreach (var call in buttons.SelectMany(b => b.OnClick)) Assert.NotNull(call.Method);
    }
}

/// <summary>The shipped scenes run quietly: no component throws, no sprite, sound, clip state or timeline is missing.</summary>
public sealed class ShippedSceneLogTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HeadlessOptions { FrameTime = 1f / 50f });

    public void Dispose()
    {
        _host.Loop.NewScene("teardown");
        _host.Dispose();
    }

    [Theory]
    [InlineData("Main_Menu")]
    [InlineData("Menu")]
    [InlineData("Chapter_Selection")]
    [InlineData("Map_0_Intro")]
    [InlineData("Map_1")]
    [InlineData("Map_2")]
    [InlineData("Map_3")]
    [InlineData("Map_4")]
    [InlineData("Map_5")]
    [InlineData("Map_6")]
    [InlineData("Map_7")]
    [InlineData("Map_8")]
    [InlineData("Test_Movement")]
    [InlineData("Test_Flow")]
    public void Five_seconds_of_play_log_no_warning_or_error(string scene)
    {
        var problems = new List<string>();
        using var sink = Log.AddSink((level, message) =>
        {
            if (level is LogLevel.Warning or LogLevel.Error) problems.Add($"{level}: {message}");
        });
        _host.Load(scene);
        _host.Step();
        Assert.True(_host.RunUntil(() => !BlackScreen.IsRunning, 600), "the black screen never lifted");
        // Walk, jump, stab and shoot where there is a player; elsewhere the presses go nowhere.
        if (PlayerStatusController.Instance is { } status) status.playerArrowCount = 3;
        _host.SetStick(new Vector2(1f, 0f));
        _host.RunSeconds(1.5f);
        _host.Press(JoystickButtons.JumpButtonTag);
        _host.RunSeconds(1f);
        _host.Press(JoystickButtons.DaggerHitButtonTag);
        _host.RunSeconds(1f);
        _host.SetStick(new Vector2(-0.5f, 0f));
        _host.Press(JoystickButtons.CrossbowShotButtonTag);
        _host.RunSeconds(1.5f);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
