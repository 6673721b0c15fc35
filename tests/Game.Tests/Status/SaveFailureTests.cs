/*
 * Puts the save code through failures that come from the operating system and checks three things:
 * the old data survives, the log gives the reason, and SaveSystem.Notice tells the player. A test
 * usually writes a first record, breaks the disk, folder or file, saves again, and then loads to
 * see which record is there. SaveSystem, Log and DataPaths are used through static members, so
 * what a test changes there has to be put back by the test or by Dispose. ReadOnlyFolder makes the
 * sandbox folder unwritable and Dispose reverses it. The tests need Unix features such as
 * /dev/full, file modes and chattr.
 */
using System.Diagnostics;
using System.Text;
using PlayerData = PlayerStatusController.PlayerData;

namespace Game.Tests.Status;

/// <summary>Nothing lost, nothing silent: a full disk, a read-only folder, an unreadable save, a second copy.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class SaveFailureTests : IDisposable
{
    private readonly SaveSandbox _box = new();

    /// <summary>
    /// The folder is made writable before the sandbox is disposed, since files in a read-only
    /// folder cannot be deleted. Undo runs after each test, also where Make was never called, so it
    /// has to cope with an ordinary folder.
    /// </summary>
    public void Dispose()
    {
        Log.CloseFile();
        ReadOnlyFolder.Undo(_box.Directory);
        _box.Dispose();
    }

    /// <summary>
    /// The coin count marks the record, so a later load shows which save is on disk.
    /// </summary>
    private static PlayerData Record(int coins) { var d = SampleRecords.Full(); d.playerCoins = coins; return d; }

    [Fact]
    public void A_full_disk_fails_the_save_and_the_log_file_without_throwing_and_keeps_the_old_save()
    {
        var old = Record(10);
        SaveSystem.SavePlayerData(old);
        Log.OpenFile("/dev/full"); // every write to it fails with "No space left on device"
        Assert.True(Log.WritesFile);
        // Ignores the real temporary stream and writes to /dev/full, so the error is the system's
        // own and not a made-up exception. FileStream buffers, so it may surface only at a flush
        // or at closing.
        SaveSystem.TempStreamHook = _ => new FileStream("/dev/full", FileMode.Open, FileAccess.Write);

        SaveSystem.SavePlayerData(Record(99));
        SaveSystem.TempStreamHook = null;
        Log.Error("the game goes on logging");
        Assert.False(Log.WritesFile); // the file copy was dropped, the lines go on

        // Only the start is compared, as the system's message may go on with a path. First and
        // Last leave room for other errors logged in between.
        Assert.StartsWith("Failed to save player data: No space left on device", _box.Errors.First());
        Assert.Equal("the game goes on logging", _box.Errors.Last());
        Assert.Equal("Progress was not saved: the disk is full.", SaveSystem.Notice);
        Assert.Empty(_box.TempFiles);
        SaveSamples.AssertSame(old, SaveSystem.LoadPlayerData());

        SaveSystem.SavePlayerData(Record(42)); // space again: saved, and the notice is gone
        Assert.Null(SaveSystem.Notice);
        Assert.Equal(42, SaveSystem.LoadPlayerData()!.playerCoins);
    }

    [Fact]
    public void A_read_only_data_folder_fails_the_save_with_its_reason_and_keeps_the_old_save()
    {
        var old = Record(10);
        SaveSystem.SavePlayerData(old);
        // Made read-only only after the first save, so there is an old file to protect; reading it
        // stays permitted.
        ReadOnlyFolder.Make(_box.Directory);

        SaveSystem.SavePlayerData(Record(99));

        Assert.StartsWith("Failed to save player data: ", Assert.Single(_box.Errors));
        Assert.Equal("Progress was not saved: the data folder is read-only.", SaveSystem.Notice);
        SaveSamples.AssertSame(old, SaveSystem.LoadPlayerData());
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_is_named_with_its_reason()
    {
        // A plain file in the place of a parent folder makes creating the folder fail even for a
        // privileged user, whom permission bits would not stop.
        var blocker = Path.Combine(_box.Directory, "a-file");
        File.WriteAllText(blocker, "not a folder");
        var folder = Path.Combine(blocker, "BandanaTrail");
        DataPaths.Override(folder);

        Assert.Null(SaveSystem.LoadPlayerData());
        SaveSystem.SavePlayerData(Record(1));

        Assert.Contains($"the data folder {folder} cannot be created", _box.Errors.First());
        Assert.StartsWith($"Failed to save player data: the data folder {folder} cannot be created", _box.Errors.Last());
        // The text ends at the opening bracket because the system's reason follows there.
        Assert.StartsWith($"Progress was not saved: the data folder {folder} cannot be created (", SaveSystem.Notice);
    }

    /// <summary>Kinds of file this game cannot read, each as a file on disk.</summary>
    public static TheoryData<string, byte[]> Unreadable => new()
    {
        { "empty", Array.Empty<byte>() },
        { "random bytes", new Random(7).GetItems(Enumerable.Range(0, 256).Select(i => (byte)i).ToArray(), 300) },
        { "truncated", SaveSamples.Encode(SampleRecords.Full())[..120] },
        { "a newer version with a member this game does not know", NewerVersion() },
    };

    /// <summary>
    /// The file has to be moved, not copied: after the load its bytes exist under the new name and
    /// the save path is free.
    /// </summary>
    [Theory]
    [MemberData(nameof(Unreadable))]
    public void An_unreadable_save_is_kept_aside_before_the_first_new_save_and_the_player_is_told(string what, byte[] bytes)
    {
        File.WriteAllBytes(_box.SavePath, bytes);

        Assert.Null(SaveSystem.LoadPlayerData());

        Assert.StartsWith("Failed to load player data: ", Assert.Single(_box.Errors));
        var aside = Assert.Single(Directory.GetFiles(_box.Directory, "playerData.dat.unreadable-*"));
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        Assert.False(File.Exists(_box.SavePath), what);
        Assert.Equal($"Your save could not be read; it was kept as {aside}.", SaveSystem.Notice);

        // A later save must leave the kept file as it is, and its success clears the notice.
        SaveSystem.SavePlayerData(Record(5));
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        Assert.Equal(5, SaveSystem.LoadPlayerData()!.playerCoins);
        Assert.Null(SaveSystem.Notice);
    }

    [Fact]
    public void A_save_that_was_never_loaded_is_still_not_overwritten_when_unreadable()
    {
        var bytes = NewerVersion();
        File.WriteAllBytes(_box.SavePath, bytes);

        // No load has looked at the file yet, so the save itself has to find out that what it is
        // about to replace is unreadable.
        SaveSystem.SavePlayerData(Record(5)); // a save without a load first

        Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(Directory.GetFiles(_box.Directory, "playerData.dat.unreadable-*"))));
        Assert.Equal(5, SaveSystem.LoadPlayerData()!.playerCoins);
    }

    [Fact]
    public void Two_writers_at_once_always_leave_a_readable_save()
    {
        // Gives the reader something to find from its first pass, before either writer has
        // finished a save.
        SaveSystem.SavePlayerData(Record(0));
        var stop = DateTime.UtcNow + TimeSpan.FromSeconds(1.5);
        var writers = Enumerable.Range(1, 2).Select(w => Task.Run(() =>
        {
            int n = 0;
            // Writer 1 stays within 1000 to 1999 and writer 2 within 2000 to 2999; for example,
            // writer 2 at n = 1005 saves 2005 coins.
            while (DateTime.UtcNow < stop) { SaveSystem.SavePlayerData(Record(w * 1000 + n % 1000)); n++; }
            return n;
        })).ToArray();
        int reads = 0;
        while (!Task.WhenAll(writers).IsCompleted)
        {
            var coins = SaveSystem.LoadPlayerData()?.playerCoins;
            // A failed load gives null, and null does not match ">= 0", so this catches a missing
            // or half-written save.
            Assert.True(coins is >= 0, "a load found no readable save");
            reads++;
        }

        // The minimum counts here and for the reads keep the test from passing when hardly
        // anything overlapped. Reading Result also rethrows an exception from a writer.
        Assert.All(writers, w => Assert.True(w.Result > 10, $"only {w.Result} writes"));
        Assert.True(reads > 10);
        Assert.Empty(_box.Errors);
        Assert.Empty(_box.TempFiles);
        Assert.Empty(Directory.GetFiles(_box.Directory, "*.unreadable-*"));
    }

    [Fact]
    public void A_second_copy_on_a_folder_in_use_is_told_and_leaves_the_save_alone()
    {
        var old = Record(10);
        // Written straight to disk, not through SaveSystem, so that this process does not claim
        // the folder before the other copy does.
        File.WriteAllBytes(_box.SavePath, SaveSamples.Encode(old));
        var othersTemp = _box.SavePath + ".777-1.tmp"; // the other copy is writing this one now
        File.WriteAllBytes(othersTemp, new byte[0]);
        // An open handle with FileShare.None on the lock file plays the other copy; it conflicts
        // with a second open even within one process.
        var firstCopy = new FileStream(Path.Combine(_box.Directory, SaveFolder.LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);

        SaveSamples.AssertSame(old, SaveSystem.LoadPlayerData()); // reading is fine
        Assert.Equal("Another copy of the game is using this data folder: progress is not saved.", SaveSystem.Notice);
        SaveSystem.SavePlayerData(Record(99));
        SaveSystem.DeleteSave();

        // Load, save and delete together log two errors. The old record loading again below shows
        // that both the save and the delete were refused.
        Assert.Equal(2, _box.Errors.Count());
        Assert.True(File.Exists(othersTemp), "the other copy's temporary file was removed");
        SaveSamples.AssertSame(old, SaveSystem.LoadPlayerData());

        firstCopy.Dispose(); // the first copy quits: the next save claims the folder
        SaveSystem.SavePlayerData(Record(99));
        Assert.Equal(99, SaveSystem.LoadPlayerData()!.playerCoins);
        // The same file that had to be spared while the folder belonged to another copy is cleared
        // once this one holds the lock.
        Assert.False(File.Exists(othersTemp), "a dead writer's temporary file stays");
    }

    /// <summary>A record of a later game: one member more than this game knows.</summary>
    private static byte[] NewerVersion()
    {
        var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, Encoding.UTF8);
        // The stream header: record type 0, root id 1, header id -1, version 1.0, which makes 17
        // bytes. The root id must match the class record's id below.
        w.Write((byte)0); w.Write(1); w.Write(-1); w.Write(1); w.Write(0);
        w.Write((byte)12); w.Write(2); w.Write(SaveSystem.GameLibraryName);
        var names = SaveSystem.MemberNames.Append("playerGems").ToArray();
        w.Write((byte)5); w.Write(1); w.Write(SaveSystem.PlayerDataClassName); w.Write(names.Length);
        foreach (var n in names) w.Write(n);
        // One type byte per member, in the order of the names: 0 for a primitive, 1 for a string.
        for (int i = 0; i < 10; i++) w.Write((byte)0);
        w.Write((byte)1); w.Write((byte)1); w.Write((byte)0);  // CurrentLevel, unlockedMaps as a string (null), gems
        // Only primitives carry a further type byte, here 8 for Int32, so 13 members need 11 of
        // them: ten known numbers and the added one.
        for (int i = 0; i < 10; i++) w.Write((byte)8);
        w.Write((byte)8);
        // The library id, pointing back to the library record written above; the member values
        // follow in the order of the names.
        w.Write(2);
        for (int i = 0; i < 10; i++) w.Write(i + 1);
        w.Write((byte)10); w.Write((byte)10); w.Write(7);
        w.Write((byte)11);
        w.Flush();
        var bytes = ms.ToArray();
        // Makes sure the header is valid, so that the file is refused for its content and not as
        // random bytes.
        Assert.True(System.Formats.Nrbf.NrbfDecoder.StartsWithPayloadHeader(bytes));
        return bytes;
    }
}

