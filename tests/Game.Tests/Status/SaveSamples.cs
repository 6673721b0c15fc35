/*
 * Gives the save tests the written stream in memory, without a file, and one shared definition of
 * when two records count as equal.
 */
using PlayerData = PlayerStatusController.PlayerData;

namespace Game.Tests.Status;

public static class SaveSamples
{
    public static byte[] Encode(PlayerData data)
    {
        using var ms = new MemoryStream();
        SaveSystem.Write(ms, data);
        return ms.ToArray();
    }

    /// <summary>
    /// Fields are compared one by one, so a field added to PlayerData has to be added here or its
    /// loss goes unnoticed. Strings are compared by text; whether two places share one object is
    /// not checked.
    /// </summary>
    public static void AssertSame(PlayerData expected, PlayerData? actual)
    {
        Assert.NotNull(actual);
        Assert.Equal(expected.playerEP, actual.playerEP);
        Assert.Equal(expected.playerMaxHealth, actual.playerMaxHealth);
        Assert.Equal(expected.playerHealth, actual.playerHealth);
        Assert.Equal(expected.playerMaxLife, actual.playerMaxLife);
        Assert.Equal(expected.playerCurrentLife, actual.playerCurrentLife);
        Assert.Equal(expected.playerCoins, actual.playerCoins);
        Assert.Equal(expected.playerMaxArrowAmmoCrate, actual.playerMaxArrowAmmoCrate);
        Assert.Equal(expected.playerArrowAmmoCrate, actual.playerArrowAmmoCrate);
        Assert.Equal(expected.playerMaxArrows, actual.playerMaxArrows);
        Assert.Equal(expected.playerArrowCount, actual.playerArrowCount);
        Assert.Equal(expected.CurrentLevel, actual.CurrentLevel);
        if (expected.unlockedMaps is null)
        {
            Assert.Null(actual.unlockedMaps);
        }
        else
        {
            Assert.NotNull(actual.unlockedMaps);
            Assert.Equal(expected.unlockedMaps, actual.unlockedMaps);
            // Capacity counts as saved state because the items array is written at that length.
            Assert.Equal(expected.unlockedMaps.Capacity, actual.unlockedMaps.Capacity);
        }
    }

    public static int CountOccurrences(byte[] haystack, byte[] needle)
    {
        int count = 0;
        // Moves one byte at a time, so overlapping matches count separately; a needle longer than
        // the haystack gives 0.
        for (int i = 0; i + needle.Length <= haystack.Length; i++)
            if (haystack.AsSpan(i, needle.Length).SequenceEqual(needle)) count++;
        return count;
    }
}
