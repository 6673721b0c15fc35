using System.Numerics;
using System.Text.Json;

namespace BandanaTrail.Engine;

/// <summary>
/// One content folder: finds its files, keeps its project settings (layers, tags) and caches its templates.
/// Templates are read once, checked, and shared by every scene and every run-time instantiation.
/// </summary>
public sealed class ContentLibrary
{
    private readonly object _gate = new();
    private readonly Dictionary<string, ContentTemplate> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ContentTemplate> _loading = new(StringComparer.Ordinal);
    private readonly List<string> _readingChain = new();
    private readonly FileIndex _templateFiles;
    private readonly FileIndex _mapFiles;
    private HashSet<string>? _tags;

    public ContentLibrary(string root)
    {
        Root = Path.GetFullPath(root);
        _templateFiles = new FileIndex(Path.Combine(Root, "templates"), ".json");
        _mapFiles = new FileIndex(Path.Combine(Root, "maps"), ".tmj");
    }

    public string Root { get; }

    /// <summary>Tags declared in layers.json; null when the project declares none (then any tag goes).</summary>
    public IReadOnlyCollection<string>? Tags => _tags;

    /// <summary>A file's path relative to the content folder, with forward slashes, for messages.</summary>
    public string Relative(string fullPath) => Path.GetRelativePath(Root, fullPath).Replace('\\', '/');

    // ---- project settings ------------------------------------------------------------------------

    /// <summary>The world gravity from layers.json, set on the physics when one of this content's scenes starts.</summary>
    public Vector2 Gravity { get; private set; } = ProjectSettings.DefaultGravity;

    /// <summary>Reads layers.json (if present) and applies its layer names, collision matrix and tags.</summary>
    public void ApplyProjectSettings()
    {
        var path = Path.Combine(Root, ProjectSettings.FileName);
        if (!File.Exists(path)) return;
        var settings = ProjectSettings.Read(path, Relative(path));
        settings.Apply();
        _tags = settings.Tags;
        Gravity = settings.Gravity;
    }

    internal string CheckTag(string tag, Site site)
    {
        if (_tags is null || _tags.Contains(tag)) return tag;
        throw site.Fail($"unknown tag '{tag}' (tags are declared in {ProjectSettings.FileName}){NameSuggestions.Hint(tag, _tags)}");
    }

    internal int LayerIndex(string name, Site site)
    {
        var i = Layers.TryIndexOf(name);
        if (i >= 0) return i;
        var known = Enumerable.Range(0, Layers.Count).Select(Layers.NameOf).Where(n => n.Length > 0);
        throw site.Fail($"unknown layer '{name}'{NameSuggestions.Hint(name, known)}");
    }

    /// <summary>Sprites name an SVG under art/ ("player/torso", "ui/icons#coin"): the file must exist.</summary>
    internal void CheckArt(string spriteName, Site site)
    {
        var file = spriteName;
        var hash = file.IndexOf('#');
        if (hash >= 0) file = file[..hash];
        if (file.Length == 0 || file.Contains("..") || Path.IsPathRooted(file) || file.Contains('\\'))
            throw site.Fail($"'{spriteName}' is not an art name (a path under art/ without extension, e.g. \"player/torso\")");
        if (!File.Exists(Path.Combine(Root, "art", file + ".svg")))
            throw site.Fail($"sprite '{spriteName}': there is no art/{file}.svg");
    }

    // ---- files -----------------------------------------------------------------------------------

    internal string? SceneFile(string name)
    {
        var p = Path.Combine(Root, "scenes", name + ".json");
        return File.Exists(p) ? p : null;
    }

    internal string? MapFile(string name, Site site) => _mapFiles.Find(name, site);

    internal IEnumerable<string> SceneNames()
    {
        var dir = Path.Combine(Root, "scenes");
        var scenes = Directory.Exists(dir)
            ? Directory.EnumerateFiles(dir, "*.json").Select(f => Path.GetFileNameWithoutExtension(f)!)
            : Enumerable.Empty<string>();
        return scenes.Concat(_mapFiles.Names()).Distinct().Order(StringComparer.Ordinal);
    }

    public IEnumerable<string> TemplateNames() => _templateFiles.Names().Order(StringComparer.Ordinal);

    /// <summary>Scene and template names are plain file names: no folders, no "..".</summary>
    internal static bool IsPlainName(string name) =>
        name.Length > 0 && name.Trim() == name && name.IndexOfAny(new[] { '/', '\\', ':', '*', '?', '"', '<', '>', '|' }) < 0 &&
        name != "." && name != ".." && !name.Contains('\0');

    // ---- templates -------------------------------------------------------------------------------

    /// <summary>The template of this name, read and checked on first use. Throws <see cref="ContentException"/>.</summary>
    public ObjectTemplate GetTemplate(string name)
    {
        ContentTemplate t;
        bool fresh;
        lock (_gate)
        {
            fresh = !_templates.ContainsKey(name);
            t = Load(name, new Site("templates/" + name + ".json", null, null), structural: false);
        }
        if (fresh) ContentHooks.ArtPreparer?.Prepare(t.AllSprites(), new Progress<float>());
        return t;
    }

    /// <summary>A template named by an editor value: may refer back to a template still being read.</summary>
    internal ContentTemplate TemplateForValue(string name, Site site)
    {
        lock (_gate) return Load(name, site, structural: false);
    }

    /// <summary>A template placed as an object: must be complete, and must not contain itself.</summary>
    internal ContentTemplate TemplateForInstance(string name, Site site)
    {
        lock (_gate) return Load(name, site, structural: true);
    }

