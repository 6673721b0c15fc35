namespace BandanaTrail.Engine.Content;

/// <summary>
/// Turns checked plans into objects on the main thread: every object unbuilt first, values set, references set
/// once all exist, then the roots spawn (on creation runs from there).
/// </summary>
internal static class SceneBuilder
{
    public static void BuildScene(IReadOnlyList<NodePlan> roots, Scene scene)
    {
        var map = new BuildMap();
        var deferred = new List<(Component, Assignment, NodePlan)>();
        var built = new List<SceneObject>(roots.Count);
        foreach (var r in roots) built.Add(Create(r, scene, null, map, deferred));
        SetDeferred(map, deferred);
        foreach (var o in built) scene.Spawn(o);
    }

    /// <summary>A template's tree, unbuilt: <see cref="Scene.Instantiate"/> places and spawns it.</summary>
    public static SceneObject BuildTemplate(NodePlan root, Scene scene)
    {
        var map = new BuildMap();
        var deferred = new List<(Component, Assignment, NodePlan)>();
        var obj = Create(root, scene, null, map, deferred);
        SetDeferred(map, deferred);
        return obj;
    }

    private static SceneObject Create(NodePlan plan, Scene scene, Transform? parent, BuildMap map, List<(Component, Assignment, NodePlan)> deferred)
    {
        var obj = scene.CreateUnbuilt(plan.Name, parent);
        obj.StableName = plan.StableName;
        obj.Tag = plan.Tag;
        obj.Layer = plan.Layer;
        obj.SetActive(plan.Active);
        var t = obj.Transform;
        t.LocalPosition = plan.Position;
        t.LocalRotation = plan.Rotation;
        t.LocalScale = plan.Scale;
        map.Live[plan] = obj;
        foreach (var cp in plan.Components)
        {
            Component c;
            try
            {
                c = (Component)Activator.CreateInstance(cp.Type, nonPublic: true)!;
            }
            catch (Exception e)
            {
                Report(plan, cp.Type.Name, $"cannot be created: {(e.InnerException ?? e).Message}");
                continue;
            }
            // Plain values go in before the component joins the object, so what indexes it sees its real values.
            foreach (var a in cp.Values)
            {
                if (a.Value.Deferred) deferred.Add((c, a, plan));
                else Set(c, a, a.Value.Get(map), plan);
            }
            obj.AddComponent(c);
            map.Live[cp] = c;
        }
        foreach (var child in plan.Children) Create(child, scene, t, map, deferred);
        return obj;
    }

    private static void SetDeferred(BuildMap map, List<(Component c, Assignment a, NodePlan plan)> deferred)
    {
        foreach (var (c, a, plan) in deferred) Set(c, a, a.Value.Get(map), plan);
    }

    private static void Set(Component c, Assignment a, object? value, NodePlan plan)
    {
        try
        {
            a.Member.Set(c, value);
        }
        catch (Exception e)
        {
            // The value was checked at load; a setter that still refuses it is a code fault, not a data one.
            Report(plan, $"{a.Member.DeclaringType.Name}.{a.Member.Name}", $"refused its value: {(e.InnerException ?? e).Message}");
        }
    }

    private static void Report(NodePlan plan, string what, string problem) =>
        Log.Error($"{plan.File}, object '{plan.Path}', field '{what}': {problem}");
}
