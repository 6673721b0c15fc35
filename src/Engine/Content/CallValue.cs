/*
 * Plans a call by pointing at a ComponentPlan, which Get swaps for the live component in the
 * build's map, evaluating the arguments against the same map.
 */
using System.Numerics;
using System.Reflection;

namespace BandanaTrail.Engine.Content;

/// <summary>A bound operation (button click, authored event), resolved at load.</summary>
internal sealed class CallValue : IValue
{
    public ComponentPlan? Target;
    public MethodInfo? Method;
    public IValue[] Arguments = Array.Empty<IValue>();

    public bool Deferred => true;

    public object? Get(BuildMap map)
    {
        var target = map.Component(Target!);
        // A target with no live component gives null, and the arguments are not evaluated.
        if (target is null) return null;
        return new BoundCall(target, Method!, Arguments.Select(a => a.Get(map)).ToArray());
    }

    /// <summary>
    /// A target absent from the map keeps its present plan.
    /// </summary>
    public IValue Remap(IReadOnlyDictionary<object, object> map) => new CallValue
    {
        Target = Target is not null && map.TryGetValue(Target, out var t) ? (ComponentPlan)t : Target,
        Method = Method,
        Arguments = Arguments.Select(a => a.Remap(map)).ToArray(),
    };
}
