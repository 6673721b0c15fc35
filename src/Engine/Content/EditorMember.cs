/*
 * Gives content one way to store a value, whether the target is a field or a property. Of looks up
 * a type's editable members by name, and Collect finds them by reflection the first time a type is
 * asked for. Readers use Type to convert a value before it reaches Set.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace BandanaTrail.Engine.Content;

/// <summary>A field or property that content may set: public fields, public settable properties, [EditorValue] members.</summary>
internal sealed class EditorMember
{
    /// <summary>
    /// Each constructor fills exactly one of these two, and Set picks its path by which one is
    /// there.
    /// </summary>
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    private EditorMember(FieldInfo f)
    {
        _field = f;
        Name = f.Name;
        Type = f.FieldType;
        DeclaringType = f.DeclaringType!;
    }

    private EditorMember(PropertyInfo p)
    {
        _property = p;
        Name = p.Name;
        Type = p.PropertyType;
        DeclaringType = p.DeclaringType!;
    }

    public string Name { get; }
    public Type Type { get; }
    public Type DeclaringType { get; }

    public void Set(object target, object? value)
    {
        if (_field is not null) _field.SetValue(target, value);
        else _property!.SetValue(target, value);
    }

    /// <summary>
    /// The member tables are shared by all callers and are not changed once Collect returns them.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, IReadOnlyDictionary<string, EditorMember>> Cache = new();

    /// <summary>The editor values of a type by name (inherited ones included).</summary>
    public static IReadOnlyDictionary<string, EditorMember> Of(Type type) => Cache.GetOrAdd(type, Collect);

    private static IReadOnlyDictionary<string, EditorMember> Collect(Type type)
    {
        var result = new Dictionary<string, EditorMember>(StringComparer.Ordinal);
        // Most derived first, so a member hidden with 'new' resolves to the subclass's.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            // DeclaredOnly together with the walk up the base types is what finds private members
            // of base classes; reflection on the subclass alone leaves those out.
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            foreach (var f in t.GetFields(flags))
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NotEditableAttribute))) continue;
                // Skips the backing fields of auto-properties; the property itself is considered
                // in the next loop.
                if (f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute))) continue;
                var editable = f.IsPublic || f.IsDefined(typeof(EditorValueAttribute));
                if (editable) result.TryAdd(f.Name, new EditorMember(f));
            }
            foreach (var p in t.GetProperties(flags))
            {
                if (p.GetIndexParameters().Length > 0 || p.IsDefined(typeof(NotEditableAttribute))) continue;
                var setter = p.SetMethod;
                if (setter is null) continue;
                // A non-public setter is enough when the property carries EditorValue; a property
                // with no setter has already been passed over.
                var editable = setter.IsPublic || p.IsDefined(typeof(EditorValueAttribute));
                if (editable) result.TryAdd(p.Name, new EditorMember(p));
            }
        }
        return result;
    }

    public override string ToString() => $"{DeclaringType.Name}.{Name}";
}
