using System.Runtime.InteropServices;
using BandanaTrail.Engine.Core;
using nkast.Aether.Physics2D.Collision;

namespace BandanaTrail.Engine;

/// <summary>
/// Our own index of the library's broad-phase proxies: fixed cells over each proxy's fat box as the library keeps
/// it. A search here finds exactly the pieces the library's tree would report (the same box test on the same
/// boxes) without walking the tree, whose nodes grow wide around long ground pieces. Only the order differs;
/// where order matters (two new pairs in one search) the library is asked again.
/// </summary>
public sealed partial class PhysicsWorld
{
    private const float CellSize = 8f;

    /// <summary>A piece whose box covers more cells than this (or is not finite) is checked by every search.</summary>
    private const int MaxCells = 4096;

    /// <summary>A filed piece with its fat box beside it, so a search tests boxes without visiting the pieces.</summary>
    private struct CellEntry
    {
        public ShapePart Part;
        public AABB Fat;
    }

    private readonly Dictionary<long, List<CellEntry>> _cells = new();
    private readonly List<CellEntry> _everywhere = new();
    private int _gridMark;

    private static long CellKey(int x, int y) => GridCells.Key(x, y);

    /// <summary>The cells a box covers; false when it is not finite or covers more than <see cref="MaxCells"/>.</summary>
    private static bool CellRange(nkast.Aether.Physics2D.Common.Vector2 lo, nkast.Aether.Physics2D.Common.Vector2 hi, out int x0, out int y0, out int x1, out int y1)
    {
        x0 = y0 = 0;
        x1 = y1 = -1;
        if (!(float.IsFinite(lo.X) && float.IsFinite(lo.Y) && float.IsFinite(hi.X) && float.IsFinite(hi.Y))) return false;
        double fx0 = Math.Floor(lo.X / (double)CellSize), fy0 = Math.Floor(lo.Y / (double)CellSize);
        double fx1 = Math.Floor(hi.X / (double)CellSize), fy1 = Math.Floor(hi.Y / (double)CellSize);
        if (fx1 < fx0 || fy1 < fy0) return true;
        if ((fx1 - fx0 + 1) * (fy1 - fy0 + 1) > MaxCells || fx0 < int.MinValue / 2 || fx1 > int.MaxValue / 2 || fy0 < int.MinValue / 2 || fy1 > int.MaxValue / 2) return false;
        x0 = (int)fx0;
        y0 = (int)fy0;
        x1 = (int)fx1;
        y1 = (int)fy1;
        return true;
    }

    private static int CellOf(float v) => (int)Math.Floor(v / (double)CellSize);

    /// <summary>The piece's proxy joined the broad phase or may have moved in it: file it under its fat box.</summary>
    private void GridFile(ShapePart part)
    {
        var f = part.Fixture;
        if (f is null || f.ProxyCount == 0)
        {
            GridDrop(part);
            return;
        }
        _broadPhase.GetFatAABB(f.Proxies[0].ProxyId, out var fat);
        // Most steps leave a proxy inside its fat box: nothing to file again.
        if (part.InGrid && fat.LowerBound == part.Fat.LowerBound && fat.UpperBound == part.Fat.UpperBound) return;
        part.Fat = fat;
        var lo = fat.LowerBound;
        var hi = fat.UpperBound;
        int x0 = 0, y0 = 0, x1 = -1, y1 = -1;
        var wide = !CellRange(lo, hi, out x0, out y0, out x1, out y1);
        // The box changed: file it again, also where the cells stay the same (each entry carries the box).
        GridDrop(part);
        part.InGrid = true;
        part.Everywhere = wide;
        part.GX0 = x0;
        part.GY0 = y0;
        part.GX1 = x1;
        part.GY1 = y1;
        var entry = new CellEntry { Part = part, Fat = fat };
        if (wide)
        {
            _everywhere.Add(entry);
            return;
        }
        for (var x = x0; x <= x1; x++)
            for (var y = y0; y <= y1; y++)
            {
                var key = CellKey(x, y);
                if (!_cells.TryGetValue(key, out var list)) _cells[key] = list = new List<CellEntry>();
                list.Add(entry);
            }
    }

    private void GridDrop(ShapePart part)
    {
        if (!part.InGrid) return;
        part.InGrid = false;
        if (part.Everywhere)
        {
            Unfile(_everywhere, part);
            return;
        }
        for (var x = part.GX0; x <= part.GX1; x++)
            for (var y = part.GY0; y <= part.GY1; y++)
                if (_cells.TryGetValue(CellKey(x, y), out var list)) Unfile(list, part);
    }

