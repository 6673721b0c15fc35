/*
 * Pins both what SaveSystem reads back and how the NRBF stream spells it. File tests go through
 * SaveAndLoad or the SaveSystem calls themselves, byte tests through SaveSamples.Encode, which
 * needs no file. xunit builds a new instance for each test, so every test has its own SaveSandbox
 * with an empty data folder and an empty log. The items array and its strings are the last records
 * before MessageEnd, which is why many byte checks slice from the end instead of parsing.
 */
using System.Formats.Nrbf;
using System.Text;
using PlayerData = PlayerStatusController.PlayerData;

namespace Game.Tests.Status;

public sealed class SaveRoundTripTests : IDisposable
{
    private readonly SaveSandbox _box = new();

    public void Dispose() => _box.Dispose();

    /// <summary>
    /// The existence check tells a save that wrote nothing from a load that failed: LoadPlayerData
    /// returns null for a missing file too.
    /// </summary>
    private PlayerData? SaveAndLoad(PlayerData data)
    {
        SaveSystem.SavePlayerData(data);
        Assert.True(File.Exists(_box.SavePath));
        return SaveSystem.LoadPlayerData();
    }

    [Fact]
    public void Full_record_round_trips()
    {
        var data = SampleRecords.Full();
        var back = SaveAndLoad(data);
        SaveSamples.AssertSame(data, back);
        Assert.Empty(_box.Lines);
    }

    [Fact]
    public void The_start_up_warm_up_leaves_the_data_folder_and_the_save_alone()
    {
        // Run on a worker while the first scene loads: it must touch no file, above all not the save.
        SaveSystem.SavePlayerData(SampleRecords.Full());
        // Contents and names are both captured, since unchanged save bytes alone would not reveal
        // an extra file in the folder.
        var before = File.ReadAllBytes(_box.SavePath);
        var names = _box.FileNames;
        SaveSystem.WarmUp();
        Assert.Equal(before, File.ReadAllBytes(_box.SavePath));
        Assert.Equal(names, _box.FileNames);
        Assert.Empty(_box.Lines);
    }

    [Fact]
    public void File_sits_in_the_data_directory_under_its_fixed_name()
    {
        SaveSystem.SavePlayerData(SampleRecords.Full());
        Assert.Equal(new[] { "playerData.dat" }, _box.FileNames);
        Assert.Equal(DataPaths.PersistentDataPath + "/playerData.dat", SaveSystem.SavePath);
    }

    [Fact]
    public void Null_current_level_and_null_list_round_trip_to_nulls()
    {
        // The extreme values need all four bytes and the sign to survive; CurrentLevel and
        // unlockedMaps stay unset and so are null.
        var data = new PlayerData { playerEP = -5, playerCoins = int.MaxValue, playerHealth = int.MinValue };
        var bytes = SaveSamples.Encode(data);
        // Both references are ObjectNull (0x0A), directly before MessageEnd (0x0B): no list records at all.
        Assert.Equal(new byte[] { 0x0A, 0x0A, 0x0B }, bytes[^3..]);
        SaveSamples.AssertSame(data, SaveAndLoad(data));
    }

    [Fact]
    public void New_empty_list_has_an_items_array_of_length_zero()
    {
        var data = SampleRecords.Full();
        // A new list has capacity 0, hence the array length 0. The array's id is 5 because the
        // record takes 1, the library 2, the CurrentLevel string 3 and the list 4.
        data.unlockedMaps = new List<string>();
        var bytes = SaveSamples.Encode(data);
        // ArraySingleString, id 5, length 0, then MessageEnd.
        Assert.Equal(new byte[] { 0x11, 5, 0, 0, 0, 0, 0, 0, 0, 0x0B }, bytes[^10..]);
        var back = SaveAndLoad(data);
        SaveSamples.AssertSame(data, back);
        Assert.Empty(back!.unlockedMaps!);
    }

    [Fact]
    public void Emptied_list_keeps_its_capacity_as_null_slots()
    {
        var data = SampleRecords.Full();
        data.unlockedMaps!.Clear(); // capacity 4, count 0
        var bytes = SaveSamples.Encode(data);
        // ArraySingleString id 5 length 4, then ObjectNullMultiple256 of 4, MessageEnd.
        Assert.Equal(new byte[] { 0x11, 5, 0, 0, 0, 4, 0, 0, 0, 0x0D, 4, 0x0B }, bytes[^12..]);
        var back = SaveAndLoad(data);
        Assert.Empty(back!.unlockedMaps!);
        // No element is left to imply a size, so the load has to take the capacity from the array
        // length, 4, and not from the count, 0.
        Assert.Equal(4, back.unlockedMaps!.Capacity);
    }

