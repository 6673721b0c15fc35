/*
 * Plans one component of a node as its type plus an ordered list of member values, which Assign
 * keeps to one entry per member name.
 */
using System.Numerics;
using System.Reflection;

namespace BandanaTrail.Engine.Content;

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
        // Matching goes by name, and a replaced value keeps its place in the list.
        var i = Values.FindIndex(a => a.Member.Name == member.Name);
        if (i >= 0) Values[i] = new Assignment(member, value);
        else Values.Add(new Assignment(member, value));
    }

    public bool HasValue(string member) => Values.Any(a => a.Member.Name == member);
}
