/*
 * Checks sound synthesis on two levels: the repo's sound definitions loaded through SoundLibrary,
 * and small inline JSON definitions passed straight to SoundSynth.Render. The inline tests compare
 * sample counts and values with worked numbers, at 22050 samples per second unless the definition
 * sets a rate. The content root and the library's cache are shared static state, so a test that
 * loads a sound sets the root and then clears the cache before calling Get.
 */
using static Engine.Tests.AnimFixtures;

namespace Engine.Tests;

public sealed class AudioSynthTests
{
    /// <summary>
    /// Kept by hand and compared in one direction: a name without a definition fails, an extra
    /// definition passes. A new sound is covered by that check only once it is listed here.
    /// </summary>
    public static readonly string[] GameSounds =
    {
        "step", "jump", "land", "hit", "pickaxe", "crossbow", "arrow_hit", "coin", "pickup", "energy", "hurt", "death",
        "chest_open", "snake_hiss", "snake_bite", "splash", "click", "purchase", "denied", "gameover", "mapend", "music_theme",
    };

    public static IEnumerable<object[]> ShippedSounds()
    {
        // xUnit calls this to collect the cases, outside the test body, so it has to set the
        // content root itself.
        ContentPaths.Root = RepoContent;
        return SoundLibrary.DefinedNames().Select(n => new object[] { n });
    }

    [Fact]
    public void Every_sound_the_game_plays_has_a_definition()
    {
        UseRepoContent();
        var defined = SoundLibrary.DefinedNames();
        Assert.Empty(GameSounds.Except(defined));
    }

    [Theory]
    [MemberData(nameof(ShippedSounds))]
    public void Shipped_sounds_are_audible_and_never_clip(string name)
    {
        UseRepoContent();
        SoundLibrary.ClearCache();
        var s = SoundLibrary.Get(name);
        Assert.True(s.SampleRate is 22050 or 44100);
        Assert.InRange(s.Length, 0.02f, 30f);
        // Widening to int matters: Math.Abs on a short throws for -32768, which has no positive
        // counterpart.
        var peak = s.Samples.Max(x => Math.Abs((int)x));
        var rms = Math.Sqrt(s.Samples.Average(x => (double)x * x)) / 32768.0;
        Assert.InRange(peak, 8000, 32000);     // loud enough, with headroom below full scale
        Assert.True(rms > 0.01, $"{name}: RMS {rms:0.0000} is nearly silent");
        // A sample at either end of the 16-bit range is taken as a sign of clipping.
        Assert.True(s.Samples.Count(x => x is short.MaxValue or short.MinValue) == 0, $"{name} clips");
        // Writes the sound as a WAV file for listening, only when the variable names a folder. It
        // comes after the checks, so a sound that fails them is not written.
        var dump = Environment.GetEnvironmentVariable("BANDANA_TRAIL_WAV_DIR");
        if (!string.IsNullOrEmpty(dump)) WriteWav(s, Path.Combine(dump, name + ".wav"));
    }

    [Fact]
    public void A_layer_renders_its_length_at_the_chosen_rate()
    {
        var s = SoundSynth.Render("t", """{ "rate": 44100, "layers": [ { "wave": "sine", "freq": 440, "length": 0.2 } ] }""", "audio/t.json");
        Assert.Equal(44100, s.SampleRate);
        // 0.2 s * 44100 = 8820 samples.
        Assert.Equal(8820, s.Samples.Length);
        Assert.Equal(0.2f, s.Length, 4);
        // The default peak target is 0.8 of full scale.
        Assert.InRange(s.Samples.Max(x => (int)x), (int)(0.79 * 32767), (int)(0.81 * 32767));
    }

    [Fact]
    public void Layers_start_late_and_the_longest_end_sets_the_length()
    {
        var s = SoundSynth.Render("t", """
            { "layers": [ { "wave": "square", "freq": 200, "length": 0.1 },
                          { "wave": "triangle", "freq": 300, "start": 0.3, "length": 0.1 } ] }
            """, "audio/t.json");
        // The second layer ends at 0.3 + 0.1 = 0.4 s, which makes 8820 samples; the length is the
        // latest end, not the sum of the layers.
        Assert.Equal((int)MathF.Round(0.4f * 22050), s.Samples.Length);
        // Looks at 0.15 s to 0.25 s, well inside the silence between 0.1 s and 0.3 s, so rounding
        // at the layer edges does not matter.
        var gap = s.Samples.Skip((int)(0.15 * 22050)).Take((int)(0.1 * 22050));
        Assert.All(gap, x => Assert.Equal(0, x)); // silence between the two layers
    }