    [Fact]
    public void Shared_string_is_written_once_and_read_back_in_both_places()
    {
        var data = SampleRecords.Full(); // CurrentLevel is the list's third element, same object
        var bytes = SaveSamples.Encode(data);
        Assert.Equal(1, SaveSamples.CountOccurrences(bytes, Encoding.UTF8.GetBytes("Map_2")));
        // CurrentLevel got id 3; in the items array it appears as MemberReference 3.
        Assert.Equal(1, SaveSamples.CountOccurrences(bytes, new byte[] { 0x06, 3, 0, 0, 0, 5, (byte)'M' }));
        Assert.Equal(1, SaveSamples.CountOccurrences(bytes, new byte[] { 0x09, 3, 0, 0, 0 }));

        var back = SaveAndLoad(data);
        Assert.Equal("Map_2", back!.CurrentLevel);
        Assert.Equal("Map_2", back.unlockedMaps![2]);
    }

    [Fact]
    public void Equal_but_distinct_strings_are_each_written()
    {
        var data = SampleRecords.Full();
        // Sharing is decided by object identity, not by text. A plain literal is interned and
        // could be the very object already in the list, which would turn the second copy into a
        // reference.
        data.CurrentLevel = SampleRecords.Distinct("Map_2"); // same text, another object
        var bytes = SaveSamples.Encode(data);
        Assert.Equal(2, SaveSamples.CountOccurrences(bytes, Encoding.UTF8.GetBytes("Map_2")));
        SaveSamples.AssertSame(data, SaveAndLoad(data));
    }

    [Fact]
    public void Same_string_twice_in_the_list_is_referenced_the_second_time()
    {
        string map = SampleRecords.Distinct("Map_1");
        // CurrentLevel is null here, so the string first appears in slot 0 and the repeat within
        // the same array must become the reference.
        var data = new PlayerData { unlockedMaps = new List<string> { map, map } };
        var bytes = SaveSamples.Encode(data);
        Assert.Equal(1, SaveSamples.CountOccurrences(bytes, Encoding.UTF8.GetBytes("Map_1")));
        var back = SaveAndLoad(data);
        Assert.Equal(new[] { "Map_1", "Map_1" }, back!.unlockedMaps);
    }

    [Fact]
    public void Non_ascii_names_round_trip_as_utf8()
    {
        var data = SampleRecords.Full();
        // The text has 108 characters but 210 UTF-8 bytes: 10 for the first eight characters and
        // 200 for the rest. Only the byte count passes 127 and needs the second prefix byte, so a
        // length counted in characters would be caught.
        data.CurrentLevel = "Höhle_Ü_" + new string('ß', 100); // multi-byte and a two-byte length prefix
        SaveSamples.AssertSame(data, SaveAndLoad(data));
    }

    // (elements, capacity, expected bytes of the null run before MessageEnd)
    public static TheoryData<int, int, byte[]> NullRuns => new()
    {
        { 3, 4, new byte[] { 0x0A } },                              // one slot: ObjectNull
        { 2, 4, new byte[] { 0x0D, 2 } },                           // shortest multiple run
        { 1, 256, new byte[] { 0x0D, 0xFF } },                      // 255 slots: still the one-byte count
        { 0, 256, new byte[] { 0x0E, 0x00, 0x01, 0x00, 0x00 } },    // 256: four-byte count
        { 10, 512, new byte[] { 0x0E, 0xF6, 0x01, 0x00, 0x00 } },   // 502
        { 300, 1024, new byte[] { 0x0E, 0xD4, 0x02, 0x00, 0x00 } }, // 724 after a long list
        { 4, 4, Array.Empty<byte>() },                              // full: no null record
    };

    /// <summary>
    /// The run covers capacity minus count slots. With 10 of 512 used, 502 = 0x01F6 remain, written
    /// little-endian as F6 01 00 00; 255 still fits the one-byte form and 256 is the first that
    /// does not.
    /// </summary>
    [Theory]
    [MemberData(nameof(NullRuns))]
    public void Null_slots_after_the_items_use_the_shortest_run_record(int count, int capacity, byte[] run)
    {
        var list = new List<string>(capacity);
        for (int i = 0; i < count; i++) list.Add("Map_" + i);
        // Guards the premise of the case: had adding made the list grow, the expected run length
        // would no longer apply.
        Assert.Equal(capacity, list.Capacity);
        var data = new PlayerData { CurrentLevel = "Map_0", unlockedMaps = list };

        var bytes = SaveSamples.Encode(data);
        // The slice is the run plus MessageEnd, so for the full list, whose run is empty, just the
        // final 0x0B is compared.
        Assert.Equal(run.Append((byte)0x0B).ToArray(), bytes[^(run.Length + 1)..]);
        SaveSamples.AssertSame(data, SaveAndLoad(data));
    }

