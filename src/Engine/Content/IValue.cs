using System.Numerics;
using System.Reflection;

namespace BandanaTrail.Engine.Content;

/// <summary>A checked editor value, ready to produce the object to store on each build.</summary>
internal interface IValue
{
    /// <summary>True when the value points at other objects of the build and must be set once they all exist.</summary>
    bool Deferred { get; }

    object? Get(BuildMap map);

    /// <summary>The same value with references redirected into a copied tree.</summary>
    IValue Remap(IReadOnlyDictionary<object, object> map);
}
