
/*
 * Plays the shipped scenes on a headless host with taps, key presses and the stick as input, then
 * checks the displays, the clock, the live status and the save file. One long test chains title,
 * map, camp and chapter selection, so its later checks build on the bandanas, coins and save that
 * earlier steps left behind. The shorter tests load the flow test map directly and look at its
 * start, the game over and the mute button. Fades and loads take several frames, so the tests wait
 * for a condition under a frame limit before the next input.
 */
namespace Game.Tests.Flow;

/// <summary>
/// The game's loop on the shipped scenes, as a player would go through it: title, new game, the flow test map
/// (die in the pit, respawn, reach the map end), the trail camp and its shop, continue, chapter selection, back.
/// </summary>
public sealed class FlowLoopTests : ShippedSceneTest
{
    /// <summary>
    /// Moves the player without walking. The transform sits 2.5 above the feet, so a feetY of -50
    /// gives a Y of -47.5. The velocity is cleared too, otherwise speed gained before the jump
    /// would carry on at the new place.
    /// </summary>
    private void PlaceFeet(float x, float feetY)
    {
        Player.Transform.Position = new Vector3(x, feetY + 2.5f, 0);
        Player.GetComponent<RigidBody>()!.Velocity = Vector2.Zero;
    }

    [Fact]
    public void Title_new_game_map_death_respawn_map_end_camp_shop_continue_chapters_and_back()
    {
        // An old save that a new game must throw away.
        SaveSystem.SavePlayerData(new PlayerStatusController.PlayerData
        {
            playerEP = 99,
            playerMaxHealth = 100,
            playerHealth = 100,
            playerMaxLife = 5,
            playerCurrentLife = 5,
            playerCoins = 999,
            playerMaxArrowAmmoCrate = 3,
            playerMaxArrows = 10,
            CurrentLevel = "Map_1",
            unlockedMaps = new List<string> { "Map_0_Intro", "Map_1" },
        });

        // Title: the fade, then New Game on the small flow test map; the save is only dropped after a yes.
        _host.Load("Main_Menu");
        // Set on the loaded scene and before the tap, because the new game starts on the map named
        // here.
        _host.Scene!.FindComponent<MainMenu>()!.FirstMap = "Test_Flow";
        Assert.True(_host.RunUntil(() => !Find("MenuCanvas/BlackFade").ActiveSelf, 600));
        Tap("MenuCanvas/MenuePanel/NewGameButton");
        // The file survives the first tap, so New Game by itself just asks; the Yes tap is what
        // deletes the save.
        Assert.True(File.Exists(SavePath));
        Tap("MenuCanvas/NewGameConfirm/Panel/YesButton");
        Assert.False(File.Exists(SavePath));
        Assert.True(WaitForScene("Test_Flow"));
        WaitForBlackScreen();
        Assert.Equal(1f, Clock.TimeScale);
        Assert.Equal(5, Status.playerCurrentLife);
        // The coins tell a fresh status from the old save, which held 999. The 5 bandanas above
        // would fit both.
        Assert.Equal(0, Status.playerCoins);

        // Walk into the pit: the dead zone takes a bandana, and after two seconds the player is back at the start.
        var start = Find("Objects/Start").Transform.Position;
        PlaceFeet(60f, -50f);
        _host.SetStick(new Vector2(1, 0));
        // Stops at the first frame that reports the death, so the bandana is checked before the
        // respawn: 5 - 1 = 4. The stick is then released, or the player would walk away from the
        // start before its X is compared.
        Assert.True(_host.RunUntil(() => Status.playerDeath, 300), "the player never fell into the dead zone");
        _host.SetStick(Vector2.Zero);
        Assert.Equal(4, Status.playerCurrentLife);
        // Just over the two-second wait: the respawn has happened, but the black screen that
        // covers it is still up.
        _host.RunSeconds(2.1f);
        Assert.False(Status.playerDeath);
        Assert.Equal(Status.playerMaxHealth, Status.playerHealth);
        Assert.Equal(start.X, Player.Transform.Position.X, 1);
        Assert.True(Flow("LoadScreenCanvas/BlackScreen").ActiveSelf);
        WaitForBlackScreen();

        // Past the pit: the checkpoint, then the EP and the coins on the way to the map end.
        PlaceFeet(71f, -50f);
        _host.SetStick(new Vector2(1, 0));
        // Compares the transform itself, so the start point, which was the respawn place until
        // now, cannot satisfy the check.
        Assert.True(_host.RunUntil(() => LevelManager.Instance!.CurrentCheckpoint == Find("Objects/Checkpoint").Transform, 200));
        Assert.True(_host.RunUntil(() => Flow("Displays/MapEndDisplay").ActiveSelf, 600), "the map end was never reached");
        _host.SetStick(Vector2.Zero);
        Assert.Equal(0f, Clock.TimeScale);
        // The save must already be written when the display appears. It has to match the live
        // coins and keep the bandana lost in the pit, hence 4.
        var saved = SaveSystem.LoadPlayerData()!;
        Assert.Equal("Test_Flow", saved.CurrentLevel);
        Assert.Equal(Status.playerCoins, saved.playerCoins);
        Assert.Equal(4, saved.playerCurrentLife);
        // How much EP the walk collects is not fixed here, so the expected state of the button is
        // worked out from the same comparison, with an EP equal to the requirement counting as
        // enough.
        var nextUsable = Status.playerEP >= LevelManager.Instance!.NextMapXP_Requirement;
        Assert.Equal(nextUsable, Flow("Displays/MapEndDisplay/Panel/NextMapButton").GetComponent<UiButton>()!.IsUsable);
        Assert.Equal(Status.playerLevelCoins.ToString(), Flow("Displays/MapEndDisplay/Panel/CoinsValue").GetComponent<UiText>()!.Text);
        Assert.Equal(Status.playerLevelEP.ToString(), Flow("Displays/MapEndDisplay/Panel/EPValue").GetComponent<UiText>()!.Text);
        Assert.Equal(Status.playerEP.ToString(), Flow("Displays/MapEndDisplay/Panel/EPTotalValue").GetComponent<UiText>()!.Text);
        Assert.Equal(LevelManager.Instance.NextMapXP_Requirement.ToString(), Flow("Displays/MapEndDisplay/Panel/RequirementValue").GetComponent<UiText>()!.Text);
        // Kept in a local because the camp checks below need the number after the map and its
        // status are gone.
        var coins = Status.playerCoins;
        Assert.True(coins > 0, "no coin was picked up on the way");

        // To the trail camp: the saved status, and the bandana refill priced for what the map gave.
        Tap(Flow("Displays/MapEndDisplay/Panel/MenuButton"));
        Assert.True(WaitForScene("Menu"));
        _host.Step(2);
        Assert.Equal(1f, Clock.TimeScale);
        Assert.Equal(coins.ToString(), Find("MenuCanvas/MenuePanel/StatusPanel/Coins/TotalCoinsText").GetComponent<UiText>()!.Text);
        Tap("MenuCanvas/MenuePanel/ShopPanel/LifeButton");
        var buy = Find("MenuCanvas/BuyDisplay/Panel/BuyButton").GetComponent<UiButton>()!;
        // The refill costs 30 coins. With 30 the button is usable and the saved bandanas go from 4
        // to 5; with 29 the display is closed and they stay at 4. Both outcomes are accepted, as
        // the coins depend on the walk.
        Assert.Equal(coins >= 30, buy.IsUsable);
        if (buy.IsUsable) Tap(buy.Object);
        else Tap("MenuCanvas/BuyDisplay/Panel/CloseButton");
        Assert.Equal(coins >= 30 ? 5 : 4, SaveSystem.LoadPlayerData()!.playerCurrentLife);

        // Continue goes back to the map the save names.
        Tap("MenuCanvas/MenuePanel/ContinueButton");
        Assert.True(WaitForScene("Test_Flow"));
        WaitForBlackScreen();
        // Checks the status of the newly loaded map, so what was bought in the camp must have
        // travelled through the save.
        Assert.Equal(coins >= 30 ? 5 : 4, Status.playerCurrentLife);

        // Pause, leave for the title through the confirmation, then the chapter selection and back.
        _host.Press("PauseGame");
        _host.Step();
        Assert.True(Flow("Displays/PauseDisplay").ActiveSelf);
        Assert.Equal(0f, Clock.TimeScale);
        // The first tap opens a confirmation display and its Yes button leaves the map. Both must
        // work while the time scale is 0.
        Tap(Flow("Displays/PauseDisplay/Panel/TitleButton"));
        Tap(Flow("Displays/MainMenuDisplay/Panel/YesButton"));
        Assert.True(WaitForScene("Main_Menu"));
        Assert.True(_host.RunUntil(() => !Find("MenuCanvas/BlackFade").ActiveSelf, 600));
        Assert.True(Find("MenuCanvas/MenuePanel/ContinueButton").GetComponent<UiButton>()!.IsUsable);
        Tap("MenuCanvas/MenuePanel/ChapterButton");
        Assert.True(WaitForScene("Chapter_Selection"));
        _host.Step(2);
        Tap("MenuCanvas/MenuePanel/TitleButton");
        Assert.True(WaitForScene("Main_Menu"));
    }

