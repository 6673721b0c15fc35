/*
 * Gives save tests an isolated folder, a captured log and sample records. Constructing a sandbox
 * redirects the static data path, turns stderr logging off and attaches a sink; disposing it ends
 * all three, so hold it in a using scope or the redirect leaks into later tests. The samples build
 * a filled record, encode it in memory through SaveSystem.Write, and compare a loaded record with
 * the expected one field by field.
 */
using PlayerData = PlayerStatusController.PlayerData;

namespace Game.Tests.Status;

/// <summary>A private data directory and a log collector for one save test; both undone on dispose.</summary>
public sealed class SaveSandbox : IDisposable
{
    private readonly IDisposable _sink;
    private readonly bool _stderr;

    public string Directory { get; }
    public List<(LogLevel Level, string Message)> Lines { get; } = new();

    public SaveSandbox()
    {
        Directory = Path.Combine(Path.GetTempPath(), "bt-save-" + Guid.NewGuid().ToString("N"));
        System.IO.Directory.CreateDirectory(Directory);
        DataPaths.Override(Directory);
        _stderr = Log.ToStderr;
        Log.ToStderr = false;
        _sink = Log.AddSink((level, message) => Lines.Add((level, message)));
    }

    public string SavePath => Path.Combine(Directory, SaveSystem.FileName);

    /// <summary>Temporary files of save writes in the folder (none once every write has finished).</summary>
    public string[] TempFiles => System.IO.Directory.GetFiles(Directory, "*.tmp");

    /// <summary>The folder's files by name, without the lock this copy holds on it.</summary>
    public string[] FileNames => System.IO.Directory.GetFiles(Directory).Select(Path.GetFileName)
        .Where(n => n != SaveFolder.LockFileName).Order().ToArray()!;

    /// <summary>
    /// Evaluated lazily: each enumeration filters Lines as it stands then, so a log call made
    /// during the loop would invalidate the enumerator.
    /// </summary>
    public IEnumerable<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);

    public void Dispose()
    {
        _sink.Dispose();
        Log.ToStderr = _stderr;
        // The constructor does not set this hook; clearing it here keeps one installed by a test
        // from reaching the next.
        SaveSystem.TempStreamHook = null;
        DataPaths.Override(null);
        // Cleanup is best effort for an IOException, such as a file still open or a folder already
        // gone; other exception types still fail the test.
        try { System.IO.Directory.Delete(Directory, recursive: true); } catch (IOException) { }
    }
}

public static class SaveSamples
{
    public static byte[] Encode(PlayerData data)
    {
        using var ms = new MemoryStream();
        SaveSystem.Write(ms, data);
        return ms.ToArray();
    }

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
        // A null list and an empty one count as different, so a save has to preserve which of the
        // two it was given.
        if (expected.unlockedMaps is null)
        {
            Assert.Null(actual.unlockedMaps);
        }
        else
        {
            Assert.NotNull(actual.unlockedMaps);
            Assert.Equal(expected.unlockedMaps, actual.unlockedMaps);
            // Stricter than equal contents: the backing array's size must match too. Three entries
            // added to a new list give a capacity of 4, so a list loaded with capacity 3 fails.
            Assert.Equal(expected.unlockedMaps.Capacity, actual.unlockedMaps.Capacity);
        }
    }

    /// <summary>
    /// Moves one byte at a time, so overlapping matches count: "aa" occurs twice in "aaa". A needle
    /// longer than the haystack gives 0.
    /// </summary>
    public static int CountOccurrences(byte[] haystack, byte[] needle)
    {
        int count = 0;
        for (int i = 0; i + needle.Length <= haystack.Length; i++)
            if (haystack.AsSpan(i, needle.Length).SequenceEqual(needle)) count++;
        return count;
    }
}
