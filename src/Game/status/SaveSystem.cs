using System.Formats.Nrbf;
using System.Reflection;
using System.Runtime.Serialization;
using System.Text;
using PlayerData = PlayerStatusController.PlayerData;

/// <summary>
/// The one save slot: <c>playerData.dat</c> in the persistent data directory, a binary-serialised
/// <see cref="PlayerData"/> record. The byte layout is described in SaveFormat.md beside this file.
/// Writing goes through a temporary file that replaces the save only once it is complete on disk;
/// reading uses the safe NRBF decoder and checks every name and type before trusting a value.
/// </summary>
public static class SaveSystem
{
    public const string FileName = "playerData.dat";

    /// <summary>The display name written for our own code module; the reader checks its simple name only.</summary>
    internal const string GameLibraryName = "Game, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";
    internal const string GameAssemblySimpleName = "Game";
    internal const string PlayerDataClassName = "PlayerStatusController+PlayerData";
    internal const string StringListClassName =
        "System.Collections.Generic.List`1[[System.String, mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089]]";

    /// <summary>A real save is well under a kilobyte; anything past this is not ours and is not read into memory.</summary>
    internal const int MaxFileBytes = 1 << 20;

    /// <summary>Upper bound on the items array a file may declare, checked before the array is built.</summary>
    internal const int MaxListCapacity = 1 << 16;

    internal static readonly string[] MemberNames =
    {
        "playerEP", "playerMaxHealth", "playerHealth", "playerMaxLife", "playerCurrentLife", "playerCoins",
        "playerMaxArrowAmmoCrate", "playerArrowAmmoCrate", "playerMaxArrows", "playerArrowCount",
        "CurrentLevel", "unlockedMaps",
    };

    internal static readonly string[] ListMemberNames = { "_items", "_size", "_version" };

    /// <summary>Tests wrap the temporary file's stream with this to make a write fail half way.</summary>
    internal static Func<Stream, Stream>? TempStreamHook;

    public static string SavePath => DataPaths.Folder + "/" + FileName;

    /// <summary>
    /// One short line the player is to read about the save, or null: the last save failed and why, an
    /// unreadable save was kept aside and where, another copy holds the data folder, or the folder cannot be made.
    /// </summary>
    public static string? Notice
    {
        get
        {
            var f = SaveFolder.Current();
            if (f.SaveProblem is { } why) return $"Progress was not saved: {why}.";
            if (f.KeptAside is { } aside) return $"Your save could not be read; it was kept as {aside}.";
            if (f.FolderProblem is { } folder) return $"The data folder {f.Directory} cannot be created ({folder}): progress is not saved.";
            if (f.InUseElsewhere) return "Another copy of the game is using this data folder: progress is not saved.";
            return null;
        }
    }

    /// <summary>Whether there is a save file (readable or not); the title asks before a new game throws it away.</summary>
    public static bool SaveExists() => File.Exists(SaveFolder.Current().SavePath);

