/*
 * Prints one line of figures from the save file and returns the exit code: 0 once printed, 1 with
 * a message on stderr when the file is missing or cannot be read.
 */
using System.Globalization;

namespace BandanaTrail.Desktop;

/// <summary>--show-save: what the save holds, read by the game's own safe reader, one line (for players' bug reports and CI).</summary>
internal static class SaveSummary
{
    public static int Print(string? dataDir)
    {
        // Has to come before PersistentDataPath is read just below, because the save's path is
        // built from it.
        if (dataDir is not null) DataPaths.Override(dataDir);
        var path = Path.Combine(DataPaths.PersistentDataPath, SaveSystem.FileName);
        if (!File.Exists(path))
        {
            Console.Error.WriteLine($"save: there is no save at {path}");
            return 1;
        }
        PlayerStatusController.PlayerData d;
        try
        {
            d = SaveSystem.ReadSaveFile(path);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Console.Error.WriteLine($"save: {path} cannot be read ({e.GetType().Name})");
            return 1;
        }
        // The invariant culture keeps the number format the same on every machine; a null
        // unlockedMaps prints as an empty list.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"save: level={d.CurrentLevel} ep={d.playerEP} coins={d.playerCoins} bandanas={d.playerCurrentLife}/{d.playerMaxLife} " +
            $"health={d.playerHealth}/{d.playerMaxHealth} arrows={d.playerArrowCount}/{d.playerMaxArrows} " +
            $"unlocked={string.Join(",", d.unlockedMaps ?? [])}"));
        return 0;
    }
}
