/*
 * Turns a recorded .ogg into engine PCM: Decode reads and downmixes the whole recording, resamples
 * it if its rate is not 22050 or 44100 Hz, applies the definition's gain or volume, and passes the
 * floats to SoundSynth.ToPcm. Read and decode errors become ContentFormatException, which
 * SoundLibrary.TryGet turns into a reason text.
 */
namespace BandanaTrail.Engine.Audio;

/// <summary>Decodes a recording with NVorbis into the engine's mono 16-bit form.</summary>
internal static class OggDecoder
{
    public static SoundData Decode(string name, string path, SoundSynth.Definition def, string file)
    {
        float[] mono;
        int rate;
        try
        {
            using var reader = new NVorbis.VorbisReader(path);
            var channels = reader.Channels;
            rate = reader.SampleRate;
            var all = new List<float>();
            var buffer = new float[4096 * channels];
            int read;
            while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
            {
                for (var i = 0; i + channels <= read; i += channels)
                {
                    var sum = 0f;
                    for (var c = 0; c < channels; c++) sum += buffer[i + c];
                    all.Add(sum / channels);
                }
            }
            mono = all.ToArray();
        }
        catch (Exception e) when (e is not ContentFormatException)
        {
            throw new ContentFormatException($"{file}: '{Path.GetFileName(path)}' cannot be decoded: {e.Message}");
        }
        if (mono.Length == 0) throw new ContentFormatException($"{file}: '{Path.GetFileName(path)}' holds no sound");
        // A 16000 Hz file goes up to 22050, and a 48000 Hz one down to 44100.
        var target = rate <= 22050 ? 22050 : 44100;
        if (rate != target) mono = Resample(mono, rate, target);
        if (def.Normalize)
        {
            var peak = mono.Max(MathF.Abs);
            // A silent recording stays as it is, since dividing by its peak would blow up.
            if (peak > 1e-6f)
                for (var i = 0; i < mono.Length; i++) mono[i] *= def.Gain / peak;
        }
        else
        {
            for (var i = 0; i < mono.Length; i++) mono[i] *= def.Volume;
        }
        return new SoundData(name, SoundSynth.ToPcm(mono), target);
    }

    private static float[] Resample(float[] input, int from, int to)
    {
        // Linear interpolation; the long product avoids int overflow. From 48000 to 44100 the step
        // is about 1.088, so output 10 lies at 10.88, between inputs 10 and 11. Past the end, the
        // last sample repeats.
        var n = (int)((long)input.Length * to / from);
        var output = new float[n];
        var step = from / (double)to;
        for (var i = 0; i < n; i++)
        {
            var x = i * step;
            var k = (int)x;
            var f = (float)(x - k);
            var a = input[Math.Min(k, input.Length - 1)];
            var b = input[Math.Min(k + 1, input.Length - 1)];
            output[i] = a + (b - a) * f;
        }
        return output;
    }
}