    [Fact]
    public void A_sine_has_its_frequency_and_a_sweep_ends_at_its_target()
    {
        // Counts steps from below zero to zero or above. A sine makes one per period, so the count
        // over one second is its frequency, give or take one at the ends.
        static int Crossings(short[] x, int from, int count)
        {
            var n = 0;
            for (var i = from + 1; i < from + count; i++)
                if (x[i - 1] < 0 && x[i] >= 0) n++;
            return n;
        }
        var flat = SoundSynth.Render("t", """{ "layers": [ { "wave": "sine", "freq": 441, "length": 1 } ] }""", "f");
        Assert.InRange(Crossings(flat.Samples, 0, 22050), 439, 442);
        var sweep = SoundSynth.Render("t", """{ "layers": [ { "wave": "sine", "freq": 200, "freqTo": 800, "sweepTime": 0.5, "length": 1 } ] }""", "f");
        // Half a second at 800 Hz gives about 400 crossings. A sweep that ran on past its 0.5 s
        // would give more.
        Assert.InRange(Crossings(sweep.Samples, 11025, 11025), 398, 402); // the second half holds 800 Hz
    }

    [Fact]
    public void Notes_follow_the_tempo_and_rests_are_silent()
    {
        var s = SoundSynth.Render("t", """{ "layers": [ { "wave": "triangle", "bpm": 120, "gate": 1, "notes": "A4:1 r:1 A5:0.5" } ] }""", "f");
        // At 120 bpm a beat lasts 0.5 s, so the notes take 0.5 + 0.5 + 0.25 = 1.25 s. That is
        // 27562.5 samples, which MathF.Round takes to the even 27562.
        Assert.Equal((int)MathF.Round(1.25f * 22050), s.Samples.Length);
        // The rest spans samples 11025 to 22050; the check stays a little inside both edges.
        Assert.All(s.Samples.Skip(11100).Take(10900), x => Assert.Equal(0, x));
        Assert.Contains(s.Samples.Take(11025), x => x != 0);
        Assert.Contains(s.Samples.Skip(22050), x => x != 0);
    }

    [Fact]
    public void An_envelope_rises_holds_and_releases()
    {
        // Rise 0.1 s, fall 0.1 s to the held level 0.5, release 0.2 s. In a 1 s note, 0.15 s is
        // half-way down from 1 to 0.5, so 0.75. The release runs from 0.8 s to the end, so 0.9 s
        // gives half of 0.5.
        var e = new SoundSynth.Envelope(0.1f, 0.1f, 0.5f, 0.2f);
        Assert.Equal(0.5f, SoundSynth.EnvelopeAt(e, 0.05f, 1f), 4);
        Assert.Equal(0.75f, SoundSynth.EnvelopeAt(e, 0.15f, 1f), 4);
        Assert.Equal(0.5f, SoundSynth.EnvelopeAt(e, 0.5f, 1f), 4);
        Assert.Equal(0.25f, SoundSynth.EnvelopeAt(e, 0.9f, 1f), 4);
        Assert.Equal(0f, SoundSynth.EnvelopeAt(e, 1f, 1f), 4);
    }

    [Fact]
    public void A_looping_sound_folds_its_tail_into_its_start_and_keeps_its_length()
    {
        // The layer runs from 0.9 s to 1.2 s, so 0.2 s hang over the end. Without the fold the
        // start would be silent, as nothing else sounds there.
        var s = SoundSynth.Render("t", """
            { "length": 1, "loopTail": true, "layers": [ { "wave": "sine", "freq": 300, "start": 0.9, "length": 0.3 } ] }
            """, "f");
        Assert.Equal(22050, s.Samples.Length);
        Assert.Contains(s.Samples.Take(2000), x => Math.Abs((int)x) > 1000); // the part past 1 s sounds at the start
    }

