using System.Numerics;
using System.Reflection;

namespace BandanaTrail.Engine.Content;

/// <summary>
/// Checks on a read tree that no single field sees: numbers that cannot place anything (not finite, or
/// beyond the world's reach), colliders without an area, a one-per-scene component twice, scene names
/// that name no scene (a warning: the map still plays). Each failure names the file, the object and the field.
/// </summary>
internal static class PlanCheck
{
    /// <summary>Every node of one template or scene file; <paramref name="file"/> is the file being read.</summary>
    public static void Values(IEnumerable<NodePlan> roots, string file)
    {
        foreach (var node in roots.SelfAndDescendantsOfAll())
        {
            var site = new Site(file, node.Path, null);
            if (!Reachable(node.Position)) throw site.WithField("position").Fail($"position {node.Position} is not a place in the world (each coordinate within ±{TiledMapReader.MaxWorld:0})");
            if (!Finite(node.Rotation.X, node.Rotation.Y, node.Rotation.Z, node.Rotation.W)) throw site.WithField("rotation").Fail("the rotation is not a finite angle");
            if (!Reachable(node.Scale)) throw site.WithField("scale").Fail($"scale {node.Scale} is not a finite size");
            foreach (var comp in node.Components)
            {
                foreach (var a in comp.Values)
                {
                    if (a.Value is not ConstValue { Value: { } v }) continue;
                    var at = site.WithField($"{comp.Type.Name}.{a.Member.Name}");
                    if (!FiniteValue(v)) throw at.Fail($"{v} is not a finite number");
                }
                CheckShape(comp, site);
            }
        }
    }

    /// <summary>A scene's whole tree: one-per-scene components at most once, scene names that exist.</summary>
    public static void Scene(IReadOnlyList<NodePlan> roots, string file, Func<string, bool> sceneExists)
    {
        var seen = new Dictionary<Type, NodePlan>();
        foreach (var node in roots.SelfAndDescendantsOfAll())
        {
            foreach (var comp in node.Components)
            {
                if (comp.Type.IsDefined(typeof(OnePerSceneAttribute), inherit: true))
                {
                    if (seen.TryGetValue(comp.Type, out var first) && first != node)
                        throw new Site(file, node.Path, comp.Type.Name).Fail($"a second {comp.Type.Name} (the first is on '{first.Path}'); a scene holds one");
                    seen.TryAdd(comp.Type, node);
                }
                foreach (var a in comp.Values)
                {
                    if (a.Value is not ConstValue { Value: string scene } || !IsSceneName(a.Member)) continue;
                    if (scene.Length > 0 && !sceneExists(scene))
                        Log.Warning($"{file}, object '{node.Path}', field '{comp.Type.Name}.{a.Member.Name}': there is no scene '{scene}'");
                }
            }
        }
    }

    private static IEnumerable<NodePlan> SelfAndDescendantsOfAll(this IEnumerable<NodePlan> roots) =>
        roots.SelectMany(r => r.SelfAndDescendants());

    private static bool IsSceneName(EditorMember member) =>
        member.DeclaringType.GetMember(member.Name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Any(m => m.IsDefined(typeof(SceneNameAttribute)));

    // A box or circle of no area collides with nothing and hides the mistake that made it.
    private static void CheckShape(ComponentPlan comp, Site site)
    {
        foreach (var a in comp.Values)
        {
            if (a.Value is not ConstValue { Value: { } v }) continue;
            var at = site.WithField($"{comp.Type.Name}.{a.Member.Name}");
            if (comp.Type == typeof(BoxCollider) && a.Member.Name == "Size" && v is Vector2 size && !(size.X > 0 && size.Y > 0))
                throw at.Fail($"a box collider of {size.X:g} × {size.Y:g}; both sides are above 0");
            if (comp.Type == typeof(CircleCollider) && a.Member.Name == "Radius" && v is float r && !(r > 0))
                throw at.Fail($"a circle collider of radius {r:g}; the radius is above 0");
        }
    }

    private static bool FiniteValue(object v) => v switch
    {
        float f => float.IsFinite(f),
        double d => double.IsFinite(d),
        Vector2 p => Finite(p.X, p.Y),
        Vector3 p => Finite(p.X, p.Y, p.Z),
        Vector2[] ps => ps.All(p => Finite(p.X, p.Y)),
        _ => true,
    };

    private static bool Finite(params float[] values) => values.All(float.IsFinite);

    private static bool Reachable(Vector3 p) =>
        MathF.Abs(p.X) <= TiledMapReader.MaxWorld && MathF.Abs(p.Y) <= TiledMapReader.MaxWorld && MathF.Abs(p.Z) <= TiledMapReader.MaxWorld;
}