    /// <summary>A copy of the template's tree to place in the file being read.</summary>
    internal NodePlan Place(ContentTemplate template, ReadContext ctx)
    {
        var node = template.Plan!.Clone();
        node.TemplateName = template.Name;
        ctx.Sprites.UnionWith(template.Sprites);
        ctx.Templates.UnionWith(template.Templates);
        return node;
    }

    private ContentTemplate Load(string name, Site site, bool structural)
    {
        if (_templates.TryGetValue(name, out var done)) return done;
        if (_loading.TryGetValue(name, out var pending))
        {
            if (pending.Plan is not null) return pending;
            if (!structural) return pending; // a field naming a template still being read (an arrow that spawns arrows)
            var chain = string.Join(" → ", _readingChain.SkipWhile(n => n != name).Append(name));
            throw site.Fail($"template '{name}' contains itself ({chain})");
        }
        if (!IsPlainName(name)) throw site.Fail($"'{name}' is not a template name");
        var path = _templateFiles.Find(name, site);
        if (path is null)
            throw site.Fail($"unknown template '{name}' (there is no templates/{name}.json){NameSuggestions.Hint(name, _templateFiles.Names())}");

        var top = _loading.Count == 0;
        var template = new ContentTemplate(name, this, Relative(path));
        _loading[name] = template;
        _readingChain.Add(name);
        try
        {
            using var doc = JsonContentReader.Parse(path, template.File);
            var ctx = new ReadContext(this, template.File);
            var root = JsonContentReader.ReadTemplate(ctx, doc.RootElement, name);
            ctx.ResolveAll();
            template.Complete(root, ctx.Sprites, ctx.Templates);
            if (top)
            {
                foreach (var (n, t) in _loading) _templates[n] = t;
                _loading.Clear();
            }
            return template;
        }
        catch
        {
            // A failed read takes every template read along with it: they may point at the broken one.
            if (top) _loading.Clear();
            throw;
        }
        finally
        {
            _readingChain.RemoveAt(_readingChain.Count - 1);
        }
    }

    /// <summary>Files of one kind found by name anywhere below a folder (designers group maps in chapter folders).</summary>
    private sealed class FileIndex(string folder, string extension)
    {
        private Dictionary<string, List<string>>? _byName;

        public string? Find(string name, Site site)
        {
            lock (this)
            {
                _byName ??= Scan();
                if (!_byName.ContainsKey(name)) _byName = Scan(); // added since the last look
                if (!_byName.TryGetValue(name, out var paths)) return null;
                if (paths.Count > 1)
                    throw site.Fail($"'{name}' names several files: {string.Join(", ", paths.Select(p => Path.GetRelativePath(Path.GetDirectoryName(folder)!, p).Replace('\\', '/')))}");
                return paths[0];
            }
        }

        public IEnumerable<string> Names()
        {
            lock (this)
            {
                _byName ??= Scan();
                return _byName.Keys.ToArray();
            }
        }

        private Dictionary<string, List<string>> Scan()
        {
            var result = new Dictionary<string, List<string>>(StringComparer.Ordinal);
            if (!Directory.Exists(folder)) return result;
            foreach (var f in Directory.EnumerateFiles(folder, "*" + extension, SearchOption.AllDirectories))
            {
                var n = Path.GetFileNameWithoutExtension(f);
                if (!result.TryGetValue(n, out var list)) result[n] = list = new List<string>();
                list.Add(f);
            }
            return result;
        }
    }
}

/// <summary>An object template read from templates/&lt;Name&gt;.json.</summary>
public sealed class ContentTemplate : ObjectTemplate
{
    internal ContentTemplate(string name, ContentLibrary library, string file) : base(name)
    {
        Library = library;
        File = file;
    }

    public ContentLibrary Library { get; }

    /// <summary>The template's file, relative to the content folder.</summary>
    public string File { get; }

    internal NodePlan? Plan { get; private set; }
    internal IReadOnlySet<Sprite> Sprites { get; private set; } = new HashSet<Sprite>();
    internal IReadOnlySet<ContentTemplate> Templates { get; private set; } = new HashSet<ContentTemplate>();

    internal void Complete(NodePlan plan, HashSet<Sprite> sprites, HashSet<ContentTemplate> templates)
    {
        Sprites = sprites;
        Templates = templates;
        Plan = plan;
    }

    /// <summary>Every sprite this template and the templates it names can show.</summary>
    internal IReadOnlyList<Sprite> AllSprites()
    {
        var result = new HashSet<Sprite>(ReferenceEqualityComparer.Instance);
        Collect(new[] { this }, result);
        return result.ToArray();
    }

    internal static void Collect(IEnumerable<ContentTemplate> roots, HashSet<Sprite> into)
    {
        var seen = new HashSet<ContentTemplate>(ReferenceEqualityComparer.Instance);
        var stack = new Stack<ContentTemplate>(roots);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            if (!seen.Add(t)) continue;
            into.UnionWith(t.Sprites);
            foreach (var n in t.Templates) stack.Push(n);
        }
    }

    protected internal override SceneObject Build(Scene scene) => SceneBuilder.BuildTemplate(Plan!, scene);
}

/// <summary>Layer names, which layers collide, and the tags content may use (content/layers.json).</summary>
internal sealed class ProjectSettings
{
    public const string FileName = "layers.json";

    public string[] LayerNames = Array.Empty<string>();
    public readonly List<(string a, string b)> Ignore = new();
    public readonly Dictionary<string, string[]> Only = new();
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
        Layers.Reset();
        for (var i = 0; i < Layers.Count; i++) Layers.SetName(i, i < LayerNames.Length ? LayerNames[i] : "");
        // A pair collides unless it is ignored or one of the two restricts itself to other layers; order does not matter.
        bool Allows(string layer, string other) => !Only.TryGetValue(layer, out var list) || list.Contains(other);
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
