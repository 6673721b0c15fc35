/*
 * Walks every node of the given plan trees and throws at the first marked member that was never
 * assigned or holds an empty value, taking the marked names of each component type from a cache
 * that reflection fills once per type.
 */
using System.Collections.Concurrent;
using System.Reflection;

using BandanaTrail.Engine.Core;

namespace BandanaTrail.Engine.Content;

/// <summary>
/// Stops a scene whose components leave a <see cref="MustBeSetAttribute"/> value empty (or list an empty entry),
/// naming the file, the object and the field.
/// </summary>
internal static class MustBeSetCheck
{
    public static void Check(IEnumerable<NodePlan> roots)
    {
        foreach (var root in roots)
            foreach (var node in root.SelfAndDescendants())
                foreach (var cp in node.Components)
                    foreach (var name in RequiredOf(cp.Type))
                    {
                        // Assignment is a struct, so when no entry matches, LastOrDefault gives
                        // one whose Member is null; the test below relies on that to catch a
                        // member nobody assigned.
                        var a = cp.Values.LastOrDefault(v => v.Member.Name == name);
                        if (a.Member is null || IsEmpty(a.Value))
                            throw new ContentException(node.File, node.Path, $"{cp.Type.Name}.{name}", "must be set (it names the partner this object works with)");
                    }
    }

    /// <summary>
    /// One empty item makes the whole collection empty, at any nesting depth, but a collection with
    /// no items passes because Any is false for it.
    /// </summary>
    private static bool IsEmpty(IValue v) => v switch
    {
        ConstValue c => c.Value is null,
        ReferenceValue r => r.TargetNode is null && r.TargetComponent is null,
        CollectionValue l => l.Items.Any(IsEmpty),
        _ => false,
    };

    private static readonly ConcurrentDictionary<Type, string[]> Cache = new();

    private static string[] RequiredOf(Type t) => Cache.GetOrAdd(t, Find);

    private static string[] Find(Type t) =>
        t.GetMembers(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Where(m => m is FieldInfo or PropertyInfo && m.IsDefined(typeof(MustBeSetAttribute)))
            .Select(m => m.Name).ToArray();
}
