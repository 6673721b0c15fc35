/*
 * Runs the status controller against save files through StatusKit.Build, whose callback sets up
 * the scene values and the file before the first frame loads it. Each kit has its own data
 * directory, so these tests go through SaveSystem.SavePath and use the sandbox for its log. The
 * outcome is read back with Values and compared either with the saved record or with a snapshot of
 * the scene.
 */
using System.Text;
using Game.Tests.Status;
using PlayerData = PlayerStatusController.PlayerData;

namespace Game.Tests.Status;

/// <summary>The status controller's use of the save file on a player built like a level's.</summary>
public sealed class SaveStatusControllerTests : IDisposable
{
    private readonly SaveSandbox _box = new();

    public void Dispose() => _box.Dispose();

    /// <summary>
    /// Shared by the tests of this class, so it must not be changed; they only hand it to
    /// SavePlayerData or compare with it.
    /// </summary>
    private static readonly PlayerData Saved = new()
    {
        playerEP = 321,
        playerMaxHealth = 120,
        playerHealth = 45,
        playerMaxLife = 6,
        playerCurrentLife = 2,
        playerCoins = 77,
        playerMaxArrowAmmoCrate = 4,
        playerArrowAmmoCrate = 2,
        playerMaxArrows = 12,
        playerArrowCount = 9,
        CurrentLevel = "Map_3",
        unlockedMaps = new List<string> { "Map_0_Intro", "Map_1", "Map_2" },
    };

    /// <summary>Scene values that differ from the saved ones in every field.</summary>
    private static void SceneValues(PlayerStatusController s)
    {
        s.playerEP = 1; s.playerMaxHealth = 100; s.playerHealth = 100; s.playerMaxLife = 5; s.playerCurrentLife = 5;
        s.playerCoins = 3; s.playerMaxArrowAmmoCrate = 3; s.playerArrowAmmoCrate = 0; s.playerMaxArrows = 10;
        // The list is new on each call because a test adds to it.
        s.playerArrowCount = 0; s.CurrentLevel = "Map_0_Intro"; s.unlockedMaps = new List<string> { "Scene" };
    }

    /// <summary>
    /// Reads the fields directly instead of calling PlayerData.From, so the comparison does not
    /// rest on the code that builds the save record. The list is passed on by reference: a snapshot
    /// follows later changes made inside it.
    /// </summary>
    private static PlayerData Values(PlayerStatusController s) => new()
    {
        playerEP = s.playerEP,
        playerMaxHealth = s.playerMaxHealth,
        playerHealth = s.playerHealth,
        playerMaxLife = s.playerMaxLife,
        playerCurrentLife = s.playerCurrentLife,
        playerCoins = s.playerCoins,
        playerMaxArrowAmmoCrate = s.playerMaxArrowAmmoCrate,
        playerArrowAmmoCrate = s.playerArrowAmmoCrate,
        playerMaxArrows = s.playerMaxArrows,
        playerArrowCount = s.playerArrowCount,
        CurrentLevel = s.CurrentLevel,
        unlockedMaps = s.unlockedMaps,
    };

    [Fact]
    public void First_frame_replaces_the_scene_values_with_the_saved_twelve()
    {
        var kit = StatusKit.Build(s =>
        {
            SceneValues(s);
            SaveSystem.SavePlayerData(Saved); // into the kit's own data directory, before the first frame
        });
        SaveSamples.AssertSame(Saved, Values(kit.Status));
        Assert.Empty(_box.Errors);
        // The bandana row is drawn after loading: two saved lives of the scene's five icons.
        Assert.True(StatusKit.IsWhite(kit.Lives[1]));
        // With two lives, index 1 is the last white icon and index 2 the first grey one. The
        // scene's own five lives would have left both white.
        Assert.True(StatusKit.IsGrey(kit.Lives[2]));
    }

    [Fact]
    public void Without_a_save_the_scene_values_stay()
    {
        PlayerData? scene = null;
        var kit = StatusKit.Build(s =>
        {
            SceneValues(s);
            // The snapshot has to be taken inside the callback, since once Build returns the first
            // frame has already run.
            scene = Values(s);
        });
        SaveSamples.AssertSame(scene!, Values(kit.Status));
        Assert.Empty(_box.Lines);
    }

    [Fact]
    public void Damaged_save_is_logged_and_the_scene_values_stay()
    {
        PlayerData? scene = null;
        var kit = StatusKit.Build(s =>
        {
            SceneValues(s);
            scene = Values(s);
            SaveSystem.SavePlayerData(Saved);
            var bytes = File.ReadAllBytes(SaveSystem.SavePath);
            // Half of a valid file starts correctly but ends before MessageEnd, so the reader runs
            // out of data partway through.
            File.WriteAllBytes(SaveSystem.SavePath, bytes[..(bytes.Length / 2)]);
        });
        SaveSamples.AssertSame(scene!, Values(kit.Status));
        Assert.StartsWith("Failed to load player data: ", Assert.Single(_box.Errors));
    }

    [Fact]
    public void Save_player_writes_the_shared_map_name_once_and_the_next_level_loads_it()
    {
        var kit = StatusKit.Build(SceneValues);
        var st = kit.Status;
        // As the map's end does: the next map becomes current and joins the list as the same object.
        string next = SampleRecords.Distinct("Map_1");
        st.unlockedMaps.Add(next);
        st.CurrentLevel = next;
        st.playerCoins = 42;
        st.SavePlayer();

        // The bytes are fetched before the second kit is built, because that build moves SavePath
        // to another directory.
        var bytes = File.ReadAllBytes(SaveSystem.SavePath);
        Assert.Equal(1, SaveSamples.CountOccurrences(bytes, Encoding.UTF8.GetBytes("Map_1")));

        var nextLevel = StatusKit.Build(s =>
        {
            SceneValues(s);
            File.WriteAllBytes(SaveSystem.SavePath, bytes); // the next scene's kit has a fresh directory
        });
        Assert.Equal(42, nextLevel.Status.playerCoins);
        Assert.Equal("Map_1", nextLevel.Status.CurrentLevel);
        Assert.Equal(new[] { "Scene", "Map_1" }, nextLevel.Status.unlockedMaps);
        Assert.Empty(_box.Errors);
    }
}
