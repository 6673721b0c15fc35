using System.Numerics;
using System.Reflection;

namespace BandanaTrail.Engine.Content;

/// <summary>An immutable value (numbers, strings, vectors, sprites, templates): shared by every build.</summary>
internal sealed class ConstValue(object? value) : IValue
{
    public object? Value { get; } = value;
    public bool Deferred => false;
    public object? Get(BuildMap map) => Value;
    public IValue Remap(IReadOnlyDictionary<object, object> map) => this;
}