    [Fact]
    public void Noise_is_the_same_every_time()
    {
        const string json = """{ "layers": [ { "wave": "noise", "length": 0.1, "filter": { "type": "lowpass", "freq": 2000 } } ] }""";
        // The two renders use different names, so the noise may depend neither on the name nor on
        // what was rendered before.
        Assert.Equal(SoundSynth.Render("a", json, "f").Samples, SoundSynth.Render("b", json, "f").Samples);
    }

    /// <summary>
    /// Layers and notes are counted from 1 in the messages: 'H4' is the second note of the first
    /// layer.
    /// </summary>
    [Theory]
    [InlineData("""{ "layers": [ { "wave": "organ", "length": 1 } ] }""", "layer 1: unknown wave 'organ'")]
    [InlineData("""{ "layers": [ { "wave": "sine" } ] }""", "layer 1: needs \"length\"")]
    [InlineData("""{ "rate": 48000, "layers": [ { "wave": "sine", "length": 1 } ] }""", "rate: must be 22050 or 44100")]
    [InlineData("""{ "layers": [ { "wave": "sine", "notes": "A4 H4" } ] }""", "layer 1: note 2 'H4' is not a note")]
    [InlineData("""{ "layers": [ { "wave": "sine", "length": 1, "filter": { "type": "comb", "freq": 100 } } ] }""", "unknown type 'comb'")]
    [InlineData("""{ "layers": [ { "wave": "sine", "length": 1, "volume": 9 } ] }""", "layer 1 volume: 9 is outside 0..4")]
    [InlineData("""{ "layers": [ { "wave": "sine", "length": 1, "pitch": 3 } ] }""", "layer 1: unknown key \"pitch\"")]
    [InlineData("""{ "layers": [] }""", "needs \"layers\"")]
    public void Definition_errors_name_the_file_and_the_layer(string json, string expected)
    {
        var e = Assert.Throws<ContentFormatException>(() => SoundSynth.Render("t", json, "audio/t.json"));
        // The prefix is the third argument given to Render, so the message leads straight to the
        // faulty definition.
        Assert.StartsWith("audio/t.json: ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void A_recording_is_decoded_to_mono_at_an_engine_rate()
    {
        // A fresh folder per run acts as a tiny content root, so runs do not collide and the
        // repo's content stays untouched.
        var dir = Path.Combine(Path.GetTempPath(), "bt-ogg-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "audio"));
        try
        {
            File.Copy(Path.Combine(AppContext.BaseDirectory, "Fixtures", "tone_stereo_48k.ogg"), Path.Combine(dir, "audio", "tone.ogg"));
            File.WriteAllText(Path.Combine(dir, "audio", "tone.json"), """{ "file": "tone.ogg", "volume": 1 }""");
            ContentPaths.Root = dir;
            SoundLibrary.ClearCache();
            var s = SoundLibrary.Get("tone");
            Assert.Equal(44100, s.SampleRate);
            // Compared to one decimal only, so a few samples more or less from decoding and rate
            // conversion do not matter.
            Assert.Equal(0.5f, s.Length, 1);
            Assert.True(s.Samples.Max(x => (int)x) > 5000);
        }
        finally
        {
            // Runs even when a check fails: the cached tone and the temporary root must not reach
            // later tests, and the root is switched back before its folder is deleted.
            SoundLibrary.ClearCache();
            UseRepoContent();
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Writes 16-bit mono PCM with the usual 44-byte header. Field widths matter: a plain int takes
    /// four bytes, the short casts two, and BinaryWriter is little-endian as WAV requires. The u8
    /// literals write bare bytes, whereas a string would get a length prefix and break the header.
    /// </summary>
    private static void WriteWav(SoundData s, string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var w = new BinaryWriter(File.Create(path));
        var bytes = s.Samples.Length * 2;
        w.Write("RIFF"u8);
        // The RIFF size leaves out the first 8 bytes: 44 - 8 = 36, plus the sample data.
        w.Write(36 + bytes);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(s.SampleRate);
        w.Write(s.SampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(bytes);
        foreach (var x in s.Samples) w.Write(x);
    }
}
