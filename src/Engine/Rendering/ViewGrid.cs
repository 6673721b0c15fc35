using System.Numerics;

namespace BandanaTrail.Engine.Rendering;

/// <summary>
/// The sprite renderers of one scene in fixed-size cells of the world, so what a camera can see is found by the
/// cells under its view and the cost of a view test follows the view, not the map. A renderer is measured again
/// only when its transform, sprite or size changes.
/// </summary>
internal sealed class ViewGrid
{
    /// <summary>Width and height of a cell in world units (a view is about 53 × 30).</summary>
    private const float CellSize = 16f;

    /// <summary>A renderer covering more cells than this is looked at in every query instead.</summary>
    private const int MaxCellsPerEntry = 64;

    private readonly Dictionary<long, List<ViewEntry>> _cells = new();
    private readonly List<ViewEntry> _large = new();
    private readonly List<ViewEntry> _queue = new();
    private readonly List<ViewEntry> _all = new();
    private int _sizesVersion = Sprite.SizesVersion;
    private int _nextSequence;
    private int _queryStamp;

    /// <summary>Renderers seen by a camera at the last view test (their IsVisible is true).</summary>
    public readonly List<ViewEntry> Visible = new();

    // The view test's own scratch list and counter, and the corners of the views of the cameras it looks through.
    public readonly List<ViewEntry> Left = new();
    public int TestStamp;
    public Vector2[] ViewMin = new Vector2[2], ViewMax = new Vector2[2];
    public int ViewCount;

    public void Add(SpriteRenderer r)
    {
        if (r.View is not null) return;
        var e = new ViewEntry(this, r, _nextSequence++);
        r.View = e;
        _all.Add(e);
        r.Transform.AddListener(e);
        e.Changed();
    }

    public void Remove(SpriteRenderer r)
    {
        if (r.View is not { } e) return;
        r.View = null;
        e.Removed = true;
        r.Transform.RemoveListener(e);
        Unplace(e);
        RemoveVisible(e);
        ListRemoval.RemoveFromEnd(_all, e);
        // A queued entry is skipped when the queue is worked off.
    }

    internal void Enqueue(ViewEntry e) => _queue.Add(e);

    /// <summary>Measures every renderer that changed since the last call and moves it to its cells.</summary>
    public void Refresh()
    {
        var sizes = Sprite.SizesVersion;
        if (sizes != _sizesVersion)
        {
            // Art preparation changed sprite sizes: every renderer may have grown or shrunk.
            _sizesVersion = sizes;
            for (var i = 0; i < _all.Count; i++) _all[i].Changed();
        }
        if (_queue.Count == 0) return;
        for (var i = 0; i < _queue.Count; i++)
        {
            var e = _queue[i];
            e.Queued = false;
            if (!e.Removed) Place(e);
        }
        _queue.Clear();
        if (!_cellsMadeAhead) MakeCellsAhead();
    }

    private bool _cellsMadeAhead;

    /// <summary>
    /// Once the scene's renderers are first placed, every cell of the box they cover (and a margin round it)
    /// gets its list, so a sprite moving into a cell nobody used before makes no list in play.
    /// </summary>
    private void MakeCellsAhead()
    {
        _cellsMadeAhead = true;
        // Room for a few more than each cell holds now: texts, loot and arrows come and go.
        GridCells.MakeAhead(_cells, margin: 2, most: 20000, roomEmpty: CellRoom, room: CellRoom);
    }

    private const int CellRoom = 32;

    /// <summary>Adds each renderer whose drawn quad (any flip) may meet the view, once; in no particular order.</summary>
    public void Query(Bounds view, List<ViewEntry> into) => Query(view.Min, view.Max, into);

    /// <summary>As <see cref="Query(Bounds, List{ViewEntry})"/>, for the view with these corners.</summary>
    public void Query(Vector2 min, Vector2 max, List<ViewEntry> into)
    {
        var stamp = ++_queryStamp;
        if (!(float.IsFinite(min.X) && float.IsFinite(min.Y) && float.IsFinite(max.X) && float.IsFinite(max.Y))) return;
        var x0 = Cell(min.X);
        var y0 = Cell(min.Y);
        var x1 = Cell(max.X);
        var y1 = Cell(max.Y);
        for (var cx = x0; cx <= x1; cx++)
        {
            for (var cy = y0; cy <= y1; cy++)
            {
                if (!_cells.TryGetValue(Key(cx, cy), out var list)) continue;
                for (var i = 0; i < list.Count; i++)
                {
                    var e = list[i];
                    if (e.QueryStamp == stamp) continue;
                    e.QueryStamp = stamp;
                    if (Meets(e, min, max)) into.Add(e);
                }
            }
        }
        for (var i = 0; i < _large.Count; i++)
        {
            var e = _large[i];
            if (e.QueryStamp == stamp) continue;
            e.QueryStamp = stamp;
            if (Meets(e, min, max)) into.Add(e);
        }
    }