    /// <summary>Removes the save and temporary files broken writes left behind; a failure is only logged.</summary>
    public static void DeleteSave()
    {
        var folder = SaveFolder.Current(retry: true);
        if (folder.InUseElsewhere)
        {
            Log.Error("Failed to delete player data: another copy of the game is using the data folder");
            return;
        }
        try
        {
            if (File.Exists(folder.SavePath)) File.Delete(folder.SavePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Failed to delete player data: " + e.Message);
        }
        foreach (var temp in folder.LeftOverTempFiles()) TryDelete(temp);
    }

    public static void SavePlayerData(PlayerData playerData)
    {
        var folder = SaveFolder.Current(retry: true);
        if (WhyNotWritable(folder) is { } refused)
        {
            Log.Error("Failed to save player data: " + refused);
            folder.SaveProblem = refused;
            return;
        }
        string path = folder.SavePath;
        string temp = folder.NewTempPath();
        try
        {
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                Stream target = TempStreamHook?.Invoke(file) ?? file;
                Write(target, playerData);
                target.Flush();
                if (file.Length > MaxFileBytes)
                    throw new InvalidOperationException($"the record takes {file.Length} bytes, more than the {MaxFileBytes} a save may hold");
                // The bytes must be on the disk before the rename makes them the save.
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            folder.SaveProblem = null;
            folder.KeptAside = null;
        }
        catch (Exception e)
        {
            Log.Error("Failed to save player data: " + e.Message);
            folder.SaveProblem = PlayerReason(e, path);
            TryDelete(temp);
        }
    }

    /// <summary>Reads a save file with the safe reader and nothing else: no log, nothing moved aside (tools and checks).</summary>
    public static PlayerData ReadSaveFile(string path) => Read(ReadBounded(path));

    /// <summary>
    /// Writes and reads back a record in memory, touching no file, so the first real load of the save (in a
    /// scene's first frame) does not wait for its code to be made ready. For a worker thread while a scene loads.
    /// </summary>
    public static void WarmUp()
    {
        try
        {
            using var stream = new MemoryStream();
            Write(stream, new PlayerData { CurrentLevel = "Menu", unlockedMaps = new List<string> { "Menu" } });
            Read(stream.ToArray());
        }
        catch (Exception e) when (e is SerializationException or InvalidOperationException or IOException)
        {
            // Only a warm-up: the real load reports its own problems.
        }
    }

    public static PlayerData? LoadPlayerData()
    {
        var folder = SaveFolder.Current();
        string path = folder.SavePath;
        if (!File.Exists(path)) return null;
        try
        {
            return Read(ReadBounded(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The file is there but cannot be opened: it may be perfectly good, so it stays where it is.
            Log.Error("Failed to load player data: " + e.Message);
            return null;
        }
        catch (Exception e)
        {
            Log.Error("Failed to load player data: " + e.Message);
            KeepAside(folder);
            return null;
        }
    }

    /// <summary>Why this copy must not write the save now, or null. An unreadable save is first kept aside.</summary>
    private static string? WhyNotWritable(SaveFolder folder)
    {
        if (folder.FolderProblem is { } problem) return $"the data folder {folder.Directory} cannot be created ({problem})";
        if (folder.InUseElsewhere) return "another copy of the game is using the data folder";
        if (Directory.Exists(folder.SavePath)) return "a folder stands where the save file belongs";
        // A save this game cannot read may be a newer game's: never overwrite it.
        if (IsUnreadable(folder.SavePath) && !KeepAside(folder)) return "the old save could not be read and could not be kept aside";
        return null;
    }

    private static bool IsUnreadable(string path)
    {
        if (!File.Exists(path)) return false;
        try
        {
            Read(ReadBounded(path));
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false; // not decodable is not known: the write will say what is wrong
        }
        catch (Exception)
        {
            return true;
        }
    }

    /// <summary>Moves an unreadable save to <c>playerData.dat.unreadable-&lt;time&gt;</c> so no new save replaces it.</summary>
    private static bool KeepAside(SaveFolder folder)
    {
        if (folder.InUseElsewhere) return false; // the other copy's file: not ours to move
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture);
        var aside = $"{folder.SavePath}.unreadable-{stamp}";
        for (int n = 2; File.Exists(aside) || Directory.Exists(aside); n++) aside = $"{folder.SavePath}.unreadable-{stamp}-{n}";
        try
        {
            File.Move(folder.SavePath, aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Failed to keep the unreadable save aside: " + e.Message);
            return false;
        }
        folder.KeptAside = aside;
        Log.Warning("The save could not be read; it was kept as " + aside);
        return true;
    }

    /// <summary>What went wrong with a write, in words a player can act on.</summary>
    private static string PlayerReason(Exception e, string path) => e switch
    {
        UnauthorizedAccessException => "the data folder is read-only",
        IOException io when IsDiskFull(io) => "the disk is full",
        IOException io when io.HResult is 30 => "the data folder is read-only", // EROFS
        _ when Directory.Exists(path) => "a folder stands where the save file belongs",
        _ => "the save file could not be written",
    };

    // ENOSPC and EDQUOT on Unix; ERROR_DISK_FULL and ERROR_HANDLE_DISK_FULL on Windows.
    private static bool IsDiskFull(IOException e) => e.HResult is 28 or 122 || (e.HResult & 0xFFFF) is 0x70 or 0x27;

    private static byte[] ReadBounded(string path)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        long length = file.Length;
        if (length > MaxFileBytes)
            throw new SerializationException($"the file is {length} bytes, more than the {MaxFileBytes} a save may hold");
        var bytes = new byte[length];
        file.ReadExactly(bytes);
        return bytes;
    }

    internal static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A stale temporary file is removed at the next start; nothing reads it.
        }
    }

