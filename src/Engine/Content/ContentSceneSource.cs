using System.Numerics;
using BandanaTrail.Engine.Animation;
using BandanaTrail.Engine.Audio;
using BandanaTrail.Engine.Timeline;

namespace BandanaTrail.Engine.Content;

/// <summary>
/// Scenes from the content folder: scenes/&lt;Name&gt;.json, or a Tiled map maps/&lt;Name&gt;.tmj when no scene file has
/// that name. Preparing parses and checks everything on the loading thread; building only creates objects.
/// </summary>
public sealed class ContentSceneSource : ISceneSource
{
    public ContentSceneSource(string root)
    {
        Library = new ContentLibrary(root);
        Library.ApplyProjectSettings();
        Current = this;
    }

    /// <summary>The source the host set up last; run-time template lookups go through it.</summary>
    public static ContentSceneSource? Current { get; private set; }

    public ContentLibrary Library { get; }

    public bool Exists(string sceneName)
    {
        if (!ContentLibrary.IsPlainName(sceneName)) return false;
        if (Library.SceneFile(sceneName) is not null) return true;
        try
        {
            return Library.MapFile(sceneName, new Site("maps", null, null)) is not null;
        }
        catch (ContentException)
        {
            return true; // two maps of that name: it exists, and loading says why it cannot be used
        }
    }

    public PreparedScene Prepare(string sceneName, IProgress<float> progress, CancellationToken cancel)
    {
        progress.Report(0f);
        var guess = new Site($"scenes/{sceneName}.json", null, null);
        if (!ContentLibrary.IsPlainName(sceneName)) throw guess.Fail($"'{sceneName}' is not a scene name");
        var json = Library.SceneFile(sceneName);
        var map = json is null ? Library.MapFile(sceneName, guess) : null;
        if (json is null && map is null)
            throw guess.Fail($"scene '{sceneName}' not found: there is no scenes/{sceneName}.json and no maps/{sceneName}.tmj" +
                             NameSuggestions.Hint(sceneName, Library.SceneNames()));

        var file = Library.Relative(json ?? map!);
        var ctx = new ReadContext(Library, file);
        List<NodePlan> roots;
        try
        {
            if (json is not null)
            {
                using var doc = JsonContentReader.Parse(json, file);
                progress.Report(0.05f);
                roots = JsonContentReader.ReadScene(ctx, doc.RootElement, progress, 0.05f, 0.6f);
            }
            else
            {
                roots = TiledMapReader.Read(ctx, map!, progress, 0.05f, 0.6f);
            }
            cancel.ThrowIfCancellationRequested();
            ctx.ResolveAll(progress, 0.6f, 0.7f);
            PlanCheck.Values(roots, file);
            PlanCheck.Scene(roots, file, Exists);
            MustBeSetCheck.Check(roots);
        }
        catch (Exception e) when (e is not ContentException and not OperationCanceledException)
        {
            // A shape of file the reader did not foresee (a hand-edited map): still one message naming the file,
            // in the designer's words; the exception stays inside for whoever mends the reader.
            throw new ContentException(file, null, null, "the file has a shape the loader does not know (a value of an unexpected kind somewhere in it)", e) { Unforeseen = true };
        }
        progress.Report(0.7f);

        var sprites = new HashSet<Sprite>(ctx.Sprites, ReferenceEqualityComparer.Instance);
        ContentTemplate.Collect(ctx.Templates, sprites);
        cancel.ThrowIfCancellationRequested();
        // Sounds and clip sets beside the pictures: neither waits for the other.
        var preload = Task.Run(() => AssetPreload.Run(roots, ctx.Templates));
        if (ContentHooks.ArtPreparer is { } art)
            art.Prepare(sprites.ToArray(), new Scaled(progress, 0.7f, 1f));
        preload.GetAwaiter().GetResult();
        progress.Report(1f);
        return new ContentScene(sceneName, roots, sprites.ToArray(), Library.Gravity, ctx.MapBounds);
    }

    /// <summary>
    /// Reads everything from disk again on the next load: templates, the file lists, the layers and tags,
    /// animation clips, sound definitions and timelines (the designer's reload).
    /// </summary>
    public void Refresh()
    {
        Library.Forget();
        Library.ApplyProjectSettings();
        AnimationClipSet.ClearCache();
        SoundLibrary.ClearCache();
        TimelineAsset.ClearCache();
    }

    /// <summary>Reads and checks a scene without keeping it (content checks, tools).</summary>
    public void Check(string sceneName) => Prepare(sceneName, new Progress<float>(), CancellationToken.None);

    /// <summary>Every scene and map name in the content folder.</summary>
    public IEnumerable<string> SceneNames() => Library.SceneNames();

    private sealed class Scaled(IProgress<float> inner, float from, float to) : IProgress<float>
    {
        public void Report(float value) => inner.Report(from + (to - from) * Math.Clamp(value, 0f, 1f));
    }

    private sealed class ContentScene(string name, List<NodePlan> roots, IReadOnlyList<Sprite> sprites, Vector2 gravity, Bounds? mapBounds)
        : PreparedScene(name)
    {
        public IReadOnlyList<Sprite> Sprites { get; } = sprites;

        public override void Build(Scene scene)
        {
            // The project's gravity holds for every scene of this content, from its first physics step.
            scene.Physics.Gravity = gravity;
            Physics.NewWorldGravity = gravity;
            scene.WorldBounds = mapBounds;
            SceneBuilder.BuildScene(roots, scene);
        }
    }
}
