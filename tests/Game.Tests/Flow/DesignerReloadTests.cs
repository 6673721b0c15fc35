/*
 * Runs the game without a display on a private copy of the content, so that tests may edit map and
 * template files. The constructor loads Map_1 and waits for the black screen to end; each test
 * then changes state or files, calls SceneReload.Reload on the host's loop and compares before
 * with after. A successful reload replaces the scene, so players and status are looked up again
 * through their Instance properties.
 */
using BandanaTrail.Engine.Hosting;

namespace Game.Tests.Flow;

/// <summary>The designer's reload on a copy of the shipped content: the map rebuilt from disk, the player kept.</summary>
public sealed class DesignerReloadTests : IDisposable
{
    private readonly ContentCopy _content = new();
    private readonly HeadlessHost _host;

    public DesignerReloadTests()
    {
        _host = new HeadlessHost(new HeadlessOptions { ContentRoot = _content.Root, FrameTime = 1f / 50f });
        _host.Load("Map_1");
        // Waits at most 600 frames, which is 12 seconds at 50 frames a second.
        _host.RunUntil(() => !BlackScreen.IsRunning, 600);
    }

    public void Dispose()
    {
        // The host goes first, as it runs on the files of the copy.
        _host.Dispose();
        _content.Dispose();
    }

    private string MapFile => _content.File("maps/chapter1/Map_1.tmj");

    private static PlayerStatusController Status => PlayerStatusController.Instance!;

    [Fact]
    public void A_reload_rebuilds_the_map_and_keeps_the_player_where_he_stood_with_his_status()
    {
        SaveSystem.SavePlayerData(new PlayerStatusController.PlayerData { playerCoins = 3, playerMaxHealth = 100, playerHealth = 100, CurrentLevel = "Map_1" });
        // The bytes are kept to show later that the reload leaves the save file untouched.
        var saveBefore = File.ReadAllBytes(SaveSystem.SavePath);
        _host.RunSeconds(0.5f);
        var oldScene = _host.Scene;
        // Thirty units from where he stood, so a reload that put him back at the start would be
        // noticed.
        var at = PlayerMovement.Instance!.Transform.Position + new Vector3(30f, 0, 0);
        PlayerMovement.Instance.Transform.Position = at;
        Status.PickupMultipleCoins(7);
        Status.EPReward(15);
        Status.playerHealth = 55;
        Status.playerArrowCount = 4;
        Status.playerCurrentLife = 2;

        var result = SceneReload.Reload(_host.Loop);

        Assert.True(result.Reloaded, result.Message);
        Assert.NotSame(oldScene, _host.Scene);
        Assert.Equal(at.X, PlayerMovement.Instance!.Transform.Position.X, 3);
        Assert.Equal(at.Y, PlayerMovement.Instance.Transform.Position.Y, 3);
        // The 10 coins are the 3 in the save plus the 7 picked up; the level's own count holds
        // just the 7.
        Assert.Equal((10, 7, 15, 55, 4, 2), (Status.playerCoins, Status.playerLevelCoins, Status.playerLevelEP, Status.playerHealth, Status.playerArrowCount, Status.playerCurrentLife));
        Assert.Contains(DesignerReload.NotKept, result.Message); // says what was not kept
        Assert.Equal(saveBefore, File.ReadAllBytes(SaveSystem.SavePath));
        _host.RunSeconds(1f); // and the rebuilt map plays on
        Assert.Equal(at.X, PlayerMovement.Instance.Transform.Position.X, 0);
    }

    [Fact]
    public void A_reload_onto_a_broken_file_keeps_the_running_map_and_says_what_is_wrong()
    {
        var running = _host.Scene;
        var player = PlayerMovement.Instance;
        var text = File.ReadAllText(MapFile);
        // Guards the edit: if this text were absent, Replace would change nothing and the map
        // would still load.
        Assert.Contains("\"tilewidth\": 64,", text);
        File.WriteAllText(MapFile, text.Replace("\"tilewidth\": 64,", "\"tilewidth\": \"wide\","));

        var result = SceneReload.Reload(_host.Loop);

        Assert.False(result.Reloaded);
        Assert.StartsWith("maps/chapter1/Map_1.tmj", result.Message);
        Assert.Contains("tilewidth", result.Message);
        Assert.Same(running, _host.Scene);
        Assert.Same(player, PlayerMovement.Instance);
        _host.Step(5); // still playing
    }

    [Fact]
    public void An_edited_template_value_is_seen_after_the_reload()
    {
        static float CoinRadius(Scene s) => s.Objects.First(o => o.Name.StartsWith("Coin") && o.GetComponent<CircleCollider>() is not null).GetComponent<CircleCollider>()!.Radius;
        // Fixes the value before the edit, so the 0.9 afterwards can only come from the changed
        // file.
        Assert.Equal(0.6f, CoinRadius(_host.Scene!));
        var coin = _content.File("templates/collectibles/Coin.json");
        File.WriteAllText(coin, File.ReadAllText(coin).Replace("\"Radius\": 0.6", "\"Radius\": 0.9"));

        Assert.True(SceneReload.Reload(_host.Loop).Reloaded);
        Assert.Equal(0.9f, CoinRadius(_host.Scene!));
    }
}