    [Fact]
    public void Null_elements_inside_the_list_are_runs_too()
    {
        // Capacity 8 with four elements gives two kinds of null: two that are elements and four
        // unused slots. Both are encoded as runs, and the stored count of 4 is what keeps the
        // first two and drops the rest on loading.
        var list = new List<string>(8) { "a", null!, null!, "b" };
        var data = new PlayerData { unlockedMaps = list };
        var bytes = SaveSamples.Encode(data);
        // ... "a", ObjectNullMultiple256(2), "b", ObjectNullMultiple256(4), MessageEnd
        Assert.Equal(1, SaveSamples.CountOccurrences(bytes, new byte[] { (byte)'a', 0x0D, 2, 0x06 }));
        Assert.Equal(new byte[] { (byte)'b', 0x0D, 4, 0x0B }, bytes[^4..]);
        var back = SaveAndLoad(data);
        Assert.Equal(new[] { "a", null, null, "b" }, back!.unlockedMaps!);
    }

    /// <summary>
    /// A list grown by Add goes from capacity 0 to 4 and then doubles whenever it is full, so the
    /// fifth element gives 8, the ninth 16 and the 33rd 64.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 4)]
    [InlineData(4, 4)]
    [InlineData(5, 8)]
    [InlineData(9, 16)]
    [InlineData(33, 64)]
    public void ItemsArrayIsTheCapacityOfAListGrownByAdding(int count, int expectedCapacity)
    {
        var list = new List<string>();
        for (int i = 0; i < count; i++) list.Add("Map_" + i);
        var bytes = SaveSamples.Encode(new PlayerData { unlockedMaps = list });

        var root = NrbfDecoder.DecodeClassRecord(new MemoryStream(bytes));
        var listRecord = root.GetClassRecord("unlockedMaps")!;
        var items = (SZArrayRecord<string>)listRecord.GetArrayRecord("_items")!;
        // The stored array is as long as the capacity, unused slots included; the number of real
        // elements is found in _size alone.
        Assert.Equal(expectedCapacity, items.Length);
        Assert.Equal(count, listRecord.GetInt32("_size"));
        Assert.Equal(count, listRecord.GetInt32("_version")); // one modification per add
    }

    [Fact]
    public void Saving_twice_replaces_the_file()
    {
        var first = SampleRecords.Full();
        SaveSystem.SavePlayerData(first);
        var second = SampleRecords.Full();
        second.playerCoins = 9;
        // Dropping the list makes the second file shorter than the first, so this also covers
        // replacing a longer file. The name check afterwards shows that no temporary file stays
        // behind.
        second.unlockedMaps = null;
        SaveSystem.SavePlayerData(second);

        SaveSamples.AssertSame(second, SaveSystem.LoadPlayerData());
        Assert.Equal(new[] { "playerData.dat" }, _box.FileNames);
    }

    [Fact]
    public void No_file_is_null_without_a_log_line()
    {
        // A missing file is an ordinary state, not an error. The load after the delete shows that
        // the earlier save is not answered from memory.
        Assert.Null(SaveSystem.LoadPlayerData());
        SaveSystem.SavePlayerData(SampleRecords.Full());
        File.Delete(_box.SavePath);
        Assert.Null(SaveSystem.LoadPlayerData());
        Assert.Empty(_box.Lines);
    }

    [Fact]
    public void Reads_what_the_decoder_sees_as_the_same_record()
    {
        // An independent look at the file through the decoder: names, types and ids as written.
        var bytes = SaveSamples.Encode(SampleRecords.Full());
        var root = (ClassRecord)NrbfDecoder.Decode(new MemoryStream(bytes), out var records);
        Assert.Equal("PlayerStatusController+PlayerData", root.TypeName.FullName);
        Assert.Equal("Game", root.TypeName.AssemblyName!.Name);
        Assert.Equal(1234, root.GetInt32("playerEP"));
        Assert.Equal("Map_2", root.GetString("CurrentLevel"));
        var list = root.GetClassRecord("unlockedMaps")!;
        // TypeNameMatches ignores assembly names, so the mscorlib name in the file still matches
        // the runtime's own List<string>.
        Assert.True(list.TypeNameMatches(typeof(List<string>)));
        Assert.Equal(new[] { "Map_0_Intro", "Map_1", "Map_2", null },
            ((SZArrayRecord<string>)list.GetArrayRecord("_items")!).GetArray());
        // Seven ids: the record, the library, its list, the items array and three strings (the shared one once).
        Assert.Equal(7, records.Count);
        Assert.Single(records.Values, r => r.RecordType == SerializationRecordType.BinaryLibrary);
        Assert.Equal(3, records.Values.Count(r => r.RecordType == SerializationRecordType.BinaryObjectString));
    }
}
