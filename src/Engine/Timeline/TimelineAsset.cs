/*
 * Turns a cutscene's JSON into a checked, read-only list of typed tracks and keeps the result by
 * name. Load looks in the shared dictionaries first, then reads the file and hands its text to
 * Parse, which opens the JSON and passes the root to Read. Read does the checking and builds the
 * tracks, and a broken rule ends the load with a ContentFormatException naming the file and the
 * place in it. Load remembers those failures as well as the assets, until ClearCache empties both.
 */
using System.Numerics;
using System.Text.Json;

namespace BandanaTrail.Engine.Timeline;

/// <summary>A cutscene timeline from content/timelines/&lt;name&gt;.json (format: content/timelines/README.md).</summary>
public sealed class TimelineAsset
{
    /// <summary>
    /// Finished assets by timeline name; touch it only while holding Gate.
    /// </summary>
    private static readonly Dictionary<string, TimelineAsset> Cache = new();
    /// <summary>
    /// The exception from a failed load, thrown again for the same name, so a corrected file is not
    /// read until ClearCache runs. Guarded by Gate too.
    /// </summary>
    private static readonly Dictionary<string, ContentFormatException> Failures = new();
    /// <summary>
    /// Held only for dictionary access, not while a file is read and parsed, so a slow load does
    /// not hold up lookups of other names.
    /// </summary>
    private static readonly object Gate = new();

    /// <summary>
    /// Private, so an instance comes only out of Read, after its checks.
    /// </summary>
    private TimelineAsset(string name, string file, float duration, TimelineWrap wrap, TimelineTrack[] tracks)
    {
        Name = name;
        File = file;
        Duration = duration;
        Wrap = wrap;
        Tracks = tracks;
    }

    public string Name { get; }
    public string File { get; }
    /// <summary>
    /// Seconds; the file's own "duration" when it has one, otherwise the end of the latest track.
    /// </summary>
    public float Duration { get; }
    public TimelineWrap Wrap { get; }
    /// <summary>
    /// In file order; each track was given its position here as its index.
    /// </summary>
    public IReadOnlyList<TimelineTrack> Tracks { get; }

