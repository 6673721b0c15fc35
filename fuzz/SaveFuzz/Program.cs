using System.Runtime.Serialization;
using Game.Tests.Status;
using SharpFuzz;
using PlayerData = PlayerStatusController.PlayerData;

// Fuzz target for the save file reader.
//   SaveFuzz                 AFL++ persistent mode (run under afl-fuzz, see run.sh)
//   SaveFuzz --seeds DIR     write the starting corpus: the files the writer produces for a few records
//   SaveFuzz --replay FILE.. run the target on files (crash reproduction, corpus checks)
//
// A finding is any exception other than the reader's SerializationException ("cannot be read"), a record that reads back
// but does not survive writing and reading again, or (by AFL's timeout) a hang.
internal static class Program
{
    private static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == "--seeds")
        {
            WriteSeeds(args[1]);
            return 0;
        }
        if (args.Length >= 1 && args[0] == "--replay")
        {
            int failures = 0;
            foreach (var file in args.Skip(1))
            {
                try
                {
                    Target(File.ReadAllBytes(file));
                }
                catch (Exception e)
                {
                    failures++;
                    Console.WriteLine($"{file}: {e}");
                }
            }
            Console.WriteLine($"{args.Length - 1 - failures} files fine, {failures} failing");
            return failures == 0 ? 0 : 1;
        }

        Fuzzer.Run(stream =>
        {
            using var ms = new MemoryStream();
            stream.CopyTo(ms);
            Target(ms.ToArray());
        });
        return 0;
    }

    private static void Target(byte[] bytes)
    {
        PlayerData data;
        try
        {
            data = SaveSystem.Read(bytes);
        }
        catch (SerializationException)
        {
            return;
        }

        // Whatever the reader accepts, the writer must reproduce.
        byte[] again = Encode(data);
        PlayerData back = SaveSystem.Read(again);
        if (!Same(data, back)) throw new InvalidOperationException("an accepted record changed through writing and reading");
        if (!again.AsSpan().SequenceEqual(Encode(back))) throw new InvalidOperationException("writing is not stable");
    }

    private static byte[] Encode(PlayerData data)
    {
        using var ms = new MemoryStream();
        SaveSystem.Write(ms, data);
        return ms.ToArray();
    }

    private static bool Same(PlayerData a, PlayerData b) =>
        a.playerEP == b.playerEP && a.playerMaxHealth == b.playerMaxHealth && a.playerHealth == b.playerHealth
        && a.playerMaxLife == b.playerMaxLife && a.playerCurrentLife == b.playerCurrentLife
        && a.playerCoins == b.playerCoins && a.playerMaxArrowAmmoCrate == b.playerMaxArrowAmmoCrate
        && a.playerArrowAmmoCrate == b.playerArrowAmmoCrate && a.playerMaxArrows == b.playerMaxArrows
        && a.playerArrowCount == b.playerArrowCount && a.CurrentLevel == b.CurrentLevel
        && (a.unlockedMaps is null ? b.unlockedMaps is null
            : b.unlockedMaps is not null && a.unlockedMaps.Capacity == b.unlockedMaps.Capacity
              && a.unlockedMaps.SequenceEqual(b.unlockedMaps));

    private static void WriteSeeds(string dir)
    {
        Directory.CreateDirectory(dir);
        var seeds = new Dictionary<string, PlayerData>
        {
            ["full"] = SampleRecords.Full(),
            ["nulls"] = new(),
            ["empty-list"] = new() { CurrentLevel = "Map_0_Intro", unlockedMaps = new() },
            ["long-run"] = new() { CurrentLevel = "Map_1", unlockedMaps = new(300) { "Map_0_Intro", "Map_1" } },
            ["inner-nulls"] = new() { unlockedMaps = new(8) { "a", null!, null!, "b", "b" } },
        };
        foreach (var (name, data) in seeds) File.WriteAllBytes(Path.Combine(dir, name + ".dat"), Encode(data));
    }
}