    private static void Unfile(List<CellEntry> list, ShapePart part)
    {
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (list[i].Part != part) continue;
            list.RemoveAt(i);
            return;
        }
    }

    /// <summary>Files every piece of the collider again (its body was moved by code or stepped).</summary>
    private void GridFileAll(ColliderSlot s)
    {
        for (var i = 0; i < s.PartCount; i++) GridFile(s.Parts[i]);
    }

    /// <summary>Files every piece on the body again: the library moved its proxies (a step, a teleport, a new body type).</summary>
    private void GridFileBody(BodyRecord r)
    {
        var cs = r.Colliders;
        for (var i = 0; i < cs.Count; i++) GridFileAll(cs[i].Slot!);
    }

    /// <summary>Calls <paramref name="visit"/> once for each piece whose proxy's fat box overlaps the box.</summary>
    private void GridSearch(ref AABB box, Action<ShapePart> visit)
    {
        if (!_gridCellsAhead) GridMakeCellsAhead();
        var mark = ++_gridMark;
        GridTest(_everywhere, ref box, mark, visit);
        if (!CellRange(box.LowerBound, box.UpperBound, out var x0, out var y0, out var x1, out var y1))
        {
            // A search over more cells than pieces: look at every filed piece instead.
            foreach (var list in _cells.Values) GridTest(list, ref box, mark, visit);
            return;
        }
        for (var x = x0; x <= x1; x++)
            for (var y = y0; y <= y1; y++)
                if (_cells.TryGetValue(CellKey(x, y), out var list)) GridTest(list, ref box, mark, visit);
    }

    private bool _gridCellsAhead;

    /// <summary>
    /// At the first search (the scene filed): every cell of the box the filed pieces cover, and a margin round it,
    /// gets its list with room for more, so a piece moving into a new or crowded cell makes no list in play.
    /// Empty lists change no search.
    /// </summary>
    private void GridMakeCellsAhead()
    {
        _gridCellsAhead = true;
        // Empty cells get room for the few pieces that pass through, filled ones for a few more than they hold.
        GridCells.MakeAhead(_cells, margin: 2, most: 20000, roomEmpty: 8, room: 2);
    }

    private static void GridTest(List<CellEntry> list, ref AABB box, int mark, Action<ShapePart> visit)
    {
        // Nothing in the visit files or drops pieces, so the list stays as it is while it is walked.
        foreach (ref var e in CollectionsMarshal.AsSpan(list))
        {
            if (!AABB.TestOverlap(ref e.Fat, ref box)) continue;
            var part = e.Part;
            if (part.Mark == mark) continue;
            part.Mark = mark;
            visit(part);
        }
    }

    /// <summary>For tests: every proxy in the broad phase is filed under cells that cover its fat box, and nothing else is filed.</summary>
    internal string? CheckGrid()
    {
        var filed = new HashSet<ShapePart>();
        foreach (var list in _cells.Values)
            foreach (var e in list)
            {
                if (e.Fat.LowerBound != e.Part.Fat.LowerBound || e.Fat.UpperBound != e.Part.Fat.UpperBound) return $"{e.Part.Owner} is filed with an old box";
                filed.Add(e.Part);
            }
        foreach (var e in _everywhere) filed.Add(e.Part);
        var live = 0;
        foreach (var body in _world.BodyList)
            foreach (var f in body.FixtureList)
            {
                if (f.ProxyCount == 0) continue;
                live++;
                if (f.Tag is not ShapePart part) return "a fixture without its piece";
                if (!part.InGrid || !filed.Contains(part)) return $"{part.Owner} is in the broad phase but not filed";
                _broadPhase.GetFatAABB(f.Proxies[0].ProxyId, out var fat);
                if (fat.LowerBound != part.Fat.LowerBound || fat.UpperBound != part.Fat.UpperBound) return $"{part.Owner}'s proxy moved since it was filed";
                if (part.Everywhere) continue;
                if (CellOf(fat.LowerBound.X) < part.GX0 || CellOf(fat.LowerBound.Y) < part.GY0 || CellOf(fat.UpperBound.X) > part.GX1 || CellOf(fat.UpperBound.Y) > part.GY1)
                    return $"{part.Owner} is filed under cells that miss its box";
            }
        return filed.Count == live ? null : $"{filed.Count} pieces filed, {live} in the broad phase";
    }
}
