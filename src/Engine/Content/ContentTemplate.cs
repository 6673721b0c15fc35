/*
 * Holds one template's checked plan with the sprites and other templates it refers to, so that
 * copies can be built from it. An instance starts without a plan; Complete supplies it, and Build
 * relies on that having happened. Collect follows the links between templates, which is how a
 * scene load learns which pictures to prepare.
 */
using System.Numerics;
using System.Text.Json;

namespace BandanaTrail.Engine.Content;

/// <summary>An object template read from templates/&lt;Name&gt;.json.</summary>
public sealed class ContentTemplate : ObjectTemplate
{
    internal ContentTemplate(string name, ContentLibrary library, string file) : base(name)
    {
        Library = library;
        File = file;
    }

    public ContentLibrary Library { get; }

    /// <summary>The template's file, relative to the content folder.</summary>
    public string File { get; }

    internal NodePlan? Plan { get; private set; }
    internal IReadOnlySet<Sprite> Sprites { get; private set; } = new HashSet<Sprite>();
    internal IReadOnlySet<ContentTemplate> Templates { get; private set; } = new HashSet<ContentTemplate>();

    internal void Complete(NodePlan plan, HashSet<Sprite> sprites, HashSet<ContentTemplate> templates)
    {
        Sprites = sprites;
        Templates = templates;
        Plan = plan;
    }

    /// <summary>Every sprite this template and the templates it names can show.</summary>
    internal IReadOnlyList<Sprite> AllSprites()
    {
        var result = new HashSet<Sprite>(ReferenceEqualityComparer.Instance);
        Collect(new[] { this }, result);
        return result.ToArray();
    }

    /// <summary>
    /// Walks the template links with a stack. The seen set makes a template reached twice count
    /// once, and stops the walk when templates name each other: A, B, A would otherwise never end.
    /// Whether two sprites are the same is decided by the comparer of the set passed in.
    /// </summary>
    internal static void Collect(IEnumerable<ContentTemplate> roots, HashSet<Sprite> into)
    {
        var seen = new HashSet<ContentTemplate>(ReferenceEqualityComparer.Instance);
        var stack = new Stack<ContentTemplate>(roots);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            if (!seen.Add(t)) continue;
            into.UnionWith(t.Sprites);
            foreach (var n in t.Templates) stack.Push(n);
        }
    }

    protected internal override SceneObject Build(Scene scene) => SceneBuilder.BuildTemplate(Plan!, scene);
}
