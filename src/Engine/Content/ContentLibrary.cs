using System.Numerics;
using System.Text.Json;

namespace BandanaTrail.Engine.Content;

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
        return File.Exists(p) || Directory.Exists(p) ? p : null; // a folder of that name is found, to say what is wrong
    }

    internal string? MapFile(string name, Site site) => _mapFiles.Find(name, site);

    /// <summary>Forgets every template read and every file found, so the next load reads the files again.</summary>
    public void Forget()
    {
        lock (_gate)
        {
            _templates.Clear();
            _loading.Clear();
            _templateFiles.Reset();
            _mapFiles.Reset();
        }
    }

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
            PlanCheck.Values(new[] { root }, template.File);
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

        public void Reset()
        {
            lock (this) _byName = null;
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
            // Folders named like a file too: loading one says it is a folder instead of "not found".
            foreach (var f in Directory.EnumerateFileSystemEntries(folder, "*" + extension, SearchOption.AllDirectories))
            {
                var n = Path.GetFileNameWithoutExtension(f);
                if (!result.TryGetValue(n, out var list)) result[n] = list = new List<string>();
                list.Add(f);
            }
            return result;
        }
    }
}
