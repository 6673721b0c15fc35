/*
 * Holds one run's input in memory and turns it into compact JSON and back. RunSession and
 * InputRecorder append a frame's input before its tick and the state's fingerprint after it; a
 * replay reads both lists by the same index. ToJson leaves out whatever equals a default or the
 * value still held, and Parse fills those gaps again, so the two must agree on key names, defaults
 * and the stick's starting value. A new per-frame field has to be added to both, because Parse
 * refuses frame keys it does not know.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace BandanaTrail.Engine.Hosting;

/// <summary>
/// Per-frame input of one run from a scene's start, small enough to keep with a bug report: the scene, the random
/// seed, the frame time and for every frame the stick, the button presses and the pointer events. Replaying it on
/// the same content repeats the run exactly; the optional fingerprints tell where a replay went another way.
/// </summary>
public sealed class InputRecording
{
    public string Scene { get; set; } = "";
    public int Seed { get; set; }

    /// <summary>Real seconds per frame unless a frame says otherwise.</summary>
    public float FrameTime { get; set; } = Clock.NominalFrameTime;

    /// <summary>
    /// Runs one entry ahead of Fingerprints while a recorded tick is in progress, so save between
    /// frames: Parse refuses a file whose fingerprints are present but differ in number from its
    /// frames.
    /// </summary>
    public List<RecordedFrame> Frames { get; } = new();

    /// <summary>State fingerprint after each frame (same length as Frames when present).</summary>
    public List<ulong> Fingerprints { get; } = new();

    public void Save(string path) => File.WriteAllText(path, ToJson());

    public string ToJson()
    {
        using var stream = new MemoryStream();
        // The inner using ends before the stream is read, because disposing the writer flushes its
        // buffered bytes; reading earlier could lose the tail of the JSON.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = false }))
        {
            w.WriteStartObject();
            w.WriteString("scene", Scene);
            w.WriteNumber("seed", Seed);
            w.WriteNumber("dt", FrameTime);
            w.WriteStartArray("frames");
            // Starts at zero, as Parse does. Sticks (0,0), (1,0), (1,0), (0,0) write nothing,
            // [1,0], nothing, [0,0]; the release must be written or the replay would go on holding
            // (1,0).
            Vector2 stick = default;
            foreach (var f in Frames)
            {
                // An idle frame still writes an empty object, since a frame's position in the
                // array is its number in the run.
                w.WriteStartObject();
                // Left out when null, and the replay then takes the recording's own frame time.
                if (f.FrameTime is { } dt) w.WriteNumber("dt", dt);
                // The stick is held: written only when it changes.
                if (f.Stick != stick)
                {
                    w.WriteStartArray("stick");
                    w.WriteNumberValue(f.Stick.X);
                    w.WriteNumberValue(f.Stick.Y);
                    w.WriteEndArray();
                    stick = f.Stick;
                }
                if (f.Presses.Count > 0)
                {
                    w.WriteStartArray("presses");
                    foreach (var p in f.Presses) w.WriteStringValue(p);
                    w.WriteEndArray();
                }
                if (f.Navigation.Count > 0)
                {
                    w.WriteStartArray("nav");
                    // Stored by name, so reordering the enum keeps old recordings readable, while
                    // renaming a member breaks them.
                    foreach (var n in f.Navigation) w.WriteStringValue(n.ToString());
                    w.WriteEndArray();
                }
                if (f.Keys.Count > 0)
                {
                    w.WriteStartArray("keys");
                    foreach (var k in f.Keys) w.WriteStringValue(k);
                    w.WriteEndArray();
                }
                if (f.Pointers.Count > 0)
                {
                    w.WriteStartArray("pointers");
                    foreach (var p in f.Pointers)
                    {
                        w.WriteStartObject();
                        w.WriteNumber("id", p.PointerId);
                        w.WriteString("phase", p.Phase.ToString());
                        w.WriteNumber("x", p.Position.X);
                        w.WriteNumber("y", p.Position.Y);
                        w.WriteEndObject();
                    }
                    w.WriteEndArray();
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
            if (Fingerprints.Count > 0)
            {
                w.WriteStartArray("fingerprints");
                // Sixteen hex digits in a string, for example 255 as 00000000000000ff, because
                // many JSON readers hold numbers as doubles and would round a 64-bit value.
                foreach (var h in Fingerprints) w.WriteStringValue(h.ToString("x16", CultureInfo.InvariantCulture));
                w.WriteEndArray();
            }
            w.WriteEndObject();
        }
        // One frame per line keeps the file readable and diffable.
        return Encoding.UTF8.GetString(stream.ToArray()).Replace("},{", "},\n{").Replace("\"frames\":[", "\"frames\":[\n");
    }

    /// <summary>
    /// File access errors become a ContentException carrying the path; the path also goes to Parse,
    /// so its errors name the same file.
    /// </summary>
    public static InputRecording Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(path, null, null, $"the recording cannot be read: {e.Message}");
        }
        return Parse(text, path);
    }

    public static InputRecording Parse(string json, string file = "recording")
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, JsonContentReader.Options);
        }
        catch (JsonException e)
        {
            throw new ContentException(file, null, null, $"not valid JSON: {e.Message}");
        }
        // The document must stay open while its elements are read; the strings and numbers put
        // into the result are copies and outlive it.
        using (doc)
        {
            var rec = new InputRecording();
            var root = doc.RootElement;
            var site = new Site(file, null, null);
            if (root.ValueKind != JsonValueKind.Object) throw site.Fail("a recording is an object {\"scene\": ..., \"frames\": [...]}");
            try
            {
                // The scene and frames keys are required, and a missing one ends in the catch
                // below. Without a seed the value is 0, and without dt the nominal frame time
                // stays. Unknown keys at this level are ignored.
                rec.Scene = root.GetProperty("scene").GetString() ?? "";
                rec.Seed = root.TryGetProperty("seed", out var seed) ? seed.GetInt32() : 0;
                if (root.TryGetProperty("dt", out var dt)) rec.FrameTime = dt.GetSingle();
                var stick = Vector2.Zero;
                var i = 0;
                foreach (var f in root.GetProperty("frames").EnumerateArray())
                {
                    // Zero-based, so an error in the third frame is reported at frames[2].
                    var at = site.WithField($"frames[{i++}]");
                    var frame = new RecordedFrame();
                    foreach (var p in f.EnumerateObject())
                    {
                        switch (p.Name)
                        {
                            case "dt": frame.FrameTime = p.Value.GetSingle(); break;
                            case "stick":
                                var s = p.Value.EnumerateArray().Select(x => x.GetSingle()).ToArray();
                                if (s.Length != 2) throw at.Fail("the stick is [x, y]");
                                stick = new Vector2(s[0], s[1]);
                                break;
                            case "presses":
                                foreach (var b in p.Value.EnumerateArray()) frame.Presses.Add(b.GetString()!);
                                break;
                            case "nav":
                                foreach (var n in p.Value.EnumerateArray()) frame.Navigation.Add(Enum.Parse<UiNavigation>(n.GetString()!));
                                break;
                            case "keys":
                                foreach (var k in p.Value.EnumerateArray()) frame.Keys.Add(k.GetString()!);
                                break;
                            case "pointers":
                                foreach (var e in p.Value.EnumerateArray())
                                {
                                    var phase = Enum.Parse<PointerPhase>(e.GetProperty("phase").GetString()!);
                                    frame.Pointers.Add(new PointerEvent(e.GetProperty("id").GetInt32(), phase,
                                        new Vector2(e.GetProperty("x").GetSingle(), e.GetProperty("y").GetSingle())));
                                }
                                break;
                            default: throw at.Fail($"unknown key '{p.Name}' (dt, stick, presses, nav, keys, pointers)");
                        }
                    }
                    // Set after all keys are read, so a frame without a stick key takes the last
                    // one given, wherever the key stands within a frame.
                    frame.Stick = stick;
                    rec.Frames.Add(frame);
                }
                if (root.TryGetProperty("fingerprints", out var prints))
                    foreach (var h in prints.EnumerateArray())
                        rec.Fingerprints.Add(ulong.Parse(h.GetString()!, NumberStyles.HexNumber, CultureInfo.InvariantCulture));
            }
            catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException or FormatException or ArgumentException or OverflowException)
            {
                // Gathers what the readers above throw: a missing key, a value of the wrong JSON
                // kind, a number that does not fit, an unknown enum name or a fingerprint longer
                // than 64 bits.
                throw site.Fail($"the recording is malformed: {e.Message}");
            }
            // Fingerprints may be absent altogether, but otherwise there is one per frame, as the
            // replay compares them by frame index.
            if (rec.Fingerprints.Count != 0 && rec.Fingerprints.Count != rec.Frames.Count)
                throw site.Fail($"{rec.Fingerprints.Count} fingerprints for {rec.Frames.Count} frames");
            return rec;
        }
    }
}
