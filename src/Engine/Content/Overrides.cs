/*
 * Finds the component and member that an override key points at, starting from a template's root
 * node. The key is split from the right: field after the last dot, component before it, child path
 * before the last slash. Each step must leave exactly one match, otherwise the site's exception is
 * thrown, with a spelling hint where a name is unknown. Nothing is assigned here; the caller gets
 * the pair to act on.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace BandanaTrail.Engine.Content;

/// <summary>
/// Override keys of template instances (scene files and map properties): "Component.field", "Child/Path/Component.field",
/// "Component[1].field" for the second of two, or a bare "field" when exactly one component of the root has it.
/// </summary>
internal static class Overrides
{
    public static (ComponentPlan, EditorMember) Resolve(NodePlan root, string key, Site site)
    {
        var dot = key.LastIndexOf('.');
        if (dot < 0)
        {
            // A bare field is looked up on the root's own components only; children are reached by
            // path alone.
            var owners = root.Components.Where(c => EditorMember.Of(c.Type).ContainsKey(key)).ToList();
            if (owners.Count == 1) return (owners[0], EditorMember.Of(owners[0].Type)[key]);
            if (owners.Count == 0)
            {
                var known = root.Components.SelectMany(c => EditorMember.Of(c.Type).Keys);
                throw site.Fail($"no component of '{root.Path}' has an editor value '{key}'{NameSuggestions.Hint(key, known)}");
            }
            throw site.Fail($"'{key}' is ambiguous: {string.Join(" and ", owners.Select(o => o.Type.Name).Distinct())} both have it; write \"Component.{key}\"");
        }
        // For "Arm/Hand/Gun[1].Damage" the field is "Damage" and left is "Arm/Hand/Gun[1]"; the
        // walk visits Arm, then Hand, and compName becomes "Gun[1]".
        var field = key[(dot + 1)..];
        var left = key[..dot];
        var slash = left.LastIndexOf('/');
        var node = root;
        if (slash >= 0)
        {
            foreach (var seg in left[..slash].Split('/'))
            {
                var matches = node.Children.Where(c => c.Name == seg).ToList();
                if (matches.Count == 0)
                    throw site.Fail($"'{node.Path}' has no child '{seg}'{NameSuggestions.Hint(seg, node.Children.Select(c => c.Name))}");
                // Sibling names need not be unique, so a repeated one is refused instead of
                // silently taking the first.
                if (matches.Count > 1) throw site.Fail($"'{node.Path}' has {matches.Count} children named '{seg}'");
                node = matches[0];
            }
        }
        var compName = slash >= 0 ? left[(slash + 1)..] : left;
        int? index = null;
        var bracket = compName.IndexOf('[');
        // "Gun[1]" splits into index 1 and name "Gun". A name that starts with the bracket is left
        // whole and looked up as it stands.
        if (bracket > 0 && compName.EndsWith(']'))
        {
            if (!int.TryParse(compName[(bracket + 1)..^1], out var ix) || ix < 0) throw site.Fail($"'{compName}' has a bad index");
            index = ix;
            compName = compName[..bracket];
        }
        var comps = node.Components.Where(c => TypeWords.IsNamed(c.Type, compName)).ToList();
        if (comps.Count == 0)
            throw site.Fail($"object '{node.Path}' has no component {compName}{NameSuggestions.Hint(compName, node.Components.Select(c => c.Type.Name))}");
        ComponentPlan comp;
        if (index is { } n)
        {
            // The index is zero-based and counts only the components that matched the name, in
            // node order: with Gun, Light, Gun, "Gun[1]" is the third component.
            if (n >= comps.Count) throw site.Fail($"object '{node.Path}' has only {comps.Count} {compName} component(s)");
            comp = comps[n];
        }
        else if (comps.Count > 1) throw site.Fail($"object '{node.Path}' has {comps.Count} {compName} components; write {compName}[0] .. {compName}[{comps.Count - 1}]");
        else comp = comps[0];
        var members = EditorMember.Of(comp.Type);
        if (!members.TryGetValue(field, out var member))
            throw site.Fail($"{comp.Type.Name} has no editor value '{field}'{NameSuggestions.Hint(field, members.Keys)}");
        return (comp, member);
    }
}