    [Fact]
    public void A_map_registers_its_hidden_damage_corner_and_starts_with_every_display_off()
    {
        _host.Load("Test_Flow");
        _host.Step();
        // The lookup finds the corner although it is switched off. Its component must have
        // registered as the instance without the object being turned on.
        var corner = Find("Objects/MapKit/MapCanvas/Hud/DamageRedCorner");
        Assert.Same(corner.GetComponent<DamageCanvasFading>(), DamageCanvasFading.Instance);
        Assert.False(corner.ActiveSelf);
        Assert.True(Flow("LoadScreenCanvas/BlackScreen").ActiveSelf);
        foreach (var d in Flow("Displays").Transform.Children) Assert.False(d.Object.ActiveSelf, d.Object.Name);
        WaitForBlackScreen();
        // Once the black screen is done, the whole covering canvas must be off, the HUD visible
        // again and the controls unlocked.
        Assert.False(Flow("LoadScreenCanvas").ActiveSelf);
        Assert.Equal(1f, Find("Objects/MapKit/MapCanvas/Hud").GetComponent<CanvasGroup>()!.Alpha);
        Assert.False(Joystick.Instance!.ControllerKeyLock);
    }

    [Fact]
    public void Losing_the_last_bandana_in_the_map_stops_it_at_the_game_over_display()
    {
        _host.Load("Test_Flow");
        WaitForBlackScreen();
        // With one bandana left the fall is the final death, and 100 coins is exactly the price of
        // the paid respawn, so 100 - 100 leaves 0.
        Status.playerCurrentLife = 1;
        Status.playerCoins = 100;
        PlaceFeet(60f, -50f);
        _host.SetStick(new Vector2(1, 0));
        Assert.True(_host.RunUntil(() => Status.playerDeath, 300));
        _host.SetStick(Vector2.Zero);
        _host.RunSeconds(2.1f);
        Assert.Equal(0f, Clock.TimeScale);
        var gameOver = Flow("Displays/NoMoreBandanasDisplay");
        Assert.True(gameOver.ActiveSelf);
        Tap(Flow("Displays/NoMoreBandanasDisplay/Panel/LastCheckpointButton"));
        Assert.False(gameOver.ActiveSelf);
        Assert.Equal(0, Status.playerCoins);
        // The paid respawn refills the bandanas to the maximum instead of giving back a single
        // one.
        Assert.Equal(Status.playerMaxLife, Status.playerCurrentLife);
        Assert.Equal(1f, Clock.TimeScale);
        Assert.Equal(Find("Objects/Start").Transform.Position.X, Player.Transform.Position.X, 1);
        WaitForBlackScreen();
        Assert.False(Joystick.Instance!.ControllerKeyLock);
    }