    // ---------------------------------------------------------------- writing

    private enum RecordType : byte
    {
        SerializedStreamHeader = 0,
        SystemClassWithMembersAndTypes = 4,
        ClassWithMembersAndTypes = 5,
        BinaryObjectString = 6,
        MemberReference = 9,
        ObjectNull = 10,
        MessageEnd = 11,
        BinaryLibrary = 12,
        ObjectNullMultiple256 = 13,
        ObjectNullMultiple = 14,
        ArraySingleString = 17,
    }

    private enum MemberType : byte { Primitive = 0, String = 1, SystemClass = 3, StringArray = 6 }

    private const byte PrimitiveInt32 = 8;

    private static readonly FieldInfo? ListVersionField =
        typeof(List<string>).GetField("_version", BindingFlags.Instance | BindingFlags.NonPublic);

    /// <summary>
    /// The list's modification counter as the runtime keeps it; where the runtime has no such field,
    /// the element count (one modification per added map) stands in. Readers ignore the value.
    /// </summary>
    internal static int ListVersion(List<string> list) =>
        ListVersionField?.GetValue(list) is int version ? version : list.Count;

    /// <summary>Serialises one record to <paramref name="stream"/>. Object ids follow the order objects are met.</summary>
    internal static void Write(Stream stream, PlayerData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var list = data.unlockedMaps;
        if (list is not null && list.Capacity > MaxListCapacity)
            throw new InvalidOperationException($"the unlocked map list's capacity {list.Capacity} is more than the {MaxListCapacity} a save may hold");

        using var w = new BinaryWriter(stream, new UTF8Encoding(false, true), leaveOpen: true);
        int nextId = 1;
        // Strings already written, by object identity: a second sighting becomes a member reference.
        var stringIds = new Dictionary<string, int>(ReferenceEqualityComparer.Instance);

        int rootId = nextId++;
        w.Write((byte)RecordType.SerializedStreamHeader);
        w.Write(rootId);
        w.Write(-1); // header id
        w.Write(1); // major version
        w.Write(0); // minor version

        int libraryId = nextId++;
        w.Write((byte)RecordType.BinaryLibrary);
        w.Write(libraryId);
        w.Write(GameLibraryName);

        w.Write((byte)RecordType.ClassWithMembersAndTypes);
        w.Write(rootId);
        w.Write(PlayerDataClassName);
        w.Write(MemberNames.Length);
        foreach (var name in MemberNames) w.Write(name);
        for (int i = 0; i < 10; i++) w.Write((byte)MemberType.Primitive);
        w.Write((byte)MemberType.String);
        w.Write((byte)MemberType.SystemClass);
        for (int i = 0; i < 10; i++) w.Write(PrimitiveInt32);
        w.Write(StringListClassName);
        w.Write(libraryId);

        w.Write(data.playerEP);
        w.Write(data.playerMaxHealth);
        w.Write(data.playerHealth);
        w.Write(data.playerMaxLife);
        w.Write(data.playerCurrentLife);
        w.Write(data.playerCoins);
        w.Write(data.playerMaxArrowAmmoCrate);
        w.Write(data.playerArrowAmmoCrate);
        w.Write(data.playerMaxArrows);
        w.Write(data.playerArrowCount);
        WriteString(w, data.CurrentLevel, stringIds, ref nextId);

        if (list is null)
        {
            w.Write((byte)RecordType.ObjectNull);
        }
        else
        {
            int listId = nextId++;
            w.Write((byte)RecordType.MemberReference);
            w.Write(listId);

            w.Write((byte)RecordType.SystemClassWithMembersAndTypes);
            w.Write(listId);
            w.Write(StringListClassName);
            w.Write(ListMemberNames.Length);
            foreach (var name in ListMemberNames) w.Write(name);
            w.Write((byte)MemberType.StringArray);
            w.Write((byte)MemberType.Primitive);
            w.Write((byte)MemberType.Primitive);
            w.Write(PrimitiveInt32);
            w.Write(PrimitiveInt32);

            int itemsId = nextId++;
            w.Write((byte)RecordType.MemberReference);
            w.Write(itemsId);
            w.Write(list.Count);
            w.Write(ListVersion(list));

            int capacity = list.Capacity;
            w.Write((byte)RecordType.ArraySingleString);
            w.Write(itemsId);
            w.Write(capacity);
            int nulls = 0;
            for (int i = 0; i < capacity; i++)
            {
                string? item = i < list.Count ? list[i] : null;
                if (item is null)
                {
                    nulls++;
                    continue;
                }
                WriteNulls(w, nulls);
                nulls = 0;
                WriteString(w, item, stringIds, ref nextId);
            }
            WriteNulls(w, nulls);
        }

        w.Write((byte)RecordType.MessageEnd);
        w.Flush();
    }

