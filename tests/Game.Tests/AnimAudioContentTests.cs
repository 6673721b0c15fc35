/*
 * Loads the content through the real loaders and collects every format problem before asserting,
 * so one run reports them together. Scenes are built by a SceneLoader and templates are
 * instantiated into an empty scene; CheckAll then asks the components to check their own
 * references. A last test parses the clip set and timeline files directly, which also reaches
 * files that no component names.
 */
namespace Game.Tests;

/// <summary>
/// Every shipped scene, map and template: the clip sets, sounds and timelines its components name exist,
/// parse, and bind to the objects that use them (parts, renderers, event operations).
/// </summary>
public sealed class AnimAudioContentTests
{
    private static string Content => RepoRoot.Content;

    // The showcase is the desktop's own scene (its components live there and Desktop.Tests loads it).
    public static IEnumerable<object[]> SceneNames() =>
        new ContentSceneSource(Content).SceneNames().Where(n => n != "Showcase").Select(n => new object[] { n });

    public static IEnumerable<object[]> TemplateNames() =>
        new ContentSceneSource(Content).Library.TemplateNames().Select(n => new object[] { n });

    /// <summary>
    /// A ContentFormatException becomes a line naming the object and component, and the walk goes
    /// on. Other exceptions are not caught and end the test at once.
    /// </summary>
    private static List<string> CheckAll(IEnumerable<SceneObject> objects)
    {
        var problems = new List<string>();
        foreach (var o in objects)
            foreach (var c in o.Components)
            {
                if (c is not IContentCheck check) continue;
                try
                {
                    check.CheckContent();
                }
                catch (ContentFormatException e)
                {
                    problems.Add($"{o.Name} ({c.GetType().Name}): {e.Message}");
                }
            }
        return problems;
    }

    [Theory]
    [MemberData(nameof(SceneNames))]
    public void Scene_content_references_resolve(string scene)
    {
        // The root is static state shared by the tests, so each one sets it before loading and
        // does not rely on another having run.
        ContentPaths.Root = Content;
        var source = new ContentSceneSource(Content);
        var loop = new EngineLoop { Loader = new SceneLoader(source) };
        var built = loop.Loader!.LoadNow(loop, scene);
        Assert.Empty(CheckAll(built.Objects.ToArray()));
    }

    [Theory]
    [MemberData(nameof(TemplateNames))]
    public void Template_content_references_resolve(string template)
    {
        ContentPaths.Root = Content;
        var source = new ContentSceneSource(Content);
        var loop = new EngineLoop { Loader = new SceneLoader(source) };
        var scene = loop.NewScene("templates");
        var root = scene.Instantiate(source.Library.GetTemplate(template), Vector3.Zero, Quaternion.Identity);
        var all = new List<SceneObject>();
        // Instantiate returns only the root, so the children are gathered recursively, parents
        // first; without this only the root's components would be checked.
        void Walk(SceneObject o)
        {
            all.Add(o);
            foreach (var c in o.Transform.Children) Walk(c.Object);
        }
        Walk(root);
        Assert.Empty(CheckAll(all));
    }

    [Fact]
    public void Every_clip_set_and_timeline_file_parses()
    {
        ContentPaths.Root = Content;
        // The caches must be emptied first, or a file loaded by an earlier test could be answered
        // from memory without being parsed.
        AnimationClipSet.ClearCache();
        TimelineAsset.ClearCache();
        var problems = new List<string>();
        foreach (var f in Directory.GetFiles(Path.Combine(Content, "anim"), "*.json"))
        {
            // The try sits inside the loop so that one bad file does not hide the rest.
            try { AnimationClipSet.Load(Path.GetFileNameWithoutExtension(f)); }
            catch (ContentFormatException e) { problems.Add(e.Message); }
        }
        var timelines = Path.Combine(Content, "timelines");
        // The timelines folder may be absent. The anim folder may not, since GetFiles throws for a
        // missing directory.
        if (Directory.Exists(timelines))
            foreach (var f in Directory.GetFiles(timelines, "*.json"))
            {
                try { TimelineAsset.Load(Path.GetFileNameWithoutExtension(f)); }
                catch (ContentFormatException e) { problems.Add(e.Message); }
            }
        Assert.Empty(problems);
    }
}
