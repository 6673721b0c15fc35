/*
 * Reads the project's layer, tag and gravity settings from JSON and installs the layer rules in
 * the engine's global layer table. Read checks the form of each key as it meets it, but checks
 * layer names against the list only after the whole object is read, since the keys may come in any
 * order. Apply then pushes the names and collision pairs into Layers; Gravity and Tags stay on the
 * instance and are not applied there. Errors are made through a Site, so they name the file and
 * the key.
 */
using System.Numerics;
using System.Text.Json;

namespace BandanaTrail.Engine.Content;

/// <summary>Layer names, which layers collide, and the tags content may use (content/layers.json).</summary>
internal sealed class ProjectSettings
{
    public const string FileName = "layers.json";

    public string[] LayerNames = Array.Empty<string>();
    /// <summary>
    /// Order within a pair does not matter: Apply looks for both (a, b) and (b, a), so one entry is
    /// enough.
    /// </summary>
    public readonly List<(string a, string b)> Ignore = new();
    /// <summary>
    /// Maps a layer to the only layers it may touch; a layer without an entry is unrestricted. The
    /// list must name the layer itself if its own objects are to collide with each other.
    /// </summary>
    public readonly Dictionary<string, string[]> Only = new();
    /// <summary>
    /// Null when the file has no "tags" key. That differs from an empty list, which gives a set
    /// holding just "Untagged".
    /// </summary>
    public HashSet<string>? Tags;
    /// <summary>World gravity in units/s²; the engine's default when the file names none.</summary>
    public Vector2 Gravity = DefaultGravity;
    public static readonly Vector2 DefaultGravity = Physics.DefaultGravity;

    public static ProjectSettings Read(string path, string file)
    {
        using var doc = JsonContentReader.Parse(path, file);
        var site = new Site(file, null, null);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw site.Fail("the settings file holds an object {\"layers\": [...]}");
        var s = new ProjectSettings();
        foreach (var p in root.EnumerateObject())
        {
            var at = site.WithField(p.Name);
            switch (p.Name)
            {
                case "layers":
                    s.LayerNames = Strings(p.Value, at);
                    if (s.LayerNames.Length > Layers.Count) throw at.Fail($"at most {Layers.Count} layers");
                    // Empty names mark unnamed slots and may repeat. They hold the later names at
                    // their index: in ["Default", "", "Ground"], Ground is layer 2.
                    var dup = s.LayerNames.Where(n => n.Length > 0).GroupBy(n => n).FirstOrDefault(g => g.Count() > 1);
                    if (dup is not null) throw at.Fail($"layer '{dup.Key}' is listed twice");
                    break;
                case "ignoreCollisions":
                    if (p.Value.ValueKind != JsonValueKind.Array) throw at.Fail("a list of layer pairs [[\"A\", \"B\"], ...]");
                    foreach (var pair in p.Value.EnumerateArray())
                    {
                        var two = Strings(pair, at);
                        if (two.Length != 2) throw at.Fail("each entry is a pair of layer names");
                        s.Ignore.Add((two[0], two[1]));
                    }
                    break;
                case "collidesOnlyWith":
                    if (p.Value.ValueKind != JsonValueKind.Object) throw at.Fail("an object {\"Layer\": [\"Other\", ...]}");
                    foreach (var q in p.Value.EnumerateObject()) s.Only[q.Name] = Strings(q.Value, at.WithField($"collidesOnlyWith.{q.Name}"));
                    break;
                case "tags":
                    s.Tags = new HashSet<string>(Strings(p.Value, at), StringComparer.Ordinal) { "Untagged" };
                    break;
                case "gravity":
                    if (p.Value.ValueKind != JsonValueKind.Array || p.Value.GetArrayLength() != 2
                        || p.Value.EnumerateArray().Any(v => v.ValueKind != JsonValueKind.Number))
                        throw at.Fail($"expected [x, y] in units per second squared, not {TypeWords.Show(p.Value)}");
                    s.Gravity = new Vector2(p.Value[0].GetSingle(), p.Value[1].GetSingle());
                    break;
                default:
                    throw at.Fail($"unknown key '{p.Name}' (expected layers, ignoreCollisions, collidesOnlyWith, tags, gravity)");
            }
        }
        // Runs after the loop because "layers" may be the last key in the file. The index itself
        // goes unused below; the calls are there for the throw on an unknown or empty name.
        int Index(string n, Site at) =>
            Array.IndexOf(s.LayerNames, n) is var i and >= 0 && n.Length > 0 ? i : throw at.Fail($"unknown layer '{n}'{NameSuggestions.Hint(n, s.LayerNames)}");
        foreach (var (a, b) in s.Ignore)
        {
            Index(a, site.WithField("ignoreCollisions"));
            Index(b, site.WithField("ignoreCollisions"));
        }
        foreach (var (layer, others) in s.Only)
        {
            Index(layer, site.WithField("collidesOnlyWith"));
            foreach (var o in others) Index(o, site.WithField($"collidesOnlyWith.{layer}"));
        }
        return s;
    }

    public void Apply()
    {
        // The loop below only switches pairs off, so it relies on the table starting afresh here.
        Layers.Reset();
        for (var i = 0; i < Layers.Count; i++) Layers.SetName(i, i < LayerNames.Length ? LayerNames[i] : "");
        // A pair collides unless it is ignored or one of the two restricts itself to other layers; order does not matter.
        bool Allows(string layer, string other) => !Only.TryGetValue(layer, out var list) || list.Contains(other);
        // Starting b at a includes a layer against itself. With Only = {Player: [Ground]}, Player
        // and Crate do not collide although Crate has no entry, and neither do Player and Player,
        // because the list lacks Player.
        for (var a = 0; a < Layers.Count; a++)
            for (var b = a; b < Layers.Count; b++)
            {
                string na = Layers.NameOf(a), nb = Layers.NameOf(b);
                var collide = Allows(na, nb) && Allows(nb, na) && !Ignore.Contains((na, nb)) && !Ignore.Contains((nb, na));
                if (!collide) Layers.SetCollision(a, b, false);
            }
    }

    private static string[] Strings(JsonElement e, Site at)
    {
        if (e.ValueKind != JsonValueKind.Array) throw at.Fail($"expected a list of names, not {TypeWords.Show(e)}");
        return e.EnumerateArray().Select(x => x.ValueKind == JsonValueKind.String ? x.GetString()! : throw at.Fail($"expected a name, not {TypeWords.Show(x)}")).ToArray();
    }
}
