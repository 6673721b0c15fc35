using System.Runtime.CompilerServices;

namespace BandanaTrail.Engine.Rendering;

/// <summary>
/// Every drawable component of one scene, in the order they were added, so the view tests and the
/// window's renderer never walk the whole object tree per frame.
/// </summary>
public sealed class RenderIndex
{
    private static readonly ConditionalWeakTable<Scene, RenderIndex> Indexes = new();

    private readonly List<SpriteRenderer> _sprites = new();
    private readonly List<ParticleEmitter> _emitters = new();
    private readonly List<Light2D> _lights = new();
    private readonly List<Canvas> _canvases = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<ViewEntry> _found = new();
    private static readonly Comparison<ViewEntry> BySequence = static (a, b) => a.Sequence.CompareTo(b.Sequence);

    private RenderIndex(Scene scene)
    {
        foreach (var o in scene.Objects)
            foreach (var c in o.Components)
                if (!c.IsDestroyed) Add(c);
        scene.ComponentAddedEvent += Add;
        scene.ComponentRemovedEvent += Remove;
    }

    /// <summary>The index of a scene, built on first use and kept current from then on.</summary>
    public static RenderIndex For(Scene scene) => Indexes.GetValue(scene, static s => new RenderIndex(s));

    public IReadOnlyList<SpriteRenderer> Sprites => _sprites;
    public IReadOnlyList<ParticleEmitter> Emitters => _emitters;
    public IReadOnlyList<Light2D> Lights => _lights;
    public IReadOnlyList<Canvas> Canvases => _canvases;
    public IReadOnlyList<Camera> Cameras => _cameras;

    /// <summary>Bumped whenever a component joins or leaves, so hosts can cache per-scene work.</summary>
    public int Version { get; private set; }

    /// <summary>The sprites in cells of the world, for view tests and drawing that follow the view.</summary>
    internal ViewGrid Grid { get; } = new();

    /// <summary>
    /// The sprite renderers whose drawn quad (any flip, any state) may meet the view, in the order of <see cref="Sprites"/>;
    /// a superset: callers test each one's own quad. Reflects every move made before the call.
    /// </summary>
    public void SpritesIn(Bounds view, List<SpriteRenderer> into)
    {
        into.Clear();
        Grid.Refresh();
        _found.Clear();
        Grid.Query(view, _found);
        if (_found.Count > 1) _found.Sort(BySequence);
        for (var i = 0; i < _found.Count; i++) into.Add(_found[i].Renderer);
        _found.Clear();
    }

    private void Add(Component c)
    {
        switch (c)
        {
            case SpriteRenderer r: _sprites.Add(r); Grid.Add(r); break;
            case ParticleEmitter e: _emitters.Add(e); break;
            case Light2D l: _lights.Add(l); break;
            case Canvas v: _canvases.Add(v); break;
            case Camera k: _cameras.Add(k); break;
            default: return;
        }
        Version++;
    }

    private void Remove(Component c)
    {
        var removed = c switch
        {
            SpriteRenderer r => RemoveSprite(r),
            ParticleEmitter e => _emitters.Remove(e),
            Light2D l => _lights.Remove(l),
            Canvas v => _canvases.Remove(v),
            Camera k => _cameras.Remove(k),
            _ => false,
        };
        if (removed) Version++;
    }

    private bool RemoveSprite(SpriteRenderer r)
    {
        Grid.Remove(r);
        return ListRemoval.RemoveFromEnd(_sprites, r);
    }
}
