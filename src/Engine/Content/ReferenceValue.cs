using System.Numerics;
using System.Reflection;

namespace BandanaTrail.Engine.Content;

/// <summary>A reference to another object of the same scene or template, or to one of its components.</summary>
internal sealed class ReferenceValue : IValue
{
    public ReferenceValue(Type type) => Type = type;

    /// <summary>SceneObject, Transform, a component class or an interface a component implements.</summary>
    public Type Type { get; }

    /// <summary>Set when the reference is resolved (after the whole tree exists).</summary>
    public NodePlan? TargetNode;
    public ComponentPlan? TargetComponent;

    public bool Deferred => true;

    public object? Get(BuildMap map)
    {
        if (TargetComponent is not null) return map.Component(TargetComponent);
        if (TargetNode is null) return null;
        var obj = map.Object(TargetNode);
        return Type == typeof(Transform) ? obj.Transform : obj;
    }

    public IValue Remap(IReadOnlyDictionary<object, object> map) => new ReferenceValue(Type)
    {
        TargetNode = TargetNode is null ? null : map.TryGetValue(TargetNode, out var n) ? (NodePlan)n : TargetNode,
        TargetComponent = TargetComponent is null ? null : map.TryGetValue(TargetComponent, out var c) ? (ComponentPlan)c : TargetComponent,
    };

    /// <summary>Points the reference at a node (and the matching component); null when the node lacks one.</summary>
    public bool Bind(NodePlan node)
    {
        TargetNode = node;
        if (Type == typeof(SceneObject) || Type == typeof(Transform)) return true;
        TargetComponent = node.Components.FirstOrDefault(c => Type.IsAssignableFrom(c.Type));
        return TargetComponent is not null;
    }

    public static bool IsReferenceType(Type t) =>
        t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t) ||
        (t.IsInterface && !typeof(System.Collections.IEnumerable).IsAssignableFrom(t));
}
