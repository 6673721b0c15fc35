/*
 * Collects what one content file leaves open while its plan tree is being built, and settles it
 * once the tree is complete. Readers queue object references and bound calls together with the
 * Site to name in errors. ResolveAll works through the calls first, because reading their
 * arguments can queue more references, and binds the references after that. Paths start at
 * TemplateRoot if it is set and otherwise at SceneRoots, so the matching one has to be filled in
 * before ResolveAll runs. References from maps go by id through MapObjects instead.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace BandanaTrail.Engine.Content;

/// <summary>
/// The state of reading one file: where references resolve (the scene's root objects or the template's root),
/// the references waiting for the whole tree, and the sprites and templates the file needs.
/// </summary>
internal sealed class ReadContext
{
    /// <summary>
    /// Exactly one of path and mapId is set: AddReference fills the first, AddMapReference the
    /// second.
    /// </summary>
    private readonly List<(ReferenceValue value, string? path, int? mapId, Site site)> _references = new();
    private readonly List<(CallValue value, JsonElement spec, Site site)> _calls = new();

    public ReadContext(ContentLibrary library, string file)
    {
        Library = library;
        File = file;
    }

    public ContentLibrary Library { get; }
    public string File { get; }

    /// <summary>Scene files resolve paths from their root objects.</summary>
    public List<NodePlan>? SceneRoots;

    /// <summary>Template files resolve paths from their root ("." is the root itself).</summary>
    public NodePlan? TemplateRoot;

    /// <summary>Map objects by their Tiled id, for object-typed properties.</summary>
    public Dictionary<int, NodePlan>? MapObjects;

    /// <summary>The area a map spans, in world units; null for scene files and infinite maps.</summary>
    public Bounds? MapBounds;

    /// <summary>
    /// Compared by identity, so two instances with equal contents are both kept.
    /// </summary>
    public readonly HashSet<Sprite> Sprites = new(ReferenceEqualityComparer.Instance);
    public readonly HashSet<ContentTemplate> Templates = new(ReferenceEqualityComparer.Instance);

    public Site At(NodePlan? node, string? field = null) => new(File, node?.Path, field);

    public void AddReference(ReferenceValue value, string path, Site site) => _references.Add((value, path, null, site));

    public void AddMapReference(ReferenceValue value, int id, Site site) => _references.Add((value, null, id, site));

    /// <summary>
    /// The spec is cloned because ResolveAll reads it later, when the JsonDocument it belongs to
    /// may already be disposed.
    /// </summary>
    public void AddCall(CallValue value, JsonElement spec, Site site) => _calls.Add((value, spec.Clone(), site));

    /// <summary>Resolves every waiting reference and bound call against the finished tree.</summary>
    public void ResolveAll(IProgress<float>? progress = null, float from = 0, float to = 0)
    {
        // Calls may add references (arguments that point at objects); both lists are walked by index.
        for (var i = 0; i < _calls.Count; i++)
        {
            var (value, spec, site) = _calls[i];
            ResolveCall(value, spec, site);
        }
        for (var i = 0; i < _references.Count; i++)
        {
            var (value, path, id, site) = _references[i];
            NodePlan node;
            // An id finds its object whatever layer it lies in, with no path involved; without
            // MapObjects it cannot resolve and fails.
            if (id is { } mapId)
            {
                if (MapObjects is null || !MapObjects.TryGetValue(mapId, out node!))
                    throw site.Fail($"no object with id {mapId} in this map");
            }
            else node = ResolvePath(path!, site);
            // Bind fails when the wanted type is a component or interface that no component on the
            // node provides.
            if (!value.Bind(node))
                throw site.Fail($"object '{node.Path}' has no {TypeWords.Describe(value.Type)}");
            // Reports on every 64th reference, starting with the first. With from 0.5, to 1 and
            // 128 references, i = 64 reports 0.75.
            if (progress is not null && (i & 63) == 0) progress.Report(from + (to - from) * i / Math.Max(1, _references.Count));
        }
        _references.Clear();
        _calls.Clear();
    }

    /// <summary>
    /// Walks the path one name at a time, matching names exactly and requiring a single match at
    /// each level. In a scene "Level/Door" looks for Level among the roots, then for Door among its
    /// children. In a template the first name is already a child of the root, so the root's own
    /// name is not part of the path.
    /// </summary>
    public NodePlan ResolvePath(string path, Site site)
    {
        if (string.IsNullOrWhiteSpace(path)) throw site.Fail("the object path is empty");
        IReadOnlyList<NodePlan> level;
        NodePlan? current = null;
        if (TemplateRoot is not null)
        {
            if (path == ".") return TemplateRoot;
            level = TemplateRoot.Children;
            current = TemplateRoot;
        }
        else level = SceneRoots ?? (IReadOnlyList<NodePlan>)Array.Empty<NodePlan>();

        var segments = path.Split('/');
        // The part of the path matched so far, kept for the error texts only.
        var walked = "";
        foreach (var seg in segments)
        {
            var matches = level.Where(n => n.Name == seg).ToList();
            var under = walked.Length == 0 ? (current is null ? "at the top of the scene" : "under the template's root") : $"under '{walked}'";
            if (matches.Count == 0)
                throw site.Fail($"no object '{seg}' {under} (path '{path}'){NameSuggestions.Hint(seg, level.Select(n => n.Name))}");
            if (matches.Count > 1)
                throw site.Fail($"path '{path}' is ambiguous: {matches.Count} objects named '{seg}' {under}");
            current = matches[0];
            walked = walked.Length == 0 ? seg : $"{walked}/{seg}";
            level = current.Children;
        }
        return current!;
    }

    /// <summary>
    /// Fills in the call's target, method and arguments from its JSON. The target object is found
    /// first, then the component (by name, or by its having the method), then the overload whose
    /// parameters accept the arguments. The call is written to only once an overload has read its
    /// whole argument list.
    /// </summary>
    private void ResolveCall(CallValue call, JsonElement spec, Site site)
    {
        if (spec.ValueKind != JsonValueKind.Object)
            throw site.Fail($"a bound operation is written as {{\"target\": ..., \"component\": ..., \"method\": ..., \"args\": [...]}}, not {TypeWords.Show(spec)}");
        string? target = null, component = null, method = null;
        // Stays Undefined when the key is absent, which counts below as no arguments, just like
        // null.
        JsonElement args = default;
        foreach (var p in spec.EnumerateObject())
        {
            switch (p.Name)
            {
                case "target": target = ExpectString(p.Value, site, "target"); break;
                case "component": component = ExpectString(p.Value, site, "component"); break;
                case "method": method = ExpectString(p.Value, site, "method"); break;
                case "args": args = p.Value; break;
                default: throw site.Fail($"unknown key '{p.Name}' in a bound operation (keys: target, component, method, args)");
            }
        }
        if (target is null) throw site.Fail("the bound operation names no target object");
        if (method is null) throw site.Fail("the bound operation names no method");
        var argList = args.ValueKind switch
        {
            JsonValueKind.Undefined or JsonValueKind.Null => new List<JsonElement>(),
            JsonValueKind.Array => args.EnumerateArray().ToList(),
            _ => throw site.Fail("the bound operation's args must be a list"),
        };
        var node = ResolvePath(target, site);

        List<ComponentPlan> comps;
        if (component is not null)
        {
            comps = node.Components.Where(c => TypeWords.IsNamed(c.Type, component)).ToList();
            if (comps.Count == 0)
                throw site.Fail($"object '{node.Path}' has no component {component}{NameSuggestions.Hint(component, node.Components.Select(c => c.Type.Name))}");
        }
        else
        {
            // Without a component name the method must belong to components of one type. Two
            // components of the same type are not ambiguous; the first one is taken.
            comps = node.Components.Where(c => PublicMethods(c.Type, method).Any()).ToList();
            if (comps.Count == 0)
                throw site.Fail($"no component on '{node.Path}' has an operation '{method}'"
                    + NameSuggestions.Hint(method, node.Components.SelectMany(c => AllPublicMethodNames(c.Type)).Distinct()));
            if (comps.Select(c => c.Type).Distinct().Count() > 1)
                throw site.Fail($"several components on '{node.Path}' have an operation '{method}' ({string.Join(", ", comps.Select(c => c.Type.Name).Distinct())}); name the component");
        }
        var comp = comps[0];
        var methods = PublicMethods(comp.Type, method).ToList();
        if (methods.Count == 0)
        {
            // Reached only when the component was named, since the search by method already
            // guarantees a match. This wider lookup just picks the wording of the error.
            var hidden = comp.Type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.Static);
            var why = hidden is null ? $"{comp.Type.Name} has no operation '{method}'{NameSuggestions.Hint(method, AllPublicMethodNames(comp.Type))}"
                : hidden.IsStatic ? $"{comp.Type.Name}.{method} is static; bound operations call a component's own operations"
                : $"{comp.Type.Name}.{method} is not public";
            throw site.Fail(why);
        }
        // The count must match exactly, so optional parameters have to be written out too.
        var sameArity = methods.Where(m => m.GetParameters().Length == argList.Count).ToList();
        if (sameArity.Count == 0)
        {
            var arities = string.Join(" or ", methods.Select(m => m.GetParameters().Length).Distinct().Order());
            throw site.Fail($"{comp.Type.Name}.{method} takes {arities} argument(s), {argList.Count} given");
        }
        ContentException? firstError = null;
        foreach (var m in sameArity)
        {
            // Reading arguments can queue references before a later argument fails. The mark lets
            // the catch drop those, so a rejected overload leaves no reference behind to be
            // resolved.
            var mark = _references.Count;
            try
            {
                var ps = m.GetParameters();
                var values = new IValue[ps.Length];
                for (var i = 0; i < ps.Length; i++)
                    values[i] = ValueReader.Read(this, argList[i], ps[i].ParameterType, site with { Field = $"{site.Field} → {comp.Type.Name}.{method} argument {i + 1} ({ps[i].Name})" });
                call.Target = comp;
                call.Method = m;
                call.Arguments = values;
                return;
            }
            catch (ContentException e)
            {
                _references.RemoveRange(mark, _references.Count - mark);
                // Overloads are tried in turn and the first one that reads wins. If none does, the
                // error of the first one tried is thrown.
                firstError ??= e;
            }
        }
        throw firstError!;
    }

    /// <summary>
    /// Leaves out property accessors, generic methods and what object itself declares; a
    /// component's own override of ToString still counts.
    /// </summary>
    private static IEnumerable<MethodInfo> PublicMethods(Type t, string name) =>
        t.GetMethods(BindingFlags.Instance | BindingFlags.Public)
            .Where(m => m.Name == name && !m.IsGenericMethodDefinition && !m.IsSpecialName && m.DeclaringType != typeof(object));

    private static IEnumerable<string> AllPublicMethodNames(Type t) =>
        t.GetMethods(BindingFlags.Instance | BindingFlags.Public).Where(m => !m.IsSpecialName).Select(m => m.Name).Distinct();

    private static string ExpectString(JsonElement e, Site site, string key) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw site.Fail($"'{key}' of a bound operation must be text, not {TypeWords.Show(e)}");
}
