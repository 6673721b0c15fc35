/*
 * Converts a JsonElement into an IValue for a member's type. Read picks a branch by type and calls
 * itself for nullables, list elements and record fields, while plain data ends in ReadData,
 * wrapped in a ConstValue. Calls, object references, templates and sprites met on the way are also
 * handed to the shared ReadContext. The Site travels along and is narrowed to the current element
 * or field, so the exception made by its Fail method can name the exact place of a bad value.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace BandanaTrail.Engine.Content;

/// <summary>Turns JSON values into checked editor values of a member's type.</summary>
internal static class ValueReader
{
    public static IValue Read(ReadContext ctx, JsonElement e, Type type, Site site)
    {
        // An int? given null becomes a constant null; given 5 it is read again as a plain int.
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null)
            return e.ValueKind == JsonValueKind.Null ? new ConstValue(null) : Read(ctx, e, underlying, site);

        // Null is settled here, so the branches below can assume a real JSON value. Only types
        // that aren't value types may take it.
        if (e.ValueKind == JsonValueKind.Null)
        {
            if (type.IsValueType) throw site.Fail($"expected {TypeWords.Describe(type)}, not null");
            return new ConstValue(null);
        }

        if (type == typeof(BoundCall))
        {
            // The same instance goes to the context and to the caller, so the value stored in the
            // member is the one the context knows.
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
            // The kind is checked before the reference is registered, so only a textual path ever
            // reaches the context.
            if (e.ValueKind != JsonValueKind.String)
                throw site.Fail($"expected the path of an object (\"Parent/Child\") for {TypeWords.Describe(type)}, not {TypeWords.Show(e)}");
            ctx.AddReference(r, e.GetString()!, site);
            return r;
        }
        if (typeof(ObjectTemplate).IsAssignableFrom(type))
        {
            if (e.ValueKind != JsonValueKind.String) throw site.Fail($"expected a template name, not {TypeWords.Show(e)}");
            var template = ctx.Library.TemplateForValue(e.GetString()!, site);
            // The member may be declared as a type derived from ObjectTemplate, which the found
            // template need not fit.
            if (!type.IsInstanceOfType(template)) throw site.Fail($"a content template cannot be stored in a field of type {type.Name}");
            ctx.Templates.Add(template);
            return new ConstValue(template);
        }
        // Some data types also accept an object, such as Bounds or a vector written as {"x": 1,
        // "y": 2}. Being structs they would pass IsRecord, so IsDataType sends them on to
        // ReadData.
        if (e.ValueKind == JsonValueKind.Object && IsRecord(type) && !IsDataType(type))
            return ReadRecord(ctx, e, type, site);
        return new ConstValue(ReadData(ctx, e, type, site));
    }

    /// <summary>
    /// Elements go back through Read, so lists of references, records or further lists work, and
    /// each element gets its own indexed site. An empty JSON list gives an empty collection.
    /// </summary>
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
        // Only fields present in the JSON get an assignment, in the order they are written; an
        // unknown name stops the read with a suggestion drawn from the known members.
        foreach (var p in e.EnumerateObject())
        {
            if (!members.TryGetValue(p.Name, out var m))
                throw site.Fail($"{type.Name} has no field '{p.Name}'{NameSuggestions.Hint(p.Name, members.Keys)}");
            // The field path grows with nesting: "offset" inside "spawn" reports as
            // "spawn.offset".
            assignments.Add(new Assignment(m, Read(ctx, p.Value, m.Type, site with { Field = $"{site.Field}.{p.Name}" })));
        }
        return new RecordValue(type, assignments.ToArray());
    }

    /// <summary>
    /// Keep this in step with ReadData: a struct handled there but missing here would be read field
    /// by field when written as an object.
    /// </summary>
    private static bool IsDataType(Type t) =>
        t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal) || t == typeof(Vector2) || t == typeof(Vector3) ||
        t == typeof(Vector4) || t == typeof(Quaternion) || t == typeof(Color) || t == typeof(LayerMask) || t == typeof(Bounds) ||
        FactoryOf(t) is not null;

    /// <summary>
    /// A type opts in to being written as text by declaring a public static FromEditorValue(string)
    /// that returns the type itself or one derived from it. Static methods of base classes are not
    /// found by this lookup, so each type needs its own.
    /// </summary>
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
            // The cast to object leaves every branch boxed as its own type, so a float member
            // receives a float rather than a double.
            return type == typeof(float) ? (float)d : type == typeof(double) ? d : (object)(decimal)d;
        }
        // bool, float and double are primitives too but have returned above. char and the pointer
        // types are kept out and end at the final failure.
        if (type.IsPrimitive && type != typeof(char) && type != typeof(IntPtr) && type != typeof(UIntPtr))
        {
            // TryGetInt64 refuses fractions such as 1.5 and numbers beyond the range of long.
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt64(out var l))
                throw site.Fail($"expected a whole number, not {TypeWords.Show(e)}");
            try
            {
                // Narrowing is checked: 300 for a byte overflows and is reported as out of range
                // instead of wrapping to 44.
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
            // Two numbers are enough: [4, 2] becomes (4, 2, 0).
            return new Vector3(v[0], v[1], v.Length > 2 ? v[2] : 0);
        }
        if (type == typeof(Vector4))
        {
            var v = Floats(e, site, 4, 4, "x, y, z, w");
            return new Vector4(v[0], v[1], v[2], v[3]);
        }
        if (type == typeof(Quaternion))
        {
            // A bare number sets only the third angle, so 90 means the same as [0, 0, 90].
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
            // Sprite names go to the library's check before the factory runs, with the site at
            // hand for its report.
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

        // Reached by types without a branch above, and by record types whose JSON is not an
        // object.
        throw site.Fail($"fields of type {type.Name} cannot be set from content files");
    }

    /// <summary>
    /// Structs qualify, as do classes with a public parameterless constructor. Components and
    /// SceneObject are left out because they are not built from fields here.
    /// </summary>
    private static bool IsRecord(Type t) =>
        !t.IsAbstract && !t.IsInterface && !typeof(Component).IsAssignableFrom(t) && t != typeof(SceneObject) &&
        (t.IsValueType || t.GetConstructor(Type.EmptyTypes) is not null);

    private static double Number(JsonElement e, Site site)
    {
        if (e.ValueKind != JsonValueKind.Number) throw site.Fail($"expected a number, not {TypeWords.Show(e)}");
        var d = e.GetDouble();
        // A literal too large for a double, such as 1e999, can parse to infinity, so valid JSON
        // alone does not prove the number finite.
        if (double.IsNaN(d) || double.IsInfinity(d)) throw site.Fail("the number is not finite");
        return d;
    }

    /// <summary>
    /// Accepts [1, 2], {"x": 1, "y": 2} or "1, 2". The list and text forms return as many numbers
    /// as were written, between min and max; the object form returns max entries with omitted keys
    /// left at 0. Callers must therefore check the length before reading an optional entry.
    /// </summary>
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
                    // All parts are tested first, so the parsing below cannot throw. Empty parts
                    // are kept, which makes "1,,2" fail, and the invariant culture fixes the point
                    // as decimal separator.
                    if (parts.Length >= min && parts.Length <= max &&
                        parts.All(p => float.TryParse(p, NumberStyles.Float, CultureInfo.InvariantCulture, out _)))
                        return parts.Select(p => float.Parse(p, NumberStyles.Float, CultureInfo.InvariantCulture)).ToArray();
                    throw site.Fail($"expected [{names}], not {TypeWords.Show(e)}");
                }
            default:
                throw site.Fail($"expected [{names}], not {TypeWords.Show(e)}");
        }
    }

    /// <summary>
    /// Names must match exactly, including case. Checking them against the list also refuses
    /// numeric text like "3", which Enum.Parse alone would accept.
    /// </summary>
    private static object ReadEnum(JsonElement e, Type type, Site site)
    {
        var names = Enum.GetNames(type);
        var flags = type.IsDefined(typeof(FlagsAttribute));
        if (e.ValueKind == JsonValueKind.String)
        {
            var text = e.GetString()!;
            // Only flags enums split at commas: with members A = 1 and B = 2, "A, B" gives 3,
            // while an ordinary enum looks up the whole text as one name.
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
                // Each item is read by the same rules, so an item may itself hold several names.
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
            // Three channels leave the colour opaque, with alpha 1.
            return new Color(v[0], v[1], v[2], v.Length > 3 ? v[3] : 1f);
        }
        throw site.Fail($"expected a colour \"#rrggbb\", \"#rrggbbaa\" or [r, g, b, a], not {TypeWords.Show(e)}");
    }

    private static LayerMask ReadLayerMask(ReadContext ctx, JsonElement e, Site site)
    {
        switch (e.ValueKind)
        {
            // A number is taken as the raw bits. One that does not fit an int, such as 1.5, fails
            // the guard and lands in the default case.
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
                        // Each layer index sets one bit: indexes 0 and 3 combine to 1 | 8 = 9. An
                        // empty list gives a mask of 0.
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
            // The value is parsed before its key is checked, so an unknown key with a malformed
            // value reports the value first.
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
        // A complete center and size pair wins over min and max; half of each pair is refused.
        if (center is not null && size is not null) return new Bounds(center.Value, size.Value);
        if (min is not null && max is not null) return Bounds.FromMinMax(min.Value, max.Value);
        throw site.Fail("bounds take center and size, or min and max");
    }
}
