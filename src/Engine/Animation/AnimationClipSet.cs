/*
 * Turns clip-set JSON into finished animation states and keeps the result, or the format error,
 * per name for the whole process. Loading checks the cache, reads the file and hands the text to a
 * parser made for that one text. The parser first collects the raw states, then resolves each one,
 * following "from" to its base state first so that the base's tracks, events and settings can be
 * inherited. Format errors carry the file and the place inside it. The finished set also gathers
 * which part properties its states touch. The static caches are shared between threads and are
 * only touched under one lock.
 */
using System.Numerics;
using System.Text.Json;

namespace BandanaTrail.Engine.Animation;

/// <summary>
/// The states of one animated thing, read from content/anim/&lt;name&gt;.json (format: content/anim/README.md).
/// Loaded once per name and shared by every player that uses it.
/// </summary>
public sealed class AnimationClipSet
{
    private static readonly Dictionary<string, AnimationClipSet> Cache = new();
    /// <summary>
    /// Remembers format errors so that a broken file is not read again on each request; the same
    /// exception object is thrown each time until ClearCache runs.
    /// </summary>
    private static readonly Dictionary<string, ContentFormatException> Failures = new();
    /// <summary>
    /// Guards Cache and Failures. Reading and parsing happen outside it, so a slow file does not
    /// hold up other names.
    /// </summary>
    private static readonly object Gate = new();

    private readonly Dictionary<string, AnimationClip> _states;

    private AnimationClipSet(string name, string file, Dictionary<string, AnimationClip> states,
        Dictionary<string, float> parameters, string defaultState)
    {
        Name = name;
        File = file;
        _states = states;
        Parameters = parameters;
        DefaultState = defaultState;
        // Collects the union of the tracks of all states: the set drops repeats, while the list
        // keeps the order of first appearance. If "Idle" keys body/rot and "Walk" keys body/rot
        // and body/pos, the result is body/rot, body/pos.
        var channels = new List<(string, AnimProperty)>();
        var seen = new HashSet<(string, AnimProperty)>();
        foreach (var clip in states.Values)
            foreach (var t in clip.Tracks)
                if (seen.Add((t.Part, t.Property))) channels.Add((t.Part, t.Property));
        Channels = channels;
    }

    public string Name { get; }

    /// <summary>The file it came from, for messages.</summary>
    public string File { get; }

    public IReadOnlyDictionary<string, AnimationClip> States => _states;

    /// <summary>Float parameters and their start values.</summary>
    public IReadOnlyDictionary<string, float> Parameters { get; }

    public string DefaultState { get; }

    /// <summary>Every (part, property) that some state keys; the player owns these.</summary>
    public IReadOnlyList<(string Part, AnimProperty Property)> Channels { get; }

    /// <summary>
    /// Returns null for an unknown state, so the caller must handle that case.
    /// </summary>
    public AnimationClip? Find(string state) => _states.GetValueOrDefault(state);

