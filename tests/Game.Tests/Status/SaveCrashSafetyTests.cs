/*
 * Checks that a save cut off part way, or refused before it is written, leaves the earlier save
 * file readable and shows up as a logged error, not an exception. The tests work in a SaveSandbox,
 * which gives them the save path, the captured log lines and the leftover temporary files. Write
 * failures are injected through the static SaveSystem.TempStreamHook, which wraps the temporary
 * file's stream in a FailingStream. The hook outlives a call, so a test sets it back to null
 * before it loads or saves again.
 */
using PlayerData = PlayerStatusController.PlayerData;

namespace Game.Tests.Status;

public sealed class SaveCrashSafetyTests : IDisposable
{
    /// <summary>
    /// xUnit builds the class anew for each test, so no sandbox is shared between tests and Dispose
    /// runs after each one.
    /// </summary>
    private readonly SaveSandbox _box = new();

    public void Dispose() => _box.Dispose();

    /// <summary>Lets <c>budget</c> bytes through to the file, pushes them to it, then fails as a full disk would.</summary>
    private sealed class FailingStream(Stream inner, int budget) : Stream
    {
        /// <summary>
        /// Stays -1 until the failure happens, which keeps "never failed" apart from a failure at 0
        /// bytes.
        /// </summary>
        public long BytesOnDiskAtFailure = -1;

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        /// <summary>
        /// Spends the budget across calls: with 17 left, a write of 10 passes and leaves 7, then a
        /// write of 20 passes 7 and throws. A write that uses up the budget exactly still succeeds;
        /// the next non-empty one fails.
        /// </summary>
        public override void Write(ReadOnlySpan<byte> buffer)
        {
            int allowed = Math.Min(budget, buffer.Length);
            inner.Write(buffer[..allowed]);
            budget -= allowed;
            if (allowed < buffer.Length)
            {
                // Flushed before the length is taken, so the partial content has really reached
                // the file when the exception leaves.
                inner.Flush();
                BytesOnDiskAtFailure = inner.Length;
                throw new IOException("No space left on device");
            }
        }

        public override void WriteByte(byte value) => Write([value]);
        public override void Flush() => inner.Flush();
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }

    /// <summary>
    /// Differs from the old record in numbers and in the map list, so a save that was wrongly
    /// replaced cannot pass for the old one. Full builds a new record on each call, so the changes
    /// do not reach the caller's other record.
    /// </summary>
    private static PlayerData NewerRecord()
    {
        var d = SampleRecords.Full();
        d.playerCoins = 999;
        d.playerEP = 5000;
        d.unlockedMaps!.Add("Map_3");
        return d;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(17)]    // right after the header
    [InlineData(200)]   // inside the class record
    [InlineData(400)]   // inside the list
    public void FailedWriteLeavesThePreviousSaveReadable(int bytesBeforeFailure)
    {
        var old = SampleRecords.Full();
        SaveSystem.SavePlayerData(old);
        var oldBytes = File.ReadAllBytes(_box.SavePath);
        // A budget as large as the encoded record would let the write finish and the test would
        // prove nothing.
        Assert.True(bytesBeforeFailure < SaveSamples.Encode(NewerRecord()).Length);

        FailingStream? failing = null;
        // The wrapper is captured here so that its byte count can be read after the save has
        // returned.
        SaveSystem.TempStreamHook = s => failing = new FailingStream(s, bytesBeforeFailure);
        SaveSystem.SavePlayerData(NewerRecord());
        SaveSystem.TempStreamHook = null;

        Assert.NotNull(failing);
        Assert.Equal(bytesBeforeFailure, failing.BytesOnDiskAtFailure); // the temporary file was partly written
        Assert.Equal("Failed to save player data: No space left on device", Assert.Single(_box.Errors));
        Assert.Equal(oldBytes, File.ReadAllBytes(_box.SavePath));
        Assert.Empty(_box.TempFiles); // the broken temporary file is not left behind

        // Drops the error of the failed save, so the last check speaks for the load alone.
        _box.Lines.Clear();
        SaveSamples.AssertSame(old, SaveSystem.LoadPlayerData());
        Assert.Empty(_box.Lines);
    }

    /// <summary>
    /// With no earlier save to fall back on, a write cut off after 50 bytes must not leave a
    /// partial file under the save's name.
    /// </summary>
    [Fact]
    public void Failed_first_write_leaves_no_save_at_all()
    {
        SaveSystem.TempStreamHook = s => new FailingStream(s, 50);
        SaveSystem.SavePlayerData(SampleRecords.Full());
        SaveSystem.TempStreamHook = null;

        Assert.Single(_box.Errors);
        Assert.False(File.Exists(_box.SavePath));
        Assert.Null(SaveSystem.LoadPlayerData()); // no file: nothing more is logged
        Assert.Single(_box.Errors);
    }

    [Theory]
    [InlineData("playerData.dat.31337-4.tmp", 0)]    // a kill between creating and writing
    [InlineData("playerData.dat.31337-4.tmp", 5000)] // a kill half way through
    [InlineData("playerData.dat.tmp", 0)]            // the single name older builds used
    public void Temporary_files_of_an_earlier_run_are_removed_at_the_first_look(string name, int length)
    {
        var stale = Path.Combine(_box.Directory, name);
        File.WriteAllBytes(stale, new byte[length]);
        // The leftover must not count as a save, and this query alone, before any load or save,
        // has to remove it.
        Assert.False(SaveSystem.SaveExists());
        Assert.False(File.Exists(stale));

        var data = SampleRecords.Full();
        SaveSystem.SavePlayerData(data);
        Assert.Empty(_box.Lines);
        Assert.Empty(_box.TempFiles);
        SaveSamples.AssertSame(data, SaveSystem.LoadPlayerData());
    }

    [Fact]
    public void Record_the_reader_would_refuse_is_not_written_and_the_old_save_stays()
    {
        var old = SampleRecords.Full();
        SaveSystem.SavePlayerData(old);
        var tooBig = SampleRecords.Full();
        // Only one map is in the list; its capacity is one past the bound. The save stores the
        // whole backing array, so the capacity is what decides, not the count.
        tooBig.unlockedMaps = new List<string>(SaveSystem.MaxListCapacity + 1) { "Map_1" };

        SaveSystem.SavePlayerData(tooBig);

        Assert.StartsWith("Failed to save player data: the unlocked map list's capacity", Assert.Single(_box.Errors));
        SaveSamples.AssertSame(old, SaveSystem.LoadPlayerData());
    }

    /// <summary>
    /// The other side of the limit: exactly MaxListCapacity is accepted, so the bound is inclusive.
    /// </summary>
    [Fact]
    public void List_at_the_capacity_bound_still_round_trips()
    {
        var data = new PlayerData { unlockedMaps = new List<string>(SaveSystem.MaxListCapacity) { "Map_1" } };
        SaveSystem.SavePlayerData(data);
        SaveSamples.AssertSame(data, SaveSystem.LoadPlayerData());
        Assert.Empty(_box.Lines);
    }

    [Fact]
    public void Unwritable_directory_is_logged_not_thrown()
    {
        // The save's place is taken by a directory: the rename cannot replace it.
        Directory.CreateDirectory(_box.SavePath);
        SaveSystem.SavePlayerData(SampleRecords.Full());
        Assert.StartsWith("Failed to save player data: ", Assert.Single(_box.Errors));
        Assert.Empty(_box.TempFiles);
        Assert.Equal("Progress was not saved: a folder stands where the save file belongs.", SaveSystem.Notice);
    }
}