    private static void WriteString(BinaryWriter w, string? value, Dictionary<string, int> stringIds, ref int nextId)
    {
        if (value is null)
        {
            w.Write((byte)RecordType.ObjectNull);
        }
        else if (stringIds.TryGetValue(value, out int id))
        {
            w.Write((byte)RecordType.MemberReference);
            w.Write(id);
        }
        else
        {
            id = nextId++;
            stringIds.Add(value, id);
            w.Write((byte)RecordType.BinaryObjectString);
            w.Write(id);
            w.Write(value); // 7-bit length prefix, then UTF-8
        }
    }

    private static void WriteNulls(BinaryWriter w, int count)
    {
        if (count == 0) return;
        if (count == 1)
        {
            w.Write((byte)RecordType.ObjectNull);
        }
        else if (count <= byte.MaxValue)
        {
            w.Write((byte)RecordType.ObjectNullMultiple256);
            w.Write((byte)count);
        }
        else
        {
            w.Write((byte)RecordType.ObjectNullMultiple);
            w.Write(count);
        }
    }

    // ---------------------------------------------------------------- reading

    private static readonly PayloadOptions DecoderOptions = new()
    {
        // Our two type names are short; a deeply nested generic name is not a save of ours.
        TypeNameParseOptions = new System.Reflection.Metadata.TypeNameParseOptions { MaxNodes = 8 },
        UndoTruncatedTypeNames = false,
    };