    [Fact]
    public void Mute_carries_over_a_restart_while_the_new_map_starts_unmuted()
    {
        _host.Load("Test_Flow");
        WaitForBlackScreen();
        _host.Press("PauseGame");
        _host.Step();
        var mute = Flow("Displays/PauseDisplay/Panel/MuteButton");
        Tap(mute);
        Assert.Equal(0f, AudioListener.Volume);
        Assert.Equal("ui/flow/audio_off", mute.GetComponent<UiImage>()!.Sprite!.Name);
        Tap(Flow("Displays/PauseDisplay/Panel/RepeatButton"));
        Tap(Flow("Displays/RepeatMapDisplay/Panel/YesButton"));
        // The restarted map has the same name as the one being left, so the name alone would match
        // at once. Comparing the scene object proves that a new one was loaded.
        var old = _host.Scene;
        Assert.True(_host.RunUntil(() => _host.Scene != old && Scenes.ActiveSceneName == "Test_Flow", 600));
        WaitForBlackScreen();
        Assert.Equal(0f, AudioListener.Volume);
        _host.Press("PauseGame");
        _host.Step();
        mute = Flow("Displays/PauseDisplay/Panel/MuteButton");
        // The volume outlives the scene, while the button image comes fresh from it, so the two
        // disagree here: volume 0, image on.
        Assert.Equal("ui/flow/audio_on", mute.GetComponent<UiImage>()!.Sprite!.Name);
        // This tap follows the new map's unmuted state, not the volume: 0 stays 0 and just the
        // image changes. The second tap brings the volume back to 1.
        Tap(mute);
        Assert.Equal(0f, AudioListener.Volume);
        Assert.Equal("ui/flow/audio_off", mute.GetComponent<UiImage>()!.Sprite!.Name);
        Tap(mute);
        Assert.Equal(1f, AudioListener.Volume);
        Assert.Equal("ui/flow/audio_on", mute.GetComponent<UiImage>()!.Sprite!.Name);
    }
}
