/*
 * Synthesises sounds from JSON in three stages: DefinitionReader validates the text into a
 * Definition, Mix renders it to floats, and ToPcm converts those to 16-bit samples. Render runs
 * the whole chain, while SoundLibrary calls the stages itself and sends definitions that name a
 * recording to OggDecoder. Inside Mix, RenderLayer adds every voice of every layer into one shared
 * buffer, and echo, loop folding, levelling and fade then follow in that order. The renderer
 * divides by frequencies and takes logarithms without checking them, so it depends on the ranges
 * the reader enforces. Noise comes from a seeded generator, so a definition renders the same way
 * each time.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace BandanaTrail.Engine.Audio;

/// <summary>
/// Makes a sound's PCM from a small JSON definition: oscillator layers with sweeps, envelopes, filters and
/// note sequences, mixed and normalised (format: content/audio/README.md).
/// </summary>
public static partial class SoundSynth
{
    public const int DefaultRate = 22050;

    /// <summary>Renders a definition to mono 16-bit PCM; <paramref name="file"/> names it in messages.</summary>
    public static SoundData Render(string name, string json, string file)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new ContentFormatException($"{file}: not valid JSON: {e.Message}");
        }
        using (doc)
        {
            var def = new DefinitionReader(file).Read(doc.RootElement);
            // A file definition has no layers, so Mix would return plain silence instead of
            // failing.
            if (def.File is not null)
                throw new ContentFormatException($"{file}: \"file\" sounds are decoded by the sound library, not rendered");
            return new SoundData(name, ToPcm(Mix(def)), def.Rate);
        }
    }

    // ---- the model -------------------------------------------------------------------------------

    internal enum Wave { Sine, Square, Triangle, Saw, Noise }

    internal enum FilterKind { Lowpass, Highpass, Bandpass }

    /// <summary>
    /// Attack, Decay and Release are seconds and Sustain is a level from 0 to 1. The release lies
    /// inside the voice's length, not after it.
    /// </summary>
    internal sealed record Envelope(float Attack, float Decay, float Sustain, float Release);

    internal sealed record Filter(FilterKind Kind, float Freq, float FreqTo, float Q);

    /// <summary>
    /// One sounding stretch of a layer, in seconds and Hz. A layer with notes has one per note that
    /// is not a rest; a layer without notes has exactly one.
    /// </summary>
    internal sealed record Voice(float Start, float Length, float Freq);

    internal sealed class Layer
    {
        public Wave Wave;
        public float Volume = 1f;
        public float Duty = 0.5f;
        public float Freq = 440f;
        /// <summary>
        /// Null means the pitch stays put. Otherwise this is the target for a voice at Freq, and
        /// voices at other pitches scale it by the same ratio.
        /// </summary>
        public float? FreqTo;
        public bool ExpSweep = true;
        /// <summary>
        /// Seconds the pitch takes to reach its target; null spreads the sweep over the whole
        /// voice.
        /// </summary>
        public float? SweepTime;
        public float VibratoRate, VibratoDepth;   // Hz, semitones
        public float TremoloRate, TremoloDepth;   // Hz, 0..1
        public Envelope Env = new(0.005f, 0f, 1f, 0.01f);
        public Filter? Filter;
        public int Seed;
        public bool NoiseHold;                    // noise: sample-and-hold at Freq
        public List<Voice> Voices = new();
    }

    internal sealed class Definition
    {
        public int Rate = DefaultRate;
        /// <summary>
        /// Gain is the peak aimed for when Normalize is true; Volume below is a plain factor used
        /// only when it is false.
        /// </summary>
        public float Gain = 0.8f;
        public bool Normalize = true;
        /// <summary>
        /// Seconds of output; null lets the sound end with its last voice, plus room for echoes.
        /// </summary>
        public float? Length;
        public bool LoopTail;
        public float EchoDelay, EchoFeedback, EchoMix;
        public List<Layer> Layers = new();
        public string? File;
        public float Volume = 1f;
    }

    // ---- rendering -------------------------------------------------------------------------------

    internal static float[] Mix(Definition def)
    {
        // Works in two lengths: total is what the caller gets, renderLen is what is rendered. With
        // Length 1 s and a voice ending at 1.5 s, at 22050 Hz that is 22050 and 33075 samples; the
        // surplus is cut off or, with LoopTail, folded back to the start.
        var rate = def.Rate;
        var end = 0f;
        foreach (var l in def.Layers)
            foreach (var v in l.Voices)
                end = MathF.Max(end, v.Start + v.Length);
        var length = def.Length ?? end;
        var total = Math.Max(1, (int)MathF.Round(length * rate));
        var renderLen = Math.Max(total, (int)MathF.Ceiling(end * rate));
        if (def.EchoDelay > 0 && def.EchoFeedback > 0 && !def.LoopTail)
        {
            // Leave room for the echoes to die down (to about -40 dB).
            var repeats = MathF.Log(0.01f) / MathF.Log(def.EchoFeedback);
            // Feedback 0.35 needs about 4.4 repeats to fall to 0.01. The cap of 12 takes over
            // above a feedback of roughly 0.68 and bounds the buffer, as 0.95 would need about 90.
            renderLen += (int)(def.EchoDelay * rate * MathF.Min(repeats, 12f));
            if (def.Length is null) total = renderLen;
        }
        var mix = new float[renderLen];
        foreach (var layer in def.Layers) RenderLayer(layer, rate, mix);

        if (def.EchoDelay > 0 && def.EchoFeedback > 0)
        {
            // At least one sample, so that wet[i - d] below is already computed when it is read.
            var d = Math.Max(1, (int)(def.EchoDelay * rate));
            var wet = new float[mix.Length];
            // Each echo feeds the next: a lone 1 at index 0 with feedback 0.35 gives 0.35 at d and
            // 0.1225 at 2d. The mix must stay dry until this loop is done, or echoes already added
            // would be fed in again.
            for (var i = d; i < mix.Length; i++) wet[i] = (mix[i - d] + wet[i - d]) * def.EchoFeedback;
            for (var i = 0; i < mix.Length; i++) mix[i] += wet[i] * def.EchoMix;
        }

        var output = new float[total];
        Array.Copy(mix, output, Math.Min(total, mix.Length));
        if (def.LoopTail)
        {
            // What rings on past the loop's end sounds again at its start, so the loop has no seam.
            for (var i = total; i < mix.Length; i++) output[i % total] += mix[i];
        }
        // Levelling comes after echo and folding because both change the peak. With Gain 0.8 and a
        // peak of 2, all samples are multiplied by 0.4; a silent buffer is skipped to avoid
        // dividing by zero.
        if (def.Normalize)
        {
            var peak = 0f;
            foreach (var s in output) peak = MathF.Max(peak, MathF.Abs(s));
            if (peak > 1e-6f)
            {
                var k = def.Gain / peak;
                for (var i = 0; i < output.Length; i++) output[i] *= k;
            }
        }
        else
        {
            for (var i = 0; i < output.Length; i++) output[i] *= def.Volume;
        }
        if (!def.LoopTail)
        {
            // A few milliseconds of fade at the end keep a cut-off tail from clicking.
            var fade = Math.Min(output.Length, rate / 200);
            // Counts back from the end, so the very last sample becomes 0. At 22050 Hz the fade
            // covers 110 samples, about 5 ms. Loops skip it because it would leave a dip at the
            // seam.
            for (var i = 0; i < fade; i++) output[output.Length - 1 - i] *= i / (float)fade;
        }
        return output;
    }

    internal static short[] ToPcm(float[] samples)
    {
        // Clamping first keeps loud samples from wrapping round in the cast to short. Full scale
        // maps to 32767 and -32767.
        var pcm = new short[samples.Length];
        for (var i = 0; i < samples.Length; i++)
            pcm[i] = (short)MathF.Round(Math.Clamp(samples[i], -1f, 1f) * 32767f);
        return pcm;
    }

    private static void RenderLayer(Layer layer, int rate, float[] mix)
    {
        // One generator serves all voices of the layer, so repeated noise notes continue the
        // sequence instead of sounding identical.
        var noise = new NoiseSource((uint)(layer.Seed * 7919 + 17));
        foreach (var voice in layer.Voices)
        {
            var start = (int)MathF.Round(voice.Start * rate);
            var count = (int)MathF.Round(voice.Length * rate);
            if (count <= 0) continue;
            // Position within the current wave cycle, 0 up to 1. It restarts with each voice, as
            // do the held noise value and the filter, so nothing rings over from the previous
            // note.
            var phase = 0.0;
            var held = 0f;
            var biquad = layer.Filter is null ? null : new Biquad();
            var sweepEnd = voice.Length * rate;
            if (layer.SweepTime is { } st) sweepEnd = MathF.Max(1, st * rate);
            // Keeps the sweep's interval for every note: with Freq 440 and FreqTo 220, a voice at
            // 880 sweeps to 440.
            var freqTo = layer.FreqTo is { } ft ? voice.Freq * ft / layer.Freq : voice.Freq;
            for (var i = 0; i < count; i++)
            {
                var at = start + i;
                // Start and count are rounded separately and can overrun the buffer: 1.5 and 1.5
                // samples both round to 2 and reach 4, while the buffer was sized for 3.
                if (at >= mix.Length) break;
                var t = i / (float)rate;
                // Runs from 0 to 1 and then holds, so a voice longer than its sweep stays on the
                // target pitch.
                var sweep = MathF.Min(1f, i / sweepEnd);
                // An exponential sweep covers equal musical intervals in equal times: from 100 to
                // 400 Hz it is at 200 halfway, where a linear one is at 250.
                var f = layer.ExpSweep && voice.Freq > 0 && freqTo > 0
                    ? voice.Freq * MathF.Pow(freqTo / voice.Freq, sweep)
                    : voice.Freq + (freqTo - voice.Freq) * sweep;
                // Depth is in semitones, 12 to the octave. A depth of 0.3 swings 440 Hz up to
                // about 447.7 and down by the same ratio.
                if (layer.VibratoDepth != 0)
                    f *= MathF.Pow(2f, layer.VibratoDepth / 12f * MathF.Sin(2 * MathF.PI * layer.VibratoRate * t));
                // Cycles per sample, for example 0.02 for 441 Hz at 22050. It advances the phase
                // and also sets how wide PolyBlep smooths an edge.
                var dt = f / rate;
                float s;
                switch (layer.Wave)
                {
                    case Wave.Sine:
                        s = MathF.Sin((float)(2 * Math.PI * phase));
                        break;
                    case Wave.Square:
                        s = Square((float)phase, dt, layer.Duty);
                        break;
                    case Wave.Triangle:
                        // Rises from -1 at phase 0 to 1 at 0.5 and back. It has no jump, so it
                        // needs no PolyBlep.
                        s = 1f - 4f * MathF.Abs((float)phase - 0.5f);
                        break;
                    case Wave.Saw:
                        s = 2f * (float)phase - 1f - PolyBlep((float)phase, dt);
                        break;
                    default:
                        if (layer.NoiseHold)
                        {
                            // Draws a new value once per cycle, so the frequency sets how coarse
                            // the noise is: at 441 Hz and a rate of 22050 each value lasts about
                            // 50 samples. The first sample always draws one. Without hold, the
                            // frequency has no effect on noise.
                            if (i == 0 || phase + dt >= 1.0) held = noise.Next();
                            s = held;
                        }
                        else s = noise.Next();
                        break;
                }
                phase += dt;
                // Floor rather than subtracting 1, because a high note with strong vibrato can
                // advance by more than one cycle per sample.
                if (phase >= 1.0) phase -= Math.Floor(phase);
                if (biquad is not null)
                {
                    var fl = layer.Filter!;
                    // Recomputing the coefficients every 16 samples saves trigonometry while the
                    // cutoff still glides. Sample 0 qualifies, so the filter is set up before its
                    // first Process.
                    if ((i & 15) == 0)
                    {
                        // Glides by equal ratios over the whole voice, whatever SweepTime says:
                        // from 200 to 800 Hz it is at 400 halfway.
                        var cutoff = fl.Freq * MathF.Pow(fl.FreqTo / fl.Freq, i / (float)count);
                        biquad.Set(fl.Kind, cutoff, fl.Q, rate);
                    }
                    s = biquad.Process(s);
                }
                var env = EnvelopeAt(layer.Env, t, voice.Length);
                // Only ever lowers the level: with depth 0.5 the factor moves between 1 and 0.5.
                if (layer.TremoloDepth > 0)
                    env *= 1f - layer.TremoloDepth * 0.5f * (1f + MathF.Sin(2 * MathF.PI * layer.TremoloRate * t));
                // Adding lets layers and overlapping voices sound together. The sum may exceed 1,
                // since Mix sets the level afterwards.
                mix[at] += s * env * layer.Volume;
            }
        }
    }

    internal static float EnvelopeAt(Envelope e, float t, float length)
    {
        // The gate is the moment the release begins: 0.8 for a length of 1 and a release of 0.2,
        // so at 0.9 half the level is left. The fade starts from the level reached by then, even
        // if the attack was still rising.
        var gate = MathF.Max(0f, length - e.Release);
        if (t < gate || e.Release <= 0) return Sustained(e, MathF.Min(t, length));
        var level = Sustained(e, gate);
        return level * MathF.Max(0f, 1f - (t - gate) / e.Release);
    }

    private static float Sustained(Envelope e, float t)
    {
        // The strict comparisons skip stages of zero length, so neither division can hit zero.
        // With attack 0.1, decay 0.2 and sustain 0.5, time 0.2 is halfway through the decay and
        // gives 0.75.
        if (t < e.Attack) return t / e.Attack;
        t -= e.Attack;
        if (t < e.Decay) return 1f + (e.Sustain - 1f) * (t / e.Decay);
        return e.Sustain;
    }

    private static float Square(float phase, float dt, float duty)
    {
        // A square has two jumps, up at phase 0 and down at duty, and each gets its own correction
        // with opposite sign. p2 is the phase measured from the falling edge: with duty 0.25,
        // phase 0.1 becomes -0.15 and wraps to 0.85.
        var s = phase < duty ? 1f : -1f;
        s += PolyBlep(phase, dt);
        var p2 = phase - duty;
        if (p2 < 0) p2 += 1f;
        s -= PolyBlep(p2, dt);
        return s;
    }

    /// <summary>Softens the jump of a square or saw edge so high notes do not alias.</summary>
    private static float PolyBlep(float t, float dt)
    {
        // Here t is the phase since the jump. The result is non-zero only within one sample either
        // side of it, going up to 1 just before and starting from -1 just after, so a square
        // passes through 0 at its edge.
        if (dt <= 0) return 0;
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1f;
        }
        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return t * t + t + t + 1f;
        }
        return 0;
    }

    private struct NoiseSource(uint seed)
    {
        /// <summary>
        /// The shifts and XORs in Next would keep a zero state at zero for good, so a zero seed is
        /// replaced. This is a mutable struct: a copy would repeat the same values.
        /// </summary>
        private uint _state = seed == 0 ? 0x9E3779B9u : seed;

        public float Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            // The top 24 bits divided by 2^23 give 0 up to 2, so the result runs from -1 to just
            // below 1.
            return (_state >> 8) / (float)(1 << 23) - 1f;
        }
    }

    private sealed class Biquad
    {
        /// <summary>
        /// The b and a fields are coefficients written by Set; the x and y fields are the last two
        /// inputs and outputs. Set leaves that history alone, so the cutoff can move in mid-voice
        /// without a restart.
        /// </summary>
        private float _b0, _b1, _b2, _a1, _a2, _x1, _x2, _y1, _y2;

        public void Set(FilterKind kind, float freq, float q, int rate)
        {
            // Stays below half the sample rate, where the sine below would drop to zero. At 22050
            // Hz the highest cutoff is 9922.5.
            freq = Math.Clamp(freq, 10f, rate * 0.45f);
            var w = 2f * MathF.PI * freq / rate;
            var cos = MathF.Cos(w);
            var alpha = MathF.Sin(w) / (2f * MathF.Max(q, 0.05f));
            float b0, b1, b2;
            // The lowpass has gain 1 at 0 Hz, the highpass at half the sample rate, and the
            // bandpass at its centre frequency whatever q is.
            switch (kind)
            {
                case FilterKind.Lowpass:
                    b0 = (1 - cos) / 2; b1 = 1 - cos; b2 = (1 - cos) / 2;
                    break;
                case FilterKind.Highpass:
                    b0 = (1 + cos) / 2; b1 = -(1 + cos); b2 = (1 + cos) / 2;
                    break;
                default:
                    b0 = alpha; b1 = 0; b2 = -alpha;
                    break;
            }
            var a0 = 1 + alpha;
            // Dividing by a0 here spares Process that division on every sample.
            _b0 = b0 / a0; _b1 = b1 / a0; _b2 = b2 / a0;
            _a1 = -2 * cos / a0; _a2 = (1 - alpha) / a0;
        }

        public float Process(float x)
        {
            var y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
            // The older value must move first, or both slots would hold the newest sample.
            _x2 = _x1; _x1 = x;
            _y2 = _y1; _y1 = y;
            return y;
        }
    }

    // ---- reading ---------------------------------------------------------------------------------

    [GeneratedRegex(@"^(?<n>r|x|[A-G](#|b)?-?\d)(:(?<d>\d+(\.\d+)?|\.\d+))?$")]
    private static partial Regex NoteToken();

    /// <summary>
    /// Builds a Definition from parsed JSON, with the file label leading every failure message. Its
    /// limits protect the renderer: a frequency of at least 1, for example, keeps the sweep ratio
    /// from dividing by zero.
    /// </summary>
    internal sealed class DefinitionReader(string file)
    {
        /// <summary>
        /// A new setting must be listed here or in LayerKeys as well as read below, since CheckKeys
        /// rejects names it does not find.
        /// </summary>
        private static readonly string[] RootKeys = { "rate", "gain", "normalize", "volume", "length", "loopTail", "echo", "layers", "file" };
        private static readonly string[] LayerKeys =
        {
            "wave", "start", "length", "volume", "duty", "freq", "freqTo", "sweep", "sweepTime", "vibrato", "tremolo",
            "env", "filter", "seed", "hold", "notes", "bpm", "gate", "repeat", "transpose",
        };

        private ContentFormatException Fail(string where, string what) => new($"{file}: {where}: {what}");

        public Definition Read(JsonElement root)
        {
            if (root.ValueKind != JsonValueKind.Object) throw Fail("top level", "must be an object");
            CheckKeys(root, RootKeys, "top level");
            var def = new Definition();
            if (root.TryGetProperty("rate", out var r))
            {
                if (!r.TryGetInt32(out var rate) || rate is not (22050 or 44100)) throw Fail("rate", "must be 22050 or 44100");
                def.Rate = rate;
            }
            if (root.TryGetProperty("gain", out var g)) def.Gain = Range(g, "gain", 0.01f, 1f);
            if (root.TryGetProperty("normalize", out var n)) def.Normalize = Bool(n, "normalize");
            if (root.TryGetProperty("volume", out var vol)) def.Volume = Range(vol, "volume", 0f, 4f);
            if (root.TryGetProperty("length", out var len)) def.Length = Range(len, "length", 0.001f, 600f);
            if (root.TryGetProperty("loopTail", out var lt)) def.LoopTail = Bool(lt, "loopTail");
            if (root.TryGetProperty("echo", out var echo))
            {
                CheckKeys(echo, new[] { "delay", "feedback", "mix" }, "echo");
                // These defaults apply only when "echo" is present. Without it EchoDelay stays 0
                // and Mix skips the echo.
                def.EchoDelay = echo.TryGetProperty("delay", out var d) ? Range(d, "echo delay", 0.001f, 5f) : 0.15f;
                def.EchoFeedback = echo.TryGetProperty("feedback", out var fb) ? Range(fb, "echo feedback", 0f, 0.95f) : 0.35f;
                def.EchoMix = echo.TryGetProperty("mix", out var m) ? Range(m, "echo mix", 0f, 1f) : 0.5f;
            }
            if (root.TryGetProperty("file", out var f))
            {
                def.File = f.GetString();
                if (string.IsNullOrEmpty(def.File) || !def.File.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase))
                    throw Fail("file", "must name an .ogg file beside the definition");
                if (root.TryGetProperty("layers", out _)) throw Fail("top level", "has both \"file\" and \"layers\"");
                // Recordings keep their own level unless the definition asks for normalising,
                // whereas synthesised sounds are normalised by default.
                if (!root.TryGetProperty("normalize", out _)) def.Normalize = false;
                return def;
            }
            if (!root.TryGetProperty("layers", out var layers) || layers.ValueKind != JsonValueKind.Array || layers.GetArrayLength() == 0)
                throw Fail("top level", "needs \"layers\", a list of sound layers (or \"file\")");
            var i = 0;
            foreach (var l in layers.EnumerateArray())
            {
                def.Layers.Add(ReadLayer(l, i));
                i++;
            }
            return def;
        }

        private Layer ReadLayer(JsonElement e, int index)
        {
            var where = $"layer {index + 1}";
            if (e.ValueKind != JsonValueKind.Object) throw Fail(where, "must be an object");
            CheckKeys(e, LayerKeys, where);
            // Numbering the default seeds by position gives noise layers different noise unless
            // "seed" says otherwise.
            var layer = new Layer { Seed = index + 1 };
            if (!e.TryGetProperty("wave", out var w)) throw Fail(where, "needs \"wave\" (sine, square, triangle, saw, noise)");
            layer.Wave = w.GetString() switch
            {
                "sine" => Wave.Sine,
                "square" => Wave.Square,
                "triangle" => Wave.Triangle,
                "saw" => Wave.Saw,
                "noise" => Wave.Noise,
                var s => throw Fail(where, $"unknown wave '{s}' (sine, square, triangle, saw, noise)"),
            };
            if (e.TryGetProperty("volume", out var v)) layer.Volume = Range(v, where + " volume", 0f, 4f);
            if (e.TryGetProperty("duty", out var d)) layer.Duty = Range(d, where + " duty", 0.01f, 0.99f);
            if (e.TryGetProperty("freq", out var f)) layer.Freq = Range(f, where + " freq", 1f, 20000f);
            if (e.TryGetProperty("freqTo", out var ft)) layer.FreqTo = Range(ft, where + " freqTo", 1f, 20000f);
            if (e.TryGetProperty("sweep", out var sw))
                layer.ExpSweep = sw.GetString() switch
                {
                    "exp" => true,
                    "linear" => false,
                    var s => throw Fail(where, $"unknown sweep '{s}' (exp, linear)"),
                };
            if (e.TryGetProperty("sweepTime", out var swt)) layer.SweepTime = Range(swt, where + " sweepTime", 0.001f, 600f);
            if (e.TryGetProperty("vibrato", out var vib))
            {
                CheckKeys(vib, new[] { "rate", "depth" }, where + " vibrato");
                layer.VibratoRate = vib.TryGetProperty("rate", out var vr) ? Range(vr, where + " vibrato rate", 0f, 200f) : 5f;
                layer.VibratoDepth = vib.TryGetProperty("depth", out var vd) ? Range(vd, where + " vibrato depth", -24f, 24f) : 0.3f;
            }
            if (e.TryGetProperty("tremolo", out var tr))
            {
                CheckKeys(tr, new[] { "rate", "depth" }, where + " tremolo");
                layer.TremoloRate = tr.TryGetProperty("rate", out var trr) ? Range(trr, where + " tremolo rate", 0f, 200f) : 6f;
                layer.TremoloDepth = tr.TryGetProperty("depth", out var trd) ? Range(trd, where + " tremolo depth", 0f, 1f) : 0.5f;
            }
            if (e.TryGetProperty("env", out var env))
            {
                CheckKeys(env, new[] { "attack", "decay", "sustain", "release" }, where + " env");
                layer.Env = new Envelope(
                    env.TryGetProperty("attack", out var a) ? Range(a, where + " env attack", 0f, 60f) : 0.005f,
                    env.TryGetProperty("decay", out var de) ? Range(de, where + " env decay", 0f, 60f) : 0f,
                    env.TryGetProperty("sustain", out var su) ? Range(su, where + " env sustain", 0f, 1f) : 1f,
                    env.TryGetProperty("release", out var re) ? Range(re, where + " env release", 0f, 60f) : 0.01f);
            }
            if (e.TryGetProperty("filter", out var fl))
            {
                CheckKeys(fl, new[] { "type", "freq", "freqTo", "q" }, where + " filter");
                // A missing type reaches the last arm as null and fails there, so the type is
                // required.
                var kind = (fl.TryGetProperty("type", out var ty) ? ty.GetString() : null) switch
                {
                    "lowpass" => FilterKind.Lowpass,
                    "highpass" => FilterKind.Highpass,
                    "bandpass" => FilterKind.Bandpass,
                    var s => throw Fail(where + " filter", $"unknown type '{s}' (lowpass, highpass, bandpass)"),
                };
                if (!fl.TryGetProperty("freq", out var ff)) throw Fail(where + " filter", "needs \"freq\", the cutoff in Hz");
                var from = Range(ff, where + " filter freq", 10f, 20000f);
                // Without "freqTo" both ends are equal, which makes the cutoff ratio 1 and keeps
                // the filter still.
                var to = fl.TryGetProperty("freqTo", out var fft) ? Range(fft, where + " filter freqTo", 10f, 20000f) : from;
                var q = fl.TryGetProperty("q", out var fq) ? Range(fq, where + " filter q", 0.1f, 30f) : 0.707f;
                layer.Filter = new Filter(kind, from, to, q);
            }
            if (e.TryGetProperty("seed", out var seed)) layer.Seed = seed.GetInt32();
            if (e.TryGetProperty("hold", out var hold)) layer.NoiseHold = Bool(hold, where + " hold");
            var start = e.TryGetProperty("start", out var st) ? Range(st, where + " start", 0f, 600f) : 0f;

            if (e.TryGetProperty("notes", out var notes))
            {
                var bpm = e.TryGetProperty("bpm", out var b) ? Range(b, where + " bpm", 10f, 600f) : 120f;
                // The share of a note's beats that actually sounds. Above 1, a note rings on into
                // the next one.
                var gate = e.TryGetProperty("gate", out var ga) ? Range(ga, where + " gate", 0.05f, 4f) : 0.9f;
                var repeat = e.TryGetProperty("repeat", out var rp) ? rp.GetInt32() : 1;
                var transpose = e.TryGetProperty("transpose", out var tp) ? tp.GetSingle() : 0f;
                if (repeat is < 1 or > 1000) throw Fail(where, "\"repeat\" must be 1..1000");
                var beat = 60f / bpm;
                // A null separator splits on any white space, so notes can be spaced freely.
                var tokens = (notes.GetString() ?? "").Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
                if (tokens.Length == 0) throw Fail(where, "\"notes\" is empty");
                // Runs on through all repeats, so each pass starts where the previous one ended.
                var t = start;
                for (var rep = 0; rep < repeat; rep++)
                {
                    for (var k = 0; k < tokens.Length; k++)
                    {
                        var m = NoteToken().Match(tokens[k]);
                        if (!m.Success)
                            throw Fail(where, $"note {k + 1} '{tokens[k]}' is not a note (C4, F#3, Bb2, x, r; optional :beats)");
                        var beats = m.Groups["d"].Success ? float.Parse(m.Groups["d"].Value, CultureInfo.InvariantCulture) : 1f;
                        var name = m.Groups["n"].Value;
                        if (name != "r")
                        {
                            // "x" plays the layer's own frequency and ignores transpose; named
                            // notes are shifted by it in semitones.
                            var freq = name == "x" ? layer.Freq : NoteFrequency(name) * MathF.Pow(2f, transpose / 12f);
                            // At 120 bpm and gate 0.9, "C4 r E4:2" plays C4 at 0 for 0.45 s and E4
                            // at 1.0 for 0.9 s. The rest adds no voice but still moves the time
                            // on.
                            layer.Voices.Add(new Voice(t, beats * beat * gate, freq));
                        }
                        t += beats * beat;
                    }
                }
                if (e.TryGetProperty("length", out _)) throw Fail(where, "has both \"notes\" and \"length\" (a note's length is its beats × gate)");
            }
            else
            {
                if (!e.TryGetProperty("length", out var l)) throw Fail(where, "needs \"length\" in seconds (or \"notes\")");
                layer.Voices.Add(new Voice(start, Range(l, where + " length", 0.001f, 600f), layer.Freq));
            }
            return layer;
        }

        /// <summary>
        /// Both limits are allowed values; anything outside them fails rather than being clamped.
        /// </summary>
        private float Range(JsonElement e, string what, float min, float max)
        {
            if (e.ValueKind != JsonValueKind.Number) throw Fail(what, "must be a number");
            var v = e.GetSingle();
            if (v < min || v > max) throw Fail(what, $"{v.ToString(CultureInfo.InvariantCulture)} is outside {min.ToString(CultureInfo.InvariantCulture)}..{max.ToString(CultureInfo.InvariantCulture)}");
            return v;
        }

        private bool Bool(JsonElement e, string what) =>
            e.ValueKind is JsonValueKind.True or JsonValueKind.False ? e.GetBoolean() : throw Fail(what, "must be true or false");

        private void CheckKeys(JsonElement e, string[] allowed, string where)
        {
            // Must run before the caller looks up properties, because TryGetProperty throws on
            // anything but an object. Names are compared with case.
            if (e.ValueKind != JsonValueKind.Object) throw Fail(where, "must be an object");
            foreach (var p in e.EnumerateObject())
                if (Array.IndexOf(allowed, p.Name) < 0)
                    throw Fail(where, $"unknown key \"{p.Name}\" (allowed: {string.Join(", ", allowed)})");
        }
    }

    /// <summary>Equal-tempered frequency of a note name such as "A4" (440 Hz), "C#5" or "Bb2".</summary>
    public static float NoteFrequency(string note)
    {
        // Semitones from A within an octave that starts at C. Bb2 gives 2 - 1 - 24 = -23, about
        // 116.5 Hz. The note must not be empty; the reader's pattern ensures that for definitions.
        var semis = note[0] switch
        {
            'C' => -9,
            'D' => -7,
            'E' => -5,
            'F' => -4,
            'G' => -2,
            'A' => 0,
            'B' => 2,
            _ => throw new FormatException($"'{note}' is not a note"),
        };
        var rest = note[1..];
        if (rest.StartsWith('#')) { semis++; rest = rest[1..]; }
        else if (rest.StartsWith('b')) { semis--; rest = rest[1..]; }
        // The accidental has to be stripped by now. Negative octaves parse too: C-1 is 69
        // semitones below A4, about 8.2 Hz.
        var octave = int.Parse(rest, CultureInfo.InvariantCulture);
        semis += (octave - 4) * 12;
        return 440f * MathF.Pow(2f, semis / 12f);
    }
}