    /// <summary>The clip set content/anim/&lt;name&gt;.json, parsed once; throws <see cref="ContentFormatException"/>.</summary>
    public static AnimationClipSet Load(string name)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue(name, out var set)) return set;
            if (Failures.TryGetValue(name, out var failure)) throw failure;
        }
        var path = ContentPaths.Combine(Path.Combine("anim", name + ".json"));
        AnimationClipSet loaded;
        try
        {
            if (!System.IO.File.Exists(path))
                throw new ContentFormatException($"anim/{name}.json: clip set '{name}' does not exist ({path})");
            loaded = Parse(name, System.IO.File.ReadAllText(path), $"anim/{name}.json");
        }
        catch (ContentFormatException e)
        {
            // Only format errors are remembered. An IOException from the read passes through
            // uncached, so a later call tries the file again.
            lock (Gate) Failures[name] = e;
            throw;
        }
        lock (Gate)
        {
            // Two threads may have parsed the same name at once, since the lock was released in
            // between. The first one stored wins and the later result is dropped, so that callers
            // share one instance.
            if (Cache.TryGetValue(name, out var other)) return other;
            Cache[name] = loaded;
        }
        return loaded;
    }

    /// <summary>Forgets loaded sets (tests that rewrite content).</summary>
    public static void ClearCache()
    {
        lock (Gate)
        {
            Cache.Clear();
            Failures.Clear();
        }
    }

    /// <summary>Parses clip-set JSON; <paramref name="file"/> names it in messages.</summary>
    public static AnimationClipSet Parse(string name, string json, string file)
    {
        JsonDocument doc;
        try
        {
            // Content files may hold comments and trailing commas, which strict JSON would refuse.
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new ContentFormatException($"{file}: not valid JSON: {e.Message}");
        }
        using (doc)
        {
            return new Parser(file).ParseSet(name, doc.RootElement);
        }
    }

    /// <summary>
    /// Holds the state of a single parse: the file's defaults, the raw states and those already
    /// resolved. It is used for one ParseSet call, and the first error ends the parse by exception.
    /// </summary>
    private sealed class Parser(string file)
    {
        private static readonly string[] RootKeys = { "parameters", "defaultState", "blendIn", "ease", "states" };
        private static readonly string[] StateKeys =
            { "from", "length", "loop", "speed", "speedParameter", "ease", "blendIn", "parts", "frames", "events" };

        /// <summary>
        /// Raw JSON of each state by name, filled completely before any state is resolved, so that
        /// "from" may name a state further down the file.
        /// </summary>
        private Dictionary<string, JsonElement> _raw = new();
        private readonly Dictionary<string, AnimationClip> _done = new();
        /// <summary>
        /// States whose Resolve call is still running; meeting one of them again means that the
        /// "from" chain is a circle.
        /// </summary>
        private readonly HashSet<string> _inProgress = new();
        private Ease _defaultEase = Ease.Linear;
        private float _defaultBlend;

        private ContentFormatException Fail(string where, string what) => new($"{file}: {where}: {what}");

        public AnimationClipSet ParseSet(string name, JsonElement root)
        {
            if (root.ValueKind != JsonValueKind.Object) throw Fail("top level", "must be an object");
            CheckKeys(root, RootKeys, "top level");
            var parameters = new Dictionary<string, float>();
            if (root.TryGetProperty("parameters", out var ps))
            {
                if (ps.ValueKind != JsonValueKind.Object) throw Fail("parameters", "must map names to numbers");
                foreach (var p in ps.EnumerateObject())
                {
                    if (p.Value.ValueKind != JsonValueKind.Number) throw Fail($"parameter '{p.Name}'", "must be a number");
                    parameters[p.Name] = p.Value.GetSingle();
                }
            }
            // These file-wide defaults must be read before the states are resolved, because
            // Resolve falls back on them.
            if (root.TryGetProperty("ease", out var ease)) _defaultEase = ReadEase(ease, "top level");
            if (root.TryGetProperty("blendIn", out var blend)) _defaultBlend = ReadNonNegative(blend, "top level", "blendIn");
            if (!root.TryGetProperty("states", out var states) || states.ValueKind != JsonValueKind.Object)
                throw Fail("top level", "needs \"states\": an object of state name to clip");
            _raw = new Dictionary<string, JsonElement>();
            foreach (var s in states.EnumerateObject())
            {
                if (string.IsNullOrEmpty(s.Name)) throw Fail("states", "a state has an empty name");
                // JsonDocument keeps repeated property names, so a state written twice shows up
                // here and is refused instead of one silently replacing the other.
                if (!_raw.TryAdd(s.Name, s.Value.Clone())) throw Fail($"state '{s.Name}'", "is defined twice");
            }
            // Resolve may already have finished a later state as the base of an earlier one; its
            // lookup in _done makes the repeated call cheap.
            foreach (var s in _raw.Keys) Resolve(s);
            // A missing or empty defaultState leaves "", which is allowed; any other name must
            // belong to a defined state.
            var defaultState = "";
            if (root.TryGetProperty("defaultState", out var d))
            {
                defaultState = d.GetString() ?? "";
                if (defaultState.Length > 0 && !_done.ContainsKey(defaultState))
                    throw Fail("defaultState", $"names state '{defaultState}', which is not defined");
            }
            foreach (var clip in _done.Values)
                if (clip.SpeedParameter is { } p && !parameters.ContainsKey(p))
                    parameters[p] = 1f; // a rate parameter nobody set plays at normal speed
            return new AnimationClipSet(name, file, _done, parameters, defaultState);
        }

        /// <summary>
        /// Builds one clip depth first, with its base before itself, and stores it so that each
        /// state is built once. For A from B and B from A: Resolve(A) marks A, Resolve(B) marks B,
        /// and the second Resolve(A) finds A marked but not done, so it fails instead of recursing
        /// forever.
        /// </summary>
        private AnimationClip Resolve(string state)
        {
            if (_done.TryGetValue(state, out var clip)) return clip;
            if (!_inProgress.Add(state)) throw Fail($"state '{state}'", "\"from\" chain loops back to itself");
            var e = _raw[state];
            var where = $"state '{state}'";
            if (e.ValueKind != JsonValueKind.Object) throw Fail(where, "must be an object");
            CheckKeys(e, StateKeys, where);

            AnimationClip? basis = null;
            if (e.TryGetProperty("from", out var from))
            {
                var baseName = from.GetString() ?? "";
                if (!_raw.ContainsKey(baseName)) throw Fail(where, $"\"from\" names state '{baseName}', which is not defined");
                basis = Resolve(baseName);
            }

            // The state's own ease, or else the file's, applies to keys written in this state. A
            // base state's ease is not taken over as a default; inherited keys already carry their
            // own.
            var ease = e.TryGetProperty("ease", out var ee) ? ReadEase(ee, where) : _defaultEase;
            // Base tracks go in first and the state's own then replace them by part and property.
            // A replaced track is replaced whole: giving one key for body/rot drops all the base's
            // body/rot keys, while its body/pos stays.
            var tracks = new Dictionary<(string, AnimProperty), AnimTrack>();
            if (basis is not null)
                foreach (var t in basis.Tracks) tracks[(t.Part, t.Property)] = t;

            if (e.TryGetProperty("parts", out var parts))
            {
                if (parts.ValueKind != JsonValueKind.Object) throw Fail(where, "\"parts\" must map part paths to properties");
                foreach (var part in parts.EnumerateObject())
                {
                    var path = NormalisePart(part.Name);
                    var pwhere = $"{where}, part '{part.Name}'";
                    if (part.Value.ValueKind != JsonValueKind.Object) throw Fail(pwhere, "must map properties to keys");
                    foreach (var prop in part.Value.EnumerateObject())
                    {
                        var property = ReadProperty(prop.Name, pwhere);
                        tracks[(path, property)] = ReadTrack(path, property, prop.Value, ease, $"{pwhere}, {prop.Name}");
                    }
                }
            }

            float? framesLength = null;
            if (e.TryGetProperty("frames", out var frames))
            {
                // Read after "parts", so a frame list wins over a sprite track given there for the
                // same part.
                var (track, len) = ReadFrames(frames, where + ", frames");
                tracks[(track.Part, track.Property)] = track;
                framesLength = len;
            }

            // Events are inherited or replaced as a whole, never merged: an empty "events" list
            // silences those of the base. ToList copies, so the base's own list stays untouched.
            var events = basis?.Events.ToList() ?? new List<AnimEvent>();
            if (e.TryGetProperty("events", out var evs)) events = ReadEvents(evs, where);

            // The length comes from the first source present: "length", then the frame list, then
            // the base state, then the latest key or event. With keys ending at 0.4 s and an event
            // at 0.5 s and none of the others, it is 0.5 s. With no keys or events either, it is
            // 0.
            float length;
            if (e.TryGetProperty("length", out var l)) length = ReadNonNegative(l, where, "length");
            else if (framesLength is { } fl) length = fl;
            else if (basis is not null) length = basis.Length;
            else
            {
                length = 0f;
                foreach (var t in tracks.Values)
                {
                    if (t.Keys.Count > 0) length = MathF.Max(length, t.Keys[^1].Time);
                    if (t.Steps.Count > 0) length = MathF.Max(length, t.Steps[^1].Time);
                }
                foreach (var ev in events) length = MathF.Max(length, ev.Time);
            }
            // A key past the end is an error, not cut off. This also catches a state that inherits
            // a short length but adds later keys: it must give its own "length". The 1e-4 s margin
            // absorbs float rounding.
            foreach (var t in tracks.Values)
            {
                var last = t.Keys.Count > 0 ? t.Keys[^1].Time : t.Steps.Count > 0 ? t.Steps[^1].Time : 0f;
                if (last > length + 1e-4f)
                    throw Fail($"{where}, part '{DisplayPart(t.Part)}', {PropertyName(t.Property)}",
                        $"has a key at {last:0.###} s, after the state's length {length:0.###} s");
            }
            foreach (var ev in events)
                if (ev.Time > length + 1e-4f)
                    throw Fail($"{where}, event {ev.Index + 1} ({ev.Operation.Method})",
                        $"is at {ev.Time:0.###} s, after the state's length {length:0.###} s");

            // From here each setting follows the same order: the state's own value, then the
            // base's, then a fallback. Unlike length and blendIn, speed may be negative.
            var loop = e.TryGetProperty("loop", out var lp) ? ReadBool(lp, where, "loop") : basis?.Loop ?? false;
            var speed = e.TryGetProperty("speed", out var sp) ? ReadNumber(sp, where, "speed") : basis?.Speed ?? 1f;
            // Leaving the key out keeps the base's parameter; writing null or "" removes it.
            var speedParameter = basis?.SpeedParameter;
            if (e.TryGetProperty("speedParameter", out var spp))
            {
                speedParameter = spp.ValueKind == JsonValueKind.Null ? null : spp.GetString();
                if (speedParameter is "") speedParameter = null;
            }
            // The file's default blend applies only to states without a base, because a base
            // always supplies a value.
            var blendIn = e.TryGetProperty("blendIn", out var bi) ? ReadNonNegative(bi, where, "blendIn") : basis?.BlendIn ?? _defaultBlend;

            // Events with equal times keep the order in which the file lists them, through Index.
            clip = new AnimationClip(state, length, loop, speed, speedParameter, blendIn, tracks.Values.ToArray(),
                events.OrderBy(x => x.Time).ThenBy(x => x.Index).ToArray());
            // Reached only on success. The name must leave _inProgress and enter _done, so that
            // other states can use this one as a base.
            _inProgress.Remove(state);
            _done[state] = clip;
            return clip;
        }

        /// <summary>
        /// Reads one property's value as a track. For pos, [1, 2] is one held value because its
        /// first element is a number, while [[0, [1, 2]], [0.5, [3, 2]]] is two keys because its
        /// first element is a list.
        /// </summary>
        private AnimTrack ReadTrack(string part, AnimProperty property, JsonElement value, Ease ease, string where)
        {
            // A list of lists is a list of keys; anything else is one value held for the whole state.
            var isKeys = value.ValueKind == JsonValueKind.Array && value.GetArrayLength() > 0
                                                                && value[0].ValueKind == JsonValueKind.Array;
            if (value.ValueKind == JsonValueKind.Array && value.GetArrayLength() == 0)
                throw Fail(where, "has no keys");
            var discrete = AnimTrack.IsDiscreteProperty(property);
            var keys = new List<AnimKey>();
            var steps = new List<AnimStepKey>();
            if (!isKeys)
            {
                // A held value becomes a single key at time 0, so sampling needs no special case
                // for it.
                if (discrete) steps.Add(new AnimStepKey(0, ReadStepValue(property, value, where)));
                else keys.Add(new AnimKey(0, ReadVector(property, value, where), ease));
            }
            else
            {
                var i = 0;
                var lastTime = float.NegativeInfinity;
                foreach (var k in value.EnumerateArray())
                {
                    var kwhere = $"{where} key {i + 1}";
                    if (k.ValueKind != JsonValueKind.Array || k.GetArrayLength() is < 2 or > 3)
                        throw Fail(kwhere, "must be [time, value] or [time, value, \"ease\"]");
                    if (k[0].ValueKind != JsonValueKind.Number) throw Fail(kwhere, "time must be a number of seconds");
                    var time = k[0].GetSingle();
                    if (time < 0) throw Fail(kwhere, "time is negative");
                    // Times must not go backwards, since sampling searches the keys in order.
                    // Equal times are accepted and make the value jump. The starting value of
                    // negative infinity lets the first key through.
                    if (time < lastTime) throw Fail(kwhere, $"time {time:0.###} comes before the previous key's {lastTime:0.###}");
                    lastTime = time;
                    // A key's ease shapes the stretch from that key to the next one. On a discrete
                    // track it is checked but not stored, because step keys have no ease.
                    var kease = k.GetArrayLength() == 3 ? ReadEase(k[2], kwhere) : ease;
                    if (discrete) steps.Add(new AnimStepKey(time, ReadStepValue(property, k[1], kwhere)));
                    else keys.Add(new AnimKey(time, ReadVector(property, k[1], kwhere), kease));
                    i++;
                }
            }
            // Only one of the two lists is passed; the track turns the null one into an empty
            // array, so code can tell the kinds apart by which list has entries.
            return new AnimTrack(part, property, discrete ? null : keys.ToArray(), discrete ? steps.ToArray() : null);
        }

        /// <summary>
        /// Turns a sprite list at a fixed rate into a step track and its length. Four sprites at 8
        /// fps start at 0, 0.125, 0.25 and 0.375 s, and the length is 4 / 8 = 0.5 s, so the last
        /// sprite is shown for a full frame too. Without "part" the sprites go to the animated
        /// object itself.
        /// </summary>
        private (AnimTrack, float) ReadFrames(JsonElement f, string where)
        {
            if (f.ValueKind != JsonValueKind.Object) throw Fail(where, "must be {\"fps\": n, \"sprites\": [...]} (optional \"part\")");
            var part = f.TryGetProperty("part", out var p) ? NormalisePart(p.GetString() ?? "") : "";
            if (!f.TryGetProperty("fps", out var fpsE) || fpsE.ValueKind != JsonValueKind.Number || fpsE.GetSingle() <= 0)
                throw Fail(where, "needs \"fps\", a positive number of frames per second");
            var fps = fpsE.GetSingle();
            if (!f.TryGetProperty("sprites", out var sprites) || sprites.ValueKind != JsonValueKind.Array || sprites.GetArrayLength() == 0)
                throw Fail(where, "needs \"sprites\", a list of art names");
            var steps = new List<AnimStepKey>();
            var i = 0;
            foreach (var s in sprites.EnumerateArray())
            {
                steps.Add(new AnimStepKey(i / fps, ReadStepValue(AnimProperty.Sprite, s, $"{where} sprite {i + 1}")));
                i++;
            }
            return (new AnimTrack(part, AnimProperty.Sprite, null, steps.ToArray()), i / fps);
        }

        private List<AnimEvent> ReadEvents(JsonElement evs, string where)
        {
            if (evs.ValueKind != JsonValueKind.Array) throw Fail(where, "\"events\" must be a list");
            var list = new List<AnimEvent>();
            var i = 0;
            foreach (var ev in evs.EnumerateArray())
            {
                var ewhere = $"{where}, event {i + 1}";
                if (ev.ValueKind != JsonValueKind.Object) throw Fail(ewhere, "must be {\"time\": s, \"method\": \"Name\"}");
                CheckKeys(ev, new[] { "time", "method", "call", "component", "args" }, ewhere);
                if (!ev.TryGetProperty("time", out var t) || t.ValueKind != JsonValueKind.Number || t.GetSingle() < 0)
                    throw Fail(ewhere, "needs \"time\", seconds from the state's start");
                // "call" is accepted in place of "method" but is looked at only when "method" is
                // absent. An empty name or one that is not a string is refused.
                if (!(ev.TryGetProperty("method", out var call) || ev.TryGetProperty("call", out call))
                    || call.ValueKind != JsonValueKind.String || call.GetString() is "" or null)
                    throw Fail(ewhere, "needs \"method\", the operation to call");
                string? component = null;
                if (ev.TryGetProperty("component", out var c)) component = c.GetString();
                // The callback gives argument errors this event's place in the file. The index
                // stored below counts from 0, while messages count from 1.
                var args = OperationBinder.ReadArguments(ev.TryGetProperty("args", out var a) ? a : null, m => Fail(ewhere, m));
                list.Add(new AnimEvent(t.GetSingle(), new OperationRef(component, call.GetString()!, args), i));
                i++;
            }
            return list;
        }

        /// <summary>
        /// Packs a continuous value into the shared vector. An angle or alpha goes into X with Y at
        /// 0; a single scale number fills both, so 2 becomes (2, 2); anything else must be a pair.
        /// </summary>
        private Vector2 ReadVector(AnimProperty property, JsonElement v, string where)
        {
            switch (property)
            {
                case AnimProperty.Rotation:
                case AnimProperty.Alpha:
                    if (v.ValueKind != JsonValueKind.Number)
                        throw Fail(where, property == AnimProperty.Rotation ? "must be an angle in degrees" : "must be an alpha 0..1");
                    return new Vector2(v.GetSingle(), 0);
                case AnimProperty.Scale when v.ValueKind == JsonValueKind.Number:
                    return new Vector2(v.GetSingle());
                default:
                    if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2
                                                          || v[0].ValueKind != JsonValueKind.Number || v[1].ValueKind != JsonValueKind.Number)
                        throw Fail(where, property == AnimProperty.Scale ? "must be [x, y] or one number" : "must be [x, y]");
                    return new Vector2(v[0].GetSingle(), v[1].GetSingle());
            }
        }

        /// <summary>
        /// The boxed type depends on the property: a bool for Active, an int for Order, and a
        /// sprite or the NoSprite marker for Sprite. Code that reads a step key has to unbox the
        /// matching type.
        /// </summary>
        private object ReadStepValue(AnimProperty property, JsonElement v, string where)
        {
            switch (property)
            {
                case AnimProperty.Sprite:
                    // A null in the JSON becomes a marker object, because a step key's value is
                    // declared non-null.
                    if (v.ValueKind == JsonValueKind.Null) return NoSprite.Value;
                    if (v.ValueKind != JsonValueKind.String || v.GetString() is "" or null)
                        throw Fail(where, "must be an art name such as \"player/torso\" (or null for none)");
                    return SpriteLibrary.Get(v.GetString()!);
                case AnimProperty.Active:
                    if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Fail(where, "must be true or false");
                    return v.GetBoolean();
                default:
                    // TryGetInt32 refuses fractions such as 1.5 and numbers outside the int range.
                    if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var order)) throw Fail(where, "must be a whole number");
                    return order;
            }
        }

        /// <summary>
        /// These names are the file format's spelling and must stay in step with PropertyName,
        /// which turns a property back into the same name for messages.
        /// </summary>
        private AnimProperty ReadProperty(string name, string where) => name switch
        {
            "pos" => AnimProperty.Position,
            "rot" => AnimProperty.Rotation,
            "scale" => AnimProperty.Scale,
            "sprite" => AnimProperty.Sprite,
            "alpha" => AnimProperty.Alpha,
            "active" => AnimProperty.Active,
            "order" => AnimProperty.Order,
            _ => throw Fail(where, $"unknown property '{name}' (pos, rot, scale, sprite, alpha, active, order)"),
        };

        private Ease ReadEase(JsonElement e, string where) => e.GetString() switch
        {
            "linear" => Ease.Linear,
            "step" => Ease.Step,
            "easeIn" => Ease.EaseIn,
            "easeOut" => Ease.EaseOut,
            "easeInOut" => Ease.EaseInOut,
            var s => throw Fail(where, $"unknown ease '{s}' (linear, step, easeIn, easeOut, easeInOut)"),
        };

        private float ReadNumber(JsonElement e, string where, string key) =>
            e.ValueKind == JsonValueKind.Number ? e.GetSingle() : throw Fail(where, $"\"{key}\" must be a number");

        private float ReadNonNegative(JsonElement e, string where, string key)
        {
            var v = ReadNumber(e, where, key);
            return v >= 0 ? v : throw Fail(where, $"\"{key}\" must not be negative");
        }

        private bool ReadBool(JsonElement e, string where, string key) =>
            e.ValueKind is JsonValueKind.True or JsonValueKind.False ? e.GetBoolean() : throw Fail(where, $"\"{key}\" must be true or false");

        /// <summary>
        /// Refuses keys outside the list, so that a misspelt setting stops the load instead of
        /// being ignored. The match is case-sensitive: "Loop" is not "loop". A new key must be
        /// added to the matching list, or files using it will fail.
        /// </summary>
        private void CheckKeys(JsonElement e, string[] allowed, string where)
        {
            foreach (var p in e.EnumerateObject())
                if (Array.IndexOf(allowed, p.Name) < 0)
                    throw Fail(where, $"unknown key \"{p.Name}\" (allowed: {string.Join(", ", allowed)})");
        }
    }

    /// <summary>
    /// Brings different spellings of a path to one form, so that they meet in the same track entry:
    /// " /body/arm/ " becomes "body/arm", and both "." and "/" become "", the object itself.
    /// </summary>
    internal static string NormalisePart(string path)
    {
        path = path.Trim().Trim('/');
        return path is "." ? "" : path;
    }

    /// <summary>
    /// Shows the object itself as "." in messages, where an empty name would be hard to see.
    /// </summary>
    internal static string DisplayPart(string path) => path.Length == 0 ? "." : path;

    /// <summary>
    /// The last arm stands for Order, so a property added to the enum needs its own arm here or
    /// messages will call it "order".
    /// </summary>
    internal static string PropertyName(AnimProperty p) => p switch
    {
        AnimProperty.Position => "pos",
        AnimProperty.Rotation => "rot",
        AnimProperty.Scale => "scale",
        AnimProperty.Sprite => "sprite",
        AnimProperty.Alpha => "alpha",
        AnimProperty.Active => "active",
        _ => "order",
    };
}