    /// <summary>
    /// Returns the shared asset for the name, reading the file only when neither an asset nor a
    /// failure is remembered. Two threads may both get past the first lock and parse the same file;
    /// the second lock settles which result is kept.
    /// </summary>
    public static TimelineAsset Load(string name)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue(name, out var t)) return t;
            if (Failures.TryGetValue(name, out var f)) throw f;
        }
        var relative = $"timelines/{name}.json";
        TimelineAsset asset;
        try
        {
            var path = ContentPaths.Combine(System.IO.Path.Combine("timelines", name + ".json"));
            if (!System.IO.File.Exists(path)) throw new ContentFormatException($"{relative}: timeline '{name}' does not exist ({path})");
            asset = Parse(name, System.IO.File.ReadAllText(path), relative);
        }
        catch (ContentFormatException e)
        {
            // Only format errors, a missing file among them, are remembered. Another exception,
            // such as an I/O error while reading, passes through, and the next call tries again.
            lock (Gate) Failures[name] = e;
            throw;
        }
        lock (Gate)
        {
            // Another thread may have stored this name meanwhile; its asset wins, so both callers
            // hold the same instance.
            if (Cache.TryGetValue(name, out var other)) return other;
            Cache[name] = asset;
        }
        return asset;
    }

    /// <summary>
    /// Makes the next Load of each name read its file again; assets already handed out are not
    /// changed.
    /// </summary>
    public static void ClearCache()
    {
        lock (Gate)
        {
            Cache.Clear();
            Failures.Clear();
        }
    }

    /// <summary>
    /// Works on text alone and does not touch the caches; file serves only as the label at the
    /// start of error messages.
    /// </summary>
    public static TimelineAsset Parse(string name, string json, string file)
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
        // The document is disposed when Read returns, so nothing a track keeps may be a
        // JsonElement still tied to it.
        using (doc) return Read(name, doc.RootElement, file);
    }

    /// <summary>
    /// Checks and builds in a single pass: each track's keys are checked before its values, so a
    /// misspelt key is reported as unknown and not as a missing one.
    /// </summary>
    private static TimelineAsset Read(string name, JsonElement root, string file)
    {
        // Builds the exception without throwing it, so callers can write "throw Fail(...)" inside
        // switch arms and conditional expressions.
        ContentFormatException Fail(string where, string what) => new($"{file}: {where}: {what}");
        // Also establishes that the element is an object, which the TryGetProperty calls after it
        // rely on, since they throw on any other kind.
        void Keys(JsonElement e, string where, params string[] allowed)
        {
            if (e.ValueKind != JsonValueKind.Object) throw Fail(where, "must be an object");
            foreach (var p in e.EnumerateObject())
                if (Array.IndexOf(allowed, p.Name) < 0)
                    throw Fail(where, $"unknown key \"{p.Name}\" (allowed: {string.Join(", ", allowed)})");
        }
        float Time(JsonElement e, string where)
        {
            if (e.ValueKind != JsonValueKind.Number) throw Fail(where, "a time must be a number of seconds");
            var v = e.GetSingle();
            return v >= 0 ? v : throw Fail(where, "a time must not be negative");
        }
        // A missing key, a value that is not a string and an empty string all give the same error.
        string Str(JsonElement parent, string key, string where)
        {
            if (!parent.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(v.GetString()))
                throw Fail(where, $"needs \"{key}\"");
            return v.GetString()!;
        }

        Keys(root, "top level", "duration", "wrap", "tracks");
        var wrap = TimelineWrap.None;
        if (root.TryGetProperty("wrap", out var w))
            wrap = w.GetString() switch
            {
                "none" => TimelineWrap.None,
                "hold" => TimelineWrap.Hold,
                "loop" => TimelineWrap.Loop,
                var s => throw Fail("wrap", $"unknown wrap '{s}' (none, hold, loop)"),
            };
        // The list must be there but may be empty; the timeline then has no tracks and ends at 0
        // unless "duration" says otherwise.
        if (!root.TryGetProperty("tracks", out var tracksE) || tracksE.ValueKind != JsonValueKind.Array)
            throw Fail("top level", "needs \"tracks\", a list");
        var tracks = new List<TimelineTrack>();
        var i = 0;
        foreach (var t in tracksE.EnumerateArray())
        {
            // Type and object are read ahead of the key check so that errors can name the track,
            // as in "track 3 (move 'Canvas/HUD')". An entry that is not an object gets a null type
            // and ends in the default case.
            var type = t.ValueKind == JsonValueKind.Object && t.TryGetProperty("type", out var ty) ? ty.GetString() : null;
            var objectPath = t.ValueKind == JsonValueKind.Object && t.TryGetProperty("object", out var op) ? op.GetString() : null;
            var where = $"track {i + 1} ({type ?? "?"}{(objectPath is null ? "" : $" '{objectPath}'")})";
            switch (type)
            {
                case "activation":
                    {
                        Keys(t, where, "type", "object", "from", "to", "ranges", "after");
                        var path = Str(t, "object", where);
                        var ranges = new List<(float, float)>();
                        if (t.TryGetProperty("ranges", out var rs))
                        {
                            // An empty list is refused because ActivationTrack.End takes the Max
                            // of the ranges, which throws when there are none.
                            if (rs.ValueKind != JsonValueKind.Array || rs.GetArrayLength() == 0) throw Fail(where, "\"ranges\" must be a list of [from, to]");
                            var k = 0;
                            foreach (var r in rs.EnumerateArray())
                            {
                                var rw = $"{where}, range {k + 1}";
                                if (r.ValueKind != JsonValueKind.Array || r.GetArrayLength() != 2) throw Fail(rw, "must be [from, to]");
                                ranges.Add((Time(r[0], rw), Time(r[1], rw)));
                                k++;
                            }
                        }
                        else
                        {
                            if (!t.TryGetProperty("from", out var from) || !t.TryGetProperty("to", out var to))
                                throw Fail(where, "needs \"from\" and \"to\" (or \"ranges\")");
                            // The short form becomes a list of one range, so the track has a
                            // single shape to deal with.
                            ranges.Add((Time(from, where), Time(to, where)));
                        }
                        // Equal ends are allowed: a range from 2 to 2 is active only at t = 2 when
                        // that is the very end of the timeline. Ranges may overlap or come in any
                        // order, as ActiveAt tries them one by one.
                        foreach (var (a, b) in ranges)
                            if (b < a) throw Fail(where, $"ends at {b:0.###} s before it starts at {a:0.###} s");
                        var after = ActivationAfter.Keep;
                        if (t.TryGetProperty("after", out var af))
                            after = af.GetString() switch
                            {
                                "keep" => ActivationAfter.Keep,
                                "revert" => ActivationAfter.Revert,
                                "active" => ActivationAfter.Active,
                                "inactive" => ActivationAfter.Inactive,
                                var s => throw Fail(where, $"unknown after '{s}' (keep, revert, active, inactive)"),
                            };
                        tracks.Add(new ActivationTrack(i, path, ranges.ToArray(), after));
                        break;
                    }
                case "move":
                    {
                        Keys(t, where, "type", "object", "keys", "space", "relative", "ease");
                        var path = Str(t, "object", where);
                        // The track's ease serves the keys that bring none of their own.
                        var ease = Ease.Linear;
                        if (t.TryGetProperty("ease", out var e)) ease = ReadEase(e.GetString(), where, Fail);
                        // At least one key is required, because MoveTrack.Start and End index the
                        // first and last key directly.
                        if (!t.TryGetProperty("keys", out var ks) || ks.ValueKind != JsonValueKind.Array || ks.GetArrayLength() == 0)
                            throw Fail(where, "needs \"keys\": [[time, [x, y]], ...]");
                        var keys = new List<AnimKey>();
                        var k = 0;
                        // Lower than any time, so the first key passes the order check.
                        var last = float.NegativeInfinity;
                        foreach (var key in ks.EnumerateArray())
                        {
                            var kw = $"{where}, key {k + 1}";
                            if (key.ValueKind != JsonValueKind.Array || key.GetArrayLength() is < 2 or > 3)
                                throw Fail(kw, "must be [time, [x, y]] or [time, [x, y], \"ease\"]");
                            var time = Time(key[0], kw);
                            // Keys are not sorted here, so they must already be in order for the
                            // last one to be the track's end. Times 0, 1, 1 pass; 0, 2, 1 fail at
                            // key 3.
                            if (time < last) throw Fail(kw, $"time {time:0.###} comes before the previous key's {last:0.###}");
                            last = time;
                            var v = key[1];
                            if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2 || v[0].ValueKind != JsonValueKind.Number || v[1].ValueKind != JsonValueKind.Number)
                                throw Fail(kw, "the position must be [x, y]");
                            var kease = key.GetArrayLength() == 3 ? ReadEase(key[2].GetString(), kw, Fail) : ease;
                            keys.Add(new AnimKey(time, new Vector2(v[0].GetSingle(), v[1].GetSingle()), kease));
                            k++;
                        }
                        var space = t.TryGetProperty("space", out var sp) ? sp.GetString() : "world";
                        if (space is not ("world" or "local")) throw Fail(where, $"unknown space '{space}' (world, local)");
                        // Relative only for a JSON true; left out, the keys are absolute
                        // positions.
                        var relative = t.TryGetProperty("relative", out var rel) && rel.ValueKind == JsonValueKind.True;
                        tracks.Add(new MoveTrack(i, path, new AnimTrack(path, AnimProperty.Position, keys.ToArray(), null), space == "local", relative));
                        break;
                    }
                case "animation":
                    {
                        Keys(t, where, "type", "object", "keys");
                        var path = Str(t, "object", where);
                        if (!t.TryGetProperty("keys", out var ks) || ks.ValueKind != JsonValueKind.Array || ks.GetArrayLength() == 0)
                            throw Fail(where, "needs \"keys\": [[time, \"State\"], ...]");
                        var keys = new List<(float, string, int)>();
                        var k = 0;
                        foreach (var key in ks.EnumerateArray())
                        {
                            var kw = $"{where}, key {k + 1}";
                            if (key.ValueKind != JsonValueKind.Array || key.GetArrayLength() is < 2 or > 3 || key[1].ValueKind != JsonValueKind.String)
                                throw Fail(kw, "must be [time, \"State\"] or [time, \"State\", layer]");
                            var layer = key.GetArrayLength() == 3 && key[2].TryGetInt32(out var l) ? l : 0;
                            keys.Add((Time(key[0], kw), key[1].GetString()!, layer));
                            k++;
                        }
                        // Sorted because AnimationTrack.End reads the last key. OrderBy is stable,
                        // so states keyed at the same time keep their file order: times 2, 0, 2
                        // become 0, 2, 2 with the two at 2 as written.
                        tracks.Add(new AnimationTrack(i, path, keys.OrderBy(x => x.Item1).ToArray()));
                        break;
                    }
                case "call":
                    {
                        Keys(t, where, "type", "object", "calls", "time", "component", "method", "args");
                        // The object is optional here, since each call may name its own; when
                        // given, it must be a non-empty string.
                        string? path = t.TryGetProperty("object", out _) ? Str(t, "object", where) : null;
                        var calls = new List<(float, string?, OperationRef)>();
                        (float, string?, OperationRef) ReadCall(JsonElement c, string cw, string? trackPath)
                        {
                            // Stays null when the call names no object, which tells the track's
                            // user to take the track's path; one of the two must exist.
                            var ownPath = c.TryGetProperty("object", out var o) ? o.GetString() : null;
                            if (ownPath is null && trackPath is null) throw Fail(cw, "needs \"object\" (on the call or its track)");
                            if (!c.TryGetProperty("time", out var time)) throw Fail(cw, "needs \"time\"");
                            var method = Str(c, "method", cw);
                            var component = c.TryGetProperty("component", out var comp) ? comp.GetString() : null;
                            // The callback puts the call's place in front of whatever message the
                            // binder reports about the arguments.
                            var args = OperationBinder.ReadArguments(c.TryGetProperty("args", out var a) ? a : null, m => Fail(cw, m));
                            return (Time(time, cw), ownPath, new OperationRef(component, method, args));
                        }
                        // Two forms are accepted: a "calls" list, or a track that is itself one
                        // call, with "time" and "method" beside its "type". Giving both "calls"
                        // and "method" is an error.
                        if (t.TryGetProperty("calls", out var cs))
                        {
                            if (t.TryGetProperty("method", out _)) throw Fail(where, "has both \"calls\" and \"method\"");
                            if (cs.ValueKind != JsonValueKind.Array) throw Fail(where, "\"calls\" must be a list");
                            var k = 0;
                            foreach (var c in cs.EnumerateArray())
                            {
                                var cw = $"{where}, call {k + 1}";
                                Keys(c, cw, "time", "object", "component", "method", "args");
                                calls.Add(ReadCall(c, cw, path));
                                k++;
                            }
                        }
                        else calls.Add(ReadCall(t, where, path));
                        // When the track names no object, every call has its own, as ReadCall
                        // refused the rest. The stable sort keeps calls at the same time in file
                        // order.
                        tracks.Add(new CallTrack(i, path ?? "", calls.OrderBy(c => c.Item1).ToArray()));
                        break;
                    }
                default:
                    throw Fail(where, $"unknown track type '{type}' (activation, move, animation, call)");
            }
            i++;
        }
        // Max throws on an empty list, hence the separate 0.
        var end = tracks.Count == 0 ? 0f : tracks.Max(t => t.End);
        var duration = end;
        if (root.TryGetProperty("duration", out var d))
        {
            duration = Time(d, "duration");
            // The small allowance absorbs float rounding: with the last track ending at 5, a
            // duration of 4.99995 passes and 4.99 fails. A longer duration is fine and leaves time
            // after the last track.
            if (duration + 1e-4f < end) throw Fail("duration", $"{duration:0.###} s is shorter than the last track ({end:0.###} s)");
        }
        return new TimelineAsset(name, file, duration, wrap, tracks.ToArray());
    }

    /// <summary>
    /// Shared by a move track's default and its single keys. Names must match exactly, case
    /// included. It stands outside Read, so it is handed Fail to build errors with the same file
    /// label.
    /// </summary>
    private static Ease ReadEase(string? s, string where, Func<string, string, ContentFormatException> fail) => s switch
    {
        "linear" => Ease.Linear,
        "step" => Ease.Step,
        "easeIn" => Ease.EaseIn,
        "easeOut" => Ease.EaseOut,
        "easeInOut" => Ease.EaseInOut,
        _ => throw fail(where, $"unknown ease '{s}' (linear, step, easeIn, easeOut, easeInOut)"),
    };
}