    // Whether the box around the entry's bounds and reach meets the view (a superset of either meeting it).
    private static bool Meets(ViewEntry e, Vector2 min, Vector2 max) =>
        e.OuterMin.X <= max.X && e.OuterMax.X >= min.X && e.OuterMin.Y <= max.Y && e.OuterMax.Y >= min.Y;

    /// <summary>
    /// The view test's look at the cells under one camera's view. Each renderer there this test has not looked at
    /// yet is decided once, whatever number of cells and cameras it is under: one in view at the last test stays,
    /// is switched off, or has left (into <see cref="Left"/>); any other joins those in view when it is on and an
    /// active camera sees it. <see cref="StillInView"/> counts those in view before that were looked at here.
    /// </summary>
    public void LookUnder(Vector2 min, Vector2 max, int stamp)
    {
        if (!(float.IsFinite(min.X) && float.IsFinite(min.Y) && float.IsFinite(max.X) && float.IsFinite(max.Y))) return;
        var x0 = Cell(min.X);
        var y0 = Cell(min.Y);
        var x1 = Cell(max.X);
        var y1 = Cell(max.Y);
        for (var cx = x0; cx <= x1; cx++)
        {
            for (var cy = y0; cy <= y1; cy++)
            {
                if (!_cells.TryGetValue(Key(cx, cy), out var list)) continue;
                for (var i = 0; i < list.Count; i++) LookAt(list[i], stamp);
            }
        }
        for (var i = 0; i < _large.Count; i++) LookAt(_large[i], stamp);
    }

    /// <summary>Of the renderers in view at the last test, how many this test has looked at so far.</summary>
    public int StillInView;

    /// <summary>Decides one renderer in this test (once: the stamp says it was looked at).</summary>
    public void LookAt(ViewEntry e, int stamp)
    {
        if (e.TestStamp == stamp) return;
        e.TestStamp = stamp;
        if (e.VisibleIndex >= 0)
        {
            // In view at the last test.
            StillInView++;
#if DEBUG
            if (e.Off == e.Renderer.IsActiveAndEnabled)
                throw new InvalidOperationException($"view index: '{e.Renderer.Object.Name}' is {(e.Off ? "on" : "off")} but marked the other way");
#endif
            if (e.Off)
            {
                // Switching a renderer off is not leaving the view; it starts fresh when switched on.
                e.Renderer.IsVisible = false;
                RemoveVisible(e);
                return;
            }
            if (Seen(e)) return;
            e.Renderer.IsVisible = false;
            RemoveVisible(e);
            Left.Add(e);
            return;
        }
        var r = e.Renderer;
        if (!Seen(e) || !r.IsActiveAndEnabled) return;
        r.IsVisible = true;
        e.Off = false;
        AddVisible(e);
    }

    /// <summary>Whether an active camera of this test sees the renderer's bounds (as <see cref="Camera.IsVisible"/> tells).</summary>
    public bool Seen(ViewEntry e)
    {
        var min = e.Min;
        var max = e.Max;
        var mins = ViewMin;
        var maxs = ViewMax;
        for (var k = 0; k < ViewCount; k++)
        {
            var vMin = mins[k];
            var vMax = maxs[k];
            if (vMin.X <= max.X && vMax.X >= min.X && vMin.Y <= max.Y && vMax.Y >= min.Y) return true;
        }
        return false;
    }

    public void AddVisible(ViewEntry e)
    {
        if (e.VisibleIndex >= 0) return;
        e.VisibleIndex = Visible.Count;
        Visible.Add(e);
    }

    public void RemoveVisible(ViewEntry e)
    {
        var i = e.VisibleIndex;
        if (i < 0) return;
        var last = Visible[^1];
        Visible[i] = last;
        last.VisibleIndex = i;
        Visible.RemoveAt(Visible.Count - 1);
        e.VisibleIndex = -1;
    }

