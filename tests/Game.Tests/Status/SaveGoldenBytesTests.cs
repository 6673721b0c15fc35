using System.Formats.Nrbf;
using System.Text;
using System.Text.RegularExpressions;
using PlayerData = PlayerStatusController.PlayerData;

namespace Game.Tests.Status;

/// <summary>
/// One fixed record and its exact file, worked out by hand from the NRBF record layouts. Any change to
/// the layout, the names, the id order or the null encoding shows up here.
/// </summary>
public sealed class SaveGoldenBytesTests
{
    /// <summary>Hex bytes and quoted ASCII (no length prefix: each prefix is written out in hex before it).</summary>
    internal static byte[] Bytes(params string[] lines)
    {
        var result = new List<byte>();
        foreach (var line in lines)
        {
            int at = 0;
            foreach (Match m in Regex.Matches(line, "\"[^\"]*\"|[0-9A-Fa-f]{2}|\\S+"))
            {
                Assert.True(line[at..m.Index].Trim().Length == 0, $"stray text in '{line}'");
                if (m.Value.StartsWith('"')) result.AddRange(Encoding.ASCII.GetBytes(m.Value[1..^1]));
                else if (m.Length == 2 && Uri.IsHexDigit(m.Value[0]) && Uri.IsHexDigit(m.Value[1])) result.Add(Convert.ToByte(m.Value, 16));
                else Assert.Fail($"not a byte: '{m.Value}' in '{line}'");
                at = m.Index + m.Length;
            }
        }
        return result.ToArray();
    }

    // The bytes of SampleRecords.Full(), record by record.
    internal static readonly byte[] Golden = Bytes(
        // 1 SerializationHeaderRecord: RecordTypeEnum 0x00, RootId 1, HeaderId -1, MajorVersion 1, MinorVersion 0
        "00  01 00 00 00  FF FF FF FF  01 00 00 00  00 00 00 00",
        // 2 BinaryLibrary: RecordTypeEnum 0x0C, LibraryId 2, LibraryName: length 59 (0x3B, one 7-bit byte), then UTF-8
        "0C  02 00 00 00  3B \"Game, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null\"",
        // 3 ClassWithMembersAndTypes: RecordTypeEnum 0x05; ClassInfo: ObjectId 1, Name (33 = 0x21), MemberCount 12,
        //   then the twelve member names, each with its one-byte length
        "05  01 00 00 00  21 \"PlayerStatusController+PlayerData\"  0C 00 00 00",
        "08 \"playerEP\"  0F \"playerMaxHealth\"  0C \"playerHealth\"  0D \"playerMaxLife\"",
        "11 \"playerCurrentLife\"  0B \"playerCoins\"  17 \"playerMaxArrowAmmoCrate\"  14 \"playerArrowAmmoCrate\"",
        "0F \"playerMaxArrows\"  10 \"playerArrowCount\"  0C \"CurrentLevel\"  0C \"unlockedMaps\"",
        //   MemberTypeInfo: BinaryTypeEnum per member: Primitive (0) x10, String (1), SystemClass (3)
        "00 00 00 00 00 00 00 00 00 00  01  03",
        //   AdditionalInfos in member order: PrimitiveTypeEnum Int32 (8) x10; nothing for String;
        //   the class name for SystemClass (127 = 0x7F, the largest one-byte length)
        "08 08 08 08 08 08 08 08 08 08",
        "7F \"System.Collections.Generic.List`1[[System.String, mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089]]\"",
        //   LibraryId 2
        "02 00 00 00",
        // 4 member values, inline Int32 little-endian: 1234 = 0x04D2, 100 = 0x64, 73 = 0x49, 5, 3, 250 = 0xFA, 3, 1, 10, 7
        "D2 04 00 00  64 00 00 00  49 00 00 00  05 00 00 00  03 00 00 00",
        "FA 00 00 00  03 00 00 00  01 00 00 00  0A 00 00 00  07 00 00 00",
        // 5 CurrentLevel, BinaryObjectString: RecordTypeEnum 0x06, ObjectId 3 (root 1, library 2), Value (5 bytes)
        "06  03 00 00 00  05 \"Map_2\"",
        // 6 unlockedMaps, MemberReference: RecordTypeEnum 0x09, IdRef 4 (the next id; the list follows below)
        "09  04 00 00 00",
        // 7 SystemClassWithMembersAndTypes: RecordTypeEnum 0x04; ClassInfo: ObjectId 4, Name, MemberCount 3,
        //   "_items" "_size" "_version"; BinaryTypeEnum StringArray (6), Primitive, Primitive; Int32, Int32
        "04  04 00 00 00",
        "7F \"System.Collections.Generic.List`1[[System.String, mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089]]\"",
        "03 00 00 00  06 \"_items\"  05 \"_size\"  08 \"_version\"",
        "06 00 00  08 08",
        // 8 list values: _items MemberReference to id 5; _size 3; _version 3 (three adds)
        "09  05 00 00 00  03 00 00 00  03 00 00 00",
        // 9 ArraySingleString: RecordTypeEnum 0x11; ArrayInfo: ObjectId 5, Length 4 (capacity after the first add)
        "11  05 00 00 00  04 00 00 00",
        //   slot 0: BinaryObjectString id 6 "Map_0_Intro" (11 = 0x0B); slot 1: id 7 "Map_1"
        "06  06 00 00 00  0B \"Map_0_Intro\"",
        "06  07 00 00 00  05 \"Map_1\"",
        //   slot 2: the same object as CurrentLevel: MemberReference to id 3; slot 3 empty: ObjectNull (0x0A)
        "09  03 00 00 00",
        "0A",
        // 10 MessageEnd
        "0B");

