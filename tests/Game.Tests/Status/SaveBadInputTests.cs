using System.Runtime.Serialization;
using System.Text;
using CsCheck;

namespace Game.Tests.Status;

public sealed class SaveBadInputTests : IDisposable
{
    private const string Prefix = "Failed to load player data: ";
    private readonly SaveSandbox _box = new();

    public void Dispose() => _box.Dispose();

    private static byte[] Valid => SaveGoldenBytesTests.Golden;

    private static byte[] Header => SaveGoldenBytesTests.Bytes("00  01 00 00 00  FF FF FF FF  01 00 00 00  00 00 00 00");

    /// <summary>Puts the bytes in place as the save file and loads it; the load must fail with one log line.</summary>
    private string LoadRejected(byte[] bytes)
    {
        _box.Lines.Clear();
        File.WriteAllBytes(_box.SavePath, bytes);
        var result = SaveSystem.LoadPlayerData();
        Assert.Null(result);
        // One error; the only other line says where the unreadable file was kept.
        var line = Assert.Single(_box.Lines, l => l.Level == LogLevel.Error);
        Assert.All(_box.Lines, l => Assert.True(l == line || l.Message.StartsWith("The save could not be read; it was kept as "), l.Message));
        Assert.StartsWith(Prefix, line.Message);
        Assert.True(line.Message.Length > Prefix.Length, "the reason is missing");
        return line.Message[Prefix.Length..];
    }

    /// <summary>Same-length text patch of every occurrence.</summary>
    private static byte[] Replace(byte[] bytes, string from, string to)
    {
        Assert.Equal(from.Length, to.Length);
        var needle = Encoding.ASCII.GetBytes(from);
        var copy = (byte[])bytes.Clone();
        int found = 0;
        for (int at = copy.AsSpan().IndexOf(needle); at >= 0; at = NextIndex(copy, needle, at + 1), found++)
            Encoding.ASCII.GetBytes(to).CopyTo(copy, at);
        Assert.True(found > 0, $"'{from}' not in the file");
        return copy;
    }

    private static int NextIndex(byte[] bytes, byte[] needle, int from)
    {
        int i = bytes.AsSpan(from).IndexOf(needle);
        return i < 0 ? -1 : from + i;
    }

    private static byte[] ReplaceBytes(byte[] bytes, byte[] from, byte[] to, int occurrence = 0)
    {
        int at = -1;
        for (int i = 0; i <= occurrence; i++)
        {
            int next = bytes.AsSpan(at + 1).IndexOf(from);
            Assert.True(next >= 0, "pattern not in the file");
            at += 1 + next;
        }
        return [.. bytes[..at], .. to, .. bytes[(at + from.Length)..]];
    }

    [Fact]
    public void Empty_file_is_rejected()
    {
        Assert.Contains("empty", LoadRejected(Array.Empty<byte>()));
    }

    [Fact]
    public void Every_truncation_of_a_valid_file_is_rejected()
    {
        var full = Valid;
        var longList = SaveSamples.Encode(new PlayerStatusController.PlayerData
        {
            CurrentLevel = "Map_1",
            unlockedMaps = new List<string>(300) { "Map_0_Intro", "Map_1" },
        });
        foreach (var file in new[] { full, longList })
        {
            for (int length = 0; length < file.Length; length++)
                LoadRejected(file[..length]);
        }
    }

    [Fact]
    public void Trailing_bytes_after_the_end_record_are_rejected()
    {
        Assert.Contains("follow the end", LoadRejected([.. Valid, 0x00]));
    }

    [Fact]
    public void Flipped_bytes_never_throw_and_breaking_any_name_is_rejected()
    {
        var file = Valid;
        int rejected = 0;
        for (int i = 0; i < file.Length; i++)
        {
            foreach (byte mask in new byte[] { 0xFF, 0x01, 0x80 })
            {
                var bad = (byte[])file.Clone();
                bad[i] ^= mask;
                _box.Lines.Clear();
                File.WriteAllBytes(_box.SavePath, bad);
                var result = SaveSystem.LoadPlayerData();
                if (result is null)
                {
                    rejected++;
                    Assert.StartsWith(Prefix, Assert.Single(_box.Errors));
                }
                else
                {
                    Assert.Empty(_box.Lines); // a flip in a value can still be a well-formed record
                }
            }
        }

        // A flip inside any name we check makes the file another class or member: never accepted.
        // The list's class name is checked on the list's own record (its second occurrence); the name declared
        // in the record's member types is not visible through the decoder and decides nothing about the value.
        var names = new (string Name, int Occurrence)[]
        {
            ("Game,", 0), ("PlayerStatusController+PlayerData", 0), ("playerEP", 0), ("playerArrowCount", 0),
            ("CurrentLevel", 0), ("unlockedMaps", 0), ("System.Collections.Generic.List`1[[System.String", 1),
            ("_items", 0), ("_size", 0), ("_version", 0),
        };
        foreach (var (name, occurrence) in names)
        {
            var needle = Encoding.ASCII.GetBytes(name);
            int at = file.AsSpan().IndexOf(needle);
            if (occurrence == 1) at = NextIndex(file, needle, at + 1);
            for (int i = at; i < at + name.Length; i++)
            {
                var bad = (byte[])file.Clone();
                bad[i] ^= 0x01;
                _box.Lines.Clear();
                File.WriteAllBytes(_box.SavePath, bad);
                Assert.True(SaveSystem.LoadPlayerData() is null, $"flip at {i} in '{name}' accepted");
            }
        }
        Assert.True(rejected > file.Length, $"only {rejected} of {3 * file.Length} flips rejected");
    }

