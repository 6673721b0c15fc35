using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace BandanaTrail.Engine;

/// <summary>
/// The state of reading one file: where references resolve (the scene's root objects or the template's root),
/// the references waiting for the whole tree, and the sprites and templates the file needs.
/// </summary>
internal sealed class ReadContext
{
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

    public readonly HashSet<Sprite> Sprites = new(ReferenceEqualityComparer.Instance);
    public readonly HashSet<ContentTemplate> Templates = new(ReferenceEqualityComparer.Instance);

    public Site At(NodePlan? node, string? field = null) => new(File, node?.Path, field);

    public void AddReference(ReferenceValue value, string path, Site site) => _references.Add((value, path, null, site));

    public void AddMapReference(ReferenceValue value, int id, Site site) => _references.Add((value, null, id, site));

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
            if (id is { } mapId)
            {
                if (MapObjects is null || !MapObjects.TryGetValue(mapId, out node!))
                    throw site.Fail($"no object with id {mapId} in this map");
            }
            else node = ResolvePath(path!, site);
            if (!value.Bind(node))
                throw site.Fail($"object '{node.Path}' has no {TypeWords.Describe(value.Type)}");
            if (progress is not null && (i & 63) == 0) progress.Report(from + (to - from) * i / Math.Max(1, _references.Count));
        }
        _references.Clear();
        _calls.Clear();
    }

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

    private void ResolveCall(CallValue call, JsonElement spec, Site site)
    {
        if (spec.ValueKind != JsonValueKind.Object)
            throw site.Fail($"a bound operation is written as {{\"target\": ..., \"component\": ..., \"method\": ..., \"args\": [...]}}, not {TypeWords.Show(spec)}");
        string? target = null, component = null, method = null;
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
            var hidden = comp.Type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.Static);
            var why = hidden is null ? $"{comp.Type.Name} has no operation '{method}'{NameSuggestions.Hint(method, AllPublicMethodNames(comp.Type))}"
                : hidden.IsStatic ? $"{comp.Type.Name}.{method} is static; bound operations call a component's own operations"
                : $"{comp.Type.Name}.{method} is not public";
            throw site.Fail(why);
        }
        var sameArity = methods.Where(m => m.GetParameters().Length == argList.Count).ToList();
        if (sameArity.Count == 0)
        {
            var arities = string.Join(" or ", methods.Select(m => m.GetParameters().Length).Distinct().Order());
            throw site.Fail($"{comp.Type.Name}.{method} takes {arities} argument(s), {argList.Count} given");
        }
        ContentException? firstError = null;
        foreach (var m in sameArity)
        {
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
                firstError ??= e;
            }
        }
        throw firstError!;
    }

    private static IEnumerable<MethodInfo> PublicMethods(Type t, string name) =>
        t.GetMethods(BindingFlags.Instance | BindingFlags.Public)
            .Where(m => m.Name == name && !m.IsGenericMethodDefinition && !m.IsSpecialName && m.DeclaringType != typeof(object));

    private static IEnumerable<string> AllPublicMethodNames(Type t) =>
        t.GetMethods(BindingFlags.Instance | BindingFlags.Public).Where(m => !m.IsSpecialName).Select(m => m.Name).Distinct();

    private static string ExpectString(JsonElement e, Site site, string key) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw site.Fail($"'{key}' of a bound operation must be text, not {TypeWords.Show(e)}");
}