    /// <summary>
    /// Decodes a whole file. Throws SerializationException with the reason when the bytes are not one
    /// well-formed record of ours; never builds anything larger than the bounds above.
    /// </summary>
    internal static PlayerData Read(byte[] bytes)
    {
        if (bytes.Length == 0) throw new SerializationException("the file is empty");
        if (bytes.Length > MaxFileBytes)
            throw new SerializationException($"the file is {bytes.Length} bytes, more than the {MaxFileBytes} a save may hold");
        if (!NrbfDecoder.StartsWithPayloadHeader(bytes))
            throw new SerializationException("the file does not start with a serialisation header");

        using var stream = new MemoryStream(bytes, writable: false);
        SerializationRecord decoded;
        try
        {
            // Not DecodeClassRecord: it casts the root blindly and throws InvalidCastException for an array root.
            decoded = NrbfDecoder.Decode(stream, DecoderOptions, leaveOpen: true);
        }
        catch (Exception e) when (e is IOException or NotSupportedException or DecoderFallbackException)
        {
            // Over a memory stream these all mean malformed bytes (a negative string length surfaces as a bare
            // IOException, running out of bytes as EndOfStreamException); one exception type for callers.
            throw new SerializationException(e.Message, e);
        }
        if (stream.Position != stream.Length)
            throw new SerializationException($"{stream.Length - stream.Position} bytes follow the end of the record");
        if (decoded is not ClassRecord root)
            throw new SerializationException($"the file holds a {decoded.RecordType} record, not a player record");

        if (root.TypeName.FullName != PlayerDataClassName || root.TypeName.AssemblyName?.Name != GameAssemblySimpleName)
            throw new SerializationException($"the file holds {root.TypeName.AssemblyQualifiedName}, not a player record");
        CheckMembers(root, MemberNames);

        var data = new PlayerData
        {
            playerEP = GetInt32(root, "playerEP"),
            playerMaxHealth = GetInt32(root, "playerMaxHealth"),
            playerHealth = GetInt32(root, "playerHealth"),
            playerMaxLife = GetInt32(root, "playerMaxLife"),
            playerCurrentLife = GetInt32(root, "playerCurrentLife"),
            playerCoins = GetInt32(root, "playerCoins"),
            playerMaxArrowAmmoCrate = GetInt32(root, "playerMaxArrowAmmoCrate"),
            playerArrowAmmoCrate = GetInt32(root, "playerArrowAmmoCrate"),
            playerMaxArrows = GetInt32(root, "playerMaxArrows"),
            playerArrowCount = GetInt32(root, "playerArrowCount"),
            CurrentLevel = GetString(root, "CurrentLevel"),
            unlockedMaps = GetStringList(root, "unlockedMaps"),
        };
        return data;
    }

    private static void CheckMembers(ClassRecord record, string[] expected)
    {
        var names = record.MemberNames.ToArray();
        if (names.Length != expected.Length)
            throw new SerializationException($"{record.TypeName.Name} has {names.Length} members, not {expected.Length}");
        for (int i = 0; i < expected.Length; i++)
        {
            if (names[i] != expected[i])
                throw new SerializationException($"{record.TypeName.Name} member {i} is '{names[i]}', not '{expected[i]}'");
        }
    }

    private static int GetInt32(ClassRecord record, string member) =>
        record.GetRawValue(member) is int value
            ? value
            : throw new SerializationException($"member '{member}' is not a 32-bit integer");

    private static string? GetString(ClassRecord record, string member) =>
        record.GetSerializationRecord(member) switch
        {
            null => null,
            PrimitiveTypeRecord<string> text => text.Value,
            _ => throw new SerializationException($"member '{member}' is not a string"),
        };

    private static List<string>? GetStringList(ClassRecord record, string member)
    {
        var value = record.GetSerializationRecord(member);
        if (value is null) return null;
        if (value is not ClassRecord list || !IsStringList(list))
            throw new SerializationException($"member '{member}' is not a list of strings");
        CheckMembers(list, ListMemberNames);

        if (list.GetSerializationRecord("_items") is not SZArrayRecord<string> items)
            throw new SerializationException($"the items of '{member}' are not a string array");
        int size = GetInt32(list, "_size");
        GetInt32(list, "_version"); // kept by the runtime for enumerators; nothing to restore
        int capacity = items.Length;
        if (capacity > MaxListCapacity)
            throw new SerializationException($"the items array of '{member}' declares {capacity} slots, more than {MaxListCapacity}");
        if (size < 0 || size > capacity)
            throw new SerializationException($"'{member}' counts {size} items in an array of {capacity}");

        string?[] slots = items.GetArray();
        var result = new List<string>(capacity);
        for (int i = 0; i < size; i++) result.Add(slots[i]!);
        return result;
    }

    private static bool IsStringList(ClassRecord record) =>
        // The name we write, or the same type named after another core library.
        record.TypeName.FullName == StringListClassName || record.TypeNameMatches(typeof(List<string>));
}