    [Fact]
    public void Random_damage_only_ever_raises_the_cannot_be_read_error()
    {
        // The reader's contract under any damage: a record, or SerializationException. Nothing else escapes.
        var file = Valid;
        Gen.Select(Gen.Int[0, file.Length - 1].Array[1, 8], Gen.Byte.Array[1, 8], Gen.Int[0, 2])
            .Sample((positions, values, kind) =>
            {
                var bad = file.ToList();
                for (int k = 0; k < positions.Length; k++)
                {
                    int p = Math.Min(positions[k], bad.Count - 1);
                    byte v = values[k % values.Length];
                    if (kind == 0) bad[p] = v;
                    else if (kind == 1) bad.Insert(p, v);
                    else if (bad.Count > 1) bad.RemoveAt(p);
                }
                try
                {
                    SaveSystem.Read(bad.ToArray());
                }
                catch (SerializationException)
                {
                }
            }, iter: 5000);
    }

    public static TheoryData<string, byte[], string> OtherContent => new()
    {
        { "another class", Replace(Valid, "PlayerStatusController+PlayerData", "PlayerStatusController+OthersData"), "not a player record" },
        { "another module", Replace(Valid, "Game, Version", "Gamf, Version"), "not a player record" },
        { "a renamed member", Replace(Valid, "playerCoins", "playerCoinz"), "'playerCoinz'" },
        { "a renamed list member", Replace(Valid, "_version", "_vershun"), "'_vershun'" },
        { "a list of another type", Replace(Valid, "[[System.String, mscorlib", "[[System.Object, mscorlib"), "not a list of strings" },
        {
            // the root is a string, not a class
            "a lone string",
            Header.Concat(SaveGoldenBytesTests.Bytes("06  01 00 00 00  05 \"Map_1\"  0B")).ToArray(),
            "BinaryObjectString"
        },
        {
            // the root is an empty string array (the fuzzer's first find: the decoder's class shortcut cast it)
            "a string array",
            Header.Concat(SaveGoldenBytesTests.Bytes("11  01 00 00 00  00 00 00 00  0B")).ToArray(),
            "ArraySingleString"
        },
    };

    [Theory]
    [MemberData(nameof(OtherContent))]
    public void File_holding_something_else_is_rejected(string what, byte[] bytes, string reason)
    {
        Assert.False(string.IsNullOrEmpty(what));
        Assert.Contains(reason, LoadRejected(bytes));
    }

    [Fact]
    public void Member_of_the_wrong_type_is_rejected()
    {
        // playerEP declared as String (BinaryTypeEnum 1) and its value given as a string in place of 4 bytes:
        // a well-formed stream, but not our record.
        var types = SaveGoldenBytesTests.Bytes("00 00 00 00 00 00 00 00 00 00  01  03  08 08 08 08 08 08 08 08 08 08");
        var retyped = SaveGoldenBytesTests.Bytes("01 00 00 00 00 00 00 00 00 00  01  03  08 08 08 08 08 08 08 08 08");
        var bytes = ReplaceBytes(Valid, types, retyped);
        bytes = ReplaceBytes(bytes, SaveGoldenBytesTests.Bytes("D2 04 00 00"), SaveGoldenBytesTests.Bytes("06  08 00 00 00  01 \"x\""));
        Assert.Contains("'playerEP' is not a 32-bit integer", LoadRejected(bytes));
    }

    public static TheoryData<string, byte[], byte[], int> References => new()
    {
        // unlockedMaps -> the record itself
        { "list is the record", SaveGoldenBytesTests.Bytes("09 04 00 00 00"), SaveGoldenBytesTests.Bytes("09 01 00 00 00"), 0 },
        // _items -> the list itself
        { "items are the list", SaveGoldenBytesTests.Bytes("09 05 00 00 00"), SaveGoldenBytesTests.Bytes("09 04 00 00 00"), 0 },
        // an array slot -> the record
        { "slot is the record", SaveGoldenBytesTests.Bytes("09 03 00 00 00"), SaveGoldenBytesTests.Bytes("09 01 00 00 00"), 0 },
        // an array slot -> the array holding it
        { "slot is its array", SaveGoldenBytesTests.Bytes("09 03 00 00 00"), SaveGoldenBytesTests.Bytes("09 05 00 00 00"), 0 },
        // a reference to an id nobody has
        { "dangling", SaveGoldenBytesTests.Bytes("09 03 00 00 00"), SaveGoldenBytesTests.Bytes("09 63 00 00 00"), 0 },
        // CurrentLevel's string given the id of the record
        { "duplicate id", SaveGoldenBytesTests.Bytes("06 03 00 00 00"), SaveGoldenBytesTests.Bytes("06 01 00 00 00"), 0 },
    };