/// <summary>Makes a folder unwritable, also for a privileged user (who ignores permission bits).</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public static class ReadOnlyFolder
{
    /// <summary>
    /// Tries the mode bits first and adds the immutable attribute only if a write still succeeds.
    /// If that does not help either, the test fails here, because a save that works would say
    /// nothing about read-only folders.
    /// </summary>
    public static void Make(string dir)
    {
        File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute);
        if (!Writable(dir)) return;
        Chattr("+i", dir);
        Assert.False(Writable(dir), $"{dir} cannot be made read-only here");
    }

    public static void Undo(string dir)
    {
        if (!Directory.Exists(dir)) return;
        // The immutable attribute has to go first: while it is set, the mode cannot be changed.
        if (Environment.IsPrivilegedProcess) Chattr("-i", dir);
        File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>
    /// Tries a real write, because the mode bits do not tell what a privileged user may do. The
    /// probe is deleted at once so it does not turn up among the sandbox's files.
    /// </summary>
    private static bool Writable(string dir)
    {
        var probe = Path.Combine(dir, ".probe");
        try
        {
            File.WriteAllText(probe, "");
            File.Delete(probe);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// The exit code is not read; when Make calls this, its second Writable check decides whether
    /// the flag took effect.
    /// </summary>
    private static void Chattr(string flag, string dir)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("chattr", $"{flag} \"{dir}\"") { RedirectStandardError = true })!;
            p.WaitForExit();
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // No chattr: Make's check says so.
        }
    }
}
