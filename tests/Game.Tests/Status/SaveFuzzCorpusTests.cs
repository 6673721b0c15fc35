using System.Runtime.Serialization;
using PlayerData = PlayerStatusController.PlayerData;

namespace Game.Tests.Status;

/// <summary>
/// Replays the fuzzer's minimised corpus (and the inputs that once broke the reader) through the reader:
/// each file is either refused with SerializationException or read as a record that survives rewriting.
/// </summary>
public sealed class SaveFuzzCorpusTests
{
    private static string CorpusDirectory() => RepoRoot.Combine("fuzz", "SaveFuzz", "corpus");

    [Fact]
    public void Every_corpus_file_is_refused_cleanly_or_survives_rewriting()
    {
        var files = Directory.GetFiles(CorpusDirectory(), "*.dat");
        Assert.True(files.Length > 100, $"only {files.Length} corpus files");
        int accepted = 0, refused = 0;
        foreach (var file in files)
        {
            var bytes = File.ReadAllBytes(file);
            PlayerData data;
            try
            {
                data = SaveSystem.Read(bytes);
            }
            catch (SerializationException)
            {
                refused++;
                continue;
            }
            accepted++;
            var again = SaveSamples.Encode(data);
            var back = SaveSystem.Read(again);
            SaveSamples.AssertSame(data, back);
            Assert.Equal(again, SaveSamples.Encode(back));
        }
        // The corpus reaches both sides of the reader.
        Assert.True(accepted > 0 && refused > 0, $"{accepted} accepted, {refused} refused");
    }

    [Fact]
    public void Inputs_that_once_escaped_the_reader_are_refused()
    {
        // The first fuzz run's finds: an array or a library record as the root (the decoder's class shortcut
        // threw InvalidCastException) and negative string lengths (a bare IOException).
        var crashes = Directory.GetFiles(CorpusDirectory(), "crash*.dat");
        Assert.Equal(6, crashes.Length);
        foreach (var file in crashes)
            Assert.Throws<SerializationException>(() => SaveSystem.Read(File.ReadAllBytes(file)));
    }
}
