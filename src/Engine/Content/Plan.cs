using System.Numerics;
using System.Reflection;

namespace BandanaTrail.Engine;

/// <summary>
/// A checked description of one scene object, made on the loading thread. Building it cannot fail on data:
/// every name, type and reference in it was resolved when it was made.
/// </summary>
internal sealed class NodePlan
{
    public NodePlan(string name, string file)
    {
        Name = name;
        File = file;
    }

    public string Name;
    public string File;
    public string Tag = "Untagged";
    public int Layer;
    public bool Active = true;
    public Vector3 Position;
    public Quaternion Rotation = Quaternion.Identity;
    public Vector3 Scale = Vector3.One;
    public readonly List<ComponentPlan> Components = new();
    public readonly List<NodePlan> Children = new();
    public NodePlan? Parent;

    /// <summary>A name for the object's random stream that survives edits around it (a map object's id), if any.</summary>
    public string? StableName;

    /// <summary>The template this node was placed from, if any (for messages).</summary>
    public string? TemplateName;

    /// <summary>Path from the scope root ("Canvas/HUD/EnergyBar").</summary>
    public string Path => Parent is null ? Name : $"{Parent.Path}/{Name}";

    public void AddChild(NodePlan child)
    {
        child.Parent = this;
        Children.Add(child);
    }

    public IEnumerable<NodePlan> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in Children)
            foreach (var d in c.SelfAndDescendants())
                yield return d;
    }

    /// <summary>A deep copy; references inside the tree are redirected to the copy.</summary>
    public NodePlan Clone()
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CloneStructure(map);
        foreach (var (from, to) in map.ToArray())
        {
            if (from is ComponentPlan cf && to is ComponentPlan ct)
                foreach (var a in cf.Values) ct.Values.Add(new Assignment(a.Member, a.Value.Remap(map)));
        }
        return copy;
    }

    private NodePlan CloneStructure(Dictionary<object, object> map)
    {
        var n = new NodePlan(Name, File)
        {
            Tag = Tag,
            Layer = Layer,
            Active = Active,
            Position = Position,
            Rotation = Rotation,
            Scale = Scale,
            TemplateName = TemplateName,
        };
        map[this] = n;
        foreach (var c in Components)
        {
            var cc = new ComponentPlan(c.Type, n);
            map[c] = cc;
            n.Components.Add(cc);
        }
        foreach (var child in Children) n.AddChild(child.CloneStructure(map));
        return n;
    }

    public override string ToString() => Path;
}

internal sealed class ComponentPlan
{
    public ComponentPlan(Type type, NodePlan owner)
    {
        Type = type;
        Owner = owner;
    }

    public Type Type { get; }
    public NodePlan Owner { get; }
    public readonly List<Assignment> Values = new();

    /// <summary>Sets (or replaces) the value of one member.</summary>
    public void Assign(EditorMember member, IValue value)
    {
        var i = Values.FindIndex(a => a.Member.Name == member.Name);
        if (i >= 0) Values[i] = new Assignment(member, value);
        else Values.Add(new Assignment(member, value));
    }

    public bool HasValue(string member) => Values.Any(a => a.Member.Name == member);
}

internal readonly record struct Assignment(EditorMember Member, IValue Value);

/// <summary>What a build needs to turn plans into live objects.</summary>
internal sealed class BuildMap
{
    public readonly Dictionary<object, object> Live = new(ReferenceEqualityComparer.Instance);

    public SceneObject Object(NodePlan n) => (SceneObject)Live[n];

    public Component? Component(ComponentPlan c) => Live.TryGetValue(c, out var o) ? (Component)o : null;
}

/// <summary>A checked editor value, ready to produce the object to store on each build.</summary>
internal interface IValue
{
    /// <summary>True when the value points at other objects of the build and must be set once they all exist.</summary>
    bool Deferred { get; }

    object? Get(BuildMap map);

    /// <summary>The same value with references redirected into a copied tree.</summary>
    IValue Remap(IReadOnlyDictionary<object, object> map);
}

/// <summary>An immutable value (numbers, strings, vectors, sprites, templates): shared by every build.</summary>
internal sealed class ConstValue(object? value) : IValue
{
    public object? Value { get; } = value;
    public bool Deferred => false;
    public object? Get(BuildMap map) => Value;
    public IValue Remap(IReadOnlyDictionary<object, object> map) => this;
}

/// <summary>An array or list: a fresh collection per build, so instances never share one.</summary>
internal sealed class CollectionValue : IValue
{
    private readonly Type _collectionType;
    private readonly Type _elementType;
    private readonly IValue[] _items;

    public CollectionValue(Type collectionType, Type elementType, IValue[] items)
    {
        _collectionType = collectionType;
        _elementType = elementType;
        _items = items;
        Deferred = items.Any(i => i.Deferred);
    }

    public bool Deferred { get; }

    public object? Get(BuildMap map)
    {
        if (_collectionType.IsArray)
        {
            var arr = Array.CreateInstance(_elementType, _items.Length);
            for (var i = 0; i < _items.Length; i++) arr.SetValue(_items[i].Get(map), i);
            return arr;
        }
        var list = (System.Collections.IList)Activator.CreateInstance(_collectionType)!;
        foreach (var item in _items) list.Add(item.Get(map));
        return list;
    }

    public IValue Remap(IReadOnlyDictionary<object, object> map) =>
        Deferred ? new CollectionValue(_collectionType, _elementType, _items.Select(i => i.Remap(map)).ToArray()) : this;
}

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
        var o = Activator.CreateInstance(_type)!;
        foreach (var m in _members) m.Member.Set(o, m.Value.Get(map));
        return o;
    }

    public IValue Remap(IReadOnlyDictionary<object, object> map) =>
        Deferred ? new RecordValue(_type, _members.Select(m => new Assignment(m.Member, m.Value.Remap(map))).ToArray()) : this;
}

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
        if (target is null) return null;
        return new BoundCall(target, Method!, Arguments.Select(a => a.Get(map)).ToArray());
    }

    public IValue Remap(IReadOnlyDictionary<object, object> map) => new CallValue
    {
        Target = Target is not null && map.TryGetValue(Target, out var t) ? (ComponentPlan)t : Target,
        Method = Method,
        Arguments = Arguments.Select(a => a.Remap(map)).ToArray(),
    };
}
