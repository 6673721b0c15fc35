using System.Numerics;

namespace BandanaTrail.Engine.Rendering;

/// <summary>What the view index keeps for one sprite renderer: its bounds as last measured and the cells it sits in.</summary>
internal sealed class ViewEntry : TransformListener
{
    internal ViewEntry(ViewGrid grid, SpriteRenderer renderer, int sequence)
    {
        Grid = grid;
        Renderer = renderer;
        Sequence = sequence;
    }

    public ViewGrid Grid { get; }
    public SpriteRenderer Renderer { get; }

    /// <summary>Order of joining the index, the order renderers are tested and drawn in.</summary>
    public int Sequence { get; }

    /// <summary>The renderer's bounds as <see cref="SpriteRenderer.Bounds"/> gives them.</summary>
    public Bounds Bounds;

    /// <summary>The bounds of the drawn quad with any flip, for drawing hosts that cull by their own quads.</summary>
    public Bounds Reach;

    // Corners of Bounds (as its Min and Max give them), and of the box holding both Bounds and Reach, kept so a
    // view test compares numbers instead of working them out again for every camera.
    public Vector2 Min, Max, OuterMin, OuterMax;

    // Cells the entry is listed in (inclusive), when Placement is InCells.
    public int CellX0, CellY0, CellX1, CellY1;
    public ViewPlacement Placement;

    public bool Queued;
    public bool Removed;

    /// <summary>
    /// The renderer was switched off (disabled, its object deactivated) since the view test last found it on;
    /// what is in view is checked by this instead of walking to the renderer and its object every frame.
    /// </summary>
    public bool Off;

    /// <summary>The grid query that last returned it (each entry once per query).</summary>
    public int QueryStamp;

    /// <summary>The view test that last looked at it.</summary>
    public int TestStamp;

    /// <summary>Index in the grid's list of renderers in view, -1 when not in it.</summary>
    public int VisibleIndex = -1;

    /// <summary>The renderer's size, sprite or transform changed: measure it again before the next view test.</summary>
    public void Changed()
    {
        if (Queued || Removed) return;
        Queued = true;
        Grid.Enqueue(this);
    }

    internal override void TransformChanged() => Changed();
}

internal enum ViewPlacement : byte
{
    /// <summary>Not placed yet.</summary>
    None,
    InCells,
    /// <summary>Too large (or not finite) for cells; looked at in every query.</summary>
    Large,
}
