using PlayerData = PlayerStatusController.PlayerData;

namespace Game.Tests.Status;

/// <summary>Save records for tests and the save fuzzer's seeds; needs nothing but the game.</summary>
public static class SampleRecords
{
    /// <summary>A record as the map's end leaves it: the current map is the very string object also in the list.</summary>
    public static PlayerData Full()
    {
        string next = Distinct("Map_2");
        return new PlayerData
        {
            playerEP = 1234,
            playerMaxHealth = 100,
            playerHealth = 73,
            playerMaxLife = 5,
            playerCurrentLife = 3,
            playerCoins = 250,
            playerMaxArrowAmmoCrate = 3,
            playerArrowAmmoCrate = 1,
            playerMaxArrows = 10,
            playerArrowCount = 7,
            CurrentLevel = next,
            unlockedMaps = new List<string> { Distinct("Map_0_Intro"), Distinct("Map_1"), next },
        };
    }

    /// <summary>A fresh string object; literals are interned and would all be one object.</summary>
    public static string Distinct(string s) => new string(s.AsSpan());
}