/// <summary>Turns JSON values into checked editor values of a member's type.</summary>
internal static class ValueReader
{
    public static IValue Read(ReadContext ctx, JsonElement e, Type type, Site site)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null)
            return e.ValueKind == JsonValueKind.Null ? new ConstValue(null) : Read(ctx, e, underlying, site);

        if (e.ValueKind == JsonValueKind.Null)
        {
            if (type.IsValueType) throw site.Fail($"expected {TypeWords.Describe(type)}, not null");
            return new ConstValue(null);
        }

        if (type == typeof(BoundCall))
        {
            var call = new CallValue();
            ctx.AddCall(call, e, site);
            return call;
        }
        if (type.IsArray && type.GetArrayRank() == 1)
            return ReadCollection(ctx, e, type, type.GetElementType()!, site);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return ReadCollection(ctx, e, type, type.GetGenericArguments()[0], site);
        if (ReferenceValue.IsReferenceType(type))
        {
            var r = new ReferenceValue(type);
            if (e.ValueKind != JsonValueKind.String)
                throw site.Fail($"expected the path of an object (\"Parent/Child\") for {TypeWords.Describe(type)}, not {TypeWords.Show(e)}");
            ctx.AddReference(r, e.GetString()!, site);
            return r;
        }
        if (typeof(ObjectTemplate).IsAssignableFrom(type))
        {
            if (e.ValueKind != JsonValueKind.String) throw site.Fail($"expected a template name, not {TypeWords.Show(e)}");
            var template = ctx.Library.TemplateForValue(e.GetString()!, site);
            if (!type.IsInstanceOfType(template)) throw site.Fail($"a content template cannot be stored in a field of type {type.Name}");
            ctx.Templates.Add(template);
            return new ConstValue(template);
        }
        if (e.ValueKind == JsonValueKind.Object && IsRecord(type) && !IsDataType(type))
            return ReadRecord(ctx, e, type, site);
        return new ConstValue(ReadData(ctx, e, type, site));
    }

    private static IValue ReadCollection(ReadContext ctx, JsonElement e, Type collection, Type element, Site site)
    {
        if (e.ValueKind != JsonValueKind.Array) throw site.Fail($"expected a list of {TypeWords.Describe(element)}, not {TypeWords.Show(e)}");
        var items = new List<IValue>();
        var i = 0;
        foreach (var item in e.EnumerateArray()) items.Add(Read(ctx, item, element, site.Element(i++)));
        return new CollectionValue(collection, element, items.ToArray());
    }

    // A plain data class or struct written as an object: its public fields, read like a component's.
    private static IValue ReadRecord(ReadContext ctx, JsonElement e, Type type, Site site)
    {
        var members = EditorMember.Of(type);
        var assignments = new List<Assignment>();
        foreach (var p in e.EnumerateObject())
        {
            if (!members.TryGetValue(p.Name, out var m))
                throw site.Fail($"{type.Name} has no field '{p.Name}'{NameSuggestions.Hint(p.Name, members.Keys)}");
            assignments.Add(new Assignment(m, Read(ctx, p.Value, m.Type, site with { Field = $"{site.Field}.{p.Name}" })));
        }
        return new RecordValue(type, assignments.ToArray());
    }

    private static bool IsDataType(Type t) =>
        t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal) || t == typeof(Vector2) || t == typeof(Vector3) ||
        t == typeof(Vector4) || t == typeof(Quaternion) || t == typeof(Color) || t == typeof(LayerMask) || t == typeof(Bounds) ||
        FactoryOf(t) is not null;

    private static MethodInfo? FactoryOf(Type type)
    {
        var factory = type.GetMethod("FromEditorValue", BindingFlags.Public | BindingFlags.Static, new[] { typeof(string) });
        return factory is not null && type.IsAssignableFrom(factory.ReturnType) ? factory : null;
    }

    // Values without references to other objects.
    private static object? ReadData(ReadContext ctx, JsonElement e, Type type, Site site)
    {
        if (type == typeof(string))
        {
            if (e.ValueKind != JsonValueKind.String) throw site.Fail($"expected text, not {TypeWords.Show(e)}");
            return e.GetString();
        }
        if (type == typeof(bool))
        {
            if (e.ValueKind is JsonValueKind.True or JsonValueKind.False) return e.GetBoolean();
            throw site.Fail($"expected true or false, not {TypeWords.Show(e)}");
        }
        if (type == typeof(float) || type == typeof(double) || type == typeof(decimal))
        {
            var d = Number(e, site);
            return type == typeof(float) ? (float)d : type == typeof(double) ? d : (object)(decimal)d;
        }
        if (type.IsPrimitive && type != typeof(char) && type != typeof(IntPtr) && type != typeof(UIntPtr))
        {
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt64(out var l))
                throw site.Fail($"expected a whole number, not {TypeWords.Show(e)}");
            try
            {
                return Convert.ChangeType(l, type, CultureInfo.InvariantCulture);
            }
            catch (OverflowException)
            {
                throw site.Fail($"{l} is out of range for {TypeWords.Describe(type)}");
            }
        }
        if (type.IsEnum) return ReadEnum(e, type, site);
        if (type == typeof(Vector2))
        {
            var v = Floats(e, site, 2, 2, "x, y");
            return new Vector2(v[0], v[1]);
        }
        if (type == typeof(Vector3))
        {
            var v = Floats(e, site, 2, 3, "x, y, z");
            return new Vector3(v[0], v[1], v.Length > 2 ? v[2] : 0);
        }
        if (type == typeof(Vector4))
        {
            var v = Floats(e, site, 4, 4, "x, y, z, w");
            return new Vector4(v[0], v[1], v[2], v[3]);
        }
        if (type == typeof(Quaternion))
        {
            if (e.ValueKind == JsonValueKind.Number) return MathUtil.Euler(0, 0, (float)Number(e, site));
            var v = Floats(e, site, 3, 3, "x, y, z");
            return MathUtil.Euler(v[0], v[1], v[2]);
        }
        if (type == typeof(Color)) return ReadColor(e, site);
        if (type == typeof(LayerMask)) return ReadLayerMask(ctx, e, site);
        if (type == typeof(Bounds)) return ReadBounds(e, site);

        var factory = FactoryOf(type);
        if (factory is not null)
        {
            if (e.ValueKind != JsonValueKind.String) throw site.Fail($"expected the name of {TypeWords.Describe(type)}, not {TypeWords.Show(e)}");
            var text = e.GetString()!;
            if (type == typeof(Sprite)) ctx.Library.CheckArt(text, site);
            object? made;
            try
            {
                made = factory.Invoke(null, new object[] { text });
            }
            catch (TargetInvocationException ex) when (ex.InnerException is not null)
            {
                throw site.Fail($"'{text}' is not a valid {TypeWords.Describe(type)}: {ex.InnerException.Message}");
            }
            if (made is Sprite s) ctx.Sprites.Add(s);
            return made;
        }

        throw site.Fail($"fields of type {type.Name} cannot be set from content files");
    }

    private static bool IsRecord(Type t) =>
        !t.IsAbstract && !t.IsInterface && !typeof(Component).IsAssignableFrom(t) && t != typeof(SceneObject) &&
        (t.IsValueType || t.GetConstructor(Type.EmptyTypes) is not null);

    private static double Number(JsonElement e, Site site)
    {
        if (e.ValueKind != JsonValueKind.Number) throw site.Fail($"expected a number, not {TypeWords.Show(e)}");
        var d = e.GetDouble();
        if (double.IsNaN(d) || double.IsInfinity(d)) throw site.Fail("the number is not finite");
        return d;
    }

    private static float[] Floats(JsonElement e, Site site, int min, int max, string names)
    {
        var keys = names.Split(", ");
        switch (e.ValueKind)
        {
            case JsonValueKind.Array:
                {
                    var items = e.EnumerateArray().ToList();
                    if (items.Count < min || items.Count > max)
                        throw site.Fail(min == max ? $"expected {min} numbers [{names}], found {items.Count}" : $"expected {min} to {max} numbers [{names}], found {items.Count}");
                    return items.Select(i => (float)Number(i, site)).ToArray();
                }
            case JsonValueKind.Object:
                {
                    var v = new float[max];
                    var seen = 0;
                    foreach (var p in e.EnumerateObject())
                    {
                        var k = Array.FindIndex(keys, key => string.Equals(key, p.Name, StringComparison.OrdinalIgnoreCase));
                        if (k < 0) throw site.Fail($"unknown key '{p.Name}' (expected {names})");
                        v[k] = (float)Number(p.Value, site);
                        seen = Math.Max(seen, k + 1);
                    }
                    if (seen < min) throw site.Fail($"expected at least {string.Join(", ", keys.Take(min))}");
                    return v;
                }
            case JsonValueKind.String:
                {
                    // Map properties have no vector type: "x, y" in a text property.
                    var parts = e.GetString()!.Split(',', StringSplitOptions.TrimEntries);
                    if (parts.Length >= min && parts.Length <= max &&
                        parts.All(p => float.TryParse(p, NumberStyles.Float, CultureInfo.InvariantCulture, out _)))
                        return parts.Select(p => float.Parse(p, NumberStyles.Float, CultureInfo.InvariantCulture)).ToArray();
                    throw site.Fail($"expected [{names}], not {TypeWords.Show(e)}");
                }
            default:
                throw site.Fail($"expected [{names}], not {TypeWords.Show(e)}");
        }
    }

    private static object ReadEnum(JsonElement e, Type type, Site site)
    {
        var names = Enum.GetNames(type);
        var flags = type.IsDefined(typeof(FlagsAttribute));
        if (e.ValueKind == JsonValueKind.String)
        {
            var text = e.GetString()!;
            var parts = flags ? text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries) : new[] { text };
            long v = 0;
            foreach (var part in parts)
            {
                if (!names.Contains(part))
                    throw site.Fail($"'{part}' is not one of {type.Name}: {string.Join(", ", names)}");
                v |= Convert.ToInt64(Enum.Parse(type, part), CultureInfo.InvariantCulture);
            }
            return Enum.ToObject(type, v);
        }
        if (flags && e.ValueKind == JsonValueKind.Array)
        {
            long v = 0;
            foreach (var item in e.EnumerateArray())
            {
                var one = ReadEnum(item, type, site);
                v |= Convert.ToInt64(one, CultureInfo.InvariantCulture);
            }
            return Enum.ToObject(type, v);
        }
        throw site.Fail($"expected one of {type.Name}: {string.Join(", ", names)}, not {TypeWords.Show(e)}");
    }

    private static Color ReadColor(JsonElement e, Site site)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            if (Color.TryParseHex(e.GetString()!, out var c)) return c;
            throw site.Fail($"expected a colour \"#rrggbb\" or \"#rrggbbaa\", not {TypeWords.Show(e)}");
        }
        if (e.ValueKind == JsonValueKind.Array)
        {
            var v = Floats(e, site, 3, 4, "r, g, b, a");
            foreach (var x in v)
                if (x < 0 || x > 1) throw site.Fail("colour channels run from 0 to 1");
            return new Color(v[0], v[1], v[2], v.Length > 3 ? v[3] : 1f);
        }
        throw site.Fail($"expected a colour \"#rrggbb\", \"#rrggbbaa\" or [r, g, b, a], not {TypeWords.Show(e)}");
    }

    private static LayerMask ReadLayerMask(ReadContext ctx, JsonElement e, Site site)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Number when e.TryGetInt32(out var bits):
                return new LayerMask(bits);
            case JsonValueKind.String:
                return new LayerMask(1 << ctx.Library.LayerIndex(e.GetString()!, site));
            case JsonValueKind.Array:
                {
                    var v = 0;
                    var i = 0;
                    foreach (var item in e.EnumerateArray())
                    {
                        if (item.ValueKind != JsonValueKind.String) throw site.Element(i).Fail($"expected a layer name, not {TypeWords.Show(item)}");
                        v |= 1 << ctx.Library.LayerIndex(item.GetString()!, site.Element(i));
                        i++;
                    }
                    return new LayerMask(v);
                }
            default:
                throw site.Fail($"expected a list of layer names or a number, not {TypeWords.Show(e)}");
        }
    }

    private static Bounds ReadBounds(JsonElement e, Site site)
    {
        if (e.ValueKind != JsonValueKind.Object) throw site.Fail("expected {\"center\": [x, y], \"size\": [w, h]} or {\"min\": [x, y], \"max\": [x, y]}");
        Vector2? center = null, size = null, min = null, max = null;
        foreach (var p in e.EnumerateObject())
        {
            var v = Floats(p.Value, site with { Field = $"{site.Field}.{p.Name}" }, 2, 2, "x, y");
            var vec = new Vector2(v[0], v[1]);
            switch (p.Name)
            {
                case "center": center = vec; break;
                case "size": size = vec; break;
                case "min": min = vec; break;
                case "max": max = vec; break;
                default: throw site.Fail($"unknown key '{p.Name}' (bounds take center and size, or min and max)");
            }
        }
        if (center is not null && size is not null) return new Bounds(center.Value, size.Value);
        if (min is not null && max is not null) return Bounds.FromMinMax(min.Value, max.Value);
        throw site.Fail("bounds take center and size, or min and max");
    }
}

/// <summary>Words for types and values in error messages.</summary>
internal static class TypeWords
{
    public static string Describe(Type t)
    {
        if (t == typeof(SceneObject)) return "scene object";
        if (t == typeof(Transform)) return "transform";
        if (t == typeof(float) || t == typeof(double)) return "a number";
        if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte)) return "a whole number";
        if (t == typeof(string)) return "text";
        if (t == typeof(bool)) return "true or false";
        if (typeof(Component).IsAssignableFrom(t) || t.IsInterface) return $"component {t.Name}";
        return t.Name;
    }

    public static string Show(JsonElement e)
    {
        var text = e.ValueKind switch
        {
            JsonValueKind.String => $"\"{e.GetString()}\"",
            JsonValueKind.Object => "an object {...}",
            JsonValueKind.Array => "a list [...]",
            JsonValueKind.Undefined => "nothing",
            _ => e.GetRawText(),
        };
        return text.Length > 60 ? text[..57] + "..." : text;
    }

    /// <summary>True when the type or one of its base classes has this simple (or full) name.</summary>
    public static bool IsNamed(Type t, string name)
    {
        for (var b = t; b is not null && b != typeof(object); b = b.BaseType)
            if (b.Name == name || b.FullName == name) return true;
        return false;
    }
}