    [Theory]
    [MemberData(nameof(References))]
    public void Cyclic_or_broken_references_are_rejected(string what, byte[] from, byte[] to, int occurrence)
    {
        Assert.False(string.IsNullOrEmpty(what));
        LoadRejected(ReplaceBytes(Valid, from, to, occurrence));
    }

    public static TheoryData<string, byte[]> HugeDeclarations => new()
    {
        {
            // CurrentLevel's string claims 2^31 - 1 bytes (7-bit prefix FF FF FF FF 07)
            "string length",
            ReplaceBytes(Valid, SaveGoldenBytesTests.Bytes("05 \"Map_2\""), SaveGoldenBytesTests.Bytes("FF FF FF FF 07 \"Map_2\"")).ToArray()
        },
        {
            // a negative length prefix (the fuzzer's second find: it surfaced as a bare IOException)
            "negative string length",
            ReplaceBytes(Valid, SaveGoldenBytesTests.Bytes("05 \"Map_2\""), SaveGoldenBytesTests.Bytes("FF FF FF FF 0F \"Map_2\""))
        },
        {
            // the items array claims int.MaxValue slots, all filled by one null run of the same size
            "array length with nulls",
            ReplaceBytes(Valid,
                SaveGoldenBytesTests.Bytes("11  05 00 00 00  04 00 00 00  06  06 00 00 00  0B \"Map_0_Intro\"  06  07 00 00 00  05 \"Map_1\"  09  03 00 00 00  0A"),
                SaveGoldenBytesTests.Bytes("11  05 00 00 00  FF FF FF 7F  0E FF FF FF 7F"))
        },
        {
            // items array of 65,537 slots: one more than a save may hold, and cheap to declare
            "array just over the bound",
            ReplaceBytes(Valid,
                SaveGoldenBytesTests.Bytes("11  05 00 00 00  04 00 00 00  06  06 00 00 00  0B \"Map_0_Intro\"  06  07 00 00 00  05 \"Map_1\"  09  03 00 00 00  0A"),
                SaveGoldenBytesTests.Bytes("11  05 00 00 00  01 00 01 00  0E 01 00 01 00"))
        },
        {
            "negative array length",
            ReplaceBytes(Valid, SaveGoldenBytesTests.Bytes("11  05 00 00 00  04 00 00 00"), SaveGoldenBytesTests.Bytes("11  05 00 00 00  FF FF FF FF"))
        },
        {
            // _size 1000 in an array of 4
            "count past the capacity",
            ReplaceBytes(Valid, SaveGoldenBytesTests.Bytes("09  05 00 00 00  03 00 00 00"), SaveGoldenBytesTests.Bytes("09  05 00 00 00  E8 03 00 00"))
        },
        {
            "negative count",
            ReplaceBytes(Valid, SaveGoldenBytesTests.Bytes("09  05 00 00 00  03 00 00 00"), SaveGoldenBytesTests.Bytes("09  05 00 00 00  FF FF FF FF"))
        },
        {
            // 12 members claimed as 2^31 - 1
            "member count",
            ReplaceBytes(Valid, SaveGoldenBytesTests.Bytes("\"+PlayerData\"  0C 00 00 00"), SaveGoldenBytesTests.Bytes("\"+PlayerData\"  FF FF FF 7F"))
        },
    };

    [Theory]
    [MemberData(nameof(HugeDeclarations))]
    public void Huge_declared_sizes_are_rejected_without_big_allocations(string what, byte[] bytes)
    {
        Assert.False(string.IsNullOrEmpty(what));
        LoadRejected(bytes); // warm up: the first call pays for loading code

        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Throws<SerializationException>(() => SaveSystem.Read(bytes));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated < 256 * 1024, $"{allocated} bytes allocated for a {bytes.Length}-byte file");
    }

    [Fact]
    public void Oversized_file_is_not_read_into_memory()
    {
        // A file past the bound is refused from its length alone.
        using (var f = new FileStream(_box.SavePath, FileMode.Create))
        {
            f.Write(Valid);
            f.SetLength(SaveSystem.MaxFileBytes + 1);
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(SaveSystem.LoadPlayerData());
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < SaveSystem.MaxFileBytes / 4);
        Assert.StartsWith(Prefix, Assert.Single(_box.Errors));
        Assert.Contains("more than", _box.Errors.Single());
    }
}
