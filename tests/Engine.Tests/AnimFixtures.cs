namespace Engine.Tests;

/// <summary>The repository's content folder and the demo figure rig shared by the animation tests.</summary>
internal static class AnimFixtures
{
    public static string RepoContent => RepoRoot.Content;

    /// <summary>Points the engine at the shipped content and forgets cached clip sets.</summary>
    public static void UseRepoContent()
    {
        ContentPaths.Root = RepoContent;
        AnimationClipSet.ClearCache();
    }

    /// <summary>Counts the demo figure's animation events.</summary>
    public sealed class FigureProbe : Component
    {
        public int Footsteps;
        public readonly List<bool> HitWindows = new();
        public void Footstep() => Footsteps++;
        public void HitWindow(bool open) => HitWindows.Add(open);
    }

    /// <summary>A cut-out figure with the parts demo_figure.json keys; Dagger starts hidden.</summary>
    public static (SceneObject root, AnimationPlayer player, FigureProbe probe) BuildFigure(Scene scene, string clips = "demo_figure")
    {
        var root = scene.CreateUnbuilt("Figure", null);
        var probe = (FigureProbe)root.AddComponent(new FigureProbe());
        var player = new AnimationPlayer { Clips = clips };
        root.AddComponent(player);
        Part(scene, root, "Torso", new Vector3(0, 1, 0));
        Part(scene, root, "Head", new Vector3(0, 2, 0));
        Part(scene, root, "ArmL", new Vector3(-0.5f, 1.5f, 0));
        var armR = Part(scene, root, "ArmR", new Vector3(0.5f, 1.5f, 0));
        Part(scene, root, "LegL", new Vector3(-0.3f, 0.5f, 0));
        Part(scene, root, "LegR", new Vector3(0.3f, 0.5f, 0));
        var dagger = Part(scene, armR, "Dagger", new Vector3(0, -0.8f, 0));
        dagger.SetActive(false);
        scene.Spawn(root);
        return (root, player, probe);
    }

    private static SceneObject Part(Scene scene, SceneObject parent, string name, Vector3 at)
    {
        var o = scene.CreateUnbuilt(name, parent.Transform);
        o.Transform.LocalPosition = at;
        o.AddComponent(new SpriteRenderer { Sprite = SpriteLibrary.Get("demo/" + name.ToLowerInvariant()) });
        return o;
    }

    public static SceneObject PartOf(SceneObject root, string path)
    {
        var t = root.Transform;
        foreach (var s in path.Split('/')) t = t.Find(s)!;
        return t.Object;
    }

    /// <summary>The part's local z angle in -180..180.</summary>
    public static float AngleOf(SceneObject root, string path)
    {
        var z = PartOf(root, path).Transform.LocalEulerAngles.Z;
        return z > 180 ? z - 360 : z;
    }
}
