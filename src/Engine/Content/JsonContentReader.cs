/*
 * Turns the text of content files into NodePlan trees, reporting mistakes as content errors that
 * name the place in the file. Parse yields the JSON document, then ReadScene or ReadTemplate hands
 * each object to ReadObject, which calls itself for children and ReadComponent for components.
 * Values are converted by ValueReader to the type of the member they are meant for. The
 * ReadContext travels through all of it, supplying the library and file name and receiving the
 * finished roots. The JSON document must stay undisposed until reading is over, because the
 * elements point into it.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace BandanaTrail.Engine.Content;

/// <summary>Reads scene files (a list of objects) and template files (one object) into checked plans.</summary>
internal static class JsonContentReader
{
    public static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>
    /// ReadObject rejects any key missing from this list before it looks at values, so a new key
    /// has to be added here as well as handled there. The list also feeds the spelling hints.
    /// </summary>
    private static readonly string[] ObjectKeys =
        { "name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children", "template", "overrides" };

    /// <summary>Far above any real content file (the largest shipped map is under 0.5 MB).</summary>
    public const long MaxFileBytes = 16 << 20;

    /// <summary>
    /// Throws on invalid bytes where the default UTF-8 decoder would quietly put in replacement
    /// characters; Parse needs the exception to report the position.
    /// </summary>
    private static readonly System.Text.UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Parses a file; bad JSON and unreadable files become one content error.</summary>
    public static JsonDocument Parse(string fullPath, string file)
    {
        // Opening a folder as a file fails with a general access or I/O error, so it is tested
        // first to give a clearer message.
        if (Directory.Exists(fullPath)) throw new ContentException(file, null, null, "this is a folder, not a file");
        byte[] bytes;
        try
        {
            using var stream = new FileStream(fullPath, FileMode.Open, FileAccess.Read, FileShare.Read);
            // The size is checked before the buffer is allocated, so an oversized file costs no
            // memory. If the file shrinks during the read, ReadExactly throws an IOException,
            // which becomes the "cannot be read" error below.
            if (stream.Length > MaxFileBytes)
                throw new ContentException(file, null, null, $"the file is {stream.Length / (1 << 20)} MB; a content file holds at most {MaxFileBytes >> 20} MB");
            bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(file, null, null, $"the file cannot be read: {e.Message}");
        }
        string text;
        try
        {
            text = StrictUtf8.GetString(bytes);
        }
        catch (System.Text.DecoderFallbackException e)
        {
            var at = Math.Max(0, e.Index);
            var prefix = bytes.AsSpan(0, Math.Min(at, bytes.Length));
            var line = prefix.Count((byte)'\n') + 1;
            var column = prefix.Length - (prefix.LastIndexOf((byte)'\n') + 1) + 1;
            throw new ContentException(file, null, null, $"line {line}, column {column}: bytes that are not UTF-8 text (save the file as UTF-8)");
        }
        // GetString keeps a leading byte order mark as a character, and the JSON parser would
        // reject it as an invalid start.
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        try
        {
            return JsonDocument.Parse(text, Options);
        }
        catch (JsonException e)
        {
            var line = e.LineNumber is { } l ? $"line {l + 1}, column {(e.BytePositionInLine ?? 0) + 1}: " : "";
            throw new ContentException(file, null, null, $"{line}not valid JSON ({FirstSentence(e.Message)})");
        }
    }

    /// <summary>
    /// Cuts off the position that the JSON library appends to its message, since Parse writes its
    /// own. "'}' is invalid. LineNumber: 0 | BytePositionInLine: 4." becomes "'}' is invalid"; a
    /// message without that marker only loses its closing dots and spaces.
    /// </summary>
    private static string FirstSentence(string message)
    {
        var i = message.IndexOf(" LineNumber", StringComparison.Ordinal);
        return (i > 0 ? message[..i] : message).TrimEnd('.', ' ');
    }

    /// <summary>
    /// Progress moves evenly from one bound to the other by root objects read: with 0.05 to 0.6 and
    /// three of four done it reports 0.05 + 0.55 * 3 / 4 = 0.4625. An empty list is valid, gives no
    /// roots and reports nothing, so there is no division by zero.
    /// </summary>
    public static List<NodePlan> ReadScene(ReadContext ctx, JsonElement root, IProgress<float>? progress, float from, float to)
    {
        var site = new Site(ctx.File, null, null);
        if (root.ValueKind != JsonValueKind.Object) throw site.Fail("a scene file holds an object {\"objects\": [...]}");
        var roots = new List<NodePlan>();
        // The context gets the list while it is still empty and sees the roots appear as they are
        // read.
        ctx.SceneRoots = roots;
        JsonElement objects = default;
        foreach (var p in root.EnumerateObject())
        {
            if (p.Name == "objects") objects = p.Value;
            else throw site.WithField(p.Name).Fail($"unknown key '{p.Name}' (a scene file holds \"objects\")");
        }
        // Also catches a missing "objects" key, because a default JsonElement has the kind
        // Undefined.
        if (objects.ValueKind != JsonValueKind.Array) throw site.WithField("objects").Fail("a scene file needs a list \"objects\"");
        var count = objects.GetArrayLength();
        var i = 0;
        foreach (var o in objects.EnumerateArray())
        {
            roots.Add(ReadObject(ctx, o, null, site with { Field = $"objects[{i}]" }));
            i++;
            progress?.Report(from + (to - from) * i / count);
        }
        return roots;
    }

    /// <summary>
    /// The name passed in is used only when the root object has no "name" and places no template
    /// itself. The context learns of the root once the whole tree has been read without error.
    /// </summary>
    public static NodePlan ReadTemplate(ReadContext ctx, JsonElement root, string name)
    {
        var node = ReadObject(ctx, root, null, new Site(ctx.File, null, null), defaultName: name);
        ctx.TemplateRoot = node;
        return node;
    }

    /// <summary>
    /// Reads one object and everything below it, attaching it to the parent if there is one. The
    /// steps run in a fixed order whatever the order of keys in the file: node, plain values,
    /// components, overrides, children.
    /// </summary>
    public static NodePlan ReadObject(ReadContext ctx, JsonElement e, NodePlan? parent, Site at, string? defaultName = null)
    {
        if (e.ValueKind != JsonValueKind.Object) throw at.Fail($"an object is written as {{\"name\": ...}}, not {TypeWords.Show(e)}");
        foreach (var p in e.EnumerateObject())
            if (!ObjectKeys.Contains(p.Name))
                throw at.WithField(p.Name).Fail($"unknown key '{p.Name}' on an object{NameSuggestions.Hint(p.Name, ObjectKeys)}");

        string? name = null;
        if (e.TryGetProperty("name", out var nameEl))
        {
            if (nameEl.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(nameEl.GetString()))
                throw at.WithField("name").Fail("an object's name must be non-empty text");
            name = nameEl.GetString()!;
        }

        NodePlan node;
        if (e.TryGetProperty("template", out var tplEl))
        {
            if (tplEl.ValueKind != JsonValueKind.String) throw at.WithField("template").Fail("'template' names a template file");
            // No node exists yet to take a site from, so the path is put together by hand: parent
            // "Camp/Tent" and name "Lamp" give "Camp/Tent/Lamp".
            var siteForTemplate = at with { ObjectPath = parent is null ? name : $"{parent.Path}/{name}", Field = "template" };
            var template = ctx.Library.TemplateForInstance(tplEl.GetString()!, siteForTemplate);
            node = ctx.Library.Place(template, ctx);
            if (name is not null) node.Name = name;
        }
        else
        {
            // Scene roots and children are read without a default name, so for them a missing name
            // is an error.
            node = new NodePlan(name ?? defaultName ?? throw at.WithField("name").Fail("the object has no name"), ctx.File);
        }
        parent?.AddChild(node);
        var site = ctx.At(node);

        // Only keys present in the file are written, so a placed template keeps its own tag, layer
        // and transform where the object says nothing. Keys without a case here are dealt with
        // before or after this loop.
        foreach (var p in e.EnumerateObject())
        {
            var s = site.WithField(p.Name);
            switch (p.Name)
            {
                case "tag":
                    if (p.Value.ValueKind != JsonValueKind.String) throw s.Fail("a tag is text");
                    node.Tag = ctx.Library.CheckTag(p.Value.GetString()!, s);
                    break;
                case "layer":
                    // Numbers such as 32, -1 or 1.5 fail the guard and fall through to the error,
                    // just like values of another kind.
                    node.Layer = p.Value.ValueKind switch
                    {
                        JsonValueKind.String => ctx.Library.LayerIndex(p.Value.GetString()!, s),
                        JsonValueKind.Number when p.Value.TryGetInt32(out var li) && li is >= 0 and < 32 => li,
                        _ => throw s.Fail($"a layer is a layer name or a number 0..31, not {TypeWords.Show(p.Value)}"),
                    };
                    break;
                case "active":
                    if (p.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw s.Fail("'active' is true or false");
                    node.Active = p.Value.GetBoolean();
                    break;
                case "position":
                    // The cast relies on ValueReader returning a ConstValue for vectors and
                    // rotations; these are stored in the plan as plain values, not resolved at
                    // build time.
                    node.Position = (Vector3)((ConstValue)ValueReader.Read(ctx, p.Value, typeof(Vector3), s)).Value!;
                    break;
                case "rotation":
                    node.Rotation = (Quaternion)((ConstValue)ValueReader.Read(ctx, p.Value, typeof(Quaternion), s)).Value!;
                    break;
                case "scale":
                    node.Scale = ReadScale(ctx, p.Value, s);
                    break;
            }
        }

        if (e.TryGetProperty("components", out var comps))
        {
            if (comps.ValueKind != JsonValueKind.Array) throw site.WithField("components").Fail("'components' is a list");
            var i = 0;
            foreach (var c in comps.EnumerateArray()) node.Components.Add(ReadComponent(ctx, c, node, site.WithField($"components[{i++}]")));
        }

        if (e.TryGetProperty("overrides", out var overrides))
        {
            if (node.TemplateName is null)
                throw site.WithField("overrides").Fail("'overrides' change a template's values; this object places no template (set the values on its components)");
            if (overrides.ValueKind != JsonValueKind.Object) throw site.WithField("overrides").Fail("'overrides' is an object {\"Component.field\": value}");
            foreach (var o in overrides.EnumerateObject())
            {
                var s = site.WithField(o.Name);
                // The key, written "Component.field", is resolved against this node first, because
                // the member found decides the type its value is read as.
                var (comp, member) = Overrides.Resolve(node, o.Name, s);
                comp.Assign(member, ValueReader.Read(ctx, o.Value, member.Type, s));
            }
        }

        if (e.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array) throw site.WithField("children").Fail("'children' is a list of objects");
            var i = 0;
            // The returned node can be ignored, since ReadObject adds the child to its parent
            // itself.
            foreach (var c in children.EnumerateArray()) ReadObject(ctx, c, node, site.WithField($"children[{i++}]"));
        }
        return node;
    }

    /// <summary>
    /// Accepts three forms: 2 scales all axes to (2, 2, 2), [2, 3] becomes (2, 3, 1) so that depth
    /// stays unscaled, and anything else is read as a full Vector3.
    /// </summary>
    private static Vector3 ReadScale(ReadContext ctx, JsonElement e, Site s)
    {
        if (e.ValueKind == JsonValueKind.Number) return new Vector3((float)e.GetDouble());
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == 2)
        {
            var v = (Vector2)((ConstValue)ValueReader.Read(ctx, e, typeof(Vector2), s)).Value!;
            return new Vector3(v.X, v.Y, 1);
        }
        return (Vector3)((ConstValue)ValueReader.Read(ctx, e, typeof(Vector3), s)).Value!;
    }

    /// <summary>
    /// Gathers "type" and "values" first and reads the values afterwards, because the keys may come
    /// in either order and the members are known only once the class is. The plan is returned, and
    /// the caller adds it to the node's components.
    /// </summary>
    public static ComponentPlan ReadComponent(ReadContext ctx, JsonElement e, NodePlan node, Site at)
    {
        if (e.ValueKind != JsonValueKind.Object) throw at.Fail($"a component is written as {{\"type\": \"Name\", \"values\": {{...}}}}, not {TypeWords.Show(e)}");
        string? typeName = null;
        JsonElement values = default;
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "type":
                    if (p.Value.ValueKind != JsonValueKind.String) throw at.Fail("a component's 'type' is its class name");
                    typeName = p.Value.GetString();
                    break;
                case "values":
                    if (p.Value.ValueKind != JsonValueKind.Object) throw at.Fail("a component's 'values' is an object {\"field\": value}");
                    values = p.Value;
                    break;
                default:
                    throw at.Fail($"unknown key '{p.Name}' on a component (editor values go inside \"values\")");
            }
        }
        if (typeName is null) throw at.Fail("the component has no 'type'");
        var type = ResolveComponentType(typeName, at);
        var plan = new ComponentPlan(type, node);
        // Without "values" the kind is Undefined and the plan is left with no assignments.
        if (values.ValueKind == JsonValueKind.Object)
        {
            var members = EditorMember.Of(type);
            foreach (var p in values.EnumerateObject())
            {
                // From here errors name the class and member, such as "Mover.speed", in place of
                // the position in the component list.
                var s = at with { Field = $"{type.Name}.{p.Name}" };
                if (!members.TryGetValue(p.Name, out var member))
                    throw s.Fail($"{type.Name} has no editor value '{p.Name}'{NameSuggestions.Hint(p.Name, members.Keys)}");
                plan.Assign(member, ValueReader.Read(ctx, p.Value, member.Type, s));
            }
        }
        return plan;
    }

    /// <summary>
    /// Turns a class name into a type that can be created, or fails with a content error. An
    /// ambiguous name is caught and reported at this site, keeping the message that lists the
    /// matching classes.
    /// </summary>
    public static Type ResolveComponentType(string name, Site at)
    {
        Type? type;
        try
        {
            type = ContentTypes.FindComponent(name);
        }
        catch (AmbiguousMatchException e)
        {
            throw at.Fail(e.Message);
        }
        if (type is null) throw at.Fail($"unknown component '{name}'{NameSuggestions.Hint(name, ContentTypes.Suggest(name))}");
        // Non-public constructors count too. Checking during reading makes an unusable class fail
        // with its place in the file, before any object is built.
        if (type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is null)
            throw at.Fail($"component {type.Name} cannot be created from content: it has no parameterless constructor");
        return type;
    }
}
