/*
 * Holds the members of a JSON object as assignments and builds a fresh instance from them on each
 * Get; it is deferred as soon as one member is.
 */
using System.Numerics;
using System.Reflection;

namespace BandanaTrail.Engine.Content;

/// <summary>A plain data class or struct written as a JSON object; a new instance per build.</summary>
internal sealed class RecordValue : IValue
{
    private readonly Type _type;
    private readonly Assignment[] _members;

    public RecordValue(Type type, Assignment[] members)
    {
        _type = type;
        _members = members;
        Deferred = members.Any(m => m.Value.Deferred);
    }

    public bool Deferred { get; }

    public object? Get(BuildMap map)
    {
        // Typed as object, so a struct stays in this one box while its members are set.
        var o = Activator.CreateInstance(_type)!;
        foreach (var m in _members) m.Member.Set(o, m.Value.Get(map));
        return o;
    }

    /// <summary>
    /// Without deferred members there is nothing to redirect, so the same value is shared.
    /// </summary>
    public IValue Remap(IReadOnlyDictionary<object, object> map) =>
        Deferred ? new RecordValue(_type, _members.Select(m => new Assignment(m.Member, m.Value.Remap(map))).ToArray()) : this;
}