    [Fact]
    public void Writer_produces_exactly_the_hand_derived_bytes()
    {
        var data = SampleRecords.Full();
        Assert.Equal(4, data.unlockedMaps!.Capacity);
        Assert.Equal(3, SaveSystem.ListVersion(data.unlockedMaps));

        var written = SaveSamples.Encode(data);
        int firstDifference = Enumerable.Range(0, Math.Min(written.Length, Golden.Length))
            .FirstOrDefault(i => written[i] != Golden[i], -1);
        Assert.True(firstDifference < 0, $"first difference at byte {firstDifference}");
        Assert.Equal(Golden.Length, written.Length);
        Assert.Equal(Golden, written);
    }

    [Fact]
    public void Hand_derived_bytes_are_a_valid_stream_that_reads_back_the_record()
    {
        // Check the derivation itself against the decoder, then against our reader.
        var root = (ClassRecord)NrbfDecoder.Decode(new MemoryStream(Golden));
        Assert.Equal(1234, root.GetInt32("playerEP"));
        Assert.Equal(7, root.GetInt32("playerArrowCount"));
        Assert.Equal("Map_2", root.GetString("CurrentLevel"));
        Assert.Equal(new[] { "Map_0_Intro", "Map_1", "Map_2", null },
            ((SZArrayRecord<string>)root.GetClassRecord("unlockedMaps")!.GetArrayRecord("_items")!).GetArray());

        SaveSamples.AssertSame(SampleRecords.Full(), SaveSystem.Read(Golden));
    }
    private static byte[] Patch(byte[] bytes, string from, string to)
    {
        var f = Bytes(from);
        int at = bytes.AsSpan().IndexOf(f);
        Assert.True(at >= 0, $"'{from}' not in the file");
        return [.. bytes[..at], .. Bytes(to), .. bytes[(at + f.Length)..]];
    }

    [Fact]
    public void Reader_resolves_ids_wherever_they_stand_and_whatever_their_value()
    {
        // Other ids than ours (list 40, items 17) and CurrentLevel as a reference forward to a string that
        // only appears inside the items array; the array then carries the text the reference used to point to.
        var bytes = Golden;
        bytes = Patch(bytes, "09  04 00 00 00  04  04 00 00 00", "09  28 00 00 00  04  28 00 00 00");
        bytes = Patch(bytes, "09  05 00 00 00  03 00 00 00", "09  11 00 00 00  03 00 00 00");
        bytes = Patch(bytes, "11  05 00 00 00", "11  11 00 00 00");
        bytes = Patch(bytes, "06  03 00 00 00  05 \"Map_2\"", "09  07 00 00 00");
        bytes = Patch(bytes, "09  03 00 00 00  0A  0B", "06  03 00 00 00  05 \"Map_2\"  0A  0B");

        var data = SaveSystem.Read(bytes);
        Assert.Equal("Map_1", data.CurrentLevel);
        Assert.Equal(new[] { "Map_0_Intro", "Map_1", "Map_2" }, data.unlockedMaps);
        Assert.Equal(1234, data.playerEP);
    }
}
