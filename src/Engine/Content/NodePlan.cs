using System.Numerics;
using System.Reflection;

namespace BandanaTrail.Engine.Content;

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