    private void Place(ViewEntry e)
    {
        Measure(e.Renderer, out e.Bounds, out e.Reach);
        e.Min = e.Bounds.Min;
        e.Max = e.Bounds.Max;
        var min = e.OuterMin = Vector2.Min(e.Reach.Min, e.Min);
        var max = e.OuterMax = Vector2.Max(e.Reach.Max, e.Max);
        var finite = float.IsFinite(min.X) && float.IsFinite(min.Y) && float.IsFinite(max.X) && float.IsFinite(max.Y);
        if (finite)
        {
            var x0 = Cell(min.X);
            var y0 = Cell(min.Y);
            var x1 = Cell(max.X);
            var y1 = Cell(max.Y);
            if ((long)(x1 - x0 + 1) * (y1 - y0 + 1) <= MaxCellsPerEntry)
            {
                if (e.Placement == ViewPlacement.InCells && x0 == e.CellX0 && y0 == e.CellY0 && x1 == e.CellX1 && y1 == e.CellY1) return;
                Unplace(e);
                e.CellX0 = x0;
                e.CellY0 = y0;
                e.CellX1 = x1;
                e.CellY1 = y1;
                e.Placement = ViewPlacement.InCells;
                for (var cx = x0; cx <= x1; cx++)
                {
                    for (var cy = y0; cy <= y1; cy++)
                    {
                        var key = Key(cx, cy);
                        if (!_cells.TryGetValue(key, out var list)) _cells[key] = list = new List<ViewEntry>();
                        list.Add(e);
                    }
                }
                return;
            }
        }
        if (e.Placement == ViewPlacement.Large) return;
        Unplace(e);
        e.Placement = ViewPlacement.Large;
        _large.Add(e);
    }

    private void Unplace(ViewEntry e)
    {
        switch (e.Placement)
        {
            case ViewPlacement.InCells:
                for (var cx = e.CellX0; cx <= e.CellX1; cx++)
                    for (var cy = e.CellY0; cy <= e.CellY1; cy++)
                        if (_cells.TryGetValue(Key(cx, cy), out var list)) list.Remove(e);
                break;
            case ViewPlacement.Large:
                _large.Remove(e);
                break;
        }
        e.Placement = ViewPlacement.None;
    }

    /// <summary>The renderer's bounds (as <see cref="SpriteRenderer.Bounds"/>) and those of its quad under any flip.</summary>
    private static void Measure(SpriteRenderer r, out Bounds bounds, out Bounds reach)
    {
        var s = r.DrawSize;
        var pivot = r.Sprite?.Pivot ?? new Vector2(0.5f, 0.5f);
        var m = r.Transform.LocalToWorld;
        // The drawn quad's corners, worked out as SpriteRenderer.Bounds does.
        var qx0 = (0 - pivot.X) * s.X;
        var qx1 = (1 - pivot.X) * s.X;
        var qy0 = (0 - pivot.Y) * s.Y;
        var qy1 = (1 - pivot.Y) * s.Y;
        Corners(qx0, qx1, qy0, qy1, m, out var min, out var max);
        bounds = Bounds.FromMinMax(min, max);
        // A flip mirrors the quad about the pivot: the union of both sides on each axis.
        var x0 = -pivot.X * s.X;
        var x1 = (1f - pivot.X) * s.X;
        var y0 = -pivot.Y * s.Y;
        var y1 = (1f - pivot.Y) * s.Y;
        var lx0 = MathF.Min(MathF.Min(x0, x1), MathF.Min(-x0, -x1));
        var lx1 = MathF.Max(MathF.Max(x0, x1), MathF.Max(-x0, -x1));
        var ly0 = MathF.Min(MathF.Min(y0, y1), MathF.Min(-y0, -y1));
        var ly1 = MathF.Max(MathF.Max(y0, y1), MathF.Max(-y0, -y1));
        // A quad centred on its pivot is its own mirror: its corners are the same four points.
        if (!(lx0 == MathF.Min(qx0, qx1) && lx1 == MathF.Max(qx0, qx1) && ly0 == MathF.Min(qy0, qy1) && ly1 == MathF.Max(qy0, qy1)))
            Corners(lx0, lx1, ly0, ly1, m, out min, out max);
        // Never smaller than the plain bounds (rounding aside), so a query by reach finds all a view test needs.
        reach = Bounds.FromMinMax(Vector2.Min(min, bounds.Min), Vector2.Max(max, bounds.Max));
    }

    // The box around the world points of a local rectangle's four corners.
    private static void Corners(float x0, float x1, float y0, float y1, in Matrix4x4 m, out Vector2 min, out Vector2 max)
    {
        min = new Vector2(float.MaxValue);
        max = new Vector2(float.MinValue);
        for (var i = 0; i < 4; i++)
        {
            var w = Vector3.Transform(new Vector3((i & 1) == 0 ? x0 : x1, (i >> 1) == 0 ? y0 : y1, 0), m);
            min = Vector2.Min(min, new Vector2(w.X, w.Y));
            max = Vector2.Max(max, new Vector2(w.X, w.Y));
        }
    }

    private static int Cell(float v) => (int)MathF.Floor(Math.Clamp(v / CellSize, int.MinValue / 2f, int.MaxValue / 2f));

    private static long Key(int cx, int cy) => GridCells.Key(cx, cy);
}
